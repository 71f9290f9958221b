-- Moving things about in the bag: an icon dragged from one slot and let go over another swaps the two slots'
-- pictures. While the finger moves, a lifted copy of the icon follows it on the bag's drag layer; let go anywhere
-- else, the copy goes and nothing moves. The bag is bound in node mode, so its slots' drags and drops arrive
-- through the panels' event function, by handler key; a drop hands over what the drag carries, the number of the
-- slot it started from.
local UIKeys = require("framework.ui_keys")

local BagDrag = { swaps = 0, drops = 0 }

local SLOTS = 40
local Tools = VxGame.UI.Runtime.UISceneTools
local Models = VxGame.UI.Runtime.Models

-- Per handler key, what happened and to which slot.
local events = {}
for n = 1, SLOTS do
    events[UIKeys.hash("onSlot" .. n .. "DragStart")] = { "start", n }
    events[UIKeys.hash("onSlot" .. n .. "Drag")] = { "drag", n }
    events[UIKeys.hash("onSlot" .. n .. "DragEnd")] = { "end", n }
    events[UIKeys.hash("onSlot" .. n .. "Drop")] = { "drop", n }
end

local icons, numbers, root, panelId
-- The slot the finger lifted an icon from, none between drags.
local lifted

local function carry(at)
    Tools.SetRectTransformAnchorPosition(root .. "/DragLayer/Carry", at.x, at.y)
end

-- The number a drop carries: the drag's own argument, whichever place the typed raise hands it in.
local function carried(...)
    for i = 1, select("#", ...) do
        local v = select(i, ...)
        if getmetatable(v) == Models.PropertyInt then
            return v.Value
        end
    end
end

local function onEvent(what, n, ...)
    if what == "start" then
        if icons[n] and icons[n].Value ~= "" then
            lifted = n
            Tools.BeginDrag(root .. "/Box/Slots/Icon" .. n .. "/Face", numbers[n])
            carry(...)
        end
    elseif what == "drag" then
        if lifted then
            carry(...)
        end
    elseif what == "drop" then
        BagDrag.drops = BagDrag.drops + 1
        local from = carried(...)
        if lifted and from == lifted and n ~= from then
            icons[from].Value, icons[n].Value = icons[n].Value, icons[from].Value
            BagDrag.swaps = BagDrag.swaps + 1
            BagDrag.last = { from = from, to = n }
        end
    elseif what == "end" then
        Tools.EndDrag()
        lifted = nil
    end
end

-- The bag's share of the panels' event function: true when the event was the bag's.
function BagDrag.OnPanelEvent(id, key, nodeId, ...)
    local event = id == panelId and events[key]
    if not event or not icons then
        return false
    end
    onEvent(event[1], event[2], ...)
    return true
end

-- Hooks the drags of a bag panel just made: its id, its "Bag" source, its slots' picture properties by slot, and
-- its root below the UI root. Each slot's number is what a drag from it carries.
function BagDrag.Attach(id, source, slotIcons, panelPath)
    panelId, icons, root, lifted = id, slotIcons, panelPath, nil
    local factory = VxGame.UI.Runtime.DataBindingFactory
    numbers = {}
    for n = 1, SLOTS do
        numbers[n] = factory.CreateIntProperty(id, source, UIKeys.hash("slot" .. n))
        numbers[n].Value = n
    end
end

function BagDrag.Detach()
    icons, numbers, lifted = nil, nil, nil
end

-- Whether a lifted copy follows the finger now.
function BagDrag.Dragging()
    return Tools.IsDragging()
end

return BagDrag
