-- The follow camera stays behind the walker, and a drag of half a turn swings the camera round and turns the
-- walker with it.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

local function behind()
    local s = Game.camera.State()
    local c, w = cams:GetCameraPosition(s.cameraId), views:GetPosition(s.walker)
    local dx, dz = c.x - w.x, c.z - w.z
    local r = math.rad(s.yaw)
    -- Distance on the ground, and how far behind the walker's facing the camera stands.
    return math.sqrt(dx * dx + dz * dz), -(dx * math.sin(r) + dz * math.cos(r)), s
end

scenario.frame(30)
local s = Game.camera.State()
assert(s.cameraId and s.cameraId ~= 0, "the camera rig was not registered")
local distance, back = behind()
scenario.say(string.format("camera %.2f m from the walker, %.2f m behind", distance, back))
assert(distance > 3 and distance < 8, "the camera is not at the follow distance: " .. distance)
assert(back > 2.5, "the camera is not behind the walker")

-- 600 units of drag at 0.3 degrees each: half a turn.
cams:SetDragData(s.cameraId, 1, 600, 0, false, 1)
scenario.frame(40)
distance, back, s = behind()
scenario.say(string.format("after the drag: yaw %.1f, camera %.2f m behind", s.yaw, back))
assert(math.abs(math.abs(s.yaw) - 180) < 3, "the walker did not turn half round: " .. s.yaw)
assert(back > 2.5, "the camera did not swing round behind the walker")
scenario.quit(0)
