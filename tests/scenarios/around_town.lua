-- Places that sound and look like what they are, read back as the player stands in them: in the smithy the anvil is
-- an emitter of its own, the forge roars from its hearth and up its chimney while the player is inside and rings
-- in the smithy's room; the locked bench beside the fletcher's says why it cannot be used; under the garage's roof
-- the player's sounds echo; out on the pier the sea mist holds the weather to itself, its drizzle thickening towards
-- the pier's end, and it lifts as the player comes back to the quay.
local views = Game.ViewObject.GameViewObjectManager.Instance
local sound = ViDizurevoz.SoundManagement.SoundManager.Instance
local Control = VxGame.WeatherSystem.WeatherControl
local Player = Game.player
Game.hero.Hold()
scenario.wait_for("the player and the town's scenes", function()
    return Player.id and views:GetGameObject(Player.id) and Game.camera.State().target
end, 900)

local function plays(node, event)
    for _, name in ipairs(sound:GetPlayingEventsOn(node)) do
        if name == event then
            return true
        end
    end
    return false
end
local function near(p, x, y, z)
    return math.abs(p.x - x) < 0.05 and math.abs(p.y - y) < 0.05 and math.abs(p.z - z) < 0.05
end
local function stand(x, z)
    views:SetPosition(Player.id, x, 0, z)
    scenario.frame(5)
end

-- The smithy (scenes/square.scene) at (11.8, 9.6): the anvil is an emitter of its own, a hand's breadth over its
-- face; the forge is quiet until somebody comes in.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local _ = VxEngine.SceneObject, VxEngine.Transform
local smithy = VxEngine.SceneObject.Find("smithy sounds")
assert(smithy, "the square has no smithy sounds")
local anvil = smithy.Transform:Find("anvil").SceneObject
stand(6, 9.6)
assert(not plays(smithy, "Play_Forge"), "the forge roared before anybody came in")
assert(sound:GetSoundPositionCount(anvil) == 1, "the anvil's emitter sounds from " .. sound:GetSoundPositionCount(anvil) .. " points")
local at = sound:GetSoundPosition(anvil, 0)
assert(near(at, 10.7, 0.9, 10.2), string.format("the anvil's emitter stands at (%.2f, %.2f, %.2f)", at.x, at.y, at.z))

-- In between the hearth, the anvil and the trough.
stand(11.3, 9.2)
scenario.wait_for("the forge's roar", function()
    return plays(smithy, "Play_Forge") and sound:GetSoundPositionCount(smithy) == 2
end, 120)
local hearth, chimney = sound:GetSoundPosition(smithy, 0), sound:GetSoundPosition(smithy, 1)
assert(near(hearth, 12.4, 1, 9.6) and near(chimney, 13.3, 3.2, 9.6),
    string.format("the forge roars from (%.2f, %.2f, %.2f) and (%.2f, %.2f, %.2f)", hearth.x, hearth.y, hearth.z,
        chimney.x, chimney.y, chimney.z))
-- The smithy's room is an environment area of its own: the forge, standing in it, rings in the smithy's reverb.
scenario.wait_for("the forge's ring in the smithy", function()
    return math.abs(sound:GetEmitterAuxSend(smithy, "Reverb_Smithy") - 0.7) < 1e-4
end, 60)
scenario.say("smithy: the forge roars from its hearth and chimney and rings in the room")

stand(6, 9.6)
scenario.wait_for("the forge to fall quiet", function()
    return not plays(smithy, "Play_Forge")
end, 120)
scenario.say("smithy: quiet again once the player has left")

-- The bowyer's bench beside the fletcher's (effects.lua): from afar its widget says what it needs, at it whose
-- bench it is, one caption at a time.
local bench = views:GetGameObject(Game.effects.lockedBench).Transform
local function shown()
    local names = {}
    for _, name in ipairs({ "closed", "name", "needs" }) do
        if bench:Find("widget/" .. name).SceneObject.ActiveSelf then
            names[#names + 1] = name
        end
    end
    return table.concat(names, " ")
end
assert(shown() == "needs", "away from the locked bench its widget shows " .. shown())
stand(8.2, 11.4)
scenario.wait_for("the locked bench's name", function() return shown() == "name" end, 30)
stand(6, 9.6)
scenario.wait_for("what the locked bench needs", function() return shown() == "needs" end, 30)
scenario.say("the locked bench: what it needs from afar, its name to a player at it")
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)

-- The garage (scenes/garage.scene) at (26.5, -10), open to the forecourt on the south.
assert(sound:GetPlayerAuxSend("Reverb_Garage") == 0, "the player echoed before entering the garage")
stand(24, -8)
scenario.wait_for("the garage's echo", function()
    return sound:GetPlayerAuxSend("Reverb_Garage") == 1
end, 60)
stand(24, 0)
scenario.wait_for("the echo to end on the forecourt", function()
    return sound:GetPlayerAuxSend("Reverb_Garage") == 0
end, 60)
scenario.say("garage: the player's sounds echo under its roof and not on the forecourt")

-- The pier (scenes/seafront.scene), out from the quay at (12, -100) for 28 m. Near its foot the drizzle in the mist
-- is drops alone; at its far end streaks fall among them and a mist drifts.
assert(not Control.IsOverridden(), "the weather was held before anybody went out on the pier")
views:SetPosition(Player.id, 12, 0.4, -108)
scenario.wait_for("the sea mist on the pier", function()
    return Game.weather.PierMist() and Control.IsOverridden()
end, 120)
assert(Control.ActiveProfileName() == "weather/mist.profile", "on the pier the weather follows " .. Control.ActiveProfileName())
scenario.frame(45)
assert(Control.ActiveProfileName() == "weather/mist.profile", "the day's clock took the pier's weather back")
local near = Control.RainParticleCounts(Game.weather.PierMist())
assert(near.x > 0 and near.y == 0 and near.z == 0,
    string.format("near the pier's foot the drizzle holds %d drops, %d streaks, %d puffs of mist", near.x, near.y, near.z))
views:SetPosition(Player.id, 12, 0.4, -127)
scenario.frame(45)
local far = Control.RainParticleCounts(Game.weather.PierMist())
assert(far.x > near.x and far.y > 0 and far.z > 0,
    string.format("at the pier's end the drizzle holds %d drops, %d streaks, %d puffs of mist", far.x, far.y, far.z))
stand(0, -5)
scenario.wait_for("the mist to lift", function()
    return not Game.weather.PierMist() and not Control.IsOverridden()
end, 120)
assert(Control.ActiveProfileName() ~= "weather/mist.profile", "back on the plaza the weather still follows the mist")
scenario.say(string.format("pier: the sea mist held the weather, its drizzle %d drops near the foot, %d drops, %d streaks and %d puffs at the end",
    near.x, far.x, far.y, far.z))
scenario.quit(0)
