-- The resolution switch: a tap at the button's place in the window halves the pixels the game draws, and a
-- second tap at the same window place still lands on the button, which now lies on other back-buffer pixels.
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
scenario.quit(0)
