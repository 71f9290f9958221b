-- A figure behind the pillars that walks to the player over the plaza's navigation mesh when asked
-- (Walker.Go, sent once a few seconds in): its navigation hands it the agent's next position and facing each
-- update (onNaviUpdate), and onNaviEnd says when it got there.
local Walker = {}

local TEMPLATE = "models/player.template"
local START_AFTER = 3

local manager, nav
Walker.id, Walker.registered, Walker.started, Walker.ended = nil, false, false, nil

function Walker.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    nav = Game.Navigation.NavigationManager.Instance
    Walker.id = manager:CreateViewObject(0, TEMPLATE, true, Vector3.New(1.3, 0, 21), Vector3.New(0, 180, 0), Vector3.New(1, 1, 1))
end

-- Called from onViewObjectLoaded: true when the view object was the walker.
function Walker.Loaded(viewId, loaded)
    if viewId ~= Walker.id then
        return false
    end
    if loaded then
        nav:RegisterNavMeshAgent(viewId)
        nav:SetNaviSpeed(viewId, 2.5)
        -- While it navigates, onNaviUpdate brings its next place and facing.
        Game.ViewObject.VOComponentManager.Instance:AddEntityNavigation(viewId, viewId)
        Walker.registered = true
    end
    return true
end

-- Sends the walker to the player; false when there is no mesh or the player is out of reach.
function Walker.Go()
    local player = Game.player and Game.player.id
    if not (Walker.registered and player) then
        return false
    end
    local ok = nav:StartNavigation(Walker.id, manager:GetPosition(player), 1.2, 1, true)
    print(string.format("walker: navigation to the player %s", ok and "started" or "refused"))
    return ok
end

function Walker.Update(time)
    if not Walker.started and time >= START_AFTER and Walker.registered then
        Walker.started = true
        Walker.startedAt = time
        Walker.Go()
    end
end

-- The walker's navigation moves it on: the agent's next position, and the facing towards it.
function onNaviUpdate(viewId, position, yaw)
    if viewId == Walker.id then
        manager:SetPositionAndRotY(viewId, position.x, position.y, position.z, yaw)
    end
end

function onNaviStart(viewId)
    if viewId == Walker.id then
        print("walker: on its way round the pillars")
    end
end

function onNaviEnd(viewId, arrived, position)
    if viewId == Walker.id then
        Walker.ended = arrived
        if arrived then
            print(string.format("walker: reached the player at (%.1f, %.1f)", position.x, position.z))
        else
            print("walker: navigation failed")
        end
    end
end

return Walker
