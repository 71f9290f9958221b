-- The player stands south-west of the statue by the red wall with the camera behind it, and walks east over
-- the border of the misty east side: the weather blends to the mist over 3 seconds, and the polished statue's
-- reflection cross-fades to the misty sky over 2. The run ends a chosen number of frames after the crossing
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
-- The camera's target stands at (x, z), the camera behind it looking north-east at the statue by the red wall.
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

-- VX_BORDER_WALL: end before the walk (in clear weather, so that no rain runs down the screen), north of the grey
-- ball, looking south down the gap between it and the red wall: the ball's side towards the wall (its left on
-- screen) and the player's left take on the red light the wall throws back.
if os.getenv("VX_BORDER_WALL") then
    local ball = views:GetPosition(Game.gi.Ball())
    local x, z = ball.x + 0.3, ball.z + 1.9
    for _ = 1, 15 do
        views:SetPosition(target, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(180, 0.3, true)
        scenario.frame(1)
    end
    scenario.say(string.format("looking south at the grey ball at %.1f %.1f from the red wall's side", ball.x, ball.z))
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
-- VX_BORDER_LOOK: end looking south from north-west of the grey ball, past it at the polished statue, the red wall
-- on their east side: the ball's side towards the wall is tinted red, and the statue mirrors the misty sky.
if os.getenv("VX_BORDER_LOOK") then
    local ball = views:GetPosition(Game.gi.Ball())
    local x, z = ball.x - 1.4, ball.z + 2.6
    local yaw = math.deg(math.atan2(ball.x - x, ball.z - z)) + 12
    for _ = 1, 15 do
        views:SetPosition(target, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.3, true)
        scenario.frame(1)
    end
    scenario.say(string.format("looking at the grey ball at %.1f %.1f and the statue by the red wall", ball.x, ball.z))
end
scenario.quit(0)
