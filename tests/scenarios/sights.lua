-- Two things a newcomer looks for by the stairs and the workbench: the character on the slope holding its sword in
-- its right hand, and the shop sign by the workbench, a hand from a public package on a crate gripping and opening.
-- VX_SIGHT=hand looks at the sign; by default the camera looks at the sword.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance
local sight = os.getenv("VX_SIGHT") or "sword"

Game.hero.Hold()
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Game.camera.State().target or frames >= 900
local s = Game.camera.State()
assert(s.target, "the camera never followed the player")

-- Where the player stands and which way the camera looks: the thing in view, a few metres off to one side.
local SIGHTS = {
    sword = { x = -8.0, z = -4.2, yaw = 345, pitch = 0.45 },
    hand = { pitch = 0.4 },
}
local at = assert(SIGHTS[sight], "VX_SIGHT is sword or hand")
if sight == "hand" then
    -- A little to the north-west of the sign, looking at it past the player's right shoulder.
    local p = views:GetPosition(Game.outside.Hand())
    at.x, at.z = p.x - 2.2, p.z + 2.6
    at.yaw = math.deg(math.atan2(p.x - at.x, p.z - at.z)) - 14
end
views:SetPosition(s.target, at.x, 0, at.z)
cams:ForceSetMainCameraYawPitchAxis(at.yaw, at.pitch, true)
scenario.frame(120)

if sight == "sword" then
    local ids = Game.views.Ids()
    local holder = Game.lifelike.State().slope
    local a, b = views:GetNodePosition(ids.sword, "grip"), views:GetNodePosition(holder, "RightHand")
    local d = math.sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2)
    scenario.say(string.format("the sword's grip at %.2f %.2f %.2f, the hand at %.2f %.2f %.2f", a.x, a.y, a.z, b.x, b.y, b.z))
    assert(d < 0.05, string.format("the sword's grip is %.2f m from the slope character's right hand", d))
    scenario.say("the slope character holds the sword")
else
    scenario.say("looking at the shop sign by the workbench")
end
scenario.quit(0)
