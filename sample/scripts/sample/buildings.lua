-- A street of 200 buildings north of the town, from five building templates: each is asked for when the player
-- comes within 150 m and let go beyond 200 m, so the street streams in and out as the player walks. Every
-- building blocks the player and answers rays with its view id; the gatehouses' doors swing; one building is
-- highlighted through the house in front of it for a few seconds when the player first comes to the street's end,
-- from where the house in front hides it, then restored.
local Buildings = {}

local KINDS = {
    "models/buildings/house_a.prefab",
    "models/buildings/house_b.prefab",
    "models/buildings/shop.prefab",
    "models/buildings/tower.prefab",
    "models/buildings/gatehouse.prefab",
}
local COUNT, SPACING, FIRST_Z, SIDE_X = 200, 14, 62, 13
local LOAD_DISTANCE, UNLOAD_DISTANCE = 150, 200
-- The highlight lasts this long, once the player is within reach of the street's south end and short of it.
local HIGHLIGHT_SECONDS, HIGHLIGHT_REACH = 4.5, 45

Buildings.placed = {} -- slot -> view id
Buildings.loaded, Buildings.failed, Buildings.released = 0, 0, 0
Buildings.highlighted = nil
local highlightUntil
Buildings.rayReported = false

local manager

-- Slot i stands on the west side for even i and the east side for odd i, facing the street.
local function Slot(i)
    local row = math.floor(i / 2)
    local side = (i % 2 == 0) and -1 or 1
    return side * SIDE_X, FIRST_Z + row * SPACING, side < 0 and 90 or 270
end

local function Kind(i)
    return math.floor(i / 2) % #KINDS + 1
end

local function OnArrived(slot, kind, viewId)
    if viewId == 0 then
        Buildings.failed = Buildings.failed + 1
        Buildings.placed[slot] = nil
        print(string.format("buildings: %s did not load", KINDS[kind]))
        return
    end
    Buildings.loaded = Buildings.loaded + 1
    manager:RegisterCollision(viewId)
    manager:RegisterRenderers(viewId)
    if kind == 5 then
        manager:RegisterAnimation(viewId)
        manager:PlayAnimation(viewId, "open")
    end
end

local function Place(slot)
    local x, z, yaw = Slot(slot)
    local kind = Kind(slot)
    local viewId
    viewId = manager:CreateBuilding(KINDS[kind], function(id)
        OnArrived(slot, kind, id)
    end, 1, slot % 256, kind, Vector3.New(x, 0, z), Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
    Buildings.placed[slot] = viewId
end

local function PlayerXZ()
    local p = Game.player and Game.player.position
    if p then
        return p.x, p.z
    end
    return -2, -5
end

function Buildings.Start()
    manager = Game.Building.GameBuildingManager.Instance
    Buildings.Stream()
end

-- Asks for what came within reach and lets go of what went out of it.
function Buildings.Stream()
    local px, pz = PlayerXZ()
    for slot = 0, COUNT - 1 do
        local x, z = Slot(slot)
        local dx, dz = x - px, z - pz
        local d = math.sqrt(dx * dx + dz * dz)
        local id = Buildings.placed[slot]
        if id == nil and d < LOAD_DISTANCE then
            Place(slot)
        elseif id ~= nil and d > UNLOAD_DISTANCE then
            manager:UnregisterCollision(id)
            manager:UnregisterRenderers(id)
            manager:DestroyBuilding(id)
            Buildings.placed[slot] = nil
            Buildings.released = Buildings.released + 1
        end
    end
end

local since = 0

function Buildings.Update(time, deltaTime)
    since = since + deltaTime
    if since >= 0.5 then
        since = 0
        Buildings.Stream()
    end
    -- The second house on the west side, behind the first, is shown through it for a while: only from the
    -- street's south end, where the first house stands between it and the player, so that it reads as a marker of
    -- a house behind another and not as a box floating over the town.
    local target = Buildings.placed[2]
    if target and manager:IsBuildingObject(target) and Buildings.loaded > 0 then
        if Buildings.highlighted == nil then
            local x, z = Slot(2)
            local px, pz = PlayerXZ()
            local front = select(2, Slot(0))
            if pz < front and math.sqrt((px - x) ^ 2 + (pz - z) ^ 2) < HIGHLIGHT_REACH then
                manager:EnableHighlight(target, 1, 5)
                Buildings.highlighted = target
                highlightUntil = time + HIGHLIGHT_SECONDS
            end
        elseif Buildings.highlighted == target and time >= highlightUntil then
            manager:RestoreBuildingMaterial(target)
            Buildings.highlighted = false
        end
    end
    -- Once the first house is in, a ray along the street's west side says what it hits.
    if not Buildings.rayReported and Buildings.placed[0] and Buildings.loaded > 0 then
        local x, z = Slot(0)
        local hit = manager:Raycast(Vector3.New(x, 2, z - 30), Vector3.New(0, 0, 1), 60, 1, false)
        if hit.IsHit then
            Buildings.rayReported = true
            print(string.format("buildings: a ray up the street hit building %d at %.1f m", hit.HitViewId, hit.Distance))
        end
    end
end

return Buildings
