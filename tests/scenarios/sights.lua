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
    sword = { x = -5.5, z = 1.0, yaw = 220, pitch = 0.4 },
    hand = { x = 3.0, z = -3.0, yaw = 160, pitch = 0.45 },
}
local at = assert(SIGHTS[sight], "VX_SIGHT is sword or hand")
views:SetPosition(s.target, at.x, 0, at.z)
cams:ForceSetMainCameraYawPitchAxis(at.yaw, at.pitch, true)
scenario.frame(120)

if sight == "sword" then
    local ids = Game.views.Ids()
    local holder = Game.lifelike.State().slope
    local a, b = views:GetPosition(ids.sword), views:GetPosition(holder)
    local d = math.sqrt((a.x - b.x) ^ 2 + (a.z - b.z) ^ 2)
    assert(d < 1, string.format("the sword is %.1f m from the slope character, not in its hand", d))
    scenario.say(string.format("the slope character holds the sword %.2f m from its middle", d))
else
    scenario.say("looking at the shop sign by the workbench")
end
scenario.quit(0)
