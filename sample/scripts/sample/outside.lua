-- Real content from outside: a skinned hand from a public package, cooked like the sample's own models, stands
-- on a crate by the workbench as a shop's sign, five times its size, its animator closing and opening the fist.
local Outside = {}

local HAND, CRATE, CONTROLLER = "models/outside/hand.vxmodel", "models/crate.template", "animation/hand"
-- East of the fletcher's workbench by the smithy (effects.lua).
local AT = { x = 12.4, z = 13.8 }
-- The package's hand hangs from its wrist, fingers down, so that at this size they sank into the crate; turned
-- over it stands on the crate's lid (y 1.1) with the fingers up, turned to the path east of the workbench.
local UPRIGHT = { y = 1.5, yaw = 20, roll = 180 }

local manager, components
local hand, stand

function Outside.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    stand = manager:CreateViewObject(0, CRATE, true, Vector3.New(AT.x, 0.5, AT.z), Vector3.New(0, 15, 0), Vector3.New(1, 1, 1))
    hand = manager:CreateViewObject(0, HAND, true, Vector3.New(AT.x, UPRIGHT.y, AT.z), Vector3.New(0, UPRIGHT.yaw, UPRIGHT.roll), Vector3.New(5, 5, 5))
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
