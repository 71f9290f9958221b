-- While the harbour arrival plays, the HUD (its marks, map and bars) and the play screen hide, and the day's clock
-- goes on: the arrival has no weather track to hold the hour. Its caption bar shows while a caption does and goes
-- with the last one (at 8.5 s), not standing empty at the foot of the screen. When it ends the HUD and the play
-- screen are back.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local SceneObject = VxEngine.SceneObject
local cams = Game.CameraManagement.GameCameraManager.Instance
local manager = Game.Cutscene.GameCutsceneManager.Instance

local until_ = scenario.wait_for

-- A panel's object is named after its template's root and its id.
local HUD, PLAY = "Hud_" .. Game.hud.PANEL_ID, "Play_" .. Game.playInput.PANEL_ID
local CAPTION = "Caption_1010"

local function shown(name)
    local so = SceneObject.Find(name)
    return so ~= nil and so.ActiveInHierarchy
end

until_("the player's camera and the HUD", function()
    return cams:GetMainCameraViewId() ~= 0 and shown(HUD) and shown(PLAY)
end)
local before = Game.weather.hour
Game.cutscene.Play()
assert(manager:CheckInCutscene(), "the arrival did not start")
scenario.frame(3)
assert(not shown(HUD) and not shown(PLAY), "the HUD or the play screen showed over the cut-scene")
-- Two of the day's hours (four seconds each) go by in the ten seconds it plays here.
scenario.frame(2 * 30)
assert(shown(CAPTION), "no caption bar showed two seconds into the arrival")
scenario.frame(8 * 30)
assert(not shown(CAPTION), "the caption bar still stood after the arrival's last caption")
assert(manager:CheckInCutscene(), "the arrival ended before ten seconds")
assert(Game.weather.hour ~= before, "the day's clock stood still through a cut-scene without a weather track")
manager:StopCutscene()
scenario.frame(3)
assert(shown(HUD) and shown(PLAY), "the HUD and the play screen did not come back after the cut-scene")
scenario.say(string.format("the HUD hid through the arrival, and the hour went from %d to %d", before, Game.weather.hour))
scenario.quit(0)
