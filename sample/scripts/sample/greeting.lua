-- The sample's greeting panel: a popup whose title the view model shows, and an OK
-- button whose click closes it again. Every panel event arrives in one dispatcher as
-- (panel id, handler key, node id, arguments...), the key being the hash of the handler's name.
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")

local Greeting = {}

local PANEL_ID = 1001
local POPUP_LAYER = 4
local K = UIKeys.keys({ "show", "stateChange", "closeUIById", "onOkClick", "Greeting", "titleShown" })

Greeting.events = {}

local ui, factory

local function onPanelEvent(panelId, key, nodeId, arg)
    if key == K.show then
        Recent.add(Greeting.events, "show")
        print(string.format("[ui] panel %d shown (node %d)", panelId, nodeId))
    elseif key == K.stateChange then
        Recent.add(Greeting.events, "stateChange " .. tostring(arg))
    elseif key == K.onOkClick then
        Recent.add(Greeting.events, "onOkClick")
        print(string.format("[ui] panel %d: OK clicked (node %d)", panelId, nodeId))
        ui:ClosePanel(panelId)
    end
end

-- Other modules that set the one dispatcher hand the greeting its events: the controls panel hears its own
-- first, the rest are the greeting's.
local function dispatch(panelId, key, nodeId, ...)
    if not (Game.controls and Game.controls.OnPanelEvent(panelId, key, nodeId, ...)) then
        onPanelEvent(panelId, key, nodeId, ...)
    end
end
Greeting.OnPanelEvent = dispatch

-- Opens the panel with its view model: the title shows while "titleShown" is true. It has no dimmed
-- background, so the world around it stays as bright as without it.
function Greeting.Open()
    ui:CreatePanel(PANEL_ID, "ui/greeting.template", POPUP_LAYER, 0, 0)
    local source = factory.CreateDataSource(PANEL_ID, K.Greeting, 0)
    Greeting.titleShown = factory.CreateBooleanProperty(PANEL_ID, source, K.titleShown)
    Greeting.titleShown.Value = true
    ui:NavigationTo(PANEL_ID, true, false, false)
end

function Greeting.Start()
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    ui:SetPanelEventFunction(dispatch)
end

Greeting.PANEL_ID = PANEL_ID
return Greeting
