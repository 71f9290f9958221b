-- Real content from outside: a skinned hand from a public package, cooked like the sample's own models, stands
-- on a crate by the workbench as a shop's sign, five times its size, its animator closing and opening the fist.
local Outside = {}

local HAND, CRATE, CONTROLLER = "models/outside/hand.vxmodel", "models/crate.template", "animation/hand"
local AT = { x = 4.2, z = -6.2 }

local manager, components
local hand, stand

function Outside.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    stand = manager:CreateViewObject(0, CRATE, true, Vector3.New(AT.x, 0.5, AT.z), Vector3.New(0, 15, 0), Vector3.New(1, 1, 1))
    hand = manager:CreateViewObject(0, HAND, true, Vector3.New(AT.x, 1.05, AT.z), Vector3.New(0, 200, 0), Vector3.New(5, 5, 5))
end

-- Called from onViewObjectLoaded: true when the view object was one of these.
function Outside.Loaded(viewId, loaded)
    if viewId == hand then
        if loaded then
            components:RegisterAnimator(hand, CONTROLLER)
            print("outside: the fetched hand stands by the workbench, its animator gripping")
        else
            print("outside: the fetched hand did not load (./vx setup fetches its package)")
        end
        return true
    end
    return viewId == stand
end

-- The hand's view id, for whoever wants to look at it.
function Outside.Hand()
    return hand
end

return Outside
