-- Out by the town the fields turn to forest: the player walks to its edge and looks in, over pines drawn as
-- instanced scenery, their levels of detail fading from the near trees to the cards at the back.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
scenario.wait_for("the camera to follow the player", function() return Game.camera.State().target end, 900)
local s = Game.camera.State()
views:SetPosition(s.target, 175, 0, 170)
cams:ForceSetMainCameraYawPitchAxis(40, 0.35, true)
-- The scenery layers round the new place stream in over a few seconds, which only the picture waits for.
scenario.frame(scenario.picture and 150 or 15)
scenario.say("at the forest's edge")
scenario.quit(0)
