-- A storm over the hut by the road east of the square: the rain slants down in front of its open side and splashes on the paving,
-- while the floor under its roof stays dry. The player stands in the hut and looks out through the open side: the
-- dry floor in front, the rain splashing on the ground beyond; the drops on the lens are wiped off for the view.
-- Between the hut's walls he has little room: he is cramped there, and a sprint is a walk until he is out on the road.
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

-- His room is measured twice a second of real time.
local Player, PlayInput = Game.player, require("sample.play_input")
local K = require("framework.ui_keys").keys({ "onStickMove", "onStickEnd" })
local function sprint()
    PlayInput.OnPanelEvent(PlayInput.PANEL_ID, K.onStickMove, 0, { x = 0, y = 1 }, { x = 0, y = 0 }, true, 0)
    local running = PlayInput.running
    PlayInput.OnPanelEvent(PlayInput.PANEL_ID, K.onStickEnd, 0)
    return running
end
views:SetPosition(s.target, hut.x, 0, hut.z)
scenario.wait_for("the player to be cramped between the hut's walls", function()
    return Player.cramped
end, 300)
local inside = Player.room
assert(not sprint(), "the player sprints in the hut")
views:SetPosition(s.target, hut.x, 0, hut.z - 12)
scenario.wait_for("the player to have room on the road", function()
    return not Player.cramped
end, 300)
assert(sprint(), "the player cannot sprint on the open road")
scenario.say(string.format("the player had %.1f m of room in the hut and %.1f m on the road", inside, Player.room))
scenario.quit(0)
