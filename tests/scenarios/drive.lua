-- The player gets into the red car in the garage and drives the first part of its lap, out onto the forecourt and
-- west along the road, then brakes hard: the car must have gone some way under the player, with the vehicle camera
-- behind it, the brake must have slowed it (the wheels lay ruts behind it), and the car never left the garage, the
-- forecourt and the road for the houses beside them. VX_DRIVE_FRAMES stops the run that many frames into the drive
-- instead, to look at the car under way; VX_DRIVE_LAP drives on to that many seconds into the lap before it stops. VX_DRIVE_LOOK ends with the player out of
-- the car beside the spot where it braked, the camera looking steeply down at the ruts.
local Vehicles = Game.vehicles
local Commands = require("framework.shared_arrays").Commands
local manager = Game.ViewObject.GameViewObjectManager.Instance
local vm = Game.Vehicle.GameVehicleManager.Instance
-- The sample's lap starts 2 s after the drive does (the car stands until then); its hard stop is from 7.3 s to
-- 8.3 s into it.
local LAP_START, BRAKE_FROM, BRAKE_TO = 2, 7.3, 8.3
local frames = 0
while not (Vehicles.registered[Vehicles.car] and Vehicles.startedAt and Game.player and Game.player.id)
    and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(Vehicles.registered[Vehicles.car], "the car was never registered")
local car, player = Vehicles.car, Game.player.id
-- A wheel on the terrain finds its surface through these: grass as grass, dirt as dirt.
local physics = Game.Physics.GamePhysicsManager.Instance
assert(physics:GetMatIdFromTerrain(0) == 1 and physics:GetMatIdFromTerrain(2) == 2,
    "the terrain's surfaces are not registered as the vehicles' materials")
-- VX_DRIVE_WALL=N skips the drive: the player stands south-west of the brick wall, looking past it, the wall is
-- struck near its west end, and the run ends N frames later; VX_DRIVE_BLAST=M also blows the rubble heap apart M
-- frames after the blow, seen from south of the heap with the wall beyond it.
local wallFrames = tonumber(os.getenv("VX_DRIVE_WALL") or "")
if wallFrames then
    local physics = Game.Physics.GamePhysicsManager.Instance
    local cams = Game.CameraManagement.GameCameraManager.Instance
    local blastAt = tonumber(os.getenv("VX_DRIVE_BLAST") or "")
    local y = manager:GetPosition(player).y
    local w, r = manager:GetPosition(Vehicles.wall), manager:GetPosition(Vehicles.ruin)
    local px, pz, yaw = w.x - 4, w.z - 5, 15
    if blastAt then
        px, pz, yaw = r.x - 1, r.z - 6, 30
    end
    Vehicles.broken, Vehicles.exploded = true, true
    for _ = 1, 20 do
        manager:SetPosition(player, px, y, pz)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.4, true)
        scenario.frame(1)
    end
    -- The wall runs east-west, 4.8 m long: the blow lands on its south face near the west end.
    physics:ApplyImplusDamage(Vehicles.wall, Vector3.New(w.x - 1.8, 0.9, w.z - 0.2), Vector3.New(0, 0, 1), 400, 1.3, 3)
    local at = manager:GetPosition(player)
    scenario.say(string.format("the wall at %.1f %.1f %.1f was struck near its west end, seen from %.1f %.1f %.1f",
        w.x, w.y, w.z, at.x, at.y, at.z))
    for f = 1, wallFrames do
        if f == blastAt then
            physics:DoExplodeObjectByViewId(Vehicles.ruin, 0, Vector3.New(r.x, 0.3, r.z - 1), 4, 6, 1, 1)
            scenario.say("the heap was blown apart")
        end
        manager:SetPosition(player, px, y, pz)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.4, true)
        scenario.frame(1)
    end
    scenario.quit(0)
end
vm:EnterVehicle(car, player, player, "Seat", "CameraTarget", Vector3.New(0, 0.5, -1), true)
Commands.AddVehicleManipulation(car, false, false, 0, 0)
-- From here the sample's lap steers it, as in a player's run.
Vehicles.driving = true
local start = manager:GetPosition(car)
local function lap()
    return Game.time - Vehicles.startedAt - LAP_START
end
-- Where the car may go (garage.scene): the garage's floor, and the road with the forecourt at its east end, each
-- with half a metre to spare. The farthest it strayed, checked every frame it is driven.
local PAVED = { { 20, 33, -14.8, -5.2 }, { 6, 34, -6.3, 1.5 } }
local strayed, strayedAt = 0, nil
local function check()
    local at = manager:GetPosition(car)
    local best = math.huge
    for _, r in ipairs(PAVED) do
        local dx = math.max(r[1] - at.x, 0, at.x - r[2])
        local dz = math.max(r[3] - at.z, 0, at.z - r[4])
        best = math.min(best, math.sqrt(dx * dx + dz * dz))
    end
    if best > strayed then
        strayed, strayedAt = best, string.format("%.1f %.1f", at.x, at.z)
    end
end
local function drive(n)
    for _ = 1, n do
        scenario.frame(1)
        check()
    end
end
local function drove()
    local at = manager:GetPosition(car)
    local dx, dz = at.x - start.x, at.z - start.z
    return math.sqrt(dx * dx + dz * dz)
end
local stopAt = tonumber(os.getenv("VX_DRIVE_FRAMES") or "")
if stopAt then
    drive(stopAt)
    scenario.say(string.format("the car drove %.1f m with the player in it", drove()))
    assert(drove() > 5, "the car did not drive")
    scenario.quit(0)
end
frames = 0
while lap() < BRAKE_FROM - 0.1 and frames < 450 do
    drive(1)
    frames = frames + 1
end
local before = Vehicles.speed or 0
local brakeFrom = manager:GetPosition(car)
scenario.say(string.format("the car drove %.1f m with the player in it, at %.1f m/s", drove(), before))
assert(drove() > 5, "the car did not drive")
while lap() < BRAKE_TO - 0.2 and frames < 500 do
    drive(1)
    frames = frames + 1
end
local after = Vehicles.speed or before
scenario.say(string.format("braking slowed it to %.1f m/s", after))
assert(after < before * 0.9, "the brake did not slow the car")
local lapEnd = tonumber(os.getenv("VX_DRIVE_LAP") or "")
while lapEnd and lap() < lapEnd and frames < 900 do
    drive(1)
    frames = frames + 1
end
local now = manager:GetPosition(car)
scenario.say(string.format("the car stands at %.1f %.1f, %.1f m at most off the road (at %s)", now.x, now.z, strayed,
    strayedAt or "-"))
assert(strayed < 0.01, string.format("the car's lap left the road for %s, %.1f m off it", strayedAt, strayed))
if os.getenv("VX_DRIVE_LOOK") then
    local to = manager:GetPosition(car)
    Commands.RemoveVehicleManipulation(car)
    vm:LeaveVehicle(car, player, player)
    Vehicles.driving, Vehicles.left = false, true
    -- Stand 3 m to the side of the braking run's middle, looking across it and down.
    local mx, mz = (brakeFrom.x + to.x) / 2, (brakeFrom.z + to.z) / 2
    local dx, dz = to.x - brakeFrom.x, to.z - brakeFrom.z
    local len = math.max(math.sqrt(dx * dx + dz * dz), 0.01)
    local px, pz = mx - dz / len * 3, mz + dx / len * 3
    local yaw = math.deg(math.atan2(mx - px, mz - pz))
    local cams = Game.CameraManagement.GameCameraManager.Instance
    for _ = 1, 30 do
        manager:SetPosition(player, px, brakeFrom.y, pz)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 1, true)
        scenario.frame(1)
    end
    scenario.say(string.format("braked from %.1f %.1f to %.1f %.1f, looking down at the ruts from %.1f %.1f",
        brakeFrom.x, brakeFrom.z, to.x, to.z, px, pz))
end
scenario.quit(0)
