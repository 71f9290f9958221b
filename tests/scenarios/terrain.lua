-- The sample's terrain loads from its baked folder, streams its colliders and materials around the camera, and
-- takes a hole that a script cuts and fills.
local Terrain = Game.terrain
assert(Terrain and Terrain.loaded, "the sample terrain did not load")
local TerrainScript = VxGame.Terrain.TerrainScript

local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until (TerrainScript.PhysicsCompleted() and TerrainScript.MaterialsCompleted() and TerrainScript.PatchCount() > 0)
    or frames >= 600
assert(TerrainScript.PhysicsCompleted(), "the terrain's colliders never finished loading")
assert(TerrainScript.MaterialsCompleted(), "the terrain's materials never finished loading")
local colliders = TerrainScript.ColliderCount()
scenario.say(string.format("%d colliders, %d patches after %d frames", colliders, TerrainScript.PatchCount(), frames))
assert(colliders >= 1 and colliders <= 9, "colliders loaded: " .. colliders)
assert(TerrainScript.PatchCount() > 0, "no terrain patch is drawn")

-- The plaza's corner of the terrain is flat at the ground's height.
local ground = Terrain.GroundHeight(40, 40)
assert(math.abs(ground) < 0.05, "the terrain by the plaza is not level with it: " .. tostring(ground))
local key = Terrain.CutHole(40, 40, 4)
assert(key ~= 0, "the hole was refused")
assert(Terrain.GroundHeight(40, 40) ~= Terrain.GroundHeight(40, 40), "no hole in the collider at its centre")
Terrain.FillHole(key)
assert(math.abs(Terrain.GroundHeight(40, 40) - ground) < 0.001, "the hole was not filled again")
scenario.quit(0)
