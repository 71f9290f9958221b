-- The lane of sea mist over the harbour's water: the player stands on the quay at its landward end and looks out
-- along it, the mist lying low over the water and hiding its far end.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
local lane = Game.fogLane.AT
-- On the quay, 3 m short of the mist's landward end.
local x, z = lane.x + 1.5, lane.z + Game.fogLane.HALF_LENGTH + 3
Control.SetWeatherLerpTime(0)
Control.SetWeather(0)
-- Held at a clear noon, the sun high over the lane; the camera a little above the player, looking out along it.
-- Five seconds settle the picture; with no screenshot to take, half a second.
for _ = 1, scenario.picture and 150 or 15 do
    views:SetPosition(s.target, x, 0, z)
    cams:ForceSetMainCameraYawPitchAxis(180, 0.5, true)
    Control.SetWeatherHour(12)
    scenario.frame(1)
end
scenario.say("mist over the harbour's water")
scenario.quit(0)
