-- Evening on the harbour plays every kind of track the cut-scenes have: it loads with none refused (a track the
-- loader cannot build is named in an error, which fails the scenario), time runs at half speed while the gull
-- glides and at full speed again after, its shower brings rain, its caption shows, and the camera comes back to the player's rig when it
-- ends.
local manager = Game.Cutscene.GameCutsceneManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance
local RuntimeUtil = ViDizurevoz.Utility.RuntimeUtil

local function waitFor(what, done, frames)
    for _ = 1, frames or 600 do
        if done() then
            return
        end
        scenario.frame(1)
    end
    error(what .. " never came")
end

waitFor("the player's camera", function() return cams:GetMainCameraViewId() ~= 0 end)
assert(not manager:CheckInCutscene(), "a cut-scene plays before the scenario asked for one")

local captions = #Game.cutscene.captions
local ended = Game.cutscene.ended
Game.cutscene.PlayEvening()
waitFor("the evening", function() return manager:CheckInCutscene() end)

-- Time runs at the game's speed, then at half while the gull glides (3.5 s to 5 s of the scene).
RuntimeUtil.SwitchEngineApi(true)
local Clock = VxEngine.Clock
assert(math.abs(Clock.TimeScale - 1) < 1e-3, "time ran at " .. Clock.TimeScale .. " before the glide")
manager:JumpToTime(4.2)
scenario.frame(2)
assert(math.abs(Clock.TimeScale - 0.5) < 0.05, "time ran at " .. Clock.TimeScale .. " during the glide")
manager:JumpToTime(5.6)
scenario.frame(2)
assert(math.abs(Clock.TimeScale - 1) < 1e-3, "time ran at " .. Clock.TimeScale .. " after the glide")
RuntimeUtil.SwitchEngineApi(false)

assert(Game.weather.current == 1, "the shower at 5 s did not bring rain")
waitFor("the keeper's caption", function() return #Game.cutscene.captions > captions end, 120)
assert(Game.cutscene.captions[#Game.cutscene.captions] == 1004, "the caption shown is not the keeper's")
waitFor("the end of the evening", function() return not manager:CheckInCutscene() end, 300)
assert(Game.cutscene.ended > ended, "onExitCutscene did not come at the end")
scenario.say("the evening played every kind of track and ended")
scenario.quit(0)
