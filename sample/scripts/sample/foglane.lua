-- A lane of low mist in front of the plaza, with light shafts where the sun falls through it: the fog volume stays
-- put in the world while the camera walks, and on a computer the shafts follow the sun.
local FogLane = {}

function FogLane.Start()
    local Objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    Objects:Allocate("models/foglane.template", function(lane)
        if lane == nil then
            return
        end
        lane.Transform.Position = Vector3.New(0, 0, 14)
        FogLane.lane = lane
        print("foglane: mist over the lane in front of the plaza")
    end)
end

return FogLane
