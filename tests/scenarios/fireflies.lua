-- The pond's fireflies glow from dusk to dawn by the weather's hour: none by day, over the pond at night, gone again
-- in the morning.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local SceneObject = VxEngine.SceneObject
local Control = VxGame.WeatherSystem.WeatherControl

scenario.wait_for("the game to start", function() return Game.booted end, 900)
Control.SetWeatherLerpTime(0)
local function at(hour)
    for _ = 1, 5 do
        Control.SetWeatherHour(hour)
        scenario.frame(1)
    end
    return SceneObject.Find("fireflies")
end

assert(not at(12), "fireflies hang over the pond at noon")
local night = at(21)
assert(night, "no fireflies over the pond at 21:00")
local p = night.Transform.Position
assert(math.abs(p.x + 20) < 1 and math.abs(p.z - 4) < 1,
    string.format("the fireflies glow at (%.1f, %.1f), not over the pond at (-20, 4)", p.x, p.z))
assert(at(2), "the fireflies went out before dawn")
assert(not at(8), "fireflies still hang over the pond at 8:00")
scenario.say("the fireflies glow over the pond at night and are gone by day")
scenario.quit(0)
