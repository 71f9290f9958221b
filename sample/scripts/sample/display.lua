-- The sample's display panel: a label that grows and reflows its row, icons swapped from the sample atlas,
-- a language switch that changes every fixed text of the open panels, a round count-down whose text and bar
-- agree (its dot turns red in the last ten seconds), and a floating note that closes on a tap outside it.
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")
local Greeting = require("sample.greeting")

local Display = {}

local PANEL_ID, NOTE_ID = 1002, 1003
local MAIN_LAYER, FLOATING_LAYER = 2, 5
local ROUND_SECONDS = 60
local K = UIKeys.keys({
    "show", "closeUIById", "Display", "label", "icon", "roundSeconds", "roundEnd", "mood",
    "onRoundTick", "onLanguageClick", "onNoteClick",
})
local ICONS = { "sample_sun", "sample_moon", "sample_star", "sample_leaf" }
local WORDS = { "Go", "Go on", "Go on and on", "Go on and on and on" }

Display.events = {}
Display.noteOpen = false

local ui, factory, localization
local props = {}
local step, clock = 0, 0

local function note(event)
    Recent.add(Display.events, event)
end

local function setLanguage(code)
    localization:SetLanguage(code)
    Display.language = code
    print("[ui] language " .. code)
end

local function openNote()
    ui:CreatePanel(NOTE_ID, "ui/display_note.template", FLOATING_LAYER, 0, 0)
    ui:NavigationTo(NOTE_ID, true, false, false)
    Display.noteOpen = true
    note("note opened")
end

local function onPanelEvent(panelId, key, nodeId, arg)
    if key == K.onRoundTick then
        Display.fraction = arg
        props.mood.Value = (arg or 0) > 1 - 10 / ROUND_SECONDS and "alert" or "calm"
        if arg and arg >= 1 then
            props.roundSeconds.Value = ROUND_SECONDS
        end
    elseif key == K.onLanguageClick then
        setLanguage(Display.language == "zh_cn" and "en_us" or "zh_cn")
        note("language " .. Display.language)
    elseif key == K.onNoteClick then
        if not Display.noteOpen then
            openNote()
        end
    elseif key == K.closeUIById and panelId == NOTE_ID then
        ui:ClosePanel(NOTE_ID)
        Display.noteOpen = false
        note("note closed")
    elseif key == K.show then
        note("shown " .. panelId)
    end
end

-- One dispatcher hears every panel: the display's panels here, the rest as the greeting wants them.
local function route(panelId, key, nodeId, ...)
    if panelId == PANEL_ID or panelId == NOTE_ID then
        onPanelEvent(panelId, key, nodeId, ...)
    elseif Greeting.OnPanelEvent then
        Greeting.OnPanelEvent(panelId, key, nodeId, ...)
    end
end
Display.OnPanelEvent = route

-- Grows the label by a word and shows the next icon; the row lays itself out again after the label. The
-- icons are painted when the world is built, after boot, so the first comes with the first step.
local function advance()
    if not Display.open then
        return
    end
    step = step + 1
    props.label.Value = WORDS[(step - 1) % #WORDS + 1]
    props.icon.Value = ICONS[(step - 1) % #ICONS + 1]
end

function Display.Open()
    ui:CreatePanel(PANEL_ID, "ui/display.template", MAIN_LAYER, 0, 0)
    local source = factory.CreateDataSource(PANEL_ID, K.Display, 0)
    props.label = factory.CreateStringProperty(PANEL_ID, source, K.label)
    props.icon = factory.CreateStringProperty(PANEL_ID, source, K.icon)
    props.mood = factory.CreateStringProperty(PANEL_ID, source, K.mood)
    props.roundEnd = factory.CreateFloatProperty(PANEL_ID, source, K.roundEnd)
    props.roundSeconds = factory.CreateFloatProperty(PANEL_ID, source, K.roundSeconds)
    props.mood.Value = "calm"
    props.roundEnd.Value = 0
    props.roundSeconds.Value = ROUND_SECONDS
    props.label.Value = "Go"
    ui:NavigationTo(PANEL_ID, true, false, false)
    Display.open = true
end

-- Closes the panel (and its note); the launcher's button opens it again.
function Display.Close()
    if Display.noteOpen then
        ui:ClosePanel(NOTE_ID)
        Display.noteOpen = false
    end
    ui:ClosePanel(PANEL_ID)
    Display.open = false
    props = {}
end

-- The state of the panel for scenarios: the row's label and icon, the note, the language.
Display.PANEL_ID, Display.NOTE_ID = PANEL_ID, NOTE_ID
Display.Advance = function()
    advance()
end
Display.SetLanguage = setLanguage
Display.OpenNote = openNote
Display.OnPanelEvent = route

function Display.Start()
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    localization = ViDizurevoz.Localization.LocalizationManager.Instance
    Display.language = localization.CurrentLanguage
    ui:SetPanelEventFunction(route)
end

function Display.Update(deltaTime)
    clock = clock + deltaTime
    if clock >= 2 then
        clock = clock - 2
        advance()
    end
end

Display.PANEL_ID, Display.NOTE_ID = PANEL_ID, NOTE_ID
return Display
