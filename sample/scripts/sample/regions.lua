-- The streamed fields as the game's current scene: loaded through the scene manager, with the area triggers of
-- their scene 1 (cooked from sample/world/fields.regions) and a few of the script's own round the plaza. The
-- latest scene events and areas entered or left are kept here in order (framework.recent) and printed; a teleport
-- waits for the ground at its destination before the player stands on it.
local EventManager = ViDizurevoz.Event.EventManager
local Recent = require("framework.recent")

local Regions = {}

local SCENE = "fields"
local SPACE = 1
local SCENE_EVENTS = {
    [6] = "before unload", [7] = "loaded", [9] = "load failed", [10] = "unloaded", [11] = "unload failed",
    [15] = "streaming",
}
-- What each scene event carries: its argument's class, which names the scene.
local Scene = ViDizurevoz.Event.Scene
local ARGUMENTS = {
    [6] = Scene.BeforeSceneUnloadEvent,
    [7] = Scene.OnLoadSceneSuccessEvent,
    [9] = Scene.OnLoadSceneFailureEvent,
    [10] = Scene.OnUnloadSceneSuccessEvent,
    [11] = Scene.OnUnloadSceneFailureEvent,
    [15] = Scene.OnLoadSceneSuccessEvent,
}

Regions.events = {}
-- Per scene event, in the same order and as many: the scene its argument names, or false when the argument is
-- not the event's own class.
Regions.scenes = {}
Regions.areas = {}
Regions.waiting = false

local scenes, views

-- The plaza's own areas, given as a table: a circle on the fountain and a strip turned by 45 degrees across
-- the start.
local PLAZA_TRIGGERS = {
    [201] = { type = 1, height = 4, enterAreaEvent = "7", leaveAreaEvent = "8",
              parameter = { basePoint = { x = 0, y = 0, z = 4 }, rotation = 0, radius = 2.5, points = {} } },
    [202] = { type = 2, height = 4, enterAreaEvent = "9", leaveAreaEvent = "10", priorityLevel = 1,
              parameter = { basePoint = { x = -2, y = 0, z = -5 }, rotation = 45, size = { x = 3, y = 8 }, points = {} } },
}

function Regions.Init()
    for id in pairs(SCENE_EVENTS) do
        EventManager.Instance:RegisterLuaEventListener(id)
    end
end

-- The gate's posts east of the plaza stream their colliders under one interactive id (sample/world/fields.world).
local GATE_ID = 4001
-- The layers the streamed interactive pieces take: shown, "Permeable", which stops the player but which the
-- follow camera looks past (the posts' own layer; the default would put them on "Ground", where the camera bumps
-- into them); hidden, "Hidden", out of every physics query.
local SHOWN_LAYER, HIDDEN_LAYER = 26, 11

function Regions.Start()
    scenes = Game.SceneManagement.GameSceneManager.Instance
    views = Game.ViewObject.GameViewObjectManager.Instance
    Game.SpawnPointGoManagement.SpawnPointGoManager.Instance:SetSpawnPointDefaultLayer(SHOWN_LAYER, HIDDEN_LAYER)
    -- The gate as a view object: the game opens it (its posts leave the physics queries) and closes it again.
    Regions.gate = views:CreateStreamingViewObject(GATE_ID, Vector3.New(120, 0, 46))
    scenes:LoadScene(SCENE)
    -- The shader variants the fields draw with under every weather and hour compile while they load, a few a
    -- frame, so that the first rain of play compiles none (sample/Shader/RuntimeCollectSvcRef).
    Game.Runtime.GameRuntimeUtil.WarmUpSceneVariant(SCENE)
    if scenes:IsTriggerNotLoaded(SPACE) then
        scenes:ClearCurrentSceneTrigger()
        scenes:LoadSceneTriggerBySceneId(1, SPACE)
        scenes:LoadSceneTriggerByLua(SPACE, PLAZA_TRIGGERS)
    end
    print(string.format("regions: %d area triggers in space %d", scenes:GetSceneShapeCount(), SPACE))
end

-- Called from onHandleCSEvent: true when the event was a scene event.
function Regions.OnEvent(eventId, args)
    local name = SCENE_EVENTS[eventId]
    if not name then
        return false
    end
    local own = args ~= nil and getmetatable(args) == ARGUMENTS[eventId]
    Recent.add(Regions.events, eventId)
    Recent.add(Regions.scenes, own and args.SceneName or false)
    if not own then
        print(string.format("regions: scene event %d came with an argument of another kind: %s", eventId, tostring(args)))
    end
    print(string.format("scene event %d (%s) %s", eventId, name, args and args.SceneName or ""))
    if eventId == 7 and Regions.waiting then
        Regions.Land()
    end
    return true
end

-- Moves the player to a spawn point of the scene, or any point, and waits there for the world, with the player
-- held above the ground, until the scene manager says it is complete again (event 7).
function Regions.Teleport(x, y, z)
    local player = Game.player.id
    views:SetPosition(player, x, y + 2, z)
    Regions.target = Vector3.New(x, y, z)
    Regions.waiting = scenes:UpdateStreaming()
    if not Regions.waiting then
        Regions.Land()
    end
end

function Regions.TeleportToSpawnPoint(spawnPointId)
    local id = views:ConnectSpawnPoint(spawnPointId)
    if id == 0 then
        return false
    end
    local p = views:GetPosition(id)
    views:DisconnectSpawnPoint(id)
    Regions.Teleport(p.x, p.y, p.z)
    return true
end

-- Opens the gate (its posts no longer stop anyone) or closes it.
function Regions.SetGateOpen(open)
    if open then
        views:DisableStreamingViewObject(Regions.gate)
    else
        views:EnableStreamingViewObject(Regions.gate)
    end
end

function Regions.Land()
    Regions.waiting = false
    local t = Regions.target
    views:SetPosition(Game.player.id, t.x, t.y, t.z)
    Regions.landed = (Regions.landed or 0) + 1
    print(string.format("teleport: the ground at %.0f %.0f is there; the player stands on it", t.x, t.z))
end

function OnMainPlayerEnterTrigger(id, eventId)
    Recent.add(Regions.areas, "enter " .. id .. ":" .. eventId)
    print(string.format("area %s entered (event %d)", id, eventId))
end

function OnMainPlayerExitTrigger(id, eventId)
    Recent.add(Regions.areas, "exit " .. id .. ":" .. eventId)
    print(string.format("area %s left (event %d)", id, eventId))
end

return Regions
