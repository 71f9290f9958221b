-- Component commands that a script writes during its step reach the entity before that frame's entity
-- systems run; a has-query sees records written earlier in the same step; a malformed record is logged
-- and the next frame works.
-- The malformed record is refused by two error lines:
-- expect error: VOComponent ReadSharedVOComponentData modifyType error!!!!
-- expect error: VOComponent ReadSharedVOComponentData stopped at the record in slot 5
-- The two models are not shipped, and the scenario waits for both loads to fail:
-- expect error: (models/hero)
-- expect error: (models/car)
local SharedArrays = require("framework.shared_arrays")
local Commands = SharedArrays.Commands
assert(SharedArrays.supported, "shared arrays are off on this script engine")

local Views = Game.ViewObject.GameViewObjectManager.Instance
local World = Game.ViewObject.EntityWorldManager.Instance
local Bridge = Game.ViewObject.VOComponentManager.Instance
local zero = Vector3.New(0, 0, 0)

-- The models are not shipped: their loads fail, which the view objects and their entities outlive.
local reported = {}
function onViewObjectLoaded(viewId, loaded)
    reported[viewId] = loaded
end

local hero = Views:CreateViewObject(0, "models/hero", false, zero, zero, Vector3.New(1, 1, 1))
local car = Views:CreateViewObject(0, "models/car", false, zero, zero, Vector3.New(1, 1, 1))

-- A has-query inside the step applies what was written before it.
Commands.AddEntityMoveInput(hero, 0, 0, 1, 0)
assert(Bridge:HasEntityMoveInput(hero), "the has-query did not see the record written before it")
assert(Commands.Pending() == 0, "the has-query left records pending")

-- Stick input written in the step, applied by the walk after it, seen by the first entity system.
local seen = {}
function sampleCheckStick()
    seen[#seen + 1] = { pending = Commands.Pending(), stick = Bridge:HasJoyStickInput(hero) }
end
World:InsertLuaUpdateSystem(0, "sampleCheckStick")

Commands.ReplaceJoyStickInput(hero, 0.5, 1, false)
for position = 0, 3 do
    Commands.AddMultiVehicleWheel(car, position, "wheel", "visual", "effect", "settings/wheel.json", position < 2, position >= 2, 0, 0, 1)
end
scenario.frame(1)
assert(#seen >= 1, "the entity system did not run")
assert(seen[#seen].pending == 0 and seen[#seen].stick, "the stick input had not arrived when the systems ran")

-- A record of an unknown kind is dropped with the rest of its step, and the array works on.
Commands.RemoveJoyStickInput(hero)
local i = SharedArrays.commands[1]
SharedArrays.commands[i + 1] = 9
SharedArrays.commands[i + 2] = 0
SharedArrays.commands[i + 3] = hero
SharedArrays.commands[1] = i + 3
scenario.frame(1)
assert(Commands.Pending() == 0, "the walk left the array full after a malformed record")
assert(not Bridge:HasJoyStickInput(hero), "the record before the malformed one was not applied")
Commands.ReplaceJoyStickInput(hero, 0, 0, false)
scenario.frame(1)
assert(Bridge:HasJoyStickInput(hero), "the frame after a malformed record did not work")

-- The failures arrive when the loader gets to them: waited for, so that the errors come in every run.
scenario.wait_for("both models' loads to fail", function()
    return reported[hero] ~= nil and reported[car] ~= nil
end)
assert(not reported[hero] and not reported[car], "a model that is not shipped loaded")
Views:DestroyViewObject(car, false, true)
Views:DestroyViewObject(hero, false, true)
scenario.say("component commands: same-step query, same-frame arrival and recovery after a bad record")
scenario.quit(0)
