-- The sample's panel of controls, bound in node mode through the data binding factory: a list of ten thousand
-- rows, two tabs that swap sub-panels, a drop-down, a slider whose value comes back through its property, a
-- text field (while it has the keyboard the player does not walk) and the touch stick beside a jump button.
-- Every panel event arrives in one dispatcher as (panel id, handler key, node id, arguments...).
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")

local Controls = {}

local PANEL_ID = 1101
local PAGE_A, PAGE_B = 1102, 1103
local MAIN_LAYER = 2
local ROWS = 10000
local CHOICES = { "Walk", "Run", "Swim", "Fly", "Sleep" }
local K = UIKeys.keys({
    "show", "Controls", "Rows", "Row", "name", "rowsText", "pageA", "pageB", "Choices", "choiceText", "volume",
    "volumeText", "greeting", "stickText", "Page", "title", "onRowsStop", "onTabA", "onTabB", "onChoice",
    "onVolume", "onNameSubmit", "onStickMove", "onStickEnd", "onJump",
})

local ui, factory, props = nil, nil, {}

Controls.events = {}
Controls.stick = { x = 0, y = 0, moves = 0 }
Controls.jumps = 0
Controls.open = false

local function note(what)
    Recent.add(Controls.events, what)
end

local function set(name, value)
    props[name].Value = value
end

local handlers = {}

handlers[K.onStickMove] = function(direction, delta)
    -- A move brings the direction and the pointer's movement; a recentre the zero direction alone.
    Controls.stick.x, Controls.stick.y = direction.x, direction.y
    Controls.stick.moves = Controls.stick.moves + 1
    set("stickText", string.format("stick %.2f, %.2f", direction.x, direction.y))
end

handlers[K.onStickEnd] = function()
    note("stick end")
    set("stickText", "stick at rest")
end

handlers[K.onJump] = function()
    Controls.jumps = Controls.jumps + 1
    note("jump")
    set("stickText", "jump " .. Controls.jumps)
end

handlers[K.onVolume] = function()
    -- The slider wrote the new value into its property; the label follows it.
    set("volumeText", string.format("volume %d%%", math.floor(props.volume.Value * 100 + 0.5)))
end

handlers[K.onNameSubmit] = function(text)
    note("name " .. tostring(text.Value))
    set("greeting", "Hello, " .. tostring(text.Value) .. "!")
end

handlers[K.onChoice] = function(index)
    -- The drop-down reports the chosen row's key + 1; the rows' keys are their positions.
    local chosen = CHOICES[index] or ("#" .. tostring(index))
    note("choice " .. chosen)
    set("choiceText", chosen)
end

handlers[K.onTabA] = function(on)
    note("tab A " .. tostring(on))
end

handlers[K.onTabB] = function(on)
    note("tab B " .. tostring(on))
end

handlers[K.onRowsStop] = function(index)
    set("rowsText", string.format("%d rows, near row %d", ROWS, index))
end

function Controls.OnPanelEvent(panelId, key, nodeId, ...)
    if key == K.show then
        if panelId == PANEL_ID then
            Controls.open = true
            -- The pages open after the panel, so that they go under the tabs' page nodes; B waits hidden.
            Controls.OpenPage(PAGE_A, "Page A: the first sub-panel")
            Controls.OpenPage(PAGE_B, "Page B: the second sub-panel")
            ui:HidePanel(PAGE_B)
        end
        return true
    end
    local handler = handlers[key]
    if handler and (panelId == PANEL_ID) then
        handler(...)
        return true
    end
    return panelId == PANEL_ID or panelId == PAGE_A or panelId == PAGE_B
end

function Controls.OpenPage(id, title)
    ui:CreatePanel(id, "ui/controls_page.template", MAIN_LAYER, 0, 0)
    local source = factory.CreateDataSource(id, K.Page, 0)
    factory.CreateStringProperty(id, source, K.title).Value = title
    ui:NavigationTo(id, true, false, false)
end

-- Builds the view model and opens the panel.
function Controls.Open()
    ui:CreatePanel(PANEL_ID, "ui/controls.template", MAIN_LAYER, 0, 0)
    local source = factory.CreateDataSource(PANEL_ID, K.Controls, 0)
    for _, name in ipairs({ "rowsText", "choiceText", "volumeText", "greeting", "stickText", "name" }) do
        props[name] = factory.CreateStringProperty(PANEL_ID, source, K[name])
    end
    props.volume = factory.CreateFloatProperty(PANEL_ID, source, K.volume)
    props.pageA = factory.CreateIntProperty(PANEL_ID, source, K.pageA)
    props.pageB = factory.CreateIntProperty(PANEL_ID, source, K.pageB)
    props.volume.Value = 0.5
    props.pageA.Value = PAGE_A
    props.pageB.Value = PAGE_B
    set("rowsText", ROWS .. " rows")
    set("volumeText", "volume 50%")
    set("choiceText", "Pick one")
    set("greeting", "")
    set("stickText", "stick at rest")

    local rows = factory.CreateNodeData(PANEL_ID, K.Rows, 0, -1)
    for i = 1, ROWS do
        local row = factory.CreateNodeData(PANEL_ID, i, rows, -1)
        local rowSource = factory.CreateDataSource(PANEL_ID, K.Row, row)
        factory.CreateStringProperty(PANEL_ID, rowSource, K.name).Value = "Row " .. i
    end
    local choices = factory.CreateNodeData(PANEL_ID, K.Choices, 0, -1)
    for i, text in ipairs(CHOICES) do
        local row = factory.CreateNodeData(PANEL_ID, i, choices, -1)
        local rowSource = factory.CreateDataSource(PANEL_ID, K.Row, row)
        factory.CreateStringProperty(PANEL_ID, rowSource, K.name).Value = text
    end
    ui:NavigationTo(PANEL_ID, true, false, false)
end

function Controls.Start()
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    Controls.Open()
end

Controls.PANEL_ID = PANEL_ID
Controls.props = props
return Controls
