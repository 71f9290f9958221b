-- A tap on the overlay's button reaches the game's script, which counts the clicks.
assert(Game and Game.booted, "onGameBoost did not run")
assert(Game.overlay and Game.overlay.clicks == 0, "the overlay's script was not loaded")

-- The overlay starts hidden; its key shows it, as a player would press it.
ViDizurevoz.IO.KeyInjection.Press("O")
scenario.frame(3)
sample_tap_overlay_button = true
scenario.frame(4)
assert(Game.overlay.clicks == 1, "the button's click did not reach the script: " .. tostring(Game.overlay.clicks))

sample_tap_overlay_button = true
scenario.frame(4)
assert(Game.overlay.clicks == 2, "the second click did not reach the script: " .. tostring(Game.overlay.clicks))
scenario.say("the overlay's button was heard twice")

-- The name field below the slider: a tap takes the keyboard, and what is typed becomes a name (letters and single
-- spaces, each word capitalised; the digit is refused). Enter ends the editing and lets the keyboard go.
local T = ViDizurevoz.IO.TouchInjection
local k = T.ScreenHeight / 720
local x, y = 142 * k, T.ScreenHeight - 410 * k
T.Queue(7, x, y, 0)
scenario.frame(1)
T.Queue(7, x, y, 3)
scenario.frame(2)
ViDizurevoz.IO.KeyInjection.Type("mira7 tan")
scenario.frame(2)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local field = VxEngine.Canvas.InputField.Of(assert(VxEngine.SceneObject.Find("Overlay").Transform:Find("Panel/Name"),
    "no name field on the overlay").SceneObject)
local typed, focused = field.Value, field.IsFocused
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(focused and typed == "Mira Tan", string.format("the name field (focused %s) reads %q", tostring(focused), typed))
ViDizurevoz.IO.KeyInjection.Press("Enter")
scenario.frame(3)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
focused = field.IsFocused
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(not focused, "the name field kept the keyboard after Enter")
scenario.say("the overlay's name field took \"" .. typed .. "\"")
scenario.quit(0)
