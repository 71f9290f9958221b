-- The range on the training ground north of the square (scenes/training.scene): two training dummies on its sand,
-- an enemy and a friend, that the camera's aim assist tells apart; a stone thrown on the arc its trajectory preview draws; a drone that flies out, homes on the enemy and shrinks away there; a
-- laser from a lamp that stops at a pillar; a photo of the plaza; and a crate dropped in the walker's way, which
-- it walks round.
local Range = {}

local DUMMY, LASER, SPARK = "models/dummy.template", "models/laser.template", "models/spark.template"
local TRAJECTORY, ROCK, CRATE, LAMP = "models/trajectory.template", "models/rock.template", "models/crate.template", "models/lamp.template"
local DRONE = "models/drone.template"

local ENEMY, FRIEND = 1, 2
-- The layers stones and the preview stop on: all but the player's own (23). Layer 31 stays out too: with its bit
-- the mask is a negative number, which a flight reads as "test nothing".
local BLOCK_LAYERS = 2 ^ 31 - 1 - 2 ^ 23
local THROW_SPEED, THROW_ANGLE = 9, 35
local THROW_EVERY = 4
local PHOTO_AT = 2.5
local CRATE_AFTER_WALK = 1.5

local manager, components, cameras, nav
local aimReady, firstYaw = false, nil
local preview, nextThrow = nil, 1.8
local crate, crateAt, crateTime, crateReported = nil, nil, nil, false
-- Seconds from making the crate to announcing it: its collider stands once its template has loaded.
local CRATE_SETTLE = 0.5
-- A stone that came down lies where it fell for this long, then its lifetime ends it.
local STONE_LIES = 3

Range.enemy, Range.friend, Range.drone, Range.laser = nil, nil, nil, nil
Range.throws, Range.landed, Range.droneEnded, Range.droneGone, Range.photo = 0, 0, false, false, nil

local function create(template, x, y, z)
    return manager:CreateViewObject(0, template, true, Vector3.New(x, y, z), Vector3.New(0, 180, 0), Vector3.New(1, 1, 1))
end

local function dummy(x, z, camp)
    local id = create(DUMMY, x, 0, z)
    components:AddCampRelation(id, camp)
    -- 0.8 m either side, aimed at between 0.9 and 1.7 m, the drag slowed within 0.6 m of its body.
    components:AddMultiBound(id, 0.8, 0, 1.9, 0.9, 1.7, "", 0.6, 0.6, 0.6, true)
    return id
end

function Range.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    nav = Game.Navigation.NavigationManager.Instance
    Range.enemy = dummy(-2.6, 13.2, ENEMY)
    Range.friend = dummy(-7.2, 12.4, FRIEND)

    -- A lamp whose beam runs to the far pillar and stops on it, a spark where it stops.
    local lamp = create(LAMP, 4.5, 0, 9)
    Range.laser = create(LASER, 0, 0, 0)
    local spark = create(SPARK, 0, -100, 0)
    components:AddLaserAim(Range.laser, lamp, "socket", 0, true, false, 0, "", Vector3.New(9, 2.5, 19.5), 0, 30, 0, spark, -1, true, 0.01)

    -- The drone flies out straight, then after half a second turns onto the enemy dummy.
    Range.drone = create(DRONE, 3, 2.2, -1)
    components:AddTraceFly(Range.drone, 5, Vector3.New(6, 2.2, 10), Range.enemy, 4, 0.5, 1.2)

    -- The preview of a throw from the player's head, along the camera's heading raised by the throw's angle.
    preview = create(TRAJECTORY, 0, 0, 0)
    components:AddParabolaTrack(preview, THROW_SPEED, Vector3.New(0, 0, 0), Vector3.New(0, -9.8, 0), 3, BLOCK_LAYERS, 0, Game.player.id, "head", 2, THROW_ANGLE, 1)
    components:AddParabolaTrackRender(preview, false)
end

-- Once the follow camera is up, its entity aims: magnetism after half a second without a drag.
local function startAim()
    local camera = cameras:GetMainCameraViewId()
    if camera == 0 then
        return
    end
    aimReady = true
    components:AddAutoAim(camera, 1, 1.0)
    components:AddAutoAimAttackConfig(camera, 60, 20, 20, 40, 0.4, 1, false, 0.5)
    components:AddAutoAimAdjustConfig(camera, 0, 0, 0, 0)
    cameras:SetAutoAimActive(true, false)
    firstYaw = cameras:GetMainCameraYawAxisValue()
end

-- The velocity the preview draws with: the camera's flat heading raised by the angle, at the throw's speed.
local function throwVelocity()
    local f = cameras:GetMainCameraDir()
    local l = math.sqrt(f.x * f.x + f.z * f.z)
    if l < 1e-5 then
        return nil
    end
    local x, y, z = f.x / l, math.tan(math.rad(THROW_ANGLE)), f.z / l
    local n = math.sqrt(x * x + y * y + z * z)
    return Vector3.New(x / n * THROW_SPEED, y / n * THROW_SPEED, z / n * THROW_SPEED)
end

local function throw()
    local v = throwVelocity()
    local from = manager:GetNodePosition(Game.player.id, "head")
    if not (v and from) then
        return
    end
    local stone = create(ROCK, from.x, from.y, from.z)
    manager:SetScale(stone, Vector3.New(0.3, 0.3, 0.3))
    components:AddParabolaFly(stone, 0, Vector3.New(0, 0, 0), Vector3.New(0, 0, 0), Vector3.New(0, -9.8, 0), 4, BLOCK_LAYERS, false, false, 0, v, false, true)
    Range.throws = Range.throws + 1
    print(string.format("range: a stone thrown at (%.1f, %.1f, %.1f)", v.x, v.y, v.z))
end

local function dropCrate()
    local from, to = manager:GetPosition(Game.walker.id), manager:GetPosition(Game.player.id)
    local dx, dz = to.x - from.x, to.z - from.z
    local l = math.sqrt(dx * dx + dz * dz)
    if l < 6 then
        return
    end
    crateAt = Vector3.New(from.x + dx / l * 3.5, 0.5, from.z + dz / l * 3.5)
    crate = manager:CreateViewObject(0, CRATE, true, crateAt, Vector3.New(0, 0, 0), Vector3.New(1.6, 1, 1.6))
    crateTime = Game.time
    print(string.format("range: a crate fell in the walker's way at (%.1f, %.1f)", crateAt.x, crateAt.z))
end

function Range.Update(time)
    if not aimReady then
        startAim()
    elseif firstYaw and time > 2 then
        local yaw = cameras:GetMainCameraYawAxisValue()
        print(string.format("range: aim assist turned the camera %.1f degrees toward the enemy dummy", yaw - firstYaw))
        firstYaw = nil
        -- Shown once: from here on the camera is the player's alone.
        cameras:SetAutoAimActive(false, false)
    end
    if time >= nextThrow then
        nextThrow = nextThrow + THROW_EVERY
        throw()
    end
    if not Range.photo and time >= PHOTO_AT then
        Range.photo = "waiting"
        cameras:MainCameraTakePhotoDelay(Vector3.New(6, 4, -6), Vector3.New(-1, 1, 9), 0, function(path)
            local file = io.open(path, "rb")
            local size = file and file:seek("end") or 0
            if file then
                file:close()
            end
            Range.photo = path
            print(string.format("range: photo saved, %s bytes", size > 0 and "some" or "no"))
        end, false, 1, 0, 0)
    end
    local walker = Game.walker
    if walker and walker.started and not crate and walker.startedAt and time >= walker.startedAt + CRATE_AFTER_WALK then
        dropCrate()
    end
    if crate and not crateReported and time >= crateTime + CRATE_SETTLE then
        crateReported = true
        nav:AddDynamicObstacle(crateAt)
    end
end

function onParabolaFlyArrived(viewId, ok)
    Range.landed = Range.landed + 1
    local p = manager:GetPosition(viewId)
    Range.lastLanding = p
    print(string.format("range: the stone came down at (%.1f, %.1f, %.1f)", p.x, p.y, p.z))
    Range.lastStone = viewId
    components:AddAutoDestroy(viewId, 0, STONE_LIES)
end

function onTraceFlyEnd(viewId)
    if viewId == Range.drone and not Range.droneEnded then
        Range.droneEnded = true
        components:RemoveTraceFly(viewId)
        local p = manager:GetPosition(viewId)
        print(string.format("range: the drone ended its flight at (%.1f, %.1f)", p.x, p.z))
        -- It shrinks away through its transmit effect.
        Game.ComponentManagement.GameComponentManager.Instance:PlayTransmitEffect(viewId, false, function()
            Range.droneGone = true
            print("range: the drone shrank away")
        end)
    end
end

return Range
