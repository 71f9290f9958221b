-- The watchman's lamp: its light sweeps the training ground, the lamp's head turned to it; the player, standing
-- where the sweep crosses, is told the light came over them within 2 m and left them; at the sweep's end the light
-- rests and comes back.
local views = Game.ViewObject.GameViewObjectManager.Instance
local watch = Game.watchLamp
assert(watch and watch.spot, "the watchman's lamp was never lit")

-- The player stands behind the dummies, on the light's line, once the camera follows it.
local waited = 0
repeat
    scenario.frame(1)
    waited = waited + 1
until Game.camera.State().target or waited >= 300
assert(Game.camera.State().target, "the camera never followed the player")
views:SetPosition(Game.camera.State().target, -1, 0, watch.WEST.z)

local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until (watch.seen >= 1 and watch.lost >= 1 and watch.sweeps >= 1) or frames >= 900
assert(watch.seen >= 1 and watch.lost >= 1, string.format("the light came over the player %d times and left %d times", watch.seen, watch.lost))
assert(watch.sweeps >= 1, "the light never came back from the end of its sweep")

local function distance(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return math.sqrt(dx * dx + dy * dy + dz * dz)
end
local seen, lost = distance(watch.lastSeen, watch.seenThem), distance(watch.lastLost, watch.lostThem)
print(string.format("watch lamp: the player at (%.2f, %.2f, %.2f) as the light came, (%.2f, %.2f, %.2f) as it left", watch.seenThem.x, watch.seenThem.y, watch.seenThem.z, watch.lostThem.x, watch.lostThem.y, watch.lostThem.z))
assert(seen < watch.REACH, string.format("the light was told over the player %.2f m away", seen))
assert(lost >= watch.REACH - 0.1, string.format("the light was told off the player %.2f m away", lost))

-- On its line, and the head looking at it.
scenario.frame(1)
local spot = views:GetPosition(watch.spot)
assert(math.abs(spot.z - watch.WEST.z) < 0.01 and spot.x >= watch.WEST.x - 0.01 and spot.x <= watch.EAST.x + 0.01, string.format("the light strayed to (%.2f, %.2f)", spot.x, spot.z))
local f, h = views:GetForward(watch.head), views:GetPosition(watch.head)
local dx, dy, dz = spot.x - h.x, spot.y - h.y, spot.z - h.z
local l = math.sqrt(dx * dx + dy * dy + dz * dz)
assert((f.x * dx + f.y * dy + f.z * dz) / l > 0.99, "the lamp's head does not look at its light")
print(string.format("watch lamp: over the player at %.1f m, off at %.1f m, %d sweeps", seen, lost, watch.sweeps))
