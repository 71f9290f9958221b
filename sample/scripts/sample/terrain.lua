-- The sample's 2 km terrain: baked by the content builder from seeded code, streamed around the camera, with
-- colliders under the player and a hole that scripts can cut and fill.
local Terrain = {}

local TerrainScript = VxGame.Terrain.TerrainScript

function Terrain.Start()
    Terrain.loaded = TerrainScript.Load("terrain/sample")
    if not Terrain.loaded then
        print("the sample terrain did not load")
    end
end

-- Cuts a round hole at world x, z and gives its key (0 when refused).
function Terrain.CutHole(x, z, radius)
    return TerrainScript.AddHole(x, z, radius)
end

function Terrain.FillHole(key)
    TerrainScript.DeleteHole(key)
end

function Terrain.GroundHeight(x, z)
    return TerrainScript.GroundHeight(x, z)
end

return Terrain
