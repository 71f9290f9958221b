-- The harbour's three cut-scenes, each played once, the first time the player comes to its place: the arrival
-- on the quay as the evening boat comes in, the meeting at the head of the harbour street, the evening at the
-- pier. The game opens in play: no cut-scene stands between the start and the player. Escape, Enter, space, a
-- pad's face button or a tap on the screen skips the one that plays. The cut-scene manager takes the camera, the
-- scripts show the captions it announces in a bar at the bottom and give it its title, and when it ends the
-- player's camera is back where it was. For the meeting a clone of the player's character and a townsman are
-- made, the scripts hand the townsman to the cut-scene ("onGetBindNpc"), draw the bubble it asks for over his
-- head and set the hour it asks for; both characters go when it ends. The evening shows the lighthouse keeper at
-- his lantern while the light goes and a shower comes in.
local UIKeys = require("framework.ui_keys")

local Cutscene = { played = 0, ended = 0, captions = {}, meetings = 0, bubbles = 0, hours = {} }

local CUTSCENE_ID = 1
local PATH = "cutscenes/harbour_arrival.cutscene"
local MEETING_ID, MEETING_PATH = 2, "cutscenes/harbour_meeting.cutscene"
local EVENING_ID, EVENING_PATH = 3, "cutscenes/harbour_evening.cutscene"
local PANEL_ID, BUBBLE_PANEL_ID, SKIP_PANEL_ID = 1010, 1011, 1012
local MAIN_LAYER = 2
local K = UIKeys.keys({ "Caption", "line", "Bubble", "spot", "CutsceneSkip", "onSkipClick" })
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
-- The meeting's two characters while they are made and while it plays.
local clone, townsman, cloneReady, townsmanReady, meetingAsked
local bubble
-- Where each cut-scene plays, and how near the player comes: the quay's edge south of the harbour street, the
-- meeting's spot between its two characters, the pier's landward end.
local PLACES = {
    { id = CUTSCENE_ID, at = Vector3.New(2, 0, -96), within = 8 },
    { id = MEETING_ID, at = Vector3.New(1.3, 0, -20.4), within = 3 },
    { id = EVENING_ID, at = Vector3.New(12, 0, -106), within = 4 },
}
Cutscene.PLACES = PLACES
-- The cut-scenes this run has played at their places.
local seen = {}
-- Seconds a cut-scene has played: a skip needs a fresh press, not a key or a finger already down as it began.
local playing = 0
local SKIP_AFTER = 0.5
Cutscene.skipped = 0
-- Whether the cut-scenes play at their places: left unset, in play yes and in a scripted run (a test scenario,
-- whose global "scenario" comes after the boot) no; a scenario that wants to walk into them sets it.
Cutscene.atPlaces = nil

local function atPlaces()
    if Cutscene.atPlaces ~= nil then
        return Cutscene.atPlaces
    end
    return scenario == nil
end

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
    -- The screen's tap to skip, under the captions and bubbles, which are the cut-scene's own.
    ui:CreatePanel(SKIP_PANEL_ID, "ui/cutscene_skip.template", MAIN_LAYER, 0, 0)
    factory.CreateDataSource(SKIP_PANEL_ID, K.CutsceneSkip, 0)
    ui:NavigationTo(SKIP_PANEL_ID, true, false, false)
end

-- The skip panel's tap; true when the event was the cut-scene's.
function Cutscene.OnPanelEvent(panelId, key)
    if panelId ~= SKIP_PANEL_ID then
        return false
    end
    if key == K.onSkipClick then
        Cutscene.Skip()
    end
    return true
end

function onExitCutscene(id)
    Cutscene.ended = Cutscene.ended + 1
    Cutscene.hourHeld = false
    ui:ClosePanel(SKIP_PANEL_ID)
    if line then
        ui:ClosePanel(PANEL_ID)
        line = nil
    end
    print("[cutscene] " .. id .. " ended")
    if id == MEETING_ID then
        Cutscene.meetings = Cutscene.meetings + 1
        -- The clone and the townsman were the cut-scene's alone.
        views.ClonePlayerRootViewId = 0
        views.ClonePlayerSkeletonViewId = 0
        views:DestroyViewObject(clone, true, true)
        views:DestroyViewObject(townsman, true, true)
        clone, townsman, cloneReady, townsmanReady = nil, nil, false, false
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
    manager:PlayCutscene(CUTSCENE_ID, PATH, true)
end

-- Ends the cut-scene that plays, as a player's key or tap asks; true when one was playing.
function Cutscene.Skip()
    if not Cutscene.InCutscene() or playing < SKIP_AFTER then
        return false
    end
    Cutscene.skipped = Cutscene.skipped + 1
    print("[cutscene] skipped")
    manager:StopCutscene()
    return true
end

local function play(id)
    if id == CUTSCENE_ID then
        Cutscene.Play()
    elseif id == MEETING_ID then
        Cutscene.PlayMeeting()
    else
        Cutscene.PlayEvening()
    end
end

-- The place cut-scene the player stands at, if it has not played yet.
local function due()
    local p = Game.player and Game.player.position
    if not p then
        return nil
    end
    for _, place in ipairs(PLACES) do
        local dx, dz = p.x - place.at.x, p.z - place.at.z
        if not seen[place.id] and dx * dx + dz * dz <= place.within * place.within then
            return place.id
        end
    end
    return nil
end

-- Plays the evening on the harbour now.
function Cutscene.PlayEvening()
    manager:PlayCutscene(EVENING_ID, EVENING_PATH, true)
end

-- The cut-scene hands the view back to the main camera at its end, so it waits for that camera to exist. A
-- scripted run (a test scenario) drives the world itself and plays a cut-scene only when it asks for it.
function Cutscene.Update(deltaTime)
    if meetingAsked and cloneReady and townsmanReady and not manager:CheckInCutscene() then
        meetingAsked = false
        views.ClonePlayerRootViewId = clone
        views.ClonePlayerSkeletonViewId = clone
        manager:PlayCutscene(MEETING_ID, MEETING_PATH, true)
    end
    if manager:CheckInCutscene() then
        playing = playing + (deltaTime or 0)
        return
    end
    playing = 0
    if meetingAsked or not atPlaces() or not cameras or cameras:GetMainCameraViewId() == 0 then
        return
    end
    local id = due()
    if id then
        seen[id] = true
        play(id)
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
