-- The sun's shafts in the harbour's mist drawn by light volumes instead of ray marching: a grid hung from the
-- volume's top face down to where the sun's shadow stops the light, its lit length added over the picture. It runs
-- as the desktop: a phone runs without shafts whatever is chosen.
-- device: desktop
local Control = VxGame.WeatherSystem.WeatherControl
local Volumetric = VxGame.Rendering.VolumetricControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
-- On the quay at the mist's landward end, looking out through the shafts over the water.
local lane = Game.fogLane.AT
views:SetPosition(s.target, lane.x, 0, lane.z + Game.fogLane.HALF_LENGTH + 2)
cams:ForceSetMainCameraYawPitchAxis(180, 0.05, true)
Control.SetWeatherLerpTime(0)
Volumetric.SetVolumetricLightTech(1)
local tech = Volumetric.GetVolumetricLightTech()
assert(tech == 1, "the light volumes were not chosen on a desktop: technique " .. tostring(tech))
-- Five seconds settle the picture; with no screenshot to take, half a second.
for _ = 1, scenario.picture and 150 or 15 do
    Control.SetWeatherHour(16)
    scenario.frame(1)
end
scenario.say("the sun's shafts drawn by light volumes")
scenario.quit(0)
