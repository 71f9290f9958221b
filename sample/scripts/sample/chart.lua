-- The harbour master's chart, which opens while the player stands before the harbour master's notice board at the
-- quay's east end (scenes/seafront.scene) and closes as they walk off. While it is open the main camera's picture
-- of the moment it opened stands as the background, and the chart's glass shows the part of it that lies behind
-- the board. The chart's map window follows the player and marks the cargo last landed on the quay where it lies,
-- the tide table is drawn as a curve through its five marks, and each ticket bought at the ferry's office sends a
-- coin from the purse to the office.
local UIKeys = require("framework.ui_keys")

local Chart = { open = false, tickets = 0 }

local PANEL_ID = 1740
local MAIN_LAYER = 2
Chart.PANEL_ID = PANEL_ID
-- The map is the HUD's picture, read closer: 9216 map units from its corner at (-192, -192), four a metre.
local MAP_ORIGIN, MAP_SCALE, MAP_SIZE = Vector3.New(-192, 0, -192), 4, 9216
Chart.MAP_ORIGIN, Chart.MAP_SCALE, Chart.MAP_SIZE = MAP_ORIGIN, MAP_SCALE, MAP_SIZE
-- The notice board, and how near the player stands to open the chart and how far to close it again.
local BOARD_AT, OPEN_WITHIN, CLOSE_BEYOND = Vector3.New(26, 0, -97.5), 2.5, 3.5
Chart.BOARD_AT = BOARD_AT
local MAP_PICTURE, CREST = "hud/minimap.png", "icons/gem_moon.png"
-- The tide's height for each of the next five hours, from low water (0) to high water (1).
Chart.TIDE = { 0.2, 0.55, 0.9, 0.7, 0.3 }
-- The background picture is taken as tall as the canvas (or the screen, when that is smaller), so that a unit of
-- the board is a pixel of the picture.
local PICTURE_HEIGHT = 720

local K = UIKeys.keys({ "Chart", "onChartTicket" })
local ON_TICKET = K.onChartTicket

local ui, cameras, cutscenes, props, purseAt

local function property(kind, name)
    return VxGame.UI.Runtime.DataBindingFactory["Create" .. kind .. "Property"](PANEL_ID, props.source, UIKeys.hash(name))
end

-- The tide table: first how many marks, then each mark's height and, once it is set, the mark's index. A
-- property tells only a change, so the index starts before the first mark.
local function drawTide()
    props.tideCount.Value = #Chart.TIDE
    props.tideIndex.Value = -1
    for i, height in ipairs(Chart.TIDE) do
        props.tideHeight.Value = height
        props.tideIndex.Value = i - 1
    end
end

function Chart.Open()
    -- Before the player's camera stands there is nothing to take: the glass stays clear.
    if cameras:GetMainCameraViewId() ~= 0 then
        cameras:TakeOneShotToBackgroundImage(PICTURE_HEIGHT)
    end
    ui:CreatePanel(PANEL_ID, "ui/chart.template", MAIN_LAYER, 0, 0)
    props = { source = VxGame.UI.Runtime.DataBindingFactory.CreateDataSource(PANEL_ID, K.Chart, 0) }
    for _, name in ipairs({ "crest", "chartMap", "office" }) do
        props[name] = property("String", name)
    end
    for _, name in ipairs({ "mapScale", "mapSize", "mapTurn", "tideHeight" }) do
        props[name] = property("Float", name)
    end
    for _, name in ipairs({ "tideCount", "tideIndex" }) do
        props[name] = property("Int", name)
    end
    props.mapOrigin = property("Vector3", "mapOrigin")
    props.coinTo = property("Vector3", "coinTo")
    props.cargoAt = property("Vector3", "cargoAt")
    props.cargoShown = property("Boolean", "cargoShown")
    props.cargoShown.Value = false
    Chart.marked = nil
    ui:NavigationTo(PANEL_ID, true, false, false)
    props.crest.Value, props.chartMap.Value = CREST, MAP_PICTURE
    props.mapOrigin.Value, props.mapScale.Value, props.mapSize.Value = MAP_ORIGIN, MAP_SCALE, MAP_SIZE
    props.office.Value = string.format("Tickets: %d", Chart.tickets)
    -- Where the coin lies in the purse, to go back to before each flight.
    purseAt = props.coinTo:GetAnchoredPosition()
    Chart.open = true
    drawTide()
end

function Chart.Close()
    if Chart.marked then
        Game.ViewObject.VOComponentManager.Instance:RemoveSmallMap(Chart.marked)
        Chart.marked = nil
    end
    ui:ClosePanel(PANEL_ID)
    cameras:ClearBackgroundImage()
    Chart.open, props = false, nil
end

-- The cargo's mark on the map follows it (it may still be falling) in map units from the map's corner.
local CARGO_MOVES = 1 + 2
local function markCargo()
    local cargo = Game.quay and Game.quay.barrel
    if cargo == Chart.marked then
        return
    end
    local components = Game.ViewObject.VOComponentManager.Instance
    if Chart.marked then
        components:RemoveSmallMap(Chart.marked)
    end
    Chart.marked = cargo
    if cargo then
        -- The map's marks are placed in its own units: four a metre from its corner.
        local systems = Game.ViewObject.VOSystemManager.Instance
        systems:SetSmallMapSystemMapScale(MAP_SCALE)
        systems:SetSmallMapSystemLeftCorner(MAP_ORIGIN)
        components:AddSmallMap(cargo, CARGO_MOVES, props.cargoShown:Cache(), props.cargoAt:Cache(), 0)
    end
end

-- Opens the chart as the player comes up to the board and closes it as they walk off, but never over a cut-scene.
function Chart.Update()
    local p = Game.player and Game.player.position
    if not (ui and p) then
        return
    end
    local dx, dz = p.x - BOARD_AT.x, p.z - BOARD_AT.z
    local d2 = dx * dx + dz * dz
    if not Chart.open and d2 < OPEN_WITHIN * OPEN_WITHIN and not cutscenes:CheckInCutscene() then
        Chart.Open()
    elseif Chart.open and (d2 > CLOSE_BEYOND * CLOSE_BEYOND or cutscenes:CheckInCutscene()) then
        Chart.Close()
    end
    if Chart.open then
        markCargo()
    end
end

-- A ticket: the coin goes back to the purse and flies to the office's counter.
function Chart.BuyTicket()
    Chart.tickets = Chart.tickets + 1
    props.office.Value = string.format("Tickets: %d", Chart.tickets)
    props.coinTo:SetAnchoredPosition(purseAt.x, purseAt.y, 0)
    props.coinTo.Value = Vector3.New(0, 0, 0)
    props.coinTo.Value = props.office:GetPosition()
end

-- Where the coin and the office are, in world space.
function Chart.Coin()
    return props.coinTo:GetPosition(), props.office:GetPosition()
end

-- The chart's share of the panels' event function: true when the event was the chart's.
function Chart.OnPanelEvent(id, key)
    if id ~= PANEL_ID or key ~= ON_TICKET or not props then
        return false
    end
    Chart.BuyTicket()
    return true
end

function Chart.Start()
    ui = Game.UI.GameUIManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    cutscenes = Game.Cutscene.GameCutsceneManager.Instance
end

return Chart
