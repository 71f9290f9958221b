-- The sample's terrain loads from its baked folder, streams its colliders and materials around the player, and
-- takes a hole that a script cuts and fills.
local Terrain = Game.terrain
local TerrainScript = VxGame.Terrain.TerrainScript

-- The terrain comes with the streamed fields, once their scene is the active one.
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Terrain.loaded or frames >= 300
assert(Terrain.loaded, "the sample terrain did not load with the fields")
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

-- The component service cuts a hole under a view object for the scripts: it reaches the terrain loaded after
-- start-up, opens its collider and is drawn, and its key fills it again.
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ComponentManagement.GameComponentManager.Instance
-- The player, held, stands on the terrain's corner by the plaza.
Game.hero.Hold()
views:SetPosition(Game.player.id, 40, ground, 40)
local at = views:GetPosition(Game.player.id)
local under = Terrain.GroundHeight(at.x, at.z)
assert(under == under, string.format("no collider under the player at %.1f, %.1f", at.x, at.z))
local drawn = TerrainScript.HolesDrawn()
local hole = components:CreateHole(Game.player.id, 3)
assert(hole ~= 0, "the component service cut no hole")
local open = Terrain.GroundHeight(at.x, at.z)
assert(open ~= open, "the component service's hole left the collider under the player whole: " .. tostring(open))
assert(TerrainScript.HolesDrawn() == drawn + 1, "the component service's hole is not drawn: " .. TerrainScript.HolesDrawn())
components:RemoveHole(hole)
assert(math.abs(Terrain.GroundHeight(at.x, at.z) - under) < 0.001, "the component service's hole was not filled")
assert(TerrainScript.HolesDrawn() == drawn, "the filled hole is still drawn")
scenario.say(string.format("a hole under the player at %.0f, %.0f cut and filled through the component service", at.x, at.z))

-- Far out among the hills, dropped from high above: the colliders there load around the player, who lands on
-- the terrain itself, not on anything flat under the hills.
local falls = Game.player.falls
views:SetPosition(Game.player.id, 1500, 400, 1500)
local landed, p, g = false, nil, nil
for _ = 1, 900 do
    scenario.frame(1)
    p = views:GetPosition(Game.player.id)
    g = Terrain.GroundHeight(p.x, p.z)
    if g == g and math.abs(p.y - g) < 0.3 then
        landed = true
        break
    end
end
assert(landed, string.format("the player did not land on the hills: y %.2f, ground %s", p.y, tostring(g)))
assert(g > 20, string.format("the ground far out is not a hill: %.2f", g))
-- A drop that high is a fall that needs the fall animation: the script hears it start and end.
for _ = 1, 30 do
    if not Game.player.falling then
        break
    end
    scenario.frame(1)
end
assert(Game.player.falls > falls, "the script never heard the fall start")
assert(not Game.player.falling, "the script never heard the fall end")
scenario.say(string.format("dropped at 1500, 1500: landed on the hill at %.1f m", p.y))

-- The continuous (morphing) level-of-detail mode, switched from the script as a quality level would: the
-- terrain is rebuilt at once and the very next frame draws it whole, and the player still stands on it.
Terrain.SetContinuous(true)
assert(Terrain.IsContinuous(), "the terrain did not switch to the continuous mode")
scenario.frame(1)
local drawn = TerrainScript.PatchCount()
assert(drawn > 0, "the frame after the switch to the continuous mode draws no ground")
scenario.frame(30)
p = views:GetPosition(Game.player.id)
g = Terrain.GroundHeight(p.x, p.z)
assert(g == g and math.abs(p.y - g) < 0.3, string.format("off the ground in the continuous mode: y %.2f, ground %s", p.y, tostring(g)))
Terrain.SetContinuous(false)
assert(not Terrain.IsContinuous(), "the terrain did not switch back to the stitched mode")
scenario.frame(1)
local back = TerrainScript.PatchCount()
assert(back > 0, "the frame after the switch back to the stitched mode draws no ground")
scenario.say(string.format("continuous mode: %d patches drawn at once, then stitched again with %d", drawn, back))
scenario.quit(0)
