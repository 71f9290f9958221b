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
scenario.quit(0)
