-- A column of buttons at the left that opens and closes the sample's test panels (the greeting, the controls, the
-- table-mode list, the display, the bag and the sparks); a few lines below it name the keys. It is a developer's
-- column: hidden when the game starts, shown and hidden by F1 (sample.dev_panels). It hears the events of the
-- panels made after it first and hands the others on to the display's dispatcher.
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")
local ShownPanel = require("framework.shown_panel")
local Greeting = require("sample.greeting")
local Controls = require("sample.controls")
local Display = require("sample.display")
local TableList = require("sample.table_list")

local Launcher = {}

local PANEL_ID = 1201
local MAIN_LAYER = 2
local CONTROLS_PAGES = { 1102, 1103 }
local Effects = require("sample.effects")
local K = UIKeys.keys({
    "Launcher",
    "onGreetingClick",
    "onControlsClick",
    "onTableClick",
    "onDisplayClick",
    "onBagClick",
    "onSparksClick",
})

local ui, factory
local controlsStarted = false
local greetingOpen = false

Launcher.events = {}

local function note(what)
    Recent.add(Launcher.events, what)
end

-- The greeting closes itself from its OK button; its events say so.
local function greetingClosedByItself()
    local last = Greeting.events[#Greeting.events]
    return last == "onOkClick"
end

-- A closing panel keeps its record until its close clip has played (a quarter of a second): a press that comes
-- sooner waits for the next one.
local CLOSING_SECONDS = 0.5
local closedAt = {}

local function closing(name)
    return closedAt[name] and (Game.time or 0) < closedAt[name] + CLOSING_SECONDS
end

local function closed(name)
    closedAt[name] = Game.time or 0
end

local handlers = {}

handlers[K.onGreetingClick] = function()
    if closing("greeting") then
        return
    elseif greetingOpen and not greetingClosedByItself() then
        ui:ClosePanel(Greeting.PANEL_ID)
        greetingOpen = false
        closed("greeting")
        note("greeting closed")
    else
        Greeting.Open()
        greetingOpen = true
        note("greeting opened")
    end
end

handlers[K.onControlsClick] = function()
    if closing("controls") then
        return
    elseif not controlsStarted then
        controlsStarted = true
        Controls.Start()
    elseif Controls.open then
        for _, page in ipairs(CONTROLS_PAGES) do
            ui:ClosePanel(page)
        end
        ui:ClosePanel(Controls.PANEL_ID)
        Controls.open = false
        closed("controls")
    else
        Controls.Open()
    end
    note("controls")
end

handlers[K.onTableClick] = function()
    if closing("table") then
        return
    elseif TableList.open then
        TableList.Close(ui)
        closed("table")
    else
        TableList.Open(ui)
    end
    note("table " .. (TableList.open and "opened" or "closed"))
end

handlers[K.onDisplayClick] = function()
    if closing("display") then
        return
    elseif Display.open then
        Display.Close()
        closed("display")
    else
        Display.Open()
    end
    note("display " .. (Display.open and "opened" or "closed"))
end

handlers[K.onBagClick] = function()
    if closing("bag") then
        return
    end
    Effects.ToggleBag()
    if not Effects.bagOpen then
        closed("bag")
    end
    note("bag " .. (Effects.bagOpen and "opened" or "closed"))
end

handlers[K.onSparksClick] = function()
    if closing("sparks") then
        return
    end
    Effects.ToggleSparks()
    if not Effects.sparksOpen then
        closed("sparks")
    end
    note("sparks " .. (Effects.sparksOpen and "opened" or "closed"))
end

local function route(panelId, key, nodeId, ...)
    local handler = handlers[key]
    if panelId == PANEL_ID and handler then
        handler(...)
    elseif Game.cutscene and Game.cutscene.OnPanelEvent(panelId, key) then
        return
    elseif Effects.bagDrag.OnPanelEvent(panelId, key, nodeId, ...) then
        return
    elseif Effects.bagFind.OnPanelEvent(panelId, key, nodeId, ...) then
        return
    elseif Game.dials and Game.dials.OnPanelEvent(panelId, key, nodeId, ...) then
        return
    elseif Game.chart and Game.chart.OnPanelEvent(panelId, key, nodeId, ...) then
        return
    elseif panelId ~= PANEL_ID and panelId ~= TableList.PANEL_ID and Display.OnPanelEvent then
        Display.OnPanelEvent(panelId, key, nodeId, ...)
    end
end
Launcher.OnPanelEvent = route

-- The buttons as a player presses them, for scenarios.
function Launcher.Press(name)
    handlers[K["on" .. name .. "Click"]]()
end

function Launcher.Start()
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    ui:SetPanelEventFunction(route)
    ui:CreatePanel(PANEL_ID, "ui/launcher.template", MAIN_LAYER, 0, 0)
    factory.CreateDataSource(PANEL_ID, K.Launcher, 0)
end

-- Shows or hides the column; it is opened the first time it shows.
Launcher.Show = ShownPanel.Switch(Launcher, PANEL_ID, function()
    return ui
end)

Launcher.PANEL_ID = PANEL_ID
return Launcher
