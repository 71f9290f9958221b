-- A storm over the hut by the road east of the square: the rain slants down in front of its open side and splashes on the paving,
-- while the floor under its roof stays dry. The player stands in the hut and looks out through the open side: the
-- dry floor in front, the rain splashing on the ground beyond; the drops on the lens are wiped off for the view.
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
Control.SetWeatherLerpTime(0)
Control.SetWeather(2)
Game.Runtime.GameRuntimeUtil.SetDefaultScriptableRendererFeatureActive("RainOnTheWindowFeature", false)
-- In the hut's west half, beside the red screen, looking south out of the open side. The sample's day moves on by itself: noon is held so that the floor is seen by daylight, five seconds for the
-- picture to settle (half a second when no screenshot is taken).
local hut = Game.soundscape.HUT_AT
for _ = 1, scenario.picture and 150 or 15 do
    views:SetPosition(s.target, hut.x - 2.5, 0, hut.z - 0.5)
    cams:ForceSetMainCameraYawPitchAxis(180, 0.7, true)
    Control.SetWeatherHour(12)
    scenario.frame(1)
end
scenario.say("the storm leaves the floor under the hut's roof dry")
scenario.quit(0)
