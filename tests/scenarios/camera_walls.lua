-- A pillar between the walker and the camera pulls the camera in front of it; once the view is clear the camera
-- eases back out to its orbit.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

local function distance()
    local s = Game.camera.State()
    local c, w = cams:GetCameraPosition(s.cameraId), views:GetPosition(s.walker)
    local dx, dz = c.x - w.x, c.z - w.z
    return math.sqrt(dx * dx + dz * dz)
end

scenario.frame(30)
Game.camera.walking = false
local s = Game.camera.State()
cams:ForceSetMainCameraYawPitchAxis(0, 0.5, true)
-- Pillar 2 stands at x 2.6, z 16: with the walker at z 19.5 facing +z, it is right between them.
views:SetPosition(s.walker, 2.6, 0, 19.5)
scenario.frame(20)
local near = distance()
scenario.say(string.format("behind the pillar: camera %.2f m from the walker", near))
assert(near < 3.6, "the pillar did not pull the camera in: " .. near)

views:SetPosition(s.walker, 7.5, 0, 19.5)
-- However long the frames are, the way out takes the collider's damping time, not one frame.
local path = {}
repeat
    scenario.frame(1)
    path[#path + 1] = distance()
until path[#path] > 5.5 or #path == 600
scenario.say(string.format("in the clear: %.2f m after one frame, %.2f m at the end", path[1], path[#path]))
assert(path[#path] > 5.5, "the camera did not go back out to its orbit: " .. path[#path])
assert(path[1] < path[#path] - 0.3, "the camera jumped back out instead of easing")
scenario.quit(0)
