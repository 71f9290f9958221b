-- The developer tool's overlay: its secret taps on the two screen halves open the panel, which tells how to reach
-- the tool. The run's last frame shows the open panel.
assert(Game and Game.booted, "the sample booted")
local T = ViDizurevoz.IO.TouchInjection
local BEGAN, ENDED = 0, 3
local W, H = T.ScreenWidth, T.ScreenHeight

-- Let the arrival settle first, so the taps land on the play screen.
scenario.frame(90)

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
