-- Two things a newcomer looks for by the stairs and the workbench: the character on the slope holding its sword in
-- its right hand, and the shop sign by the workbench, a hand from a public package on a crate gripping and opening.
-- The camera looks at the sword, then at the sign, where the picture is taken; VX_SIGHT=sword or VX_SIGHT=hand
-- looks at that one only.
local cams = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance
local only = os.getenv("VX_SIGHT")
assert(only == nil or only == "sword" or only == "hand", "VX_SIGHT is sword or hand")

Game.hero.Hold()
local frames = 0
repeat
    scenario.frame(1)
    frames = frames + 1
until Game.camera.State().target or frames >= 900
local s = Game.camera.State()
assert(s.target, "the camera never followed the player")

-- Where the player stands and which way the camera looks: the thing in view, a few metres off to one side.
local hand = Game.outside.Hand()
local function stand(x, z, yaw, pitch)
    views:SetPosition(s.target, x, 0, z)
    cams:ForceSetMainCameraYawPitchAxis(yaw, pitch, true)
    -- Four seconds for the view to settle in the picture; two thirds of a second when no screenshot is taken.
    scenario.frame(scenario.picture and 120 or 20)
end

local function sword()
    -- South-east of the character on the slope, looking past it.
    local holder = Game.lifelike.State().slope
    local at = views:GetPosition(holder)
    stand(at.x + 1.5, at.z - 2.7, 345, 0.45)
    local ids = Game.views.Ids()
    local a, b = views:GetNodePosition(ids.sword, "grip"), views:GetNodePosition(holder, "RightHand")
    local d = math.sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2)
    scenario.say(string.format("the sword's grip at %.2f %.2f %.2f, the hand at %.2f %.2f %.2f", a.x, a.y, a.z, b.x, b.y, b.z))
    assert(d < 0.05, string.format("the sword's grip is %.2f m from the slope character's right hand", d))
    scenario.say("the slope character holds the sword")
end

local function sign()
    -- South-east of the sign, looking at it past the player's right shoulder with the camera nearer than it
    -- follows: from the north-west the workbench stands in the line of sight, and from farther off lamps and trees.
    local p = views:GetPosition(hand)
    local x, z = p.x + 1.6, p.z - 1.6
    cams:ForceSetMainCameraExtraPosZ(2.6)
    stand(x, z, math.deg(math.atan2(p.x - x, p.z - z)) - 28, 0.4)
    -- The animator bends the fingers: over one loop of the grip the middle finger's tip comes in towards the
    -- wrist and goes out again. The picture is taken as the fist has mostly closed.
    local function reach()
        local a, b = views:GetNodePosition(hand, "middle-finger-tip"), views:GetNodePosition(hand, "wrist")
        return math.sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2)
    end
    local open, closed = 0, math.huge
    for _ = 1, 24 do
        scenario.frame(3)
        local d = reach()
        open, closed = math.max(open, d), math.min(closed, d)
    end
    scenario.say(string.format("the sign's middle finger reaches %.2f m from its wrist open, %.2f m closed", open, closed))
    assert(open - closed > 0.1, "the fetched hand's animator does not bend its fingers (a hand that did not load has none: ./vx setup fetches its package)")
    local waited = 0
    repeat
        scenario.frame(1)
        waited = waited + 1
    until reach() < closed + 0.3 * (open - closed) or waited > 90
    scenario.say("looking at the shop sign by the workbench, its fist closing")
end

if only ~= "hand" then
    sword()
end
if only ~= "sword" then
    sign()
end
scenario.quit(0)
