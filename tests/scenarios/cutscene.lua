-- The harbour arrival takes the camera from the player's rig, shows its captions and gives the camera back when it
-- is stopped; a second play afterwards starts it again.
local cams = Game.CameraManagement.GameCameraManager.Instance
local manager = Game.Cutscene.GameCutsceneManager.Instance

local frames = 0
while cams:GetMainCameraViewId() == 0 and frames < 600 do
    scenario.frame(1)
    frames = frames + 1
end
assert(cams:GetMainCameraViewId() ~= 0, "the player's camera never stood")

Game.cutscene.Play()
assert(manager:CheckInCutscene(), "the arrival did not start")
assert(Game.cutscene.played == 1, "onEnterCutscene did not come inside the play call")
scenario.wait_for("a caption of the arrival, within two seconds", function()
    return #Game.cutscene.captions >= 1
end, 60)
manager:StopCutscene()
assert(not manager:CheckInCutscene(), "the arrival did not end on stop")
assert(Game.cutscene.ended == 1, "onExitCutscene did not come inside the stop call")
scenario.frame(2)

Game.cutscene.Play()
assert(manager:CheckInCutscene(), "the arrival did not start a second time")
manager:StopCutscene()
scenario.say("the arrival played, showed " .. #Game.cutscene.captions .. " caption(s) and ended twice")
scenario.quit(0)
