-- Fills the world with models from the sample's templates: each is asked for through the pooled object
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
    -- Placing a model sets its transform, an engine class.
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local _ = VxEngine.SceneObject, VxEngine.Transform
    local Objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    for i = 0, Town.count - 1 do
        local ring = math.floor(i / PER_RING)
        local angle = (i % PER_RING) / PER_RING * 2 * math.pi + ring * 0.37
        local radius = 16 + ring * 5
        local x, z = math.sin(angle) * radius, math.cos(angle) * radius + 4
        Objects:Allocate(MODELS[i % #MODELS + 1], function(model)
            model.Transform.Position = Vector3.New(x, 0, z)
            Town.arrived = Town.arrived + 1
        end)
    end
end

return Town
