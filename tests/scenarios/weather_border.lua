-- The player stands south of the plaza with the camera behind it, and walks east over the border of the misty
-- east side: the weather blends to the mist over 3 seconds, and the reflection of the polished statue in the hut
-- east of the square cross-fades to the misty sky over 2. The run ends a chosen number of frames after the crossing
-- (VX_BORDER_FRAMES, 105 by default; below 0 it ends before the walk), so that shots before, during and after
-- the blend can be compared.
local R = Game.regions
local Control = VxGame.WeatherSystem.WeatherControl
local views = Game.ViewObject.GameViewObjectManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance

Game.hero.Hold()

local function waitFor(condition, limit, what)
    local n = 0
    while not condition() do
        scenario.frame(1)
        n = n + 1
        assert(n < limit, what)
    end
end

local target
-- The camera's target stands at (x, z), the camera behind it looking north-east.
local function place(x, z)
    views:SetPosition(target, x, 0, z)
    cams:ForceSetMainCameraYawPitchAxis(20, 0.2, true)
end

waitFor(function() return #R.events >= 2 and Game.camera.State().target end, 900, "the fields never finished loading")
target = Game.camera.State().target
-- Settle west of the border until nothing blends.
place(0.1, -3)
for _ = 1, 30 do
    place(0.1, -3)
    scenario.frame(1)
end
waitFor(function() return not Control.IsBlending() end, 300, "the weather kept blending before the walk")

-- The hut's red wall throws its light back onto the ball on its sunlit east side: the baked cells give the ball's side
-- towards the wall a red bounce, and its far side next to none.
local ball = views:GetPosition(Game.gi.Ball())
local GI = VxGame.GI.BakedLight
local near = GI.BounceAt(Vector3.New(ball.x - 0.4, 0.4, ball.z), Vector3.New(-1, 0, 0))
local far = GI.BounceAt(Vector3.New(ball.x + 0.4, 0.4, ball.z), Vector3.New(1, 0, 0))
scenario.say(string.format("the ball's side towards the red wall takes %.2f %.2f %.2f of bounce, its far side %.2f", near.x, near.y, near.z, far.x))
assert(near.x > 0.15 and near.x > 4 * near.y, "the red wall throws no red onto the ball's side towards it")
assert(near.x > 2 * far.x, "the ball's far side takes as much of the wall's red as its near side")

-- VX_BORDER_WALL: end before the walk (in clear weather, so that no rain runs down the screen), the player beside
-- the wall's sunlit face, looking north past the wall's south end at the grey ball: the ball's side towards the
-- wall (its left on screen) takes on the red light the wall throws back.
if os.getenv("VX_BORDER_WALL") then
    local x, z = ball.x - 1, ball.z - 1.6
    for _ = 1, 15 do
        views:SetPosition(target, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(-8, 0.4, true)
        scenario.frame(1)
    end
    scenario.say(string.format("looking north at the grey ball at %.1f %.1f beside the red wall", ball.x, ball.z))
    scenario.quit(0)
end

local after = tonumber(os.getenv("VX_BORDER_FRAMES") or "105")
if after < 0 then
    scenario.say("west of the border, before the walk")
    scenario.quit(0)
end

-- Over the border (x 1) in steps of a quarter metre, a frame each.
local from, to = 0.1, 1.7
local steps = math.ceil((to - from) / 0.25)
for i = 1, steps do
    place(from + (to - from) * i / steps, -3)
    scenario.frame(1)
end
scenario.frame(2)
assert(Control.IsBlending(), "crossing into the misty east side started no blend")
scenario.say("crossed into the misty east side: the weather blends")

for _ = 1, after do
    place(to, -3)
    scenario.frame(1)
end
if after >= 95 then
    assert(not Control.IsBlending(), "the weather still blended 3 s after the crossing")
    scenario.say("3 s after the crossing the mist is in")
end
-- VX_BORDER_LOOK: end in the hut, looking south from north-west of the polished statue, the red wall east of it:
-- the statue mirrors the room and the misty sky beyond its open side, and its side towards the wall takes on the
-- wall's red.
if os.getenv("VX_BORDER_LOOK") then
    local statue = views:GetPosition(Game.gi.Statue())
    local x, z = statue.x - 1.4, statue.z + 1.9
    local yaw = math.deg(math.atan2(statue.x - x, statue.z - z)) + 12
    for _ = 1, 15 do
        views:SetPosition(target, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.3, true)
        scenario.frame(1)
    end
    scenario.say(string.format("looking at the polished statue at %.1f %.1f by the red wall", statue.x, statue.z))
end
scenario.quit(0)
