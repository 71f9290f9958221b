-- On a clock whose frames are long, as the first frames of a windowed run are while the game loads, the HUD opens
-- within the game's first frame: its minimap's pictures are there by then, so the HUD loads them without an error
-- (an error the scenario does not expect fails it) and the minimap draws its map.
-- dt: 0.25
local hud = Game.hud
scenario.wait_for("the HUD's nameplates", function()
    return #hud.plates > 0
end, 40)
scenario.frame(4)
scenario.say(string.format("the HUD opened on 0.25 s frames with %d nameplates", #hud.plates))
scenario.quit(0)
