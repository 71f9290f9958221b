-- The client boots game.lua, steps the scripts once per frame and runs the logic tick at 20 a second
-- whatever the frame rate.
assert(Game and Game.booted, "onGameBoost did not run")
assert(Game.publish == true and Game.editor == false, "onGameInit got the wrong build flags")

ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local Clock = VxEngine.Clock

local t0, ticks0, frames0 = Clock.RealTimeSinceStartup, Game.ticks, Game.frames
scenario.frame(45)
local elapsed = Clock.RealTimeSinceStartup - t0
local frames, ticks = Game.frames - frames0, Game.ticks - ticks0

scenario.say(string.format("%d frames, %d logic ticks in %.2f s", frames, ticks, elapsed))
assert(frames == 45, "the scripts were stepped " .. frames .. " times in 45 frames")
-- A frame that stalls for long restarts the tick schedule rather than catching up, so allow a little.
local expected = elapsed * 20
assert(math.abs(ticks - expected) <= math.max(2, expected * 0.05), string.format("%d logic ticks in %.2f s", ticks, elapsed))
scenario.quit(0)
