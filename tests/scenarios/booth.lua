-- The dressing booth's character, seen from afar and then from close by. It is set down far in front of the
-- camera, beyond its near level, so its six parts load and are merged into one mesh (a preset tried on there holds
-- it at its finest level for a while, merged there); then it is set down close by,
-- the parts load again as they are, the face's lipstick is composed and reported, the skeleton plays its idle
-- loop and the face talks; the mecha beside it takes a new paint on its armour plates. VX_BOOTH_SHOT=far ends the
-- run while the character shows merged, so that a shot taken at the end shows it; otherwise it ends at the booth.
local views = Game.ViewObject.GameViewObjectManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance
local Booth = Game.booth
assert(Booth, "the sample has no booth")
Game.hero.Hold()

local function waitFor(what, frames, test)
    for _ = 1, frames do
        if test() then
            return
        end
        scenario.frame(1)
    end
    error("the booth's character " .. what .. " within " .. frames .. " frames")
end

-- The camera looks west (yaw 270) from behind the player; the character is set down so many metres ahead of the
-- player (west; behind it when negative) and to the side (north, +z), facing the camera.
local YAW = 270
local function setDown(ahead, side)
    local p = Game.player.position
    local skeleton = Booth.State().skeleton
    views:SetPosition(skeleton, p.x - ahead, p.y, p.z + side)
    views:SetRotationY(skeleton, 90)
    local at = views:GetPosition(skeleton)
    scenario.say(string.format("the character stands at (%.1f, %.1f, %.1f), the player at (%.1f, %.1f, %.1f)", at.x, at.y, at.z, p.x, p.y, p.z))
end

waitFor("was never put together", 900, function()
    return Booth.State().assembled and Game.camera.State().target and Game.player.position
end)
-- Its skeleton carries the mark of a customisable character.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local marked = VxGame.CharacterCustomization.Runtime.CharacterCustomizationMono.Of(views:GetGameObject(Booth.State().skeleton)) ~= nil
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(marked, "the booth's character's skeleton carries no customisation mark")
-- Out on the open field west of the plaza, so that nothing stands between the camera and the character.
views:SetPosition(Game.camera.State().target, -22, 0, -5)
-- Held facing the camera's way, so that the rotation system does not turn the view.
Game.CameraManagement.DCursor.Instance:Set(YAW, 0.45)
cams:ForceSetMainCameraYawPitchAxis(YAW, 0.45, true)
-- The player's stand-in box would hide much of the view.
Game.player.ShowStandIn(false)
scenario.frame(10)
setDown(14, 3)
waitFor("was not merged far from the camera", 600, function()
    return Booth.State().merged
end)
local s = Booth.State()
assert(s.mergedLevel == 1, "merged at level " .. s.mergedLevel .. ", not the far level")
assert(not s.combineFailed, "the merge failed")
scenario.say(string.format("far off, the six parts are merged at level %d", s.mergedLevel))
-- A second for the picture to settle when a screenshot is taken; a few frames otherwise.
local function settle()
    scenario.frame(scenario.picture and 30 or 5)
end
if os.getenv("VX_BOOTH_SHOT") == "far" then
    settle()
    scenario.quit(0)
    return
end

-- A preset tried on far off: the character is held at its finest level, merged there, until the hold ends; then
-- the distance chooses again and the parts merge at the far level.
Booth.Preset(1)
waitFor("was not held at its finest level for the preset", 600, function()
    local now = Booth.State()
    return now.held and now.merged and now.mergedLevel == 0
end)
waitFor("did not go back to the far level once the preset's hold ended", 600, function()
    local now = Booth.State()
    return now.merged and now.mergedLevel == 1
end)
assert(not Booth.State().held, "the preset's hold did not end")
s = Booth.State()
scenario.say("a preset far off held the finest level, merged at 0, then the far level again")

-- Close by, between the player and the camera: the near level loads and shows the parts as they are.
local levels = s.loadedLevels
setDown(-2, 1.5)
waitFor("did not show its near level close by", 600, function()
    local now = Booth.State()
    return now.loadedLevels > levels and not now.merged
end)
waitFor("never had its face composed", 600, function()
    return Booth.State().faceComposed > 0
end)
Booth.Preset(2)
waitFor("never played its idle loop", 300, function()
    return Booth.State().animating
end)
waitFor("never talked", 300, function()
    return Booth.State().talks > 0
end)
-- The mecha's plates take the next paint: its material's packed tint for slot 1 changes.
local r0, g0, b0 = Booth.PlatesTint()
local recolours = Booth.State().recolours
waitFor("never saw the mecha repainted", 200, function()
    return Booth.State().recolours > recolours
end)
local r1, g1, b1 = Booth.PlatesTint()
assert(math.abs(r1 - r0) + math.abs(g1 - g0) + math.abs(b1 - b0) > 0.1, string.format("the mecha's plates stayed (%.2f, %.2f, %.2f)", r1, g1, b1))
scenario.say(string.format("the mecha's plates were repainted from (%.2f, %.2f, %.2f) to (%.2f, %.2f, %.2f)", r0, g0, b0, r1, g1, b1))
settle()
s = Booth.State()
assert(not s.merged, "the character stayed merged close by")
scenario.say(string.format("close by the parts show as they are and the face was composed %d times", s.faceComposed))
scenario.say(string.format("the character plays its idle loop and has begun to talk %d times", s.talks))
scenario.quit(0)
