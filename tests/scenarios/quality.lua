-- The quality levels from Lua: the recommended level, Low, High, then one toggle gives "Custom"; every switch calls
-- back, raises event 460 and sets how finely the hero animates. The player who steps into the campfire is burnt:
-- the hit vignette shows, then goes through its exit effect once the player is out. The terrain's virtual texture
-- holds pages round the camera with the plaza's decal.
assert(Game and Game.quality, "the quality script was not loaded")
local Q = Game.quality
local GameQuality = Game.QualityManagement.GameQualityManager

local function until_(what, test)
    scenario.wait_for(what, test, 400)
end

until_("four level switches", function()
    return Q.switches >= 4
end)
local q = GameQuality.Instance
assert(q.CurrentLevelKey == "Custom", "after a toggle the level is " .. tostring(q.CurrentLevelKey))
assert(Q.events >= 4, "event 460 was raised " .. Q.events .. " times for " .. Q.switches .. " switches")

-- The hero's animation follows the level: full at the top level, low at the lowest, read back from its animator.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local heroAnimator = VxGame.PlayableController.VxAnimator.Of(Game.ViewObject.GameViewObjectManager.Instance:GetGameObject(Game.hero.Id()))
assert(heroAnimator and heroAnimator.isUsingPlayableController, "the hero has no playable animator")
local animation = {}
for _, level in ipairs({ q.MaxQualityLevel, 0, q.MaxQualityLevel }) do
    local before = Q.events
    q:SetQualityLevel(level, nil)
    until_("the switch to level " .. level, function() return Q.events > before end)
    animation[#animation + 1] = tostring(heroAnimator.quality)
end
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(table.concat(animation, " ") == "0 2 0", "the hero animated at qualities " .. table.concat(animation, " "))
scenario.say("quality: the hero animated at qualities " .. table.concat(animation, ", ") .. " for the top, lowest and top levels")

-- Nothing hurts the player before it steps into the fire.
assert(Q.hits == 0 and not Q.Hurting(), "the hit vignette showed before anything hit the player")
Game.hero.Hold()
local views = Game.ViewObject.GameViewObjectManager.Instance
local fire = Game.campfire.AT
views:SetPosition(Game.player.id, fire.x, 0, fire.z)
until_("the fire to burn the player", function()
    return Q.hits >= 1 and Q.Hurting()
end)
views:SetPosition(Game.player.id, fire.x - 3, 0, fire.z)
until_("the hit vignette to end", function()
    return not Q.Hurting()
end)
assert(Q.hits == 1, "one step into the fire burnt " .. Q.hits .. " times")
scenario.say(string.format("quality: the fire burnt the player %d time(s); the vignette has faded", Q.hits))

-- The embers in the fire's ashes are drawn while the camera is within 20 m of them, and not from across the green.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local _ = VxEngine.SceneObject, VxEngine.Transform
local embers = VxEngine.Rendering.MaterialRenderer.Of(views:GetGameObject(Game.campfire.Id()).Transform:Find("embers").SceneObject)
local nearby = embers.Enabled
views:SetPosition(Game.player.id, fire.x + 30, 0, fire.z + 10)
scenario.frame(10)
local far = embers.Enabled
views:SetPosition(Game.player.id, fire.x - 3, 0, fire.z)
scenario.frame(10)
local back = embers.Enabled
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(nearby and not far and back, string.format("the embers drawn by the fire %s, 30 m off %s, back by it %s",
    tostring(nearby), tostring(far), tostring(back)))
scenario.say("quality: the embers are drawn near the fire and not from 30 m off")

until_("the terrain's decal and pages", function()
    return q.TerrainDecals >= 1 and q.VirtualTexturePages > 0
end)
scenario.say(string.format("quality: %d switches, %d events, level %s; %d decal(s), %d pages held",
    Q.switches, Q.events, q.CurrentLevelKey, q.TerrainDecals, q.VirtualTexturePages))
-- VX_QUALITY_LOOK=rug or decal: end looking down at the fur rug before the market's stall (the player a step short
-- of it on the square's side, the camera high behind, so that it lies in the middle of the view beyond the player) or
-- at the red decal east of the plaza (the player short of it, so that the wide mark fills the view above the player).
local LOOK_YAW = { rug = 270, decal = 0 }
local look = os.getenv("VX_QUALITY_LOOK")
if look then
    local cams = Game.CameraManagement.GameCameraManager.Instance
    local id = assert(({ rug = Q.Rug(), decal = Q.Decal() })[look], "VX_QUALITY_LOOK is rug or decal")
    local p = views:GetPosition(id)
    local yaw = LOOK_YAW[look]
    local beyond = look == "decal" and -3.5 or -1.5
    local x, z = p.x + math.sin(math.rad(yaw)) * beyond, p.z + math.cos(math.rad(yaw)) * beyond
    local target = Game.camera.State().target
    for _ = 1, 30 do
        views:SetPosition(target, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.95, true)
        scenario.frame(1)
    end
    scenario.say(string.format("looking at the %s at %.1f %.1f", look, p.x, p.z))
end
scenario.quit(0)
