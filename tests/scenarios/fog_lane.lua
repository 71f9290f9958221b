-- The lane of mist in front of the plaza: the player stands at its southern end and looks along it, the mist
-- lying low over the lane and the sun's shafts falling through it.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance

Game.hero.Hold()
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Game.camera.State().target or frames >= 900
local s = Game.camera.State()
assert(s.target, "the camera never followed the player")
views:SetPosition(s.target, 2.5, 0, -12)
cams:ForceSetMainCameraYawPitchAxis(-8, 0.3, true)
scenario.frame(150)
scenario.say("mist over the lane with the sun's shafts")
scenario.quit(0)
