-- The play screen's touch controls: the movement stick walks the player (pushed far up it sprints, and the
-- sprint flag shows), the look area turns the camera under a finger's drag and zooms it with a pinch, both at
-- once with two fingers. On the desktop the mouse is a finger, the wheel a pinch and WASD a finger on the
-- stick (shift pushes it into the sprint zone), which is not drawn there; keys registered here reach
-- onHandleCSKeyEvent. On a touch screen a button at the top shows the developer's panels, as F1 does.
local UIKeys = require("framework.ui_keys")

local PlayInput = {}

local PANEL_ID = 1301
local HUD_LAYER = 1
local WALK, RUN = 3.5, 7
local FOV_MIN, FOV_MAX, FOV_START = 30, 75, 55
-- Degrees of field of view per pixel of pinch.
local ZOOM_PER_PIXEL = 0.08
-- Drag units per pixel of a finger on the look area.
local LOOK_SCALE = 1
-- The camera input's plain drag sensitivity (no magnification).
local LOOK_SENSITIVITY = 1
local GESTURE_ZOOM_IN, GESTURE_ZOOM_OUT = 2, 3
local MOVED = 1

local K = UIKeys.keys({ "show", "Play", "sprint", "touch", "onLook", "onZoom", "onStickMove", "onStickEnd", "onToolsClick" })
local ui, factory, cameras, input
local sprint

PlayInput.stick = { x = 0, y = 0, moves = 0, sprinting = false, height = 0 }
PlayInput.look = { moves = 0, dx = 0, dy = 0 }
PlayInput.zoom = { fov = FOV_START, pinches = 0, last = 0 }
PlayInput.keys = {}
PlayInput.mouse = { downs = 0, drags = 0, scrolls = 0, lastScroll = nil }
PlayInput.open = false
PlayInput.running = false

local Commands = require("framework.shared_arrays").Commands

-- A cramped player walks even while sprinting; he breaks into a run again once he has room.
local function setSpeed(running)
    local player = Game.player
    if player and player.id and player.position then
        local run = running and not player.cramped
        Commands.ReplaceMoveVelocity(player.id, run and RUN or WALK, 0, Vector3.New(0, 0, 0), false, 0, Vector3.New(0, 0, 0), "")
        PlayInput.running = run
    end
end

local function cameraId()
    local state = Game.camera and Game.camera.State()
    return state and state.cameraId
end

local handlers = {}

handlers[K.onToolsClick] = function()
    if Game.devPanels then
        Game.devPanels.Toggle()
    end
end

handlers[K.onStickMove] = function(direction, delta, isSprint, height)
    PlayInput.stick.x, PlayInput.stick.y = direction.x, direction.y
    PlayInput.stick.moves = PlayInput.stick.moves + 1
    PlayInput.stick.height = height or 0
    if isSprint and not sprint.Value then
        -- The switch shows the flag; it holds until the finger lets go.
        sprint.Value = true
        setSpeed(true)
    end
    PlayInput.stick.sprinting = sprint.Value
    -- The player's records exist once it stands in the world.
    if Game.player and Game.player.position then
        Game.player.Stick(direction.x, direction.y)
    end
end

handlers[K.onStickEnd] = function()
    PlayInput.stick.x, PlayInput.stick.y = 0, 0
    if sprint.Value then
        setSpeed(false)
    end
    sprint.Value = false
    PlayInput.stick.sprinting = false
    if Game.player and Game.player.position then
        Game.player.Stick(0, 0)
    end
end

handlers[K.onLook] = function(touch)
    if touch.Phase ~= MOVED then
        return
    end
    local id = cameraId()
    local d = touch.PositionDelta
    PlayInput.look.moves = PlayInput.look.moves + 1
    PlayInput.look.dx, PlayInput.look.dy = d.x, d.y
    if id then
        cameras:SetDragData(id, LOOK_SENSITIVITY, d.x * LOOK_SCALE, d.y * LOOK_SCALE, false, 1)
    end
end

handlers[K.onZoom] = function(gesture, deltaDis)
    if gesture ~= GESTURE_ZOOM_IN and gesture ~= GESTURE_ZOOM_OUT then
        return
    end
    -- Fingers apart (a negative distance change) narrow the view: the camera zooms in.
    local z = PlayInput.zoom
    z.fov = math.max(FOV_MIN, math.min(FOV_MAX, z.fov + deltaDis * ZOOM_PER_PIXEL))
    z.pinches = z.pinches + 1
    z.last = gesture
    local id = cameraId()
    if id then
        cameras:SetChildCameraFOV(id, "Follow", z.fov)
    end
end

function PlayInput.OnPanelEvent(panelId, key, nodeId, ...)
    if panelId ~= PANEL_ID then
        return false
    end
    if key == K.show then
        PlayInput.open = true
    end
    local handler = handlers[key]
    if handler then
        handler(...)
    end
    return true
end

function PlayInput.Open()
    ui:CreatePanel(PANEL_ID, "ui/play.template", HUD_LAYER, 0, 0)
    local source = factory.CreateDataSource(PANEL_ID, K.Play, 0)
    sprint = factory.CreateBooleanProperty(PANEL_ID, source, K.sprint)
    sprint.Value = false
    -- The stick and the tools button are drawn on a touch screen only; the desktop plays them with keys.
    local touch = factory.CreateBooleanProperty(PANEL_ID, source, K.touch)
    touch.Value = ViDizurevoz.Common.DeviceInfo.IsTouchScreen
    PlayInput.touch = touch.Value
    ui:NavigationTo(PANEL_ID, true, false, false)
    PlayInput.open = true
end

-- Keys the scripts hear, by their input names. "Cancel" is Escape and a pad's right face button, "Submit" Enter
-- and its lower one, "Jump" space and the lower one too: each skips a cut-scene as it plays.
local WATCHED_KEYS = { "Jump", "left shift", "f2", "Cancel", "Submit" }
local SKIP_KEYS = { Jump = true, Cancel = true, Submit = true }

local function skipCutscene()
    return Game.cutscene ~= nil and Game.cutscene.Skip()
end

function onHandleCSKeyEvent(keyValue)
    -- The record goes back to its pool after this call: read it now, keep only the values.
    local name, down = keyValue.KeyName, keyValue.IsDown
    PlayInput.keys[#PlayInput.keys + 1] = { name = name, down = down, value = keyValue.Value }
    if #PlayInput.keys > 20 then
        table.remove(PlayInput.keys, 1)
    end
    if down and SKIP_KEYS[name] then
        skipCutscene()
    end
end

-- A press of the mouse or a tap on the screen outside the UI: while a cut-scene plays, it skips it.
function OnMouse(isDown)
    if isDown then
        PlayInput.mouse.downs = PlayInput.mouse.downs + 1
        skipCutscene()
    end
end

function onMouseDrag(x, y)
    PlayInput.mouse.drags = PlayInput.mouse.drags + 1
end

function onMouseScroll(vertical)
    PlayInput.mouse.scrolls = PlayInput.mouse.scrolls + 1
    PlayInput.mouse.lastScroll = vertical
end

function PlayInput.Start(previousDispatcher)
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    cameras = Game.CameraManagement.GameCameraManager.Instance
    input = ViDizurevoz.IO.InputManager.Instance
    for _, name in ipairs(WATCHED_KEYS) do
        input:RegisterKeyEvent(name, false)
    end
    ui:SetPanelEventFunction(function(panelId, key, nodeId, ...)
        if not PlayInput.OnPanelEvent(panelId, key, nodeId, ...) and previousDispatcher then
            previousDispatcher(panelId, key, nodeId, ...)
        end
    end)
    PlayInput.Open()
    -- Room to run, or none: a sprint under way slows to a walk or picks up again.
    require("sample.player").OnCramped = function()
        if sprint and sprint.Value then
            setSpeed(true)
        end
    end
end

PlayInput.PANEL_ID = PANEL_ID
return PlayInput
