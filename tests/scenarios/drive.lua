-- The player gets into the red car in the car park and drives the first part of its lap onto the road: the car
-- must have gone some way under the player by the end, with the vehicle camera behind it.
local Vehicles = Game.vehicles
local Commands = require("framework.shared_arrays").Commands
local manager = Game.ViewObject.GameViewObjectManager.Instance
local vm = Game.Vehicle.GameVehicleManager.Instance
local frames = 0
while not (Vehicles.registered[Vehicles.car] and Vehicles.startedAt and Game.player and Game.player.id)
    and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(Vehicles.registered[Vehicles.car], "the car was never registered")
local car, player = Vehicles.car, Game.player.id
vm:EnterVehicle(car, player, player, "Seat", "CameraTarget", Vector3.New(0, 0.5, -1), true)
Commands.AddVehicleManipulation(car, false, false, 0, 0)
-- From here the sample's lap steers it, as in a player's run.
Vehicles.driving = true
local start = manager:GetPosition(car)
scenario.frame(tonumber(os.getenv("VX_DRIVE_FRAMES") or "150"))
local at = manager:GetPosition(car)
local dx, dz = at.x - start.x, at.z - start.z
scenario.say(string.format("the car drove %.1f m with the player in it", math.sqrt(dx * dx + dz * dz)))
assert(dx * dx + dz * dz > 25, "the car did not drive")
scenario.quit(0)
