-- The sample's count-down label follows the game's time, built every frame from pooled texts.
assert(Game.countdown:match("^%d%d:%d%d$"), "the label reads " .. tostring(Game.countdown))

local function seconds(label)
    local m, s = label:match("^(%d%d):(%d%d)$")
    return tonumber(m) * 60 + tonumber(s)
end

local before = seconds(Game.countdown)
local t0 = Game.time
scenario.frame(40)
local elapsed = Game.time - t0
local after = seconds(Game.countdown)

scenario.say(string.format("label %s after %.2f s", Game.countdown, elapsed))
assert(before - after >= math.floor(elapsed) - 1 and before - after <= math.ceil(elapsed) + 1,
    string.format("the label went from %d to %d in %.2f s", before, after, elapsed))
scenario.quit(0)
