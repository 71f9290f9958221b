-- Night falls over the town: the player stands at its southern edge and looks up the street of lamps. The near
-- lamps light the ground, the far ones have turned into glow quads, and the lamps within sixty metres wear flares.
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
views:SetPosition(s.target, 3, 0, -24)
cams:ForceSetMainCameraYawPitchAxis(0, 0.1, true)
Control.SetWeatherLerpTime(0)
-- Held at nine in the evening: the sample's own day would move on. Five seconds settle the picture; with
-- no screenshot to take, half a second shows the evening applies.
for _ = 1, scenario.picture and 150 or 15 do
    Control.SetWeatherHour(21)
    scenario.frame(1)
end
scenario.say("the lamps of the town glow in the dusk")
scenario.quit(0)
