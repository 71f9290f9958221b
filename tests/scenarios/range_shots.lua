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

-- Down the sights, as a player aims: standing south of the enemy dummy with the crosshair a little beside it, the
-- sights key (left Alt) held. Every missing effect is listed before the scenario fails.
local cams = Game.CameraManagement.GameCameraManager.Instance
local physics = Game.Physics.GamePhysicsManager.Instance
local Keys = ViDizurevoz.IO.KeyInjection
local sights = Game.sights
local hero, player = Game.hero.Id(), Game.player.id
local SOLID = 100674049
local missing = {}
local function expect(ok, what)
    if not ok then
        missing[#missing + 1] = what
    end
end
local function wrap(a)
    return (a + 180) % 360 - 180
end
local function flat(a, b)
    local dx, dz = a.x - b.x, a.z - b.z
    return math.sqrt(dx * dx + dz * dz)
end

Game.hero.Hold()
local chest = Vector3.New(enemy.x, enemy.y + 1.25, enemy.z)
views:SetPosition(player, enemy.x - 0.8, 0, enemy.z - 7)
-- A second for the character's stride to ease off and the player to stand.
scenario.frame(30)
-- The yaw and pitch (degrees) from the camera to a point, and the way the camera looks.
local function toward(p)
    local c = cams:GetAimPos(0)
    local dx, dy, dz = p.x - c.x, p.y - c.y, p.z - c.z
    return math.deg(math.atan2(dx, dz)), math.deg(math.atan2(-dy, math.sqrt(dx * dx + dz * dz)))
end
local function cameraYaw()
    local d = cams:GetMainCameraDir()
    return math.deg(math.atan2(d.x, d.z))
end
-- The follow camera orbits the player and looks past its shoulder: aimed by a few corrections.
local off = 0
for _ = 1, 6 do
    local yaw, pitch = toward(chest)
    cams:ForceSetMainCameraYawPitchAxis(cams:GetMainCameraYawAxisValue() + (yaw + 2.5 - cameraYaw()), cams:GetYAxisByPitch(pitch), true)
    scenario.frame(15)
    off = wrap(cameraYaw() - toward(chest))
end
local axis = cams:GetMainCameraYawAxisValue()
Keys.Down("LeftAlt")
scenario.frame(12)
assert(sights.up, "the sights did not come up")
assert(math.abs(off) > 1, string.format("the crosshair rests %.2f degrees beside the dummy, too near to show a snap", off))
-- The scope snap turned the camera by the crosshair's offset from the dummy as the sights came up.
local snap = wrap(cams:GetMainCameraYawAxisValue() - axis)
expect(math.abs(snap + off) < 0.5, string.format("the sights came up turned %.2f degrees, the crosshair %.2f beside the dummy (no scope snap)", snap, off))

-- The spine holds still against the hips and bends to the camera's pitch; the chest bends on to the line from
-- the chest to what the sights rest on (the action's pitch), with the hold's tilt. Looked at standing, then running,
-- where the run's lean turns the hips.
local function pose(what)
    local spine, top = views:GetNodeRotation(hero, "Spine"), views:GetNodeRotation(hero, "Chest")
    local pitch = cams:GetPitchByYAxis(cams:GetMainCameraPitchAxisValue())
    local yaw = views:GetRotation(hero).y
    expect(math.abs(pitch) > 3, string.format("%s: the camera looks %.2f degrees down, too little to show the bend", what, pitch))
    expect(math.abs(wrap(spine.x - pitch)) < 0.5 and math.abs(wrap(spine.y - yaw)) < 0.5 and math.abs(wrap(spine.z)) < 0.5,
        string.format("%s: the spine stands at (%.2f, %.2f, %.2f), not at the camera's pitch %.2f on the body's yaw %.2f", what, wrap(spine.x), wrap(spine.y), wrap(spine.z), pitch, wrap(yaw)))
    return wrap(top.x - spine.x), pitch
end
scenario.frame(10)
local bend, pitch = pose("standing")
local want = 0.95 * (sights.pitch + sights.TILT)
expect(math.abs(sights.pitch - pitch) > 1, string.format("the aim line's pitch %.2f is the camera's %.2f", sights.pitch, pitch))
expect(math.abs(bend - want) < 0.4, string.format("the chest bends %.2f degrees past the spine, not %.2f (the aim line's pitch %.2f, the camera's %.2f)", bend, want, sights.pitch, pitch))
Game.hero.Run(3.5)
scenario.frame(9)
pose("running")
Game.hero.Hold()
scenario.frame(15)

-- The mark lies on the ground under the point 0.4 m short of what the sights rest on.
local from, dir = cams:GetAimPos(0), cams:GetMainCameraDir()
local hit = physics:Raycast(from, dir, 40, SOLID, false)
local mark = views:GetPosition(sights.mark)
if hit.IsHit then
    local short = Vector3.New(hit.HitPos.x - dir.x * 0.4, hit.HitPos.y - dir.y * 0.4, hit.HitPos.z - dir.z * 0.4)
    expect(flat(mark, short) < 0.2 and mark.y <= short.y + 0.05 and mark.y > -0.5,
        string.format("the mark lies at (%.2f, %.2f, %.2f), not under (%.2f, %.2f, %.2f)", mark.x, mark.y, mark.z, short.x, short.y, short.z))
else
    expect(false, "the sights rest on nothing within 40 m")
end

-- A dart loosed (left Ctrl) follows the sights as a drag turns them away after it: it strikes nearer their line
-- than where they pointed as it left.
local firedAt = sights.aimAt
Keys.Down("LeftCtrl")
scenario.frame(2)
Keys.Up("LeftCtrl")
local turnedFrom = cameraYaw()
frames = 0
repeat
    if frames < 12 then
        cams:SetDragData(cams:GetMainCameraViewId(), 1, 5, 0, false, 1)
    end
    scenario.frame(1)
    frames = frames + 1
until sights.arrived >= 1 or frames >= 150
local turned = wrap(cameraYaw() - turnedFrom)
expect(sights.arrived >= 1, sights.darts .. " dart(s) loosed, none struck")
if sights.arrived >= 1 then
    local at, c, d = sights.lastArrival, sights.lastFrom, sights.lastDir
    -- How far a point lies from the sights' line as the dart struck.
    local function off(p)
        local along = (p.x - c.x) * d.x + (p.y - c.y) * d.y + (p.z - c.z) * d.z
        local qx, qy, qz = p.x - c.x - d.x * along, p.y - c.y - d.y * along, p.z - c.z - d.z * along
        return math.sqrt(qx * qx + qy * qy + qz * qz)
    end
    expect(math.abs(turned) > 10 and off(at) < off(firedAt) / 2,
        string.format("the dart struck at (%.2f, %.2f, %.2f), %.2f m off the sights' line after they turned %.1f degrees; where they pointed as it left lies %.2f m off",
            at.x, at.y, at.z, off(at), turned, off(firedAt)))
end

-- Let go, the aim blends out in a third of a second and the spine follows the pose alone.
Keys.Up("LeftAlt")
scenario.frame(15)
assert(not sights.up, "the sights stayed up")
local spine = views:GetNodeRotation(hero, "Spine")
expect(math.abs(wrap(spine.x - cams:GetPitchByYAxis(cams:GetMainCameraPitchAxisValue()))) > 2 or math.abs(cams:GetPitchByYAxis(cams:GetMainCameraPitchAxisValue())) < 2,
    string.format("the spine still bends %.2f degrees with the sights down", wrap(spine.x)))

assert(#missing == 0, "down the sights: " .. table.concat(missing, "; "))
print(string.format("range shots: down the sights, snapped %.2f degrees onto the dummy, the chest bent %.2f degrees, a dart struck", snap, bend))
