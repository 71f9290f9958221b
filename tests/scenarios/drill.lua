-- The ball drill: the ball rolls along the bales' line, strikes the bale at the east end, bounces back and strikes
-- the west one; it keeps to its line, never rolls faster than 3.5 m/s, and its roll is told every second.
local views = Game.ViewObject.GameViewObjectManager.Instance
local drill = Game.drill
assert(drill and drill.ball, "the drill never started")

local fastest, last, frames = 0, nil, 0
repeat
    scenario.frame(1)
    frames = frames + 1
    local p = views:GetPosition(drill.ball)
    if last then
        local dx, dz = p.x - last.x, p.z - last.z
        fastest = math.max(fastest, math.sqrt(dx * dx + dz * dz) * 30)
    end
    last = p
    assert(math.abs(p.z - drill.FROM.z) < 0.01 and math.abs(p.y - drill.FROM.y) < 0.01, string.format("the ball left its line at (%.2f, %.2f, %.2f)", p.x, p.y, p.z))
until drill.strikes >= 2 or frames >= 1500
assert(drill.strikes >= 2, "the ball struck " .. drill.strikes .. " bales in " .. frames .. " frames")
-- The west bale's face stands at x = -7.45: the ball struck within its radius of it.
local at = drill.lastStrike
assert(at.x < -7.45 + drill.RADIUS + 0.2 and at.x > -7.45 - drill.RADIUS, string.format("the second strike was at x = %.2f", at.x))
assert(fastest <= drill.FASTEST + 0.05, string.format("the ball rolled at %.2f m/s", fastest))
assert(fastest > 3, string.format("the ball never gathered speed (%.2f m/s at most)", fastest))
assert(drill.told >= 3, "the roll was told " .. drill.told .. " times")
print(string.format("drill: two strikes in %d frames, at up to %.2f m/s", frames, fastest))
