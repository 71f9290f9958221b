-- The gallery of the game's lists and strips, on a panel that F6 opens and closes: a carousel of five banners whose
-- places the script lays into the panel's data source (the carousel then moves them as a finger slides it, round
-- and round), a two-level menu of places to shop whose sub-list opens under the item switched on, a news line that
-- scrolls because it is longer than its frame, a pad whose drags come back here and move its marker, and the phone
-- strip, which pings the server address the script gives it once a second.
local UIKeys = require("framework.ui_keys")
local PanelKey = require("sample.panel_key")

local Gallery = {}

local PANEL_ID = 1735
local MAIN_LAYER = 2
local BANNERS = 5
local K = UIKeys.keys({
    "vxData", "eventDispatcher", "Gallery", "news", "server", "status", "marker",
    "pos1", "pos2", "pos3", "pos4", "pos5", "rot1", "rot2", "rot3", "rot4", "rot5",
    "Menu", "rows", "Row", "name", "on", "Sub", "SubRow", "onBannerClick", "onPadDrag",
})
local NEWS = "Town crier: the harvest fair opens at the north gate at dusk, the ridge race starts from the mill at "
    .. "dawn, and the smithy sells every bow at half price until the bell rings twice."
local MENU = { "Weapons", "Armour", "Potions", "Mounts" }
local SUB = { "Browse", "Buy", "Sell" }
-- The pad's size in canvas units; its marker starts in the middle.
local PAD_W, PAD_H = 320, 240

local ui, data, props, firstItem
-- Frames since the panel opened: the menu opens on its first item once its rows are bound and listened to.
local shownFrames = 0
Gallery.open = false
Gallery.PANEL_ID = PANEL_ID
Gallery.events = {}
Gallery.drags = 0
Gallery.clicks = 0

local function show(text)
    Gallery.events[#Gallery.events + 1] = text
    if props then
        props.status.Value = text
    end
end

local marker = { x = PAD_W / 2, y = PAD_H / 2 }

local function onPanelEvent(key, ...)
    if key == K.onPadDrag then
        local _, delta = ...
        -- Drags come in screen pixels; the pad is laid out in canvas units.
        local k = 1280 / ViDizurevoz.Common.DeviceInfo.ScreenWidth
        marker.x = math.max(0, math.min(PAD_W, marker.x + delta.x * k))
        marker.y = math.max(0, math.min(PAD_H, marker.y + delta.y * k))
        props.marker.Value = Vector3.New(marker.x, marker.y, 0)
        Gallery.drags = Gallery.drags + 1
        show(string.format("pad: marker at %d, %d", marker.x, marker.y))
    elseif key == K.onBannerClick then
        Gallery.clicks = Gallery.clicks + 1
        show("banners: tapped")
    end
end

-- A row list under the source key; each row's "on" switch, for the rows that have one.
local function rows(sourceKey, rowKey, names, switches)
    local list = data:AddSourceList(sourceKey)
    local on = {}
    for i, name in ipairs(names) do
        local row = list:Add():AddSource(rowKey)
        row:AddString(K.name).Value = name
        if switches then
            on[i] = row:AddBoolean(K.on)
        end
    end
    data:SetSourceList(sourceKey, K.rows, list)
    return on
end

function Gallery.Open()
    data = ui:CreatePanel(PANEL_ID, "ui/gallery.template", MAIN_LAYER, 0, 0)
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, onPanelEvent)
    local g = data:AddSource(K.Gallery)
    props = {
        news = g:AddString(K.news),
        server = g:AddString(K.server),
        status = g:AddString(K.status),
        marker = g:AddVector3(K.marker),
        pos = {},
    }
    -- Every banner needs a position and a turn of its own: the carousel moves them through these.
    for i = 1, BANNERS do
        props.pos[i] = g:AddVector3(K["pos" .. i])
        g:AddVector3(K["rot" .. i])
    end
    props.news.Value = NEWS
    props.server.Value = "127.0.0.1"
    props.marker.Value = Vector3.New(marker.x, marker.y, 0)
    props.status.Value = "slide the banners, open a menu item, drag on the pad"
    firstItem = rows(K.Menu, K.Row, MENU, true)[1]
    rows(K.Sub, K.SubRow, SUB)
    ui:NavigationTo(PANEL_ID, true, false, false)
    shownFrames = 0
    Gallery.open = true
end

function Gallery.Close()
    ui:ClosePanel(PANEL_ID)
    Gallery.open = false
    props, data, firstItem = nil, nil, nil
    marker.x, marker.y = PAD_W / 2, PAD_H / 2
end

Gallery.Toggle = PanelKey.Toggle(Gallery)

function Gallery.Update()
    if not Gallery.open or not firstItem then
        return
    end
    shownFrames = shownFrames + 1
    if shownFrames == 3 then
        firstItem.Value = true
    end
end

-- Where banner i stands now, as the carousel last put it (x grows to the right).
function Gallery.BannerX(i)
    return props and props.pos[i].Value.x
end

function Gallery.Start()
    ui = Game.UI.GameUIManager.Instance
    PanelKey.Listen("f6", Gallery.Toggle)
end

return Gallery
