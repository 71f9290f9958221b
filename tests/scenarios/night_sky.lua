-- The night's effects follow the weather's hour, however it was set: the pond's fireflies glow from dusk to dawn
-- and shooting stars cross the sky from 20:00 to 5:00; by day there are neither.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local SceneObject = VxEngine.SceneObject
local Control = VxGame.WeatherSystem.WeatherControl

scenario.wait_for("the game to start", function() return Game.booted end, 900)
Control.SetWeatherLerpTime(0)
-- The fireflies and the shooting stars at that hour, set as a tool sets it, beside the weather script's own clock.
local function at(hour)
    for _ = 1, 5 do
        Control.SetWeatherHour(hour)
        scenario.frame(1)
    end
    return SceneObject.Find("fireflies"), SceneObject.Find("meteors")
end

local fireflies, meteors = at(12)
assert(not fireflies and not meteors, "fireflies or shooting stars by day, at 12:00")
fireflies, meteors = at(21)
assert(fireflies, "no fireflies over the pond at 21:00")
assert(meteors, "no shooting stars at 21:00")
local p = fireflies.Transform.Position
assert(math.abs(p.x + 20) < 1 and math.abs(p.z - 4) < 1,
    string.format("the fireflies glow at (%.1f, %.1f), not over the pond at (-20, 4)", p.x, p.z))
fireflies, meteors = at(2)
assert(fireflies and meteors, "the fireflies or the shooting stars went out before dawn")
fireflies, meteors = at(8)
assert(not fireflies and not meteors, "fireflies or shooting stars still there at 8:00")
scenario.say("the fireflies glow over the pond and shooting stars cross the sky at night; by day there are none")
scenario.quit(0)
