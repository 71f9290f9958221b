-- The sample character answers the shared parameter array in the frame it is written: standing still, then
-- one frame after its speed is set to a run, its root motion carries it at running pace; a record of an unknown
-- opcode ends the records of its frame.
local SharedArrays = require("framework.shared_arrays")
local Clock = VxEngine.Clock
local hero = Game.hero
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ComponentManagement.GameComponentManager.Instance

scenario.frame(30)
local id = hero.Id()
assert(components:GetAnimatorLayerCount(id) == 2, "the character's animator has its two layers")
assert(hero.Dressed(), "the coat, loaded apart, is bound to the character's skeleton")
-- The sample's own script stops steering, so only this scenario writes its parameters.
hero.Update = function() end
local SPEED = components:AnimatorsNameToHash("Speed")

SharedArrays.AnimParams.SetFloat(id, SPEED, 0)
scenario.frame(10)
local p0 = views:GetPosition(id)
scenario.frame(1)
local p1 = views:GetPosition(id)
local still = math.sqrt((p1.x - p0.x) ^ 2 + (p1.z - p0.z) ^ 2)
assert(still < 0.01, string.format("standing, it moved %.3f m", still))

SharedArrays.AnimParams.SetFloat(id, SPEED, 3.5)
scenario.frame(1)
local p2 = views:GetPosition(id)
local pace = math.sqrt((p2.x - p1.x) ^ 2 + (p2.z - p1.z) ^ 2) / Clock.DeltaTime
scenario.say(string.format("running at %.2f m/s the frame its speed was set", pace))
assert(pace > 3.2 and pace < 3.8, string.format("a run moves 3.5 m/s, this frame %.2f", pace))

-- Records written straight into the array: an unknown opcode drops the rest, and the array is emptied.
local WAVE = components:AnimatorsNameToHash("Wave")
local array = SharedArrays.animation
array[2], array[3], array[4], array[5] = 5, id, WAVE, true
array[6], array[7], array[8], array[9] = 0, id, WAVE, false
array[10], array[11], array[12], array[13] = 5, id, WAVE, false
array[1] = 13
scenario.frame(1)
assert(array[1] == 1, "the reader empties the array")
scenario.frame(20)

local names = components:GetAnimationNames(id)
assert(names[1] == components:AnimatorsNameToHash("Locomotion"), "layer 0 is in Locomotion")
assert(names[2] == components:AnimatorsNameToHash("Wave"), "layer 1 waves: the records after the unknown opcode were dropped")
scenario.quit(0)
