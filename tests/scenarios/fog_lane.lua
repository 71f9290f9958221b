-- The lane of mist in front of the plaza: the player stands at its southern end and looks along it, the mist
-- lying low over the lane and hiding its far end.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
Control.SetWeatherLerpTime(0)
Control.SetWeather(0)
-- Held at a clear noon, the sun high over the lane; the camera a little above the player, looking along the lane.
-- Five seconds settle the picture; with no screenshot to take, half a second.
for _ = 1, scenario.picture and 150 or 15 do
    views:SetPosition(s.target, 1.5, 0, -2)
    cams:ForceSetMainCameraYawPitchAxis(0, 0.5, true)
    Control.SetWeatherHour(12)
    scenario.frame(1)
end
scenario.say("mist over the lane")
scenario.quit(0)
