-- The sample's view objects: a goods yard north of the plaza, 200 crates in stacks along a lane and round its
-- corners, that appear at the per-frame load limit, the nearest stacks first; a sword in the hand of the
-- character on the slope; crates in the yard's lane that slide, turn and grow. On request (Views.ShowPlaceholder) one
-- wrong path, out behind the yard, which reports false to onViewObjectLoaded and shows the placeholder cube there, as
-- a model that fails to load does; and on request (Views.CountForQA) the counts of the objects the yard makes while
-- it fills, for the QA tools service that the settings name.
local Views = {}

local CRATES = 200
local CRATE, SWORD = "models/crate.template", "models/sword.template"
local MISSING = "models/no_such_model.template"

Views.loaded, Views.failed, Views.pending = 0, 0, 0
Views.results = {}

local manager
local sword, mover, turner, grower, wrong
local time, held, stopped = 0, false, false

local function create(path, priority, x, y, z, yaw)
    Views.pending = Views.pending + 1
    return manager:CreateViewObject(priority, path, true, Vector3.New(x, y, z), Vector3.New(0, yaw or 0, 0), Vector3.New(1, 1, 1))
end

-- A small seeded generator, so that the yard is the same on every run.
local seed = 20261230
local function random()
    seed = (seed * 1103515245 + 12345) % 2147483648
    return seed / 2147483648
end

-- Where the stacks stand: two rows facing each other across a lane that runs north from the plaza, and a few
-- heaps by the yard's far wall. Each stack is a footprint of crates, a few high, turned a little its own way.
local SITES = {}
for i = 0, 5 do
    SITES[#SITES + 1] = { x = -7 - random() * 1.5, z = 22 + i * 3.2 + random() }
    SITES[#SITES + 1] = { x = 6 + random() * 1.5, z = 23 + i * 3.2 + random() }
end
for i = 0, 5 do
    SITES[#SITES + 1] = { x = -15 + i * 6 + random() * 2, z = 43 + random() * 2 }
end

local function stack(site, left)
    local yaw = random() * 25 - 12
    local r = math.rad(yaw)
    local across, deep = 2, 2 + math.floor(random() * 2)
    local high = 2 + math.floor(random() * 2)
    -- The nearer the plaza, the sooner it loads.
    local priority = math.floor((site.z - 22) / 3)
    for level = 0, high - 1 do
        for a = 0, across - 1 do
            for d = 0, deep - 1 do
                -- The top layer is never quite full.
                if left > 0 and not (level > 0 and level == high - 1 and random() < 0.35) then
                    local lx, lz = (a - (across - 1) / 2) * 1.02, (d - (deep - 1) / 2) * 1.02
                    local x = site.x + lx * math.cos(r) + lz * math.sin(r)
                    local z = site.z - lx * math.sin(r) + lz * math.cos(r)
                    create(CRATE, priority, x, 0.5 + level, z, yaw + (random() * 6 - 3))
                    left = left - 1
                end
            end
        end
    end
    return left
end

function Views.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    local left, site = CRATES, 0
    while left > 0 do
        -- Should the yard run out of sites, the next stacks stand one place further out from the lane.
        local at, pass = SITES[site % #SITES + 1], math.floor(site / #SITES)
        left = stack({ x = at.x + pass * 2.6 * (at.x < 0 and -1 or 1), z = at.z }, left)
        site = site + 1
    end
    sword = create(SWORD, 0, 0, -50, 0)
    -- In the lane between the stacks, clear of the crate the player pushes (player.lua).
    mover = create(CRATE, 0, -4, 0.5, 28)
    turner = create(CRATE, 0, 2.5, 0.5, 29)
    grower = create(CRATE, 0, 2.5, 0.5, 35)
end

-- Loads a model that does not exist, out behind the yard: the load fails with its two errors and the view object
-- shows the placeholder cube.
function Views.ShowPlaceholder()
    wrong = create(MISSING, 0, 10, 0.5, 48)
    print(string.format("sample: view object %d loads %s, which does not exist, to show the placeholder cube;", wrong, MISSING))
    print("sample: the two load errors that follow for it are expected")
    return wrong
end

-- QA counts how many objects the yard makes in each frame while it fills; the counts go to the QA tools service
-- that the settings name once every crate has arrived. The sample's settings name no project, so a plain run does
-- not ask: the upload would only be refused.
function Views.CountForQA()
    manager:StartRecordGameObjectLife("goods_yard")
    Views.recording = true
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
        or (Game.outside and Game.outside.Loaded(viewId, loaded))
        or (Game.gi and Game.gi.Loaded(viewId, loaded))
        or (Game.booth and Game.booth.Loaded(viewId, loaded))
        or (Game.cutscene and Game.cutscene.Loaded(viewId, loaded))
        or (Game.guide and Game.guide.Loaded(viewId, loaded))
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
        manager:DoMove(mover, -4, 0.5, 33, 2)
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
    local holder = Game.lifelike and Game.lifelike.State().slope
    if not held and holder and Game.lifelike.Ready(holder) and Views.results[sword] then
        -- The sword's grip node lands on the character's right hand and follows it from now on.
        manager:SetParent(sword, holder, false, "RightHand", "grip")
        held = true
    end
    if Views.recording and Views.pending <= 0 then
        manager:StopRecordGameObjectLife()
        Views.recording = false
        print(string.format("sample: the goods yard's %d objects were counted for QA; the counts are uploaded once the settings name a project and a QA tools service",
            Views.loaded + Views.failed))
    end
    -- A direct setter stops the turn where it is.
    if not stopped and time > 4 and Views.results[turner] then
        manager:SetRotationY(turner, 45)
        stopped = true
    end
end

function Views.Ids()
    return { sword = sword, mover = mover, turner = turner, grower = grower, wrong = wrong }
end

return Views
