-- The harbour arrival, played as soon as the player's camera stands: the cut-scene manager takes the camera, the
-- scripts show the captions it announces in a bar at the bottom and give it its title, and when it ends the
-- player's camera is back where it was. The meeting follows it: a clone of the player's character and a townsman
-- are made for it, the scripts hand the townsman to the cut-scene ("onGetBindNpc"), draw the bubble it asks for
-- over his head and set the hour it asks for; both characters go when it ends. Evening on the harbour closes the
-- opening: the lighthouse keeper at his lantern while the light goes and a shower comes in.
local UIKeys = require("framework.ui_keys")

local Cutscene = { played = 0, ended = 0, captions = {}, meetings = 0, bubbles = 0, hours = {} }

local CUTSCENE_ID = 1
local PATH = "cutscenes/harbour_arrival.cutscene"
local MEETING_ID, MEETING_PATH = 2, "cutscenes/harbour_meeting.cutscene"
local EVENING_ID, EVENING_PATH = 3, "cutscenes/harbour_evening.cutscene"
local PANEL_ID, BUBBLE_PANEL_ID = 1010, 1011
local MAIN_LAYER = 2
local K = UIKeys.keys({ "Caption", "line", "Bubble", "spot" })
-- The meeting's characters: the player's own model with its state machine, standing face to face on the harbour
-- street, where the arrivals come up from the quay.
local MODEL, CONTROLLER = "models/hero.vxmodel", "animation/hero"
local CLONE_AT, CLONE_YAW = Vector3.New(-1.2, 0, -20.4), 90
-- The townsman comes from a few steps away and walks up to the clone while the meeting opens. The meeting's walk
-- clip carries him by its root motion, so that his feet keep to the ground, and its idle clip stops him about
-- 2.5 m short of the clone.
local TOWNSMAN_FROM, TOWNSMAN_YAW = Vector3.New(3.8, 0, -20.4), 270
local TOWNSMAN_NUMBER = 2001

local CAPTIONS = {
    [1001] = "The evening boat comes in to the harbour.",
    [1002] = "The lamps of the plaza are lit for the arrivals.",
    [1003] = "The townsman shows the way to the market before nightfall.",
    [1004] = "The lighthouse keeper lights his lantern as the rain comes in.",
}
local TEXTS = { [2001] = "The Harbour" }
local BUBBLES = { [3001] = "Welcome! The boat was late tonight." }

local manager, cameras, ui, factory, line, views, components
local requested = false
-- The meeting's two characters while they are made and while it plays.
local clone, townsman, cloneReady, townsmanReady, meetingAsked
local bubble
-- Frames the player's camera stands before the arrival plays: the world is seen first.
local SETTLE_FRAMES = 20
local settled = 0

local function showCaption(text)
    if not line then
        ui:CreatePanel(PANEL_ID, "ui/caption.template", MAIN_LAYER, 0, 0)
        local source = factory.CreateDataSource(PANEL_ID, K.Caption, 0)
        line = factory.CreateStringProperty(PANEL_ID, source, K.line)
        ui:NavigationTo(PANEL_ID, true, false, false)
    end
    line.Value = text
end

function onEnterCutscene(id)
    Cutscene.played = Cutscene.played + 1
    print("[cutscene] " .. id .. " started")
end

function onExitCutscene(id)
    Cutscene.ended = Cutscene.ended + 1
    Cutscene.hourHeld = false
    if line then
        ui:ClosePanel(PANEL_ID)
        line = nil
    end
    print("[cutscene] " .. id .. " ended")
    if id == CUTSCENE_ID and scenario == nil then
        Cutscene.PlayMeeting()
    elseif id == MEETING_ID then
        Cutscene.meetings = Cutscene.meetings + 1
        -- The clone and the townsman were the cut-scene's alone.
        views.ClonePlayerRootViewId = 0
        views.ClonePlayerSkeletonViewId = 0
        views:DestroyViewObject(clone, true, true)
        views:DestroyViewObject(townsman, true, true)
        clone, townsman, cloneReady, townsmanReady = nil, nil, false, false
        if scenario == nil then
            Cutscene.PlayEvening()
        end
    end
end

-- The character that a cut-scene's stream "npc_<group>_<number>" stands for.
function onGetBindNpc(number, group)
    if math.floor(number) == TOWNSMAN_NUMBER and townsman then
        return townsman
    end
    return 0
end

-- Every frame of a bubble: its words over the speaker, at a canvas point from the screen's centre.
function onPlayBubble(bubbleId, point)
    if not bubble then
        ui:CreatePanel(BUBBLE_PANEL_ID, "ui/bubble.template", MAIN_LAYER, 0, 0)
        local source = factory.CreateDataSource(BUBBLE_PANEL_ID, K.Bubble, 0)
        bubble = {
            line = factory.CreateStringProperty(BUBBLE_PANEL_ID, source, K.line),
            spot = factory.CreateVector3Property(BUBBLE_PANEL_ID, source, K.spot),
        }
        bubble.line.Value = BUBBLES[math.floor(bubbleId)] or ""
        ui:NavigationTo(BUBBLE_PANEL_ID, true, false, false)
        Cutscene.bubbles = Cutscene.bubbles + 1
    end
    bubble.spot.Value = point
end

function onStopBubble(bubbleId)
    if bubble then
        ui:ClosePanel(BUBBLE_PANEL_ID)
        bubble = nil
    end
end

-- The hour a cut-scene asks for, blended over four seconds; the day's own cycle holds the sky there until that
-- cut-scene ends.
function onChangeWeatherHour(hour)
    Cutscene.hourHeld = true
    local Control = VxGame.WeatherSystem.WeatherControl
    Control.SetWeatherLerpTime(4)
    Control.SetWeatherHour(math.floor(hour))
    Cutscene.hours[#Cutscene.hours + 1] = math.floor(hour)
end

function onTriggerCutsceneCaption(captionId)
    local text = CAPTIONS[math.floor(captionId)] or ""
    Cutscene.captions[#Cutscene.captions + 1] = captionId
    showCaption(text)
end

-- The bar goes with its caption: an empty bar would stand at the foot of the screen until the cut-scene ends.
function onStopCutsceneCaption(captionId)
    if line then
        ui:ClosePanel(PANEL_ID)
        line = nil
    end
end

function getCutsceneTxt(textId)
    return TEXTS[math.floor(textId)] or ""
end

function Cutscene.Start()
    manager = Game.Cutscene.GameCutsceneManager.Instance
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    cameras = Game.CameraManagement.GameCameraManager.Instance
    views = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
end

-- Makes the meeting's two characters; it plays once both are in.
function Cutscene.PlayMeeting()
    meetingAsked = true
    if clone or townsman then
        return
    end
    local one = Vector3.New(1, 1, 1)
    clone = views:CreateViewObject(0, MODEL, true, CLONE_AT, Vector3.New(0, CLONE_YAW, 0), one)
    townsman = views:CreateViewObject(0, MODEL, true, TOWNSMAN_FROM, Vector3.New(0, TOWNSMAN_YAW, 0), one)
end

-- Called from onViewObjectLoaded: true when the view object was one of the meeting's characters.
function Cutscene.Loaded(viewId, loaded)
    if viewId ~= clone and viewId ~= townsman then
        return false
    end
    if loaded then
        components:RegisterAnimator(viewId, CONTROLLER)
        components:RegisterRenderers(viewId, false)
        if viewId == townsman then
            -- His clips move him, not his skeleton: nothing else walks him.
            components:ApplyRootMotion(viewId, true)
        end
    end
    if viewId == clone then
        cloneReady = loaded
    else
        townsmanReady = loaded
    end
    return true
end

function Cutscene.Pause()
    manager:Pause()
end

function Cutscene.Resume()
    manager:Resume()
end

-- Plays the arrival now; "onEnterCutscene" has come when this returns.
function Cutscene.Play()
    requested = true
    manager:PlayCutscene(CUTSCENE_ID, PATH, true)
end

-- Plays the evening on the harbour now.
function Cutscene.PlayEvening()
    manager:PlayCutscene(EVENING_ID, EVENING_PATH, true)
end

-- The cut-scene hands the view back to the main camera at its end, so it waits for that camera to exist. A
-- scripted run (a test scenario) drives the world itself and plays the arrival only when it asks for it.
function Cutscene.Update()
    if meetingAsked and cloneReady and townsmanReady and not manager:CheckInCutscene() then
        meetingAsked = false
        views.ClonePlayerRootViewId = clone
        views.ClonePlayerSkeletonViewId = clone
        manager:PlayCutscene(MEETING_ID, MEETING_PATH, true)
    end
    if requested or scenario ~= nil or not cameras or cameras:GetMainCameraViewId() == 0 then
        return
    end
    settled = settled + 1
    if settled >= SETTLE_FRAMES then
        Cutscene.Play()
    end
end

-- Whether the cut-scene that plays has set the hour of the day through its weather track.
function Cutscene.HoldsHour()
    return Cutscene.hourHeld == true and Cutscene.InCutscene()
end

function Cutscene.InCutscene()
    return manager ~= nil and manager:CheckInCutscene()
end

return Cutscene
