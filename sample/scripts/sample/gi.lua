-- Baked light in the hut by the road east of the square: a red screen stands down the middle of its room
-- (scenes/hut.scene), and the light it throws back is baked into the hut's indirect light. A polished statue stands
-- west of it: its side towards the screen takes on the screen's red, and its figure mirrors the room's baked
-- surroundings, the screen among them. A plain grey ball on the screen's sunlit east side shows the screen's red on
-- its shaded side, the one that faces the screen.
local Gi = {}

local STATUE = "models/polished_statue.template"
local BALL = "models/grey_ball.template"
local statue, ball

function Gi.Start()
    local manager = Game.ViewObject.GameViewObjectManager.Instance
    statue = manager:CreateViewObject(0, STATUE, true, Vector3.New(16.2, 0, 4.5), Vector3.New(0, 180, 0), Vector3.New(1, 1, 1))
    ball = manager:CreateViewObject(0, BALL, true, Vector3.New(18.6, 0, 5.2), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
end

-- Called for every loaded view object; true when it was the statue or the ball.
function Gi.Loaded(viewId, loaded)
    if viewId == ball then
        print(string.format("gi: a grey ball stands by the hut's red wall (view %d, loaded %s)", viewId, tostring(loaded)))
        return true
    end
    if viewId ~= statue then
        return false
    end
    print(string.format("gi: a statue stands by the hut's red wall (view %d, loaded %s)", viewId, tostring(loaded)))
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
