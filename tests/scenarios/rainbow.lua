-- After a storm the weather fades a rainbow in over the fields to the north; the camera turns to look at it.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local cursor = Game.CameraManagement.DCursor.Instance
local frames = 0
while cams:GetMainCameraViewId() == 0 and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(cams:GetMainCameraViewId() ~= 0, "the player's camera never stood")
Control.SetRainbowState(true)
-- The fade takes a second.
for _ = 1, 45 do
    cursor:Set(0, 0.15)
    scenario.frame(1)
end
scenario.say("the rainbow faded in over the fields")
scenario.quit(0)
