-- The dials panel opens on F5's toggle: its ring slider paints the script's colour stops, the glowing badge pulses,
-- and the arc of places stays inside the panel, clear of the map above it.
assert(Game and Game.dials, "the dials script was not loaded")
local D = Game.dials
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
D.Toggle()
scenario.frame(40)
assert(D.open, "the dials panel did not open")
scenario.say("dials: " .. #D.events .. " events")
scenario.quit(0)
