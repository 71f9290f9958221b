-- The walker flies a kite as it goes: the kite keeps high behind it in its own frame and turns with it, its string
-- runs from the walker's body to the kite however both move, and its tail of bows hangs from the kite's lower
-- corner, turned with it.
local Kite = {}

local KITE, STRING, TAIL = "models/kite.template", "models/kite_string.template", "models/kite_tail.template"
-- 5.5 m up and 4 m behind the walker; the string's model is a metre long; the tail hangs 0.42 m under the middle.
Kite.HEIGHT, Kite.BEHIND, Kite.TAIL_DROP = 5.5, 4, 0.42
local STRING_LENGTH = 1

Kite.id, Kite.string, Kite.tail = nil, nil, nil

function Kite.Start(walker)
    local manager = Game.ViewObject.GameViewObjectManager.Instance
    local components = Game.ViewObject.VOComponentManager.Instance
    local from = manager:GetPosition(walker)
    local up = Vector3.New(from.x, from.y + Kite.HEIGHT, from.z + Kite.BEHIND)
    Kite.id = manager:CreateViewObject(0, KITE, true, up, Vector3.New(0, 180, 0), Vector3.New(1, 1, 1))
    components:AddFollowViewObject(Kite.id, walker, 0, 0, Kite.HEIGHT, -Kite.BEHIND)

    Kite.string = manager:CreateViewObject(0, STRING, true, from, Vector3.New(0, 0, 0), Vector3.New(0.012, 0.012, 1))
    components:AddFXConnectLine(Kite.string, walker, Kite.id, STRING_LENGTH, "", "body")
    components:AddFXFollowPointSwitch(Kite.string, true, true)

    Kite.tail = manager:CreateViewObject(0, TAIL, true, up, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    components:AddFXFollow(Kite.tail, Kite.id, true, "", Vector3.New(0, -Kite.TAIL_DROP, 0), Vector3.New(0, 0, 0), -1)
end

return Kite
