-- The sample's view objects: 200 crates that appear row by row at the per-frame load limit, the nearest row
-- first; a hand that holds a sword by its grip and waves it about; crates that move, turn and grow; and one
-- wrong path, which reports false to onViewObjectLoaded and shows the placeholder cube.
local Views = {}

local ROWS, COLUMNS = 10, 20
local CRATE, HAND, SWORD = "models/crate.template", "models/hand.template", "models/sword.template"
local MISSING = "models/no_such_model.template"

Views.loaded, Views.failed, Views.pending = 0, 0, 0
Views.results = {}

local manager
local hand, sword, mover, turner, grower, wrong
local time, held, stopped = 0, false, false

local function create(path, priority, x, y, z, yaw)
    Views.pending = Views.pending + 1
    return manager:CreateViewObject(priority, path, true, Vector3.New(x, y, z), Vector3.New(0, yaw or 0, 0), Vector3.New(1, 1, 1))
end

function Views.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    -- The crowd: the row nearest the camera has priority 0 and loads first.
    for row = 0, ROWS - 1 do
        for column = 0, COLUMNS - 1 do
            create(CRATE, row, -19 + column * 2, 0.5, 22 + row * 2, (row * 7 + column * 13) % 90)
        end
    end
    hand = create(HAND, 0, 3.5, 1.6, -3, -80)
    sword = create(SWORD, 0, 0, 5, 0)
    mover = create(CRATE, 0, -5, 0.5, -1)
    turner = create(CRATE, 0, -2.5, 0.5, -3)
    grower = create(CRATE, 0, 0, 0.5, -4)
    wrong = create(MISSING, 0, -4.5, 0.5, -4.5)
    print(string.format("sample: view object %d loads %s, which does not exist, to show the placeholder cube;", wrong, MISSING))
    print("sample: the two load errors that follow for it are expected")
end

-- Called by the client when a view object's load ends: loaded is false when its asset could not be loaded.
function onViewObjectLoaded(viewId, loaded)
    if
        (Game.player and Game.player.Loaded(viewId, loaded))
        or (Game.hero and Game.hero.Loaded(viewId, loaded))
        or (Game.walker and Game.walker.Loaded(viewId, loaded))
        or (Game.campfire and Game.campfire.Loaded(viewId, loaded))
        or (Game.statues and Game.statues.Loaded(viewId, loaded))
        or (Game.quality and Game.quality.Loaded(viewId, loaded))
        or (Game.lifelike and Game.lifelike.Loaded(viewId, loaded))
        or (Game.effects and Game.effects.Loaded(viewId, loaded))
        or (Game.vehicles and Game.vehicles.Loaded(viewId, loaded))
        or (Game.soundscape and Game.soundscape.Loaded(viewId, loaded))
    then
        return
    end
    Views.pending = Views.pending - 1
    Views.results[viewId] = loaded
    if loaded then
        Views.loaded = Views.loaded + 1
    else
        Views.failed = Views.failed + 1
        print(string.format("sample: view object %d did not load; it shows as a cube", viewId))
    end
    if viewId == mover then
        manager:DoMove(mover, -5, 0.5, 3, 2)
    elseif viewId == turner then
        manager:DoRotate(turner, 0, 720, 0, 6, 1)
    elseif viewId == grower then
        manager:SetLocalScale(grower, Vector3.New(0.5, 0.5, 0.5), Vector3.New(1.6, 1.6, 1.6), 3)
    end
end

function Views.Update(deltaTime)
    if not manager then
        return
    end
    time = time + deltaTime
    if not held and Views.results[hand] and Views.results[sword] then
        -- The sword's grip node lands on the hand's grip node and follows it from now on.
        manager:SetParent(sword, hand, false, "grip", "grip")
        held = true
    end
    if held then
        manager:SetRotation(hand, 15 * math.sin(time * 2), -80 + 35 * math.sin(time), 0)
        manager:SetPosition(hand, 3.5, 1.6 + 0.3 * math.sin(time * 3), -3)
    end
    -- A direct setter stops the turn where it is.
    if not stopped and time > 4 and Views.results[turner] then
        manager:SetRotationY(turner, 45)
        stopped = true
    end
end

function Views.Ids()
    return { hand = hand, sword = sword, mover = mover, turner = turner, grower = grower, wrong = wrong }
end

return Views
