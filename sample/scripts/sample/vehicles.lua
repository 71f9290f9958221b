-- The garage east of the square: a red hatchback and a blue motorcycle. The player who walks up to the car gets in
-- and drives its lap, brakes hard (skid marks and dust by the ground under each wheel) and gets out again. The motorcycle leans through its own lap, its shock following the rear wheel.
-- The training ground's yard keeps a brick wall that breaks where it is struck, and a heap of rubble blown apart
-- after it.
local Commands = require("framework.shared_arrays").Commands

local Vehicles = {}

-- The wall and the heap are cut into pieces by the content builder, from their .breakable files.
local CAR, MOTO, WALL = "models/car.template", "models/motorcycle.template", "models/brick_wall.template"
local WALL_PIECES = "models/brick_wall.fracture"
local HEAP = "models/brick_heap.template"
local CAR_TYPE, MOTO_TYPE = 1, 2
local LEFT, RIGHT, MIDDLE = 1, 2, 3
-- Ground materials under the wheels: the ground's colliders are grass; the car park's stone and the dirt track
-- carry their own collider option.
local STONE, GRASS, DIRT = 0, 1, 2
local TYRE_MARKS, RUTS = 0, 1
-- Vehicles ride on their own layer, which the player's capsule passes through: a rider sits inside the body.
local PLAYER_LAYER, VEHICLE_LAYER = 23, 25
local ENTER_AT, LEAVE_AT = 2, 16
-- The car's engine sound actions (audio_actions.asset): its running loop while driven, and its stop.
local ENGINE_LOOP, ENGINE_STOP = 30001, 30002
-- The wall runs east-west across the back of the yard behind the training ground (SampleCourse.cs), struck from
-- the south a little after the drive; the heap of rubble west of it is blown apart a second later.
local WALL_AT = Vector3.New(-14, 0, 37.5)
local RUIN_AT = Vector3.New(-19.5, 0, 37.5)

-- The lap: seconds from the player getting in, throttle, steering, brake. Slowly out of the bay onto the forecourt,
-- a tight left turn onto the road, west along it towards the square, a hard stop before the square, and the car
-- stands there until the player gets out.
local LAP = {
    { 0, 0.3, 0, false },
    { 3.1, 0.3, -1, false },
    { 6.6, 0.4, 0, false },
    { 7.3, 0, 0, true },
}
-- Before its lap starts (a scripted run may seat the player sooner) the car stands.
local STAND = { 0, 0, 0, true }
local MOTO_LAP = { { 0, 0.7, 0, false }, { 2, 0.8, 0.8, false }, { 5, 0.6, -0.6, false }, { 8, 0, 0, true } }

local manager, vm, physics, skid
Vehicles.car, Vehicles.moto, Vehicles.wall, Vehicles.ruin = nil, nil, nil, nil
Vehicles.exploded = false
-- When the drive's clock started: the first frame the player stood by the car (a scripted run: its first frame).
Vehicles.startedAt = nil
-- How near the car's middle the player stands to get in.
Vehicles.REACH = 3
Vehicles.registered, Vehicles.driving, Vehicles.left, Vehicles.broken = {}, false, false, false
Vehicles.rollLocks, Vehicles.crushes = 0, 0

local function create(template, x, y, z, yaw)
    return manager:CreateViewObject(0, template, true, Vector3.New(x, y, z), Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
end

function Vehicles.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    vm = Game.Vehicle.GameVehicleManager.Instance
    physics = Game.Physics.GamePhysicsManager.Instance
    skid = Game.Vehicle.Skidmark.SkidmarkManager.Instance
    physics:RegisterColliderId(0, GRASS)
    physics:SetIgnoreLayerCollision(PLAYER_LAYER, VEHICLE_LAYER, true)
    vm:RegisterMaterialInfo(GRASS, 0)
    vm:RegisterMaterialInfo(DIRT, 1)
    -- Grass throws up grass and leaves ruts; stone only tyre marks, darker when sliding.
    vm:RegisterMaterialWheelEffect(GRASS, "grass", "grass", "grass", "grass", RUTS, RUTS)
    vm:RegisterMaterialWheelEffect(DIRT, "dust", "dust", "dust", "dust", RUTS, TYRE_MARKS)
    skid:AddSkidmarkType(TYRE_MARKS, "models/skidmarks.template")
    skid:AddSkidmarkType(RUTS, "models/dirt_skidmarks.template")
    Vehicles.car = create(CAR, 24, 0.9, -8, 0)
    Vehicles.moto = create(MOTO, 29, 0.8, -8, 0)
    Vehicles.wall = create(WALL, WALL_AT.x, WALL_AT.y, WALL_AT.z, 0)
    Vehicles.ruin = create(HEAP, RUIN_AT.x, RUIN_AT.y, RUIN_AT.z, 0)
end

-- engine: the vehicle's running-sound loop and stop actions, read when it is registered; nil for a silent one.
local function fit(id, kind, root, wheels, main, body, wheelSettings, engine)
    manager:SetLayer(id, VEHICLE_LAYER, true)
    Commands.AddVehicleEntity(id, true)
    Commands.AddVehicleSettings(id, kind, root, main, body, "vehicles/engine.vehicle", "vehicles/gears.vehicle", #wheels, "", 0)
    for _, w in ipairs(wheels) do
        Commands.AddMultiVehicleWheel(id, w[2], "Wheel" .. w[1], "Vis" .. w[1], "Fx" .. w[1], wheelSettings, w[3], w[4], 0, 0, w[5] or 1)
    end
    if engine then
        Commands.AddVehicleAudio(id, engine[1], engine[2])
    end
    vm:RegisterVehicle(id)
end

-- Called from onViewObjectLoaded: true when the view object was one of ours.
function Vehicles.Loaded(viewId, loaded)
    if viewId == Vehicles.car then
        if loaded then
            fit(viewId, CAR_TYPE, viewId, {
                { "FL", LEFT, false, true }, { "FR", RIGHT, false, true },
                { "RL", LEFT, true, false }, { "RR", RIGHT, true, false },
            }, "vehicles/car_main.vehicle", "vehicles/car_body.vehicle", "vehicles/car_wheel.vehicle",
                { ENGINE_LOOP, ENGINE_STOP })
        end
        return true
    elseif viewId == Vehicles.moto then
        if loaded then
            fit(viewId, MOTO_TYPE, viewId, { { "F", MIDDLE, false, true, 0.5 }, { "R", MIDDLE, true, false, 0.5 } },
                "vehicles/car_main.vehicle", "vehicles/motorcycle_body.vehicle", "vehicles/motorcycle_wheel.vehicle")
        end
        return true
    elseif viewId == Vehicles.wall then
        if loaded then
            physics:RegisterCollision(viewId)
            Vehicles.destructible = physics:RegisterDestructible(viewId, WALL_PIECES, 0)
        end
        return true
    elseif viewId == Vehicles.ruin then
        return true
    end
    return false
end

function onVehicleRegisterFinish(viewId)
    Vehicles.registered[viewId] = true
    if viewId == Vehicles.moto then
        -- Parked upright on its stand; its rear shock and handlebar follow the wheels and the bars.
        vm:SetVehicleBodyLockRoll(viewId, true)
        vm:AddVehicleMecPerformData(viewId, "vehicles/motorcycle_parts.vehicle")
        Commands.AddVehicleManipulation(viewId, false, false, 0, 0)
    end
    print(string.format("vehicles: %s registered, %.1f m long", viewId == Vehicles.car and "car" or "motorcycle", vm:GetVehicleLength(viewId)))
end

-- The driven car's motion each frame: its status, and its speed while the player drives.
function onVehicleUpdateMove(viewId, motionStatus, position, euler, velocity)
    if viewId == Vehicles.car and velocity then
        Vehicles.speed = velocity:Magnitude()
        Vehicles.topSpeed = math.max(Vehicles.topSpeed or 0, Vehicles.speed)
    end
end

function onVehicleWheelHitGround(viewId, wheel, point)
    Vehicles.landings = (Vehicles.landings or 0) + 1
end

function onVehicleCollisionEnter(viewId, count)
    Vehicles.bumps = (Vehicles.bumps or 0) + 1
end

function onVehicleCollisionStay(viewId, count) end

function onVehicleCollisionExit(viewId, count) end

-- A motorcycle lying on its side; the sample's rider never drops it.
function onVehicleRollOver(viewId)
    Vehicles.rollOvers = (Vehicles.rollOvers or 0) + 1
end

function onVehicleRollLock(viewId, isLock)
    Vehicles.rollLocks = Vehicles.rollLocks + 1
end

-- The car's crush trigger reaching the wall breaks it from the car's side.
function onVehicleTriggerEnter(viewId, otherViewId)
    if otherViewId == Vehicles.wall and not Vehicles.broken then
        Vehicles.crushes = Vehicles.crushes + 1
        Vehicles.Break(manager:GetPosition(viewId))
    end
end

-- The wall breaks where it is struck: bonds near the point give, the pieces they free fall away from it.
function Vehicles.Break(from)
    if Vehicles.broken then
        return
    end
    Vehicles.broken = true
    local dir = (WALL_AT + Vector3.New(0, 0.8, 0) - from):Normalize()
    physics:ApplyImplusDamage(Vehicles.wall, from + dir * 0.5, dir, 400, 1.3, 3)
    print("vehicles: the wall broke")
end

local function step(lap, t)
    if t < 0 then
        return STAND
    end
    local current = lap[1]
    for _, s in ipairs(lap) do
        if t >= s[1] then
            current = s
        end
    end
    return current
end

-- A cut-scene holds the world's logic still while it plays, and the vehicles' bodies with it, so the drive waits for
-- it. In play the drive starts when the player walks up to the car; a scripted run starts its clock at once and
-- seats the player itself where it drives.
local function readyToDrive(car)
    local c = Game.cutscene
    if c ~= nil and c.InCutscene() then
        return false
    end
    if scenario ~= nil then
        return true
    end
    local player = Game.player and Game.player.id
    if not player then
        return false
    end
    local at, here = manager:GetPosition(car), manager:GetPosition(player)
    local dx, dz = at.x - here.x, at.z - here.z
    return dx * dx + dz * dz <= Vehicles.REACH * Vehicles.REACH
end

function Vehicles.Update(now)
    local car = Vehicles.car
    if not Vehicles.registered[car] then
        return
    end
    if not Vehicles.startedAt then
        if not readyToDrive(car) then
            return
        end
        Vehicles.startedAt = now
        print("vehicles: the drive starts")
    end
    local time = now - Vehicles.startedAt
    local player = Game.player and Game.player.id
    -- A scripted run (a test scenario) moves the player itself, so nobody gets into the car and it stands: the
    -- driving model drives only the local player's vehicle. The drive scenario seats the player and drives the lap.
    if not Vehicles.driving and not Vehicles.left and time >= ENTER_AT and player and scenario == nil then
        vm:EnterVehicle(car, player, player, "Seat", "CameraTarget", Vector3.New(0, 0.5, -1), true)
        Commands.AddVehicleManipulation(car, false, false, 0, 0)
        Vehicles.driving = true
        print("vehicles: the player got into the car")
    end
    if Vehicles.driving then
        local s = step(LAP, time - ENTER_AT)
        Commands.ReplaceVehicleManipulation(car, s[2] > 0, s[4], s[3], s[2])
        if time >= LEAVE_AT then
            Commands.RemoveVehicleManipulation(car)
            vm:LeaveVehicle(car, player, player)
            local at = manager:GetPosition(car)
            manager:SetPosition(player, at.x - 2, at.y, at.z)
            Vehicles.driving, Vehicles.left = false, true
            print("vehicles: the player got out")
        end
    end
    if not Vehicles.broken and time >= LEAVE_AT + 1 then
        Vehicles.Break(WALL_AT + Vector3.New(0, 0.8, -1.5))
    end
    if not Vehicles.exploded and time >= LEAVE_AT + 2 then
        Vehicles.exploded = true
        physics:DoExplodeObjectByViewId(Vehicles.ruin, 0, RUIN_AT + Vector3.New(0, 0.3, -1), 4, 6, 1, 1)
        print("vehicles: the ruin was blown apart")
    end
    local moto = Vehicles.moto
    if Vehicles.registered[moto] and time >= ENTER_AT then
        local s = step(MOTO_LAP, (time - ENTER_AT) % 10)
        Commands.ReplaceVehicleManipulation(moto, s[2] > 0, s[4], s[3], s[2])
    end
end

return Vehicles
