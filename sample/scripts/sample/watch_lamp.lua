-- The watchman's lamp at the training ground's north-east corner (scenes/training.scene): its light sweeps the sand
-- from one side of the ground to the other and back, resting a moment at each end, the lamp's head turned to follow
-- it; whoever it watches for (the player) is told as the light comes over them and as it leaves them.
local Watch = {}

local LAMP, POST, SPOT = "models/watch_lamp.template", "models/watch_post.template", "models/lamp_spot.template"
Watch.HEAD = Vector3.New(7.5, 2.6, 19.6)
-- The sweep's two ends, across the ground behind the dummies; 1.5 m/s, a second's rest at each end.
Watch.WEST, Watch.EAST = Vector3.New(-6, 0, 16.8), Vector3.New(6, 0, 16.8)
local SPEED, REST = 1.5, 1
-- The light covers 2 m round its middle.
Watch.REACH = 2
-- The route moves the light's own object to where it falls.
local MOVING, PLACES_ITS_OBJECT = 0, 0

local manager, components
Watch.head, Watch.spot, Watch.sweeps = nil, nil, 0
Watch.seen, Watch.lost, Watch.lastSeen, Watch.lastLost = 0, 0, nil, nil
local toward

function Watch.Start(watched)
    Watch.watched = watched
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ViewObject.VOComponentManager.Instance
    manager:CreateViewObject(0, POST, true, Vector3.New(Watch.HEAD.x, 0, Watch.HEAD.z), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    Watch.head = manager:CreateViewObject(0, LAMP, true, Watch.HEAD, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    Watch.spot = manager:CreateViewObject(0, SPOT, true, Watch.WEST, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
    toward = Watch.EAST
    components:AddAutoRouteMove(Watch.spot, MOVING, PLACES_ITS_OBJECT, toward, Watch.WEST, SPEED, REST)
    components:AddRouteMovePot(Watch.spot, watched, Watch.REACH)
    components:AddLookAt(Watch.head, Watch.WEST)
end

function Watch.Update()
    if Watch.spot then
        components:ReplaceLookAt(Watch.head, manager:GetPosition(Watch.spot))
    end
end

-- At an end of its sweep, once rested: back the other way.
function onRouteMoveStop(viewId, at)
    if viewId ~= Watch.spot then
        return
    end
    Watch.sweeps = Watch.sweeps + 1
    toward = toward == Watch.EAST and Watch.WEST or Watch.EAST
    components:ReplaceAutoRouteMove(viewId, MOVING, PLACES_ITS_OBJECT, toward, at, SPEED, REST)
end

function onRouteMoveSpotCallback(viewId, entered)
    if viewId ~= Watch.spot then
        return
    end
    -- Where the light and the one it watches for stood as it was told.
    local at, them = manager:GetPosition(viewId), manager:GetPosition(Watch.watched)
    if entered then
        Watch.seen, Watch.lastSeen, Watch.seenThem = Watch.seen + 1, at, them
    else
        Watch.lost, Watch.lastLost, Watch.lostThem = Watch.lost + 1, at, them
    end
end

return Watch
