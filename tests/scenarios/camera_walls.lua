-- A pillar between the player and the camera pulls the camera in front of it; once the view is clear the camera
-- eases back out to its orbit.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

-- Held still, the character leaves the player where the scenario puts it.
Game.hero.Hold()

local function distance()
    local s = Game.camera.State()
    local c, w = cams:GetCameraPosition(s.cameraId), views:GetPosition(s.target)
    local dx, dz = c.x - w.x, c.z - w.z
    return math.sqrt(dx * dx + dz * dz)
end

-- Wait until the rig follows the player.
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Game.camera.State().target or frames >= 900
local s = Game.camera.State()
assert(s.target, "the camera never followed the player")
cams:ForceSetMainCameraYawPitchAxis(0, 0.5, true)
-- Pillar 2 stands at x 2.6, z 16: with the player at z 19.5 and the camera looking +z over its right shoulder,
-- 0.6 m to its right, it is right between them.
-- The player's controller starts each move from where its transform stands, so setting it places the player.
views:SetPosition(s.target, 2.0, 0, 19.5)
local near = 99
frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
    near = distance()
until (frames >= 20 and near < 3.6) or frames >= 600
scenario.say(string.format("behind the pillar: camera %.2f m from the player", near))
assert(near < 3.6, "the pillar did not pull the camera in: " .. near)

-- In the clear: the line from over its shoulder, at x 7.5, passes nothing.
views:SetPosition(s.target, 6.9, 0, 19.5)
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
