-- The dressing booth's character, seen from afar and then from close by. It is set down far in front of the
-- camera, beyond its near level, so its six parts load and are merged into one mesh; then it is set down close by,
-- the parts load again as they are, and the face's lipstick is composed and reported. VX_BOOTH_SHOT=far ends the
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

-- Sets the character down so many metres ahead of the player (as the camera looks) and a little to the side,
-- facing the camera.
local function setDown(ahead, side)
    local camera = cams:GetCameraPosition(cams:GetMainCameraViewId())
    local p = Game.player.position
    local dx, dz = p.x - camera.x, p.z - camera.z
    local length = math.sqrt(dx * dx + dz * dz)
    dx, dz = dx / length, dz / length
    local x, z = p.x + dx * ahead + dz * side, p.z + dz * ahead - dx * side
    views:SetPosition(Booth.State().skeleton, x, p.y, z)
    views:SetRotationY(Booth.State().skeleton, math.deg(math.atan2(-dx, -dz)) % 360)
end

waitFor("was never put together", 900, function()
    return Booth.State().assembled and Game.camera.State().target and Game.player.position
end)
-- Out on the open field west of the plaza, so that nothing stands between the camera and the character.
views:SetPosition(Game.camera.State().target, -22, 0, -5)
cams:ForceSetMainCameraYawPitchAxis(0, 0.45, true)
scenario.frame(10)
setDown(16, 1.5)
waitFor("was not merged far from the camera", 600, function()
    return Booth.State().merged
end)
local s = Booth.State()
assert(s.mergedLevel == 1, "merged at level " .. s.mergedLevel .. ", not the far level")
assert(not s.combineFailed, "the merge failed")
scenario.say(string.format("far off, the six parts are merged at level %d", s.mergedLevel))
-- A shot waits until the quality sample's hit vignette (1.5 s to 5 s of game time) has gone.
local function settle()
    scenario.frame(30)
    while Game.time < 5.5 do
        scenario.frame(1)
    end
end
if os.getenv("VX_BOOTH_SHOT") == "far" then
    settle()
    scenario.quit(0)
    return
end

-- Close by: the near level loads and shows the parts as they are.
local levels = s.loadedLevels
setDown(1.6, 0.9)
waitFor("did not show its near level close by", 600, function()
    local now = Booth.State()
    return now.loadedLevels > levels and not now.merged
end)
waitFor("never had its face composed", 600, function()
    return Booth.State().faceComposed > 0
end)
Booth.Preset(2)
settle()
s = Booth.State()
assert(not s.merged, "the character stayed merged close by")
scenario.say(string.format("close by the parts show as they are and the face was composed %d times", s.faceComposed))
scenario.quit(0)
