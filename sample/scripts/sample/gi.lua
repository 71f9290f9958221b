-- Baked light in the plaza: a red wall stands east of the fountain, and the light it throws back is baked into the
-- plaza's indirect light. A polished statue stands beside it: its side towards the wall takes on the wall's red,
-- and its figure mirrors the plaza's baked surroundings, the wall among them. A plain grey ball on the wall's
-- sunlit side shows the wall's red on its shaded side, the one that faces the wall.
local Gi = {}

local STATUE = "models/polished_statue.template"
local BALL = "models/grey_ball.template"
local statue, ball

function Gi.Start()
    local manager = Game.ViewObject.GameViewObjectManager.Instance
    statue = manager:CreateViewObject(0, STATUE, true, Vector3.New(2.2, 0, 0.5), Vector3.New(0, 180, 0), Vector3.New(1, 1, 1))
    ball = manager:CreateViewObject(0, BALL, true, Vector3.New(4.6, 0, 1.2), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
end

-- Called for every loaded view object; true when it was the statue or the ball.
function Gi.Loaded(viewId, loaded)
    if viewId == ball then
        print(string.format("gi: a grey ball stands by the red wall (view %d, loaded %s)", viewId, tostring(loaded)))
        return true
    end
    if viewId ~= statue then
        return false
    end
    print(string.format("gi: a statue stands by the red wall (view %d, loaded %s)", viewId, tostring(loaded)))
    return true
end

-- The view ids of the statue and the grey ball, for whoever wants to look at them.
function Gi.Statue()
    return statue
end

function Gi.Ball()
    return ball
end

return Gi
