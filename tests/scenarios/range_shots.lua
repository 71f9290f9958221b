-- The range's sling and pigeon: pebbles loosed at the enemy dummy strike its chest and are gone; the pigeon flies
-- its arc out to the friend dummy's shoulder, settles there, then homes back on a limited turn and settles in its
-- loft on the lamp post.
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ViewObject.VOComponentManager.Instance
local shots = Game.rangeShots
assert(shots, "the range's shots never started")

local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until (shots.hits >= 2 and shots.arrivals >= 2) or frames >= 1800
assert(shots.hits >= 2, "pebbles struck " .. shots.hits .. " times of " .. shots.pebbles .. " loosed")
assert(shots.arrivals >= 2, "the pigeon settled " .. shots.arrivals .. " times in " .. shots.flights .. " flights")

-- The pebble struck 1.3 m up the dummy, and none is left flying once the last has struck.
local enemy = views:GetPosition(Game.range.enemy)
local hit = shots.lastHit
local function near(a, b, within)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz <= within * within
end
assert(near(hit, Vector3.New(enemy.x, enemy.y + 1.3, enemy.z), 0.6), string.format("a pebble struck at (%.2f, %.2f, %.2f)", hit.x, hit.y, hit.z))

-- Home again: it homed on the loft and was set down on the post.
assert(shots.homed, "the pigeon came home without homing")
assert(shots.pigeonAt == "loft", "the pigeon rests on the " .. shots.pigeonAt)
assert(near(shots.lastArrival, Vector3.New(4.5, 2.7, 9), 0.05), string.format("the pigeon settled at (%.2f, %.2f, %.2f)", shots.lastArrival.x, shots.lastArrival.y, shots.lastArrival.z))
assert(not components:HasTrackTarget(shots.pigeon), "the pigeon still steers at its loft")
assert(not components:HasBezierFly(shots.pigeon), "the pigeon's flight was left on it")
print("range shots: " .. shots.hits .. " pebbles struck, the pigeon flew " .. shots.flights .. " times")
