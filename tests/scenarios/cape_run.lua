-- The character, dressed in its cape, runs west from where it stands at a run's speed with the camera kept behind
-- it, drawn in to a few metres so that the cape fills the shot (VX_CAPE_CLOSE, metres nearer, 4 by default); the
-- run lasts until the game has run VX_CAPE_SECONDS (6.5 by default) and ends while it still runs, so that a shot
-- taken at the end shows the cape swinging behind it. VX_CAPE_YAW turns the camera round the character by so many
-- degrees and VX_CAPE_PITCH sets its pitch axis (0.3 by default), for a look from the side. Before the run, standing, its
-- ponytail rests on the plane of its collar.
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
-- The player's stand-in box would hide the cape: only the character shows.
Player.ShowStandIn(false)

-- Standing, the ponytail hangs down the character's back onto the plane of its collar: no bead sinks below it, and
-- the lowest ones rest on it (free, the chain would hang 9 cm lower).
Hero.Hold()
scenario.frame(45)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local _ = VxEngine.SceneObject, VxEngine.Transform
local tail = Game.ViewObject.GameViewObjectManager.Instance:GetGameObject(Game.lifelike.State().ponytail).Transform
local collar = tail:Find("Collar")
assert(collar, "the ponytail has no collar")
local lowest, bead = math.huge, tail:Find("Hair0")
while bead do
    lowest = math.min(lowest, collar:InverseTransformPoint(bead.Position).y)
    local below
    for i = 0, bead.ChildCount - 1 do
        if string.sub(bead:GetChild(i).Name, 1, 4) == "Hair" then
            below = bead:GetChild(i)
        end
    end
    bead = below
end
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(lowest > -0.005 and lowest < 0.02, string.format("the ponytail's lowest bead is %.3f m over its collar", lowest))
scenario.say(string.format("the ponytail rests on its collar: its lowest bead %.3f m over it", lowest))
-- Held, it keeps facing west (270 degrees); the stick and its run clip carry it that way, its coat off.
Hero.Run(3.5)
local start = Player.position
-- Without a screenshot to take, the second and a half of running below is enough to check the run.
local untilSeconds = tonumber(os.getenv("VX_CAPE_SECONDS") or (scenario.picture and "6.5" or "0"))
local yaw = tonumber(os.getenv("VX_CAPE_YAW") or "0")
local pitch = tonumber(os.getenv("VX_CAPE_PITCH") or "0.3")
local strafe = tonumber(os.getenv("VX_CAPE_STRAFE") or "0")
cams:ForceSetMainCameraExtraPosZ(tonumber(os.getenv("VX_CAPE_CLOSE") or "4"))
-- At least a second and a half of running, so that the cape has swung out whatever the start-up took.
local run = 0
while run < 45 or Game.time < untilSeconds do
    cursor:Set(Hero.Yaw() + yaw, pitch)
    Player.Stick(strafe, 1 - math.abs(strafe))
    scenario.frame(1)
    run = run + 1
end
local at = Player.position
scenario.say(string.format("the character ran %.1f m west for %d frames, the camera behind it, at %.1f s", start.x - at.x, run, Game.time))
assert(start.x - at.x > 1, "the character did not run west")
scenario.quit(0)
