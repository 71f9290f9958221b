-- The market trader's board, which F8 opens and closes beside the stalls: three tabs (bows, cloth, food) each
-- show their page, the wares turn a page at a time with a dot for each and stars in the colour of their quality,
-- the purse says how many coins the player has and the counter shows them, and the Pay coin buys the ware shown:
-- a coin leaves the purse and the counter, and the trader's line above the board thanks the player.
-- Bound in panel mode: CreatePanel hands back the board's own data source, the purse has a library source.
local UIKeys = require("framework.ui_keys")
local PanelKey = require("sample.panel_key")

local Stall = { open = false, shown = nil, sales = 0, coins = 12 }

local PANEL_ID = 1790
-- The tabs' pages, sub-panels placed in the tabs' own page nodes.
local PAGE_IDS = { 1791, 1792, 1793 }
local MAIN_LAYER = 2
local K = UIKeys.keys({
    "vxData", "eventDispatcher", "show", "Stall", "title", "ware1", "ware2", "ware3", "quality1", "quality2",
    "quality3", "price", "says", "onWareShown", "onPayClick", "Tabs", "tabs", "Tab", "name", "page", "on",
    "Page", "text", "Purse", "coins", "Coins", "Coin", "at",
})
local TABS = {
    { name = "Bows", text = "Yew and ash, strung this morning" },
    { name = "Cloth", text = "Wool from the hill farms, dyed by hand" },
    { name = "Food", text = "Bread, cheese and the first apples" },
}
-- The wares on the turning pages: name, quality (1 plain, 2 fine, 3 finest) and price in coins.
Stall.WARES = {
    { name = "Hunting bow", quality = 2, price = 3 },
    { name = "Quiver of arrows", quality = 1, price = 1 },
    { name = "Master's longbow", quality = 3, price = 5 },
}

local ui, data, props, purse, coins
-- The coins on the counter, in the order they were laid down: their rows' keys.
local laid = {}

local function showPurse()
    purse.Value = Stall.coins .. " coins in the purse"
end

-- Lays a coin on the counter, in two rows of ten across it.
local function layCoin(i)
    local row = coins:Add()
    local x, y = 20 + ((i - 1) % 10) * 24, 50 - math.floor((i - 1) / 10) * 30
    row:AddSource(K.Coin):AddVector3(K.at).Value = Vector3.New(x, y, 0)
    laid[#laid + 1] = row.DataKeyIndex
end

local function showWare(index)
    Stall.shown = index
    local ware = Stall.WARES[index + 1]
    props.price.Value = ware and string.format("%s\n%d coin%s", ware.name, ware.price, ware.price == 1 and "" or "s") or ""
end

local function buy()
    local ware = Stall.WARES[(Stall.shown or 0) + 1]
    if not ware then
        return
    end
    if Stall.coins < ware.price then
        props.says.Value = "That's " .. ware.price .. " coins, friend. Come back with more."
        return
    end
    Stall.coins = Stall.coins - ware.price
    Stall.sales = Stall.sales + 1
    for _ = 1, ware.price do
        coins:Remove(table.remove(laid))
    end
    data:SetSourceList(K.Coins, K.coins, coins)
    showPurse()
    props.says.Value = "Sold, the " .. ware.name:lower() .. "! Thank you kindly."
end

local function openPages()
    for i, id in ipairs(PAGE_IDS) do
        local page = ui:CreatePanel(id, "ui/stall_page.template", MAIN_LAYER, 0, 0)
        page:AddSource(K.Page):AddString(K.text).Value = TABS[i].text
        ui:NavigationTo(id, true, false, false)
        -- The first tab is on as the board opens; the others' pages wait hidden.
        if i > 1 then
            ui:HidePanel(id)
        end
    end
    -- The first tab is chosen once the board stands: the tab list makes its later rows as copies of its first, so
    -- a first row already on would come out of it switched off by its copies in the tabs' group.
    Stall.tabOn[1].Value = true
end

local function onPanelEvent(key, ...)
    if key == K.show then
        openPages()
    elseif key == K.onWareShown then
        showWare(...)
    elseif key == K.onPayClick then
        buy()
    end
end

function Stall.Open()
    data = ui:CreatePanel(PANEL_ID, "ui/stall.template", MAIN_LAYER, 0, 0)
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, onPanelEvent)
    local s = data:AddSource(K.Stall)
    props = { price = s:AddString(K.price), says = s:AddString(K.says) }
    s:AddString(K.title).Value = "The trader's stall"
    for i, ware in ipairs(Stall.WARES) do
        s:AddString(K["ware" .. i]).Value = ware.name
        s:AddInt(K["quality" .. i]).Value = ware.quality
    end
    props.says.Value = "Fine wares, fair prices!"
    local tabs = data:AddSourceList(K.Tabs)
    Stall.tabOn = {}
    for i, tab in ipairs(TABS) do
        local row = tabs:Add():AddSource(K.Tab)
        row:AddString(K.name).Value = tab.name
        row:AddInt(K.page).Value = PAGE_IDS[i]
        Stall.tabOn[i] = row:AddBoolean(K.on)
    end
    data:SetSourceList(K.Tabs, K.tabs, tabs)
    purse = ui:GetPanelLibDataSource(PANEL_ID, K.Purse):AddSource(K.Purse):AddString(K.coins)
    showPurse()
    coins = data:AddSourceList(K.Coins)
    laid = {}
    for i = 1, Stall.coins do
        layCoin(i)
    end
    data:SetSourceList(K.Coins, K.coins, coins)
    Stall.props = props
    ui:NavigationTo(PANEL_ID, true, false, false)
    Stall.open = true
end

function Stall.Close()
    for _, id in ipairs(PAGE_IDS) do
        ui:ClosePanel(id)
    end
    ui:ClosePanel(PANEL_ID)
    Stall.open = false
    data, props, purse, coins, Stall.props = nil, nil, nil, nil, nil
end

Stall.Toggle = PanelKey.Toggle(Stall)

function Stall.Start()
    ui = Game.UI.GameUIManager.Instance
    PanelKey.Listen("f8", Stall.Toggle)
end

Stall.PANEL_ID = PANEL_ID
Stall.PAGE_IDS = PAGE_IDS
return Stall
