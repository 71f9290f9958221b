-- A storm over the hut by the plaza: the rain slants down in front of its open side and splashes on the paving,
-- while the floor under its roof stays dry.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Game.camera.State().target or frames >= 900
local s = Game.camera.State()
assert(s.target, "the camera never followed the player")
views:SetPosition(s.target, 6, 0, -5)
cams:ForceSetMainCameraYawPitchAxis(0, 0.25, true)
Control.SetWeatherLerpTime(0)
Control.SetWeather(2)
scenario.frame(150)
scenario.say("the storm leaves the floor under the hut's roof dry")
scenario.quit(0)
