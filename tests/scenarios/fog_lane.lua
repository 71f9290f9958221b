-- The lane of mist in front of the plaza at dusk: the player stands at its southern end and looks along it, the
-- mist lying low over the lane and hiding its far end.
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
views:SetPosition(s.target, 0, 0, -1)
cams:ForceSetMainCameraYawPitchAxis(0, 0.12, true)
Control.SetWeatherLerpTime(0)
-- Held at seven in the evening, when the mist stands out grey against the dimming street.
for _ = 1, 150 do
    Control.SetWeatherHour(19)
    scenario.frame(1)
end
scenario.say("mist over the lane at dusk")
scenario.quit(0)
