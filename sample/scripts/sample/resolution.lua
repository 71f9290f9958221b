-- The sample's resolution switch: a developer's panel opened by script (F1 shows and hides it with the other
-- developer's panels), whose button the script hears through a function it put into the panel's data source. Each click halves the pixel count the game draws (the window shows the
-- picture scaled, and clicks still land on their buttons) or gives it back.
local UIKeys = require("framework.ui_keys")
local ShownPanel = require("framework.shown_panel")

local Resolution = {}

local PANEL_ID = 1401
local MAIN_LAYER = 2
local K = UIKeys.keys({ "vxData", "eventDispatcher", "Resolution", "size", "onSwitchClick" })

-- The two heights the switch goes between: the window's and half of it (taken at the start).
local FULL, LOW

Resolution.events = {}
Resolution.clicks = 0

local ui, DeviceInfo, size

local function showSize()
    size.Value = string.format("Resolution %dx%d", DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight)
end

-- Sets the height the game draws at; the world draws at the same height.
function Resolution.Set(height)
    Resolution.height = height
    ui:SetScreenResolution(height, height)
    showSize()
end

function Resolution.Toggle()
    Resolution.Set(Resolution.height == FULL and LOW or FULL)
end

-- Every event of the panel arrives here as (handler key, arguments...).
local function onPanelEvent(key)
    Resolution.events[#Resolution.events + 1] = key
    if key == K.onSwitchClick then
        Resolution.clicks = Resolution.clicks + 1
        Resolution.Toggle()
        print(string.format("[ui] resolution switch clicked: %dx%d", DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight))
    end
end

function Resolution.Start()
    ui = Game.UI.GameUIManager.Instance
    DeviceInfo = ViDizurevoz.Common.DeviceInfo
    FULL = DeviceInfo.ScreenHeight
    LOW = math.floor(FULL / 2)
    Resolution.height = FULL
    local panel = ui:CreateUIPanel(PANEL_ID, "ui/resolution.template", MAIN_LAYER)
    local data = panel:AddSource(K.vxData)
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data, K.eventDispatcher, onPanelEvent)
    size = panel:AddSource(K.Resolution):AddString(K.size)
    showSize()
end

-- Shows or hides the switch; it is opened the first time it shows.
Resolution.Show = ShownPanel.Switch(Resolution, PANEL_ID, function()
    return ui
end)

Resolution.PANEL_ID = PANEL_ID
Resolution.keys = K
return Resolution
