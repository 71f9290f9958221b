-- Loads the town's scenes (the plaza, the harbour, the square's houses, market and smithy, the training ground, the
-- road, the garage and the walled courtyard east of the square, whose shadows are baked, and the hut's room) and furnishes the town with models from the sample's templates: lamps along its streets,
-- the wood north-west of the pond, stones in the wood and by the water, and the goods of the market, the quay,
-- the harbour street and the garage. Each is asked for through the pooled object manager, arrives in a later
-- frame as the resource system's channels allow, and is set down at its spot.
local Town = {}

local CRATE, LAMP, TREE, ROCK, BARREL =
    "models/crate.template", "models/lamp.template", "models/tree.template", "models/rock.template", "models/barrel.template"

-- Scenes load one at a time, a frame apart: the plaza first, then the rest of the town.
local SCENES = {
    "scenes/plaza.scene",
    "scenes/seafront.scene",
    "scenes/square.scene",
    "scenes/training.scene",
    "scenes/garage.scene",
    "scenes/courtyard.scene",
    "scenes/hut.scene",
}

-- A fixed hash of a spot's number, 0 to 1, so that the wood and the heaps of goods read as grown and stacked by
-- hand, not drawn on a grid, and are the same on every run.
local function hash(i, salt)
    return (i * 7919 + salt * 104729) % 1000 / 1000
end

-- Every spot: template, x, y, z, yaw.
local SPOTS = {}
local function spot(template, x, z, yaw, y)
    SPOTS[#SPOTS + 1] = { template, x, y or 0, z, yaw or 0 }
end

-- Lamps: both sides of the harbour street down to the quay, the road to the garage, the quay's promenade, the
-- lane to the goods yard, the path to the pond, the market and the training ground.
for k = 0, 9 do
    spot(LAMP, -4.3, -14 - k * 8.4)
    spot(LAMP, 4.3, -18.2 - k * 8.4)
end
for _, at in ipairs({ { 9.5, -6.4 }, { 13.2, 0.4 }, { 19.5, -6.4 }, { 21, 0.4 } }) do
    spot(LAMP, at[1], at[2])
end
for _, x in ipairs({ -60, -45, -30, -15, 32, 45, 60 }) do
    spot(LAMP, x, -98.8)
end
for _, at in ipairs({ { -4.8, 24 }, { 4.3, 31 }, { -4.8, 38 }, { 4.3, 45 } }) do
    spot(LAMP, at[1], at[2])
end
for _, at in ipairs({ { -14.5, -0.5 }, { -25.5, -0.5 }, { -12.4, 1.0 }, { -12.4, 12.0 }, { -11.2, 19.6 } }) do
    spot(LAMP, at[1], at[2])
end

-- Goods: beside the market's stalls, on the quay by the pier, along the harbour street's doorsteps, at the garage
-- and the smithy. A crate stands on another now and then.
local function goods(template, x, z, n, salt)
    for k = 0, n - 1 do
        local dx, dz = (hash(k, salt) - 0.5) * 2.4, (hash(k, salt + 1) - 0.5) * 2.4
        spot(template, x + dx, z + dz, hash(k, salt + 2) * 90)
    end
end
for i, z in ipairs({ 3.0, 6.6, 10.2 }) do
    goods(CRATE, -11.4, z, 3, 10 + i)
    goods(BARREL, -11.6, z + 1.2, 2, 20 + i)
end
goods(CRATE, 9, -96.8, 6, 31)
goods(BARREL, 15, -97, 6, 32)
goods(CRATE, -8, -97, 4, 33)
goods(BARREL, -20, -97.2, 4, 34)
for k = 0, 4 do
    spot(CRATE, -6.2, -26 - k * 12, k * 17)
    spot(BARREL, 6.2, -28 - k * 12)
    spot(BARREL, -6.4, -28.4 - k * 12)
end
goods(CRATE, 34.5, -9, 5, 41)
goods(BARREL, 35, -13, 6, 42)
goods(CRATE, 15.6, 9.6, 3, 43)
goods(BARREL, 9.6, 12.2, 3, 44)
goods(BARREL, -14.5, 20.5, 2, 45)

-- Stones round the pond and by the path to it.
for k = 0, 9 do
    local a = k * 0.63 + hash(k, 51)
    spot(ROCK, -20 + math.sin(a) * 4.6, 4 + math.cos(a) * 4.6, k * 47)
end

-- The wood north-west of the pond: trees on a shaken grid, stones between them, until the town has its count.
local WOOD_X, WOOD_Z, STEP = -24, 14, 3.1
local stones = 0
local n = 0
while #SPOTS < 500 do
    local col, row = n % 16, math.floor(n / 16)
    local x = WOOD_X - col * STEP - hash(n, 61) * 1.8
    local z = WOOD_Z + row * STEP + hash(n, 62) * 1.8
    -- Its edge frays: the nearer corner is open ground.
    if col + row > 2 then
        if hash(n, 63) < 0.18 and stones < 50 then
            stones = stones + 1
            spot(ROCK, x + 1.2, z - 0.9, hash(n, 64) * 360)
        end
        if #SPOTS < 500 then
            spot(TREE, x, z, hash(n, 65) * 360)
        end
    end
    n = n + 1
end

Town.count = #SPOTS
Town.arrived = 0
Town.scenes = SCENES

function Town.Populate(count)
    Town.count = math.min(count or Town.count, #SPOTS)
    -- The plaza in the middle is a scene file; it loads in the first frame, since the boot runs inside the
    -- building of the first scene, and scenes load one at a time.
    Town.nextScene = 1
    -- Placing a model sets its transform, an engine class.
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local _ = VxEngine.SceneObject, VxEngine.Transform
    local Objects = ViDizurevoz.GameObjectSystem.Managers.GameObjectManager.Instance
    local Runtime = Game.Runtime.GameRuntimeUtil
    local function place(i, model)
        local s = SPOTS[i + 1]
        model.Transform.Position = Vector3.New(s[2], s[3], s[4])
        model.Transform.EulerAngles = Vector3.New(0, s[5], 0)
        -- A tree's shadow is kept in the sun's cached tiles (models/tree.template): the tiles it now stands in are
        -- drawn again with it.
        if s[1] == TREE then
            Runtime.UpdateBoundsShadow(Vector3.New(s[2], s[3] + 2.3, s[4]), Vector3.New(3.6, 4.6, 3.6))
        end
        Town.arrived = Town.arrived + 1
    end
    -- The first model comes alone: when the sample's models are not there, one error says so, not 500.
    -- A model that fails to load is answered with nil.
    Objects:Allocate(SPOTS[1][1], function(first)
        if first == nil then
            return
        end
        place(0, first)
        for i = 1, Town.count - 1 do
            Objects:Allocate(SPOTS[i + 1][1], function(model)
                if model ~= nil then
                    place(i, model)
                end
            end)
        end
    end)
end

function Town.Update()
    local path = Town.nextScene and SCENES[Town.nextScene]
    if path then
        Town.nextScene = Town.nextScene + 1
        local loaded = ViDizurevoz.Resource.SceneLoading.Load(path)
        if Town.nextScene == 2 then
            Town.plaza = loaded
        elseif Town.nextScene == 3 then
            Town.harbour = loaded
        end
    end
end

return Town
