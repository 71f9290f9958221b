-- The game's dials, on a panel that F5 opens and closes: the script paints the ring slider with colour stops, turns
-- it to a new value every two seconds (its yellow mark shows the angle), glows the badge in a new colour with each
-- value, walks the field's thumb round a circle and fills the arc list with places, bringing the next one to
-- the middle every three seconds (the list counts from 1); a player's drags on
-- the wheel, the ring, the arc of places or the field come back here as the dials' own events and show on the
-- panel's bottom line, and so does a tap on a place, which the arc's touch strip passes through to it.
local UIKeys = require("framework.ui_keys")
local Recent = require("framework.recent")
local PanelKey = require("sample.panel_key")

local Dials = {}

local PANEL_ID = 1734
local MAIN_LAYER = 2
local K = UIKeys.keys({
    "Dials",
    "value",
    "valueText",
    "spot",
    "status",
    "onWheelChoose",
    "onWheelTap",
    "onRingDrag",
    "onRingTap",
    "onArcChoose",
    "onPlaceTap",
    "onPaletteChoose",
    "colors",
    "glow",
    "Places",
    "Place",
    "name",
})
local VALUES = { 0.25, 0.6, 0.9, 0.4 }
-- The ring's colour stops, hue in degrees, saturation and value in percent, then opacity; the ring closes itself.
local COLORS = "0,85,95,1, 50,85,95,1, 120,70,85,1, 200,80,95,1, 275,70,90,1"
-- The badge glows in turn in these colours, one for each new value of the ring.
local GLOWS = { "#FFC040", "#40E0FF" }
local PLACES = { "North gate", "Mill", "Ridge", "Campfire", "Smithy", "Harbour", "Old well" }

local ui, factory, props
local clock, step, turn, roam, place = 0, 0, 0, 0, 1
Dials.open = false
Dials.PANEL_ID = PANEL_ID
Dials.events = {}

local function show(text)
    Recent.add(Dials.events, text)
    if props then
        props.status.Value = text
    end
end

local handlers = {}
handlers[K.onWheelChoose] = function(index)
    show(string.format("wheel: spoke %d chosen", index + 1))
end
handlers[K.onWheelTap] = function(index)
    show(string.format("wheel: spoke %d tapped", index + 1))
end
handlers[K.onRingDrag] = function(value)
    props.valueText.Value = string.format("%.2f", value)
end
handlers[K.onRingTap] = function(value)
    show(string.format("ring: tapped at %.2f", value))
end
handlers[K.onArcChoose] = function(index)
    show("arc: " .. (PLACES[index + 1] or "?") .. " in the middle")
end
handlers[K.onPaletteChoose] = function(at)
    show(string.format("field: %.2f, %.2f", at.x, at.y))
end

-- The places' rows by their node ids: a tapped place's button reports the row it stands in.
local placeOfRow = {}

-- Hears the panel's events first; true when they were the dials'.
function Dials.OnPanelEvent(panelId, key, nodeId, ...)
    if panelId ~= PANEL_ID then
        return false
    end
    if key == K.onPlaceTap then
        Dials.tapped = PLACES[placeOfRow[nodeId]]
        show("arc: " .. (Dials.tapped or "?") .. " tapped")
        return true
    end
    local handler = handlers[key]
    if handler then
        handler(...)
    end
    return true
end

local function nextValue()
    step = step + 1
    local v = VALUES[(step - 1) % #VALUES + 1]
    props.value.Value = v
    props.valueText.Value = string.format("%.2f", v)
    props.glow.Value = GLOWS[(step - 1) % #GLOWS + 1]
end

function Dials.Open()
    ui:CreatePanel(PANEL_ID, "ui/dials.template", MAIN_LAYER, 0, 0)
    local source = factory.CreateDataSource(PANEL_ID, K.Dials, 0)
    props = {
        value = factory.CreateFloatProperty(PANEL_ID, source, K.value),
        valueText = factory.CreateStringProperty(PANEL_ID, source, K.valueText),
        spot = factory.CreateVector3Property(PANEL_ID, source, K.spot),
        status = factory.CreateStringProperty(PANEL_ID, source, K.status),
        colors = factory.CreateStringProperty(PANEL_ID, source, K.colors),
        glow = factory.CreateStringProperty(PANEL_ID, source, K.glow),
    }
    props.colors.Value = COLORS
    props.status.Value = "drag a dial"
    local places = factory.CreateNodeData(PANEL_ID, K.Places, 0, -1)
    placeOfRow = {}
    for i, name in ipairs(PLACES) do
        local row = factory.CreateNodeData(PANEL_ID, i, places, -1)
        placeOfRow[row] = i
        factory.CreateStringProperty(PANEL_ID, factory.CreateDataSource(PANEL_ID, K.Place, row), K.name).Value = name
    end
    Dials.places = places
    nextValue()
    ui:NavigationTo(PANEL_ID, true, false, false)
    Dials.open = true
end

function Dials.Close()
    ui:ClosePanel(PANEL_ID)
    Dials.open = false
    props = nil
    Dials.places = nil
    Dials.tapped = nil
    clock, step, turn, roam, place = 0, 0, 0, 0, 1
end

Dials.Toggle = PanelKey.Toggle(Dials)

function Dials.Start()
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    PanelKey.Listen("f5", Dials.Toggle)
end

function Dials.Update(deltaTime)
    if not Dials.open then
        return
    end
    turn = turn + deltaTime
    props.spot.Value = Vector3.New(0.5 + 0.4 * math.cos(turn), 0.5 + 0.4 * math.sin(turn), 0)
    roam = roam + deltaTime
    if roam >= 3 then
        roam = roam - 3
        place = place % #PLACES + 1
        factory.ListScrollToIndex(PANEL_ID, Dials.places, place, 0)
        Dials.place = place
    end
    clock = clock + deltaTime
    if clock >= 2 then
        clock = clock - 2
        nextValue()
    end
end

return Dials
