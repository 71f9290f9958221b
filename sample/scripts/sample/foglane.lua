-- A bank of sea mist over the harbour's water, west of the pier and inside the breakwater, with light shafts where
-- the sun falls through it: the fog volume lies out from the quay's edge in a lane 26 m long, stays put in the
-- world while the camera moves, and on a computer the shafts follow the sun.
local FogLane = {}

-- The middle of the lane, on the water: its core runs 13 m each way along z, from the quay's edge out towards the
-- breakwater, and 4 m each way along x; thinner mist spreads wider round it and further out to sea.
FogLane.AT = Vector3.New(-8, 0, -114)
FogLane.HALF_LENGTH = 13

function FogLane.Start()
    local Objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    Objects:Allocate("models/foglane.template", function(lane)
        if lane == nil then
            return
        end
        lane.Transform.Position = FogLane.AT
        FogLane.lane = lane
        print("foglane: mist over the harbour's water")
    end)
end

return FogLane
