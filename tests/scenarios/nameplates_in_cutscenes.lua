-- A cut-scene has the screen to itself: the nameplates' "shown" goes false while one plays, and the camera that
-- draws it (which takes the main camera's mask) leaves their hidden layer out, so that no "Training Dummy" stands over the shot.
local cams = Game.CameraManagement.GameCameraManager.Instance
local HIDDEN = bit.lshift(1, 11)

for _ = 1, 900 do
    if #Game.hud.plates > 0 and cams:GetMainCameraViewId() ~= 0 then
        break
    end
    scenario.frame(1)
end
assert(#Game.hud.plates > 0, "no nameplate stood over a character")
assert(bit.band(cams:GetMainCameraCullingMask(), HIDDEN) == 0, "the main camera draws the hidden layer")

Game.cutscene.Play()
scenario.frame(10)
assert(Game.cutscene.InCutscene(), "the arrival did not play")
for i, plate in ipairs(Game.hud.plates) do
    assert(plate.shown.Value == false, "nameplate " .. i .. " is still shown in the cut-scene")
end
scenario.say(#Game.hud.plates .. " nameplate(s) hidden in the cut-scene")
scenario.quit(0)
