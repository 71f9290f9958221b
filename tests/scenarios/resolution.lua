-- The resolution switch: a tap at the button's place in the window halves the pixels the game draws, and a
-- second tap at the same window place still lands on the button, which now lies on other back-buffer pixels. Above
-- it the sound test panel: its toggle switches 3D audio for headphones on and off (the "Spatial" state the events
-- set), two of its buttons start and stop the player's looping shot, read back from what the player's audio object
-- plays, and the third strikes the anvil on the panel's own audio object; the panel chimes as it shows and hides.
assert(Game and Game.resolution, "the resolution switch's script was not loaded")
local R = Game.resolution
local DeviceInfo = ViDizurevoz.Common.DeviceInfo

-- The switch is a developer's panel: F1 shows it.
ViDizurevoz.IO.KeyInjection.Press("F1")

local function until_(what, test)
    scenario.wait_for(what, test, 300)
end

until_("the switch to open", function()
    return #R.events > 0
end)
local sound = ViDizurevoz.SoundManagement.SoundManager.Instance
local function chimes(event)
    for _, name in ipairs(sound:GetPlaying2DEvents()) do
        if name == event then
            return true
        end
    end
    return false
end
-- The sound test panel showed with them, chiming up.
until_("the sound test panel's chime", function() return chimes("Play_Panel_Open") end)
assert(Game.UI.TweenAnimation.Instance.SettingsLoaded, "the tween settings did not load")
scenario.frame(2)
local w, h = DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight
-- The button stands 24 design units from the right and 112 from the bottom, and is 400 by 64, on the UI's canvas,
-- 720 units high; the window shows the game's pixels one to one at the start.
local x, y = w - (24 + 200) * h / 720, (112 + 32) * h / 720

local function tap()
    sample_tap_window_x, sample_tap_window_y = x, y
end

tap()
until_("the first click", function()
    return R.clicks == 1
end)
assert(DeviceInfo.ScreenWidth == w / 2 and DeviceInfo.ScreenHeight == h / 2,
    string.format("the screen is %dx%d", DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight))
scenario.frame(2)
tap()
until_("the second click", function()
    return R.clicks == 2
end)
assert(DeviceInfo.ScreenWidth == w and DeviceInfo.ScreenHeight == h, "the resolution did not come back")
scenario.say(string.format("resolution switch: %dx%d, %dx%d and back, both clicks landed", w, h, w / 2, h / 2))

-- The sound test panel's board: 520 by 136 units, 24 from the right and 188 from the bottom; its three buttons share
-- the row below the toggle.
local player = Game.player.id
local function tapAt(fromRight, fromBottom)
    sample_tap_window_x, sample_tap_window_y = w - fromRight * h / 720, fromBottom * h / 720
    scenario.frame(2)
end
local function plays(names, event)
    for _, name in ipairs(names) do
        if name == event then
            return true
        end
    end
    return false
end
local function shooting()
    return plays(sound:GetPlayingEvents(player), "Play_Shoot_Loop")
end
assert(sound:IsState("Spatial", "Speakers") or not sound:IsState("Spatial", "HRTF"), "3D audio for headphones was on at the start")
tapAt(284, 288)
until_("3D audio for headphones", function() return sound:IsState("Spatial", "HRTF") end)
assert(not shooting(), "the player shot before the button was pressed")
tapAt(455, 224)
until_("the player's looping shot", shooting)
tapAt(284, 224)
until_("the shot to stop", function() return not shooting() end)
tapAt(284, 288)
until_("plain speakers", function() return sound:IsState("Spatial", "Speakers") end)
scenario.say("sound test: 3D audio for headphones on, the looping shot started and stopped, speakers again")

-- The anvil: its action player posts the clang on the panel root's own audio object, not on the player's.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local panel = VxEngine.SceneObject.Find("SoundTest_" .. Game.soundTest.PANEL_ID)
assert(panel, "no sound test panel in the scene")
assert(not plays(sound:GetPlayingEventsOn(panel), "Play_Anvil"), "the anvil rang before its button was pressed")
tapAt(113, 224)
until_("the anvil's clang", function() return plays(sound:GetPlayingEventsOn(panel), "Play_Anvil") end)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(not plays(sound:GetPlayingEvents(player), "Play_Anvil"), "the anvil rang on the player")
scenario.say("sound test: the anvil's button played its action on the panel")

-- F1 again hides the panels, the sound test's chiming down.
ViDizurevoz.IO.KeyInjection.Press("F1")
until_("the sound test panel's closing chime", function() return chimes("Play_Panel_Close") end)
scenario.say("sound test: the panel chimed up as it showed and down as it hid")
scenario.quit(0)
