-- The storm rolls in at once: streaks of rain scroll past close to the camera, in three layers, along the wind.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local frames = 0
while cams:GetMainCameraViewId() == 0 and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(cams:GetMainCameraViewId() ~= 0, "the player's camera never stood")
Control.SetWeatherLerpTime(0)
Control.SetWeather(2)
scenario.frame(30)
scenario.say("the storm's streaks of rain scroll past the camera")
scenario.quit(0)
