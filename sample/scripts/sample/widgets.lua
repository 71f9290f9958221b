-- The game's own widgets, on a panel that F4 opens and closes: the town channel's chat (a message every half
-- second, every fourth one the player's own, kept to the last hundred), a pop tip with a title bar and a picture
-- beside the Fight button, and the player's custom layout: the Fight and Aim buttons are paired, and the editor
-- nudges them, scales and fades them and saves the layout, which the next run starts with. Once the layout is
-- saved the aim is ready: the Aim button shows its mark, faded as the button is. The tip then visits
-- the four corners of the screen in turn, every two seconds, and stays on screen in each.
local UIKeys = require("framework.ui_keys")
local PanelKey = require("sample.panel_key")

local Widgets = {}

local PANEL_ID = 1733
local MAIN_LAYER = 2
local K = UIKeys.keys({ "vxData", "eventDispatcher", "show", "Chat", "rows", "Row", "style", "text", "mine", "Bubble", "channel", "Tip", "at", "size",
    "World", "lines", "Line", "Aim", "ready" })
local LINES = {
    "Anyone up for the ridge run?",
    "The smith by the gate fixes bows for free until dusk, bring your own string though",
    "ok",
    "Meet at the campfire when the bell rings; we go north along the river and cross at the old mill",
}

-- What the world channel hears, one line a second, kept to the last thirty.
local WORLD_LINES = {
    "[World] Mira of the harbour found a sun gem at the ridge",
    "[World] The market's night stalls open at dusk",
    "[World] Storm warning for the fields after noon",
    "[World] Tomas reached the top of the course in 41 s",
}
local WORLD_EVERY, WORLD_KEEP = 1, 30

-- Where the tip points, in canvas units from the lower left, as it goes round the screen's corners. At the top
-- it hangs from 30 units below the edge.
local CORNERS = {
    { name = "top left", at = { 70, 690 } },
    { name = "top right", at = { 1210, 690 } },
    { name = "bottom right", at = { 1210, 50 } },
    { name = "bottom left", at = { 70, 50 } },
}
local TIP_EVERY = 2
local TIP_TEXT = "<title>Fight</title>Press to strike; hold to charge.\\nDrag it anywhere in the layout editor."

local ui, data, rows, bubble, tip, aimReady
local world, worldKeys, worldClock, worldCount = nil, {}, 0, 0
local tipClock, corner = 0, 0
local keys = {}
local count, clock, step, backlog = 0, 0, 0, 0
local shown = false
Widgets.open = false
Widgets.PANEL_ID = PANEL_ID

-- A message goes out in two steps: the hidden bubble measures its text first, and its row joins the list on
-- the next update, so that the row's height is always there when the list lays the row out.
local pending

local function addPending()
    if not pending then
        return
    end
    local entry = rows:Add()
    keys[#keys + 1] = entry.DataKeyIndex
    local row = entry:AddSource(K.Row)
    row:AddInt(K.style).Value = 1
    row:AddString(K.text).Value = pending.text
    row:AddBoolean(K.mine).Value = pending.mine
    if #keys > 100 then
        rows:Remove(table.remove(keys, 1))
    end
    data:SetSourceList(K.Chat, K.rows, rows)
    pending = nil
end

local function say()
    addPending()
    count = count + 1
    local line = LINES[(count - 1) % #LINES + 1]
    -- Equal texts do not notify, so every message carries its number: the bubble measures each once.
    local text = "#" .. count .. " " .. line
    bubble.text.Value = text
    pending = { text = text, mine = count % 4 == 0 }
end

local function worldSay()
    worldCount = worldCount + 1
    local entry = world:Add()
    worldKeys[#worldKeys + 1] = entry.DataKeyIndex
    entry:AddSource(K.Line):AddString(K.text).Value = WORLD_LINES[(worldCount - 1) % #WORLD_LINES + 1]
    if #worldKeys > WORLD_KEEP then
        world:Remove(table.remove(worldKeys, 1))
    end
    data:SetSourceList(K.World, K.lines, world)
end

-- The tip places itself when its text changes, so the text names the corner it stands in.
local function tipStep()
    corner = corner % #CORNERS + 1
    local c = CORNERS[corner]
    tip.at.Value = Vector3.New(c.at[1], c.at[2], 0)
    tip.text.Value = TIP_TEXT .. "\\nShown at the " .. c.name .. ".<image=48,48>sample_sun</image>"
    Widgets.tipCorners[#Widgets.tipCorners + 1] = c.name
    print("[widgets] tip at the " .. c.name)
end

local function layoutStep()
    step = step + 1
    local util = Game.Runtime.GameRuntimeUtil
    if step == 1 then
        util.CustomControlOpenUI(true, nil, nil)
    elseif step <= 7 then
        util.CustomControlMoveButton(3)
    elseif step == 8 then
        util.CustomControlChangeSize(0.25)
        util.CustomControlChangeColor(0.7)
    elseif step == 9 then
        util.CustomControlSaveDate()
        print("[widgets] layout saved; changed since: " .. tostring(util.CustomControlIsIsChange()))
        util.CustomControlCancel()
    elseif step == 10 then
        aimReady.Value = true
        Widgets.aimReady = true
    end
end

function Widgets.Open()
    data = ui:CreatePanel(PANEL_ID, "ui/widgets.template", MAIN_LAYER, 0, 0)
    aimReady = data:AddSource(K.Aim):AddBoolean(K.ready)
    Widgets.aimReady = false
    local b = data:AddSource(K.Bubble)
    bubble = { style = b:AddInt(K.style), channel = b:AddInt(K.channel), text = b:AddString(K.text) }
    bubble.style.Value = 1
    bubble.channel.Value = 1
    rows = data:AddSourceList(K.Chat)
    world, worldKeys, worldClock, worldCount = data:AddSourceList(K.World), {}, 0, 0
    local source = data:AddSource(K.Tip)
    tip = { at = source:AddVector3(K.at), size = source:AddVector3(K.size), text = source:AddString(K.text) }
    tip.at.Value = Vector3.New(1050, 360, 0)
    tip.size.Value = Vector3.New(110, 110, 0)
    tip.text.Value = TIP_TEXT .. "<image=48,48>sample_sun</image>"
    tipClock, corner = 0, 0
    Widgets.tipCorners = {}
    -- The backlog arrives once the panel shows: the bubble measures only when the panel is bound, and a message
    -- said before that would have no row height, which leaves the list no height at all.
    backlog = 12
    shown = false
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, function(key)
        if key == K.show then
            shown = true
        end
    end)
    ui:NavigationTo(PANEL_ID, true, false, false)
    Widgets.open = true
end

function Widgets.Close()
    ui:ClosePanel(PANEL_ID)
    Widgets.open = false
    count, step, backlog = 0, 0, 0
    shown = false
    pending = nil
    keys = {}
end

-- How many messages the chat has said since the panel opened.
function Widgets.Said()
    return count
end

-- How many lines the world channel has heard since the panel opened.
function Widgets.WorldSaid()
    return worldCount
end

-- The chat's row list and the bubble's properties while the panel is open.
function Widgets.Chat()
    return rows, bubble
end

Widgets.Toggle = PanelKey.Toggle(Widgets)

function Widgets.Start()
    ui = Game.UI.GameUIManager.Instance
    ui:SetChatListParams("{0} new messages", "99+ new messages", 100)
    PanelKey.Listen("f4", Widgets.Toggle)
end

function Widgets.Update(deltaTime)
    if not Widgets.open then
        return
    end
    if not shown then
        return
    end
    addPending()
    if backlog > 0 then
        backlog = backlog - 1
        say()
        return
    end
    worldClock = worldClock + deltaTime
    if worldClock >= WORLD_EVERY then
        worldClock = worldClock - WORLD_EVERY
        worldSay()
    end
    tipClock = tipClock + deltaTime
    if tipClock >= TIP_EVERY then
        tipClock = tipClock - TIP_EVERY
        tipStep()
    end
    clock = clock + deltaTime
    if clock >= 0.5 then
        clock = clock - 0.5
        say()
        layoutStep()
    end
end

return Widgets
