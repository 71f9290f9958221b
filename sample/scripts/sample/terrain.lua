-- The sample's 2 km terrain: baked by the content builder from seeded code, streamed around the player, with
-- colliders under the player and a hole that scripts can cut and fill. It is the ground of the streamed fields,
-- so it is put into their scene as soon as that scene is the active one (its streaming event), and goes with it.
local Terrain = {}

local TerrainScript = VxGame.Terrain.TerrainScript

local SCENE = "fields"
local EVENT_STREAMING, EVENT_BEFORE_UNLOAD = 15, 6

-- What each of the terrain's surfaces (its material list in terrain.json, by index) drives like, as the physics
-- material ids the vehicles know (vehicles.lua): grass and meadow as grass, dirt and sand as dirt, rock and snow as
-- stone. Without them a wheel on the terrain finds no material and keeps the last one it had.
local STONE, GRASS, DIRT = 0, 1, 2
Terrain.surfaces = { [0] = GRASS, [1] = GRASS, [2] = DIRT, [3] = STONE, [4] = STONE, [5] = DIRT }

Terrain.loaded = false
-- The level-of-detail mode: stitched patches (false) or the continuous, morphing one (true).
Terrain.continuous = false

function Terrain.Start()
    local physics = Game.Physics.GamePhysicsManager.Instance
    for id, material in pairs(Terrain.surfaces) do
        physics:RegisterTerrainId(id, material)
    end
    Terrain.loaded = TerrainScript.Load("terrain/sample")
    if not Terrain.loaded then
        print("the sample terrain did not load")
    elseif Terrain.continuous then
        TerrainScript.SetContinuous(true)
    end
end

-- Switches the level-of-detail mode, as the quality settings would: now when the terrain is in, else when it comes.
function Terrain.SetContinuous(on)
    Terrain.continuous = on
    if Terrain.loaded then
        TerrainScript.SetContinuous(on)
    end
end

function Terrain.IsContinuous()
    return TerrainScript.IsContinuous()
end

-- Called with every scene event: the terrain comes with the fields and leaves with them.
function Terrain.OnSceneEvent(eventId, args)
    local name = args and args.SceneName
    if name ~= SCENE then
        return
    end
    if eventId == EVENT_STREAMING and not Terrain.loaded then
        Terrain.Start()
    elseif eventId == EVENT_BEFORE_UNLOAD and Terrain.loaded then
        TerrainScript.Unload()
        Terrain.loaded = false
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
