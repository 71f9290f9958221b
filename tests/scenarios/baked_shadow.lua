-- The walled courtyard east of the square takes its main-light shadow from the trees baked with the content: the
-- scene's holder announces them, and the static shadow cascades over the courtyard are decoded from them while its
-- walls, arch and globe cast nothing themselves. The player stands in the courtyard at noon, looking north. (The
-- render tests hold the decoded shadow to the one the geometry casts.)
local Control = VxGame.WeatherSystem.WeatherControl
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()

-- The courtyard is the town's last scene, a frame after the others; a baked file that does not read, or trees that
-- do not decode, log an error, which fails the scenario.
for _ = 1, scenario.picture and 150 or 20 do
    views:SetPosition(s.target, 44, 0, 28)
    cams:ForceSetMainCameraYawPitchAxis(10, 0.6, true)
    Control.SetWeatherHour(12)
    scenario.frame(1)
end
scenario.say("the courtyard's shadows come from its baked trees")
scenario.quit(0)
