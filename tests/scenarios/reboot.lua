-- The game reboots as scripts ask for it and boots again with everything working. The scenario runs first in the
-- game before the reboot, where the brick wall is struck and the rubble heap blown apart (their pieces hang on the
-- pooled rigid bodies), then again from the top in the new game.
local Control = VxGame.WeatherSystem.WeatherControl
local physics = Game.Physics.GamePhysicsManager.Instance
local Vehicles = Game.vehicles

local function waitFor(condition, limit)
    for _ = 1, limit do
        if condition() then
            return true
        end
        scenario.frame(1)
    end
    return condition()
end

local again = scenario.reboots > 0 and " after the reboot" or ""
assert(Game.booted, "onGameBoost did not run" .. again)
local frames = Game.frames
-- The places that start after the weather in onGameBoost came up.
assert(waitFor(function() return Game.lifelike.Ready(Game.lifelike.State().orb) end, 90),
    "the stairs' orb did not load" .. again)
assert(Game.frames > frames, "the scripts are not stepped" .. again)
assert(Control.GetWeatherHour() == 12, "the day did not start at noon" .. again)
assert(waitFor(function() return Vehicles.destructible and Vehicles.ruin end, 300), "the wall is not breakable" .. again)

if scenario.reboots == 0 then
    physics:ApplyImplusDamage(Vehicles.wall, Vector3.New(33.8, 0.9, 6.2), Vector3.New(1, 0, 0), 400, 1.3, 3)
    physics:DoExplodeObjectByViewId(Vehicles.ruin, 0, Vector3.New(38, 0.3, -5), 4, 6, 1, 1)
    scenario.frame(30)
    scenario.say("rebooting the game")
    scenario.reboot()
end
-- The new game breaks its own wall and heap, on bodies from the pool once more.
physics:ApplyImplusDamage(Vehicles.wall, Vector3.New(33.8, 0.9, 6.2), Vector3.New(1, 0, 0), 400, 1.3, 3)
physics:DoExplodeObjectByViewId(Vehicles.ruin, 0, Vector3.New(38, 0.3, -5), 4, 6, 1, 1)
scenario.frame(30)
scenario.say("the game booted again after", scenario.reboots, "reboot")
scenario.quit(0)
