-- Shots on the range (scenes/training.scene), beside the stones: a sling on the lamp post that looses a pebble at
-- the enemy dummy every few seconds, the pebble following the dummy's chest wherever it stands; and a pigeon kept
-- in a loft on the same post that flies an arc out to the friend dummy's shoulder, then homes back to its loft,
-- turning no faster than a bird can, and settles there.
local Shots = {}

local ROCK, PIGEON = "models/rock.template", "models/pigeon.template"

local SLING = { x = 4.5, y = 2.2, z = 9 }
local LOFT = { x = 4.5, y = 2.7, z = 9 }
local SHOOT_EVERY, FIRST_SHOT = 5, 3
-- A pebble leaves at 6 m/s and gathers 3 m/s each second; it strikes 1.3 m up the dummy.
local PEBBLE_SPEED, PEBBLE_ACCELERATION, CHEST = 6, 3, 1.3
-- The pigeon's flights: 4 m/s along the line, out on a two-bend arc that rises and swings right, back on a single
-- rise; coming home it steers at up to 2.5 radians a second, and lets the curve set it down within 1.5 m.
local FLY_SPEED, HOMING_TURN, HOMING_ENDS = 4, 2.5, 1.5
local FIRST_FLIGHT, REST_ON_ARRIVAL = 4, 2

local manager, components
local nextShot, nextFlight = FIRST_SHOT, FIRST_FLIGHT
local pigeonHoming = false

Shots.pebbles, Shots.hits, Shots.lastHit = 0, 0, nil
Shots.pigeon, Shots.flights, Shots.arrivals, Shots.lastArrival, Shots.homed = nil, 0, 0, nil, false
-- "out" or "home" while it flies, "loft" or "shoulder" where it rests.
Shots.pigeonAt = "loft"

local function v(p)
    return Vector3.New(p.x, p.y, p.z)
end

local function loose(range)
    local target = range.enemy
    if not target then
        return
    end
    local pebble = manager:CreateViewObject(0, ROCK, true, v(SLING), Vector3.New(0, 0, 0), Vector3.New(0.12, 0.12, 0.12))
    local at = manager:GetPosition(target)
    components:AddBullet(pebble, PEBBLE_SPEED, PEBBLE_ACCELERATION, Vector3.New(at.x, at.y + CHEST, at.z), true, target, Vector3.New(0, CHEST, 0))
    Shots.pebbles = Shots.pebbles + 1
end

local function shoulder(range)
    local at = manager:GetPosition(range.friend)
    return Vector3.New(at.x + 0.25, at.y + 1.75, at.z)
end

local function flyOut(range)
    Shots.pigeonAt = "out"
    Shots.flights = Shots.flights + 1
    -- Bends at a third and at two thirds of the way: the first lifts it, the second swings it out to the right.
    components:AddBezierFly(Shots.pigeon, FLY_SPEED, { 0, 60 }, { 0.3, 0.2 }, { 0.33, 0.66 }, shoulder(range), 0)
end

local function flyHome()
    Shots.pigeonAt = "home"
    Shots.flights = Shots.flights + 1
    components:AddBezierFly(Shots.pigeon, FLY_SPEED, { 0 }, { 0.25 }, { 0.5 }, v(LOFT), 0)
    -- Steered at the loft on a limited turn until it is close; the curve then brings it down from where it is.
    components:AddTrackTarget(Shots.pigeon, HOMING_TURN, FLY_SPEED, Shots.loft, "", Vector3.New(0, 0.5, 0), 0)
    pigeonHoming = true
end

function Shots.Start(range)
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
    Shots.range = range
    -- The loft the pigeon homes on: a small box on the post.
    Shots.loft = manager:CreateViewObject(0, "models/crate.template", true, Vector3.New(LOFT.x, LOFT.y - 0.5, LOFT.z), Vector3.New(0, 0, 0), Vector3.New(0.4, 0.3, 0.4))
    Shots.pigeon = manager:CreateViewObject(0, PIGEON, true, v(LOFT), Vector3.New(0, 200, 0), Vector3.New(1, 1, 1))
end

function Shots.Update(time)
    local range = Shots.range
    if time >= nextShot then
        nextShot = nextShot + SHOOT_EVERY
        loose(range)
    end
    if nextFlight and time >= nextFlight and range.friend then
        nextFlight = nil
        if Shots.pigeonAt == "loft" then
            flyOut(range)
        elseif Shots.pigeonAt == "shoulder" then
            flyHome()
        end
    end
    if pigeonHoming then
        local p, loft = manager:GetPosition(Shots.pigeon), v(LOFT)
        local dx, dy, dz = p.x - loft.x, p.y - loft.y, p.z - loft.z
        if dx * dx + dy * dy + dz * dz < HOMING_ENDS * HOMING_ENDS then
            pigeonHoming = false
            Shots.homed = true
            components:RemoveTrackTarget(Shots.pigeon)
        end
    end
end

-- A pebble at the dummy: where it struck is kept, and the pebble is gone (a bullet left in place is told again).
function onBulletDestroy(viewId)
    Shots.hits = Shots.hits + 1
    Shots.lastHit = manager:GetPosition(viewId)
    components:RemoveBullet(viewId)
    manager:DestroyViewObject(viewId)
end

-- The pigeon at the end of a flight rests a moment, then flies the other way.
function onBezierFlyArrived(viewId)
    if viewId ~= Shots.pigeon then
        return
    end
    components:RemoveBezierFly(viewId)
    Shots.arrivals = Shots.arrivals + 1
    Shots.lastArrival = manager:GetPosition(viewId)
    Shots.pigeonAt = Shots.pigeonAt == "out" and "shoulder" or "loft"
    nextFlight = Game.time + REST_ON_ARRIVAL
    print(string.format("range: the pigeon settled on the %s at (%.1f, %.1f, %.1f)", Shots.pigeonAt, Shots.lastArrival.x, Shots.lastArrival.y, Shots.lastArrival.z))
end

return Shots
