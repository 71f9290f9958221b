-- The character, dressed in its cape, runs west from where it stands at a run's speed with the camera kept behind
-- it, drawn in to a few metres so that the cape fills the shot (VX_CAPE_CLOSE, metres nearer, 4 by default); the
-- run ends while it still runs.
local cams = Game.CameraManagement.GameCameraManager.Instance
local Hero = Game.hero
local Player = Game.player
local cursor = Game.CameraManagement.DCursor.Instance
local frames = 0
while not (Hero.Riding() and Game.lifelike.State().dressed and Player.position) and frames < 300 do
    scenario.frame(1)
    frames = frames + 1
end
assert(Game.lifelike.State().dressed, "the character never put on its cape")
-- Held, it keeps facing west (270 degrees); the stick and its run clip carry it that way, its coat off.
Hero.Run(3.5)
local start = Player.position
local run = tonumber(os.getenv("VX_CAPE_FRAMES") or "45")
cams:ForceSetMainCameraExtraPosZ(tonumber(os.getenv("VX_CAPE_CLOSE") or "4"))
for _ = 1, run do
    cursor:Set(Hero.Yaw(), 0.3)
    Player.Stick(0, 1)
    scenario.frame(1)
end
local at = Player.position
scenario.say(string.format("the character ran %.1f m west, the camera behind it", start.x - at.x))
assert(start.x - at.x > 1, "the character did not run west")
scenario.quit(0)
