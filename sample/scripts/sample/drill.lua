-- The ball drill at the training ground's far end (scenes/training.scene): a heavy ball rolls along the line of
-- straw bales, bounces off the bale at either end and rolls back, gathering speed up to a trainee's sprint, for
-- the trainees to jump as it passes. Its roll is told to the scripts every second, and each bale it strikes.
local Drill = {}

local BALL = "models/drill_ball.template"
-- The line between bale 2 (its face at x = -7.45) and bale 3 (its face at x = 9.15), at the ball's middle.
local FROM, TOWARD = Vector3.New(-6, 0.35, 18.65), Vector3.New(9.15, 0.35, 18.65)
-- Starts at a walk, 2 m/s, and gathers 0.4 m/s each second up to 3.5 m/s; a roll that slows never drops under 1.5.
local SPEED, ACCELERATION, SLOWEST, FASTEST = 2, 0.4, 1.5, 3.5
local RADIUS, TOLD_EVERY = 0.3, 1
-- What stops it: the scenery's default layer, where the bales stand.
local BALES = 1
-- A new target when it reaches the last one, bounced off what it meets.
local REFLECT_WHEN_ARRIVED = 1

Drill.FROM, Drill.FASTEST, Drill.RADIUS = FROM, FASTEST, RADIUS
Drill.ball, Drill.told, Drill.strikes, Drill.lastStrike = nil, 0, 0, nil

function Drill.Start()
    local manager = Game.ViewObject.GameViewObjectManager.Instance
    local components = Game.ViewObject.VOComponentManager.Instance
    local ball = manager:CreateViewObject(0, BALL, true, FROM, Vector3.New(0, 90, 0), Vector3.New(1, 1, 1))
    Drill.ball = ball
    components:AddSimpleMove(ball, REFLECT_WHEN_ARRIVED, BALES, 0)
    components:AddMoveVelocity(ball, SPEED, ACCELERATION, TOWARD, false, 0, Vector3.New(0, 0, 0), "")
    components:AddNumLimit(ball, SLOWEST, FASTEST)
    components:AddMoveSync(ball, true, TOLD_EVERY, false)
    components:AddMoveCollision(ball, "", FROM, RADIUS, BALES)
end

function onSimpleMove(viewId, x, y, z)
    if viewId == Drill.ball then
        Drill.told = Drill.told + 1
        Drill.lastTold = Vector3.New(x, y, z)
    end
end

function onMoveCollisionDetectHit(viewId, hit)
    if viewId ~= Drill.ball then
        return
    end
    -- A strike at the same end again (the ball touches a bale for a few frames) is one strike.
    local at = hit.HitPos
    if not (Drill.lastStrike and (Drill.lastStrike.x > 0) == (at.x > 0)) then
        Drill.strikes = Drill.strikes + 1
        print(string.format("drill: the ball struck a bale at (%.1f, %.1f)", at.x, at.z))
    end
    Drill.lastStrike = Vector3.New(at.x, at.y, at.z)
end

return Drill
