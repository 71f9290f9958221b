-- The sample character answers the shared parameter array in the frame it is written: standing still, then
-- one frame after its speed is set to a run, its root motion carries it, and the player it rides, at running
-- pace; a record of an unknown opcode ends the records of its frame. Its wave's action events fire: its nameplate
-- greets while it waves, its hand at the top of the wave is counted, and the greeting goes when the wave ends.
local SharedArrays = require("framework.shared_arrays")
local Clock = VxEngine.Clock
local hero = Game.hero
local views = Game.ViewObject.GameViewObjectManager.Instance
local components = Game.ComponentManagement.GameComponentManager.Instance

-- Held from the start, so the player is where it was placed, clear of the course, when the run is timed.
hero.Hold()
scenario.frame(30)
local id = hero.Id()
assert(components:GetAnimatorLayerCount(id) == 2, "the character's animator has its two layers")
assert(hero.Dressed(), "the coat, loaded apart, is bound to the character's skeleton")
assert(hero.Riding(), "the character rides the player as its skeleton")
-- Facing the open ground ahead of the player; only this scenario writes its parameters.
views:SetRotationY(id, 0)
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
-- It is the player that moved, through its controller, and the character on it.
local player = views:GetPosition(Game.player.id)
assert(math.abs(player.x - p2.x) < 0.001 and math.abs(player.z - p2.z) < 0.001, "the character left the player behind")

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

-- The same read from the animator's own state record (an AnimatorStateInfo): the wave's name and clip, and its time
-- moving on from one frame to the next.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local animator = VxGame.PlayableController.VxAnimator.Of(views:GetGameObject(id))
local wave = animator:GetCurrentAnimatorStateInfo(1)
assert(wave.shortNameHash == WAVE, "the upper layer's state record names " .. tostring(wave.shortNameHash))
assert(wave.fullPathHash ~= 0 and wave.length > 0, string.format("the wave's record: path %s, %.2f s long",
    tostring(wave.fullPathHash), wave.length))
scenario.frame(2)
local later = animator:GetCurrentAnimatorStateInfo(1)
assert(later.normalizedTime > wave.normalizedTime, string.format("the wave's time went from %.3f to %.3f",
    wave.normalizedTime, later.normalizedTime))
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say(string.format("the wave's state record: %.2f s long, loop %s, at %.2f", later.length,
    tostring(later.loop), later.normalizedTime))

-- The wave's action events: it began (the nameplate greets), the hand reaches the top half-way through the clip,
-- and once the wave is let go the greeting goes.
local function plate()
    for _, p in ipairs(Game.hud.plates) do
        if p.view == id then
            return p.name.Value
        end
    end
end
scenario.wait_for("the hand at the top of the wave", function() return hero.handsHigh >= 1 end, 60)
assert(hero.waves == 1 and hero.waving, "the wave's enter event fired " .. hero.waves .. " times")
assert(plate() == "Hero: Hello!", "the waving hero's nameplate reads " .. tostring(plate()))
SharedArrays.AnimParams.SetBool(id, WAVE, false)
scenario.wait_for("the wave's exit event", function() return not hero.waving end, 60)
assert(plate() == "Hero", "after the wave the nameplate reads " .. tostring(plate()))
scenario.say(string.format("the wave's action events: %d wave, hand at the top %d time(s)", hero.waves, hero.handsHigh))

-- The puppeteer at the market's north end and his marionette, a character nested in his template under the
-- "Puppet" tag with an animator of its own: they take turns to wave, one while the other's hand hangs.
local lifelike = Game.lifelike.State()
local puppeteer, PUPPET = lifelike.puppeteer, lifelike.puppetTag
scenario.wait_for("the puppeteer and his marionette to load", function()
    return Game.lifelike.Ready(puppeteer) and components:GetAnimatorControllerHashWithTag(puppeteer, PUPPET) ~= 0
end, 120)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local body = views:GetGameObject(puppeteer).Transform
local marionette = body:Find("Marionette")
assert(marionette and marionette.SceneObject.Tag == "Puppet", "the puppeteer's template has no tagged marionette")
local HAND = "Root/Hips/Spine/SpineA/Chest/RightUpperArm/RightLowerArm/RightHand"
local function hands()
    -- Each hand's height over its own feet, in the character's own size (the marionette is 0.4 of it).
    local small = (marionette:Find(HAND).Position.y - marionette.Position.y) / marionette.LocalScale.y
    return small, body:Find(HAND).Position.y - body.Position.y
end
-- Which of the two waves while the other's hand hangs, or nil while both hang or both wave (one animator driving both).
local function alone()
    local small, big = hands()
    if small > 1.6 and big < 1.1 then
        return "the marionette"
    elseif big > 1.6 and small < 1.1 then
        return "the puppeteer"
    end
end
scenario.wait_for("one of the two to wave while the other's hand hangs", function() return alone() ~= nil end, 240)
local who = alone()
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say(who .. " waved on its own animator while the other's hand hung: the marionette is tagged below the puppeteer")
scenario.quit(0)
