-- The follow camera stays behind the player, and a drag of half a turn swings the camera round and turns the
-- player with it.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

-- The sample's character walks the player by root motion: held still, only the camera moves.
Game.hero.Hold()

local function behind()
    local s = Game.camera.State()
    local c, w = cams:GetCameraPosition(s.cameraId), views:GetPosition(s.target)
    local dx, dz = c.x - w.x, c.z - w.z
    local r = math.rad(s.yaw)
    -- Distance on the ground, and how far behind the camera's facing the camera stands.
    return math.sqrt(dx * dx + dz * dz), -(dx * math.sin(r) + dz * math.cos(r)), s
end

-- Wait until the rig follows the player and has come to rest behind it.
local frames, last = 0, nil
repeat
    scenario.frame(1)
    frames = frames + 1
    local s = Game.camera.State()
    local settled = false
    if s.target then
        local d = behind()
        settled = last ~= nil and math.abs(d - last) < 0.001 and frames > 30
        last = d
    end
until settled or frames >= 900
local s = Game.camera.State()
assert(s.cameraId and s.cameraId ~= 0, "the camera rig was not registered")
assert(s.target == Game.player.id, "the camera does not follow the player")
local distance, back = behind()
scenario.say(string.format("camera %.2f m from the player, %.2f m behind", distance, back))
assert(distance > 3 and distance < 8, "the camera is not at the follow distance: " .. distance)
assert(back > 2.5, "the camera is not behind the player")

-- 600 units of drag at 0.3 degrees each: half a turn. The player turns after the camera.
cams:SetDragData(s.cameraId, 1, 600, 0, false, 1)
frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
    s = Game.camera.State()
-- Within two degrees of half a turn both have arrived (they come to rest a degree or two short of it).
until (s.playerYaw and math.abs(math.abs(s.playerYaw) - 180) < 2 and math.abs(math.abs(s.yaw) - 180) < 2)
    or frames >= 900
scenario.frame(30)
distance, back, s = behind()
scenario.say(string.format("after the drag: camera yaw %.1f, player yaw %.1f, camera %.2f m behind", s.yaw,
    s.playerYaw or 0, back))
assert(math.abs(math.abs(s.yaw) - 180) < 3, "the camera did not turn half round: " .. s.yaw)
assert(s.playerYaw and math.abs(math.abs(s.playerYaw) - 180) < 3, "the player did not turn with the camera")
assert(back > 2.5, "the camera did not swing round behind the player")
scenario.quit(0)
