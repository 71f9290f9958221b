-- Loads the plaza and the seafront (the harbour: quay, pier, boats, lighthouse, the sea) scenes and fills the world around it with models from the sample's templates: each is asked for through the pooled object
-- manager, arrives in a later frame as the resource system's channels allow, and is set down on its ring.
local Town = {}

local MODELS = {
    "models/crate.template",
    "models/lamp.template",
    "models/tree.template",
    "models/rock.template",
    "models/barrel.template",
}
local PER_RING = 50

Town.count = 500
Town.arrived = 0

function Town.Populate(count)
    Town.count = count or Town.count
    -- The plaza in the middle is a scene file; it loads in the first frame, since the boot runs inside the
    -- building of the first scene, and scenes load one at a time.
    Town.plazaPending = true
    -- Placing a model sets its transform, an engine class.
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local _ = VxEngine.SceneObject, VxEngine.Transform
    local Objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    local function place(i, model)
        local ring = math.floor(i / PER_RING)
        -- Scattered about their ring by a fixed hash of their number, so that the outskirts read as grown,
        -- not drawn with a compass.
        local jitter = (i * 7919) % 1000 / 1000
        local angle = (i % PER_RING + jitter * 0.8) / PER_RING * 2 * math.pi + ring * 0.37
        local radius = 16 + ring * 5 + ((i * 104729) % 1000 / 1000 - 0.5) * 3.5
        model.Transform.Position = Vector3.New(math.sin(angle) * radius, 0, math.cos(angle) * radius + 4)
        Town.arrived = Town.arrived + 1
    end
    -- The first model comes alone: when the sample's models are not there, one error says so, not 500.
    -- A model that fails to load is answered with nil.
    Objects:Allocate(MODELS[1], function(first)
        if first == nil then
            return
        end
        place(0, first)
        for i = 1, Town.count - 1 do
            Objects:Allocate(MODELS[i % #MODELS + 1], function(model)
                if model ~= nil then
                    place(i, model)
                end
            end)
        end
    end)
end

function Town.Update()
    if Town.plazaPending then
        Town.plazaPending = false
        Town.plaza = ViDizurevoz.Resource.SceneLoading.Load("scenes/plaza.scene")
        Town.harbourPending = true
    elseif Town.harbourPending then
        -- The harbour and its sea to the south, a frame later: scenes load one at a time.
        Town.harbourPending = false
        Town.harbour = ViDizurevoz.Resource.SceneLoading.Load("scenes/seafront.scene")
    end
end

return Town
