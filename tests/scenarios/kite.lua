-- The walker's kite: it keeps 4 m behind the walker and 5.5 m over it, and faces the way the walker does; its string
-- runs from the walker's body to the kite at the kite's distance; its tail hangs under it, turned with it. All of it
-- holds while the walker walks over the plaza to the player.
local views = Game.ViewObject.GameViewObjectManager.Instance
local kite, walker = Game.kite, Game.walker
assert(kite and kite.id, "the kite was never made")

local function loaded(id)
    return views:GetGameObject(id) ~= nil
end
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until (walker.started and loaded(kite.id) and loaded(kite.string) and loaded(kite.tail) and frames >= 150) or frames >= 900
assert(walker.started, "the walker never set off")

local function length(x, y, z)
    return math.sqrt(x * x + y * y + z * z)
end

-- Checked over a second of walking: the kite's horizontal place is taken at once, its height smoothed.
local moved = 0
local last = views:GetPosition(walker.id)
for _ = 1, 30 do
    scenario.frame(1)
    local w, k = views:GetPosition(walker.id), views:GetPosition(kite.id)
    moved = moved + length(w.x - last.x, 0, w.z - last.z)
    last = w
    local f = views:GetForward(walker.id)
    local fl = length(f.x, 0, f.z)
    -- Behind the walker along its heading, at the kite's distance.
    local bx, bz = w.x - f.x / fl * kite.BEHIND, w.z - f.z / fl * kite.BEHIND
    assert(length(k.x - bx, 0, k.z - bz) < 0.05, string.format("the kite at (%.2f, %.2f) is not behind the walker at (%.2f, %.2f)", k.x, k.z, bx, bz))
    assert(math.abs(k.y - (w.y + kite.HEIGHT)) < 0.6, string.format("the kite flies at %.2f over a walker at %.2f", k.y, w.y))
    local kf = views:GetForward(kite.id)
    assert(kf.x * f.x + kf.z * f.z > 0.9 * fl, "the kite does not face the walker's way")

    -- The string starts at the body and is as long as the way to the kite.
    local body, s = views:GetNodePosition(walker.id, "body"), views:GetPosition(kite.string)
    assert(length(s.x - body.x, s.y - body.y, s.z - body.z) < 0.05, "the string does not start at the walker's body")
    local span = length(k.x - s.x, k.y - s.y, k.z - s.z)
    local scale = views:GetLocalScale(kite.string)
    assert(math.abs(scale.z - span) < 0.05, string.format("the string is %.2f m long for a kite %.2f m away", scale.z, span))
    local sf = views:GetForward(kite.string)
    assert((sf.x * (k.x - s.x) + sf.y * (k.y - s.y) + sf.z * (k.z - s.z)) / span > 0.99, "the string does not point at the kite")

    -- The tail hangs under the kite.
    local t = views:GetPosition(kite.tail)
    assert(length(t.x - k.x, t.y - (k.y - kite.TAIL_DROP), t.z - k.z) < 0.05, string.format("the tail hangs at (%.2f, %.2f, %.2f) under a kite at (%.2f, %.2f, %.2f)", t.x, t.y, t.z, k.x, k.y, k.z))
end
assert(moved > 0.5, string.format("the walker moved only %.2f m while the kite was watched", moved))
print(string.format("kite: followed the walker over %.1f m", moved))
