-- The sample world sounds: ambience and music play from the start, footsteps follow the walker and each step's
-- end reaches the script once, and the surface under the walker changes the step.
local Sound = Game.sound
assert(Sound, "game.lua did not start the sample's sound")
local manager = ViDizurevoz.SoundManagement.SoundManager.Instance

scenario.frame(90)
assert(manager:IsPlayingEnvironmentSound(), "no ambience plays")
assert(manager:IsPlayingBGM(), "no music plays")

-- Seven seconds of game time, however long the frames take.
local steps0, ends0, start = Sound.steps, Sound.stepEnds, Game.time
local surfaces = {}
for _ = 1, 3000 do
    if Game.time - start >= 7 then
        break
    end
    scenario.frame(1)
    surfaces[Sound.surface] = true
end
scenario.frame(30)
local steps, ends = Sound.steps - steps0, Sound.stepEnds - ends0
scenario.say(string.format("%d steps, %d step ends, surfaces grass %s stone %s", steps, ends,
    tostring(surfaces.Grass), tostring(surfaces.Stone)))
assert(steps >= 10, "only " .. steps .. " footsteps in 7 s")
-- Every step is short, so all but the last few have ended after half a second more.
assert(ends >= steps - 2 and ends <= steps + 1, string.format("%d ends for %d steps", ends, steps))
assert(surfaces.Grass and surfaces.Stone, "the walker never changed surface")
scenario.quit(0)
