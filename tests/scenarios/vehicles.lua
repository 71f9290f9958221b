-- The car park: both vehicles register, the player gets into the car and drives its lap, the car picks up
-- speed, the wall by the road breaks, and the player gets out again.
local Vehicles = Game.vehicles
local vm = Game.Vehicle.GameVehicleManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

local function wait(what, done, limit)
    local frames = 0
    while not done() and frames < limit do
        scenario.frame(1)
        frames = frames + 1
    end
    assert(done(), what .. " after " .. frames .. " frames")
end

wait("the car registered", function() return Vehicles.registered[Vehicles.car] end, 300)
wait("the motorcycle registered", function() return Vehicles.registered[Vehicles.moto] end, 300)
assert(math.abs(vm:GetVehicleLength(Vehicles.car) - 3.9) < 0.05, "the car is not 3.9 m long")
local start = views:GetPosition(Vehicles.car)
wait("the player got into the car", function() return Vehicles.driving end, 300)
assert(vm.MainVehicleViewId == Vehicles.car, "the player's vehicle is not the car")
local function moved() return (views:GetPosition(Vehicles.car) - start):Magnitude() end
wait("the car left the car park", function() return moved() > 5 end, 300)
scenario.say(string.format("car: %.1f m/s at the most, %.1f m from the car park", Vehicles.topSpeed or 0, moved()))
wait("the player got out", function() return Vehicles.left end, 600)
assert(vm.MainVehicleViewId == 0, "the player still counts as in a vehicle")
wait("the wall broke", function() return Vehicles.broken end, 120)
scenario.quit()
