-- The developer tool's overlay: its secret taps on the two screen halves open the panel, which tells how to reach
-- the tool. The run's last frame shows the open panel.
-- devtools: on
assert(Game and Game.booted, "the sample booted")
local T = ViDizurevoz.IO.TouchInjection
local BEGAN, ENDED = 0, 3
local W, H = T.ScreenWidth, T.ScreenHeight

-- Let the arrival settle first, so the taps land on the play screen.
scenario.frame(90)

-- The scene profiler, as a developer at the console drives it: switching the terrain or the shadows off draws less,
-- and the overdraw view counts the layers drawn onto the covered pixels of the town.
local P = Game.profiler
P.On()
scenario.frame(2)
local before = P.Report()
assert(before.drawCalls > 0, "the profiler reads the frame's draw calls")
P.Switch("terrain", false)
scenario.frame(2)
local noTerrain = P.Report()
P.Switch("terrain", true)
P.Switch("shadows", false)
scenario.frame(2)
local noShadows = P.Report()
P.Switch("shadows", true)
assert(not P.Switch("fog", false), "an unknown switch is refused")
P.StartOverdraw()
scenario.frame(4)
local overdraw = P.EndOverdraw()
P.Off()
scenario.say(string.format("draw calls %d; terrain off %d; shadows off %d; overdraw %.2f",
    before.drawCalls, noTerrain.drawCalls, noShadows.drawCalls, overdraw))
assert(noTerrain.drawCalls < before.drawCalls, "switching the terrain off draws less")
assert(noShadows.drawCalls < before.drawCalls, "switching the shadows off draws less")
assert(overdraw >= 1, "the overdraw view counts at least one layer per covered pixel")
scenario.frame(2)

-- The sample's sequence is "LRLLRL", each tap within a second of the one before.
local left, right = W * 0.3, W * 0.7
local y = H * 0.7 -- 30 % down from the top; the injected touches count from the bottom
for c in ("LRLLRL"):gmatch(".") do
    local x = c == "L" and left or right
    T.Queue(9, x, y, BEGAN)
    scenario.frame(1)
    T.Queue(9, x, y, ENDED)
    scenario.frame(1)
end
scenario.frame(10)
scenario.say("tapped the secret; the panel should be open")
scenario.quit(0)
