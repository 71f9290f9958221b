-- Dusk in the plaza with the light shafts switched off, as on a phone: the lamps hang cones of warm light down to
-- the paving in their stead. Switching the shafts back on takes the cones away again.
local Control = VxGame.WeatherSystem.WeatherControl
local Volumetric = VxGame.Rendering.VolumetricControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
views:SetPosition(s.target, 0, 0, -9)
cams:ForceSetMainCameraYawPitchAxis(0, 0.15, true)
Control.SetWeatherLerpTime(0)
Volumetric.SetVolumetricLightTech(2)
assert(Volumetric.GetVolumetricLightTech() == 2, "the light shafts did not switch off")
-- Five seconds settle the picture; with no screenshot to take, half a second.
for _ = 1, scenario.picture and 150 or 15 do
    Control.SetWeatherHour(20)
    scenario.frame(1)
end
scenario.say("the lamps hang beams of light while the shafts are off")
scenario.quit(0)
