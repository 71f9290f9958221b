-- The bag's search: a field at the top of the bag where the player types part of a gem's name. As the text
-- changes, the frame behind each slot whose gem it names lights up (its colour switches by index), the others
-- stay dim, and the count beside the field says how many were found. The field strips tags from what is typed
-- before the script sees it, so "<b=1>" in a search is only text.
local UIKeys = require("framework.ui_keys")

local BagFind = { changes = 0 }

local SLOTS = 40
local DIM, LIT = 0, 1
local ON_FIND = UIKeys.hash("onBagFind")

local panelId, icons, found, find, count

-- The gem's own name, from its picture's path: "icons/gem_sun.png" is "sun".
local function gemName(path)
    return (path or ""):match("gem_(%a+)") or ""
end

-- Lights the slots whose gem holds the typed text (any case; nothing typed lights none).
local function search(text)
    local wanted = (text or ""):lower():gsub("^%s+", ""):gsub("%s+$", "")
    local n = 0
    for i = 1, SLOTS do
        local hit = wanted ~= "" and icons[i] and gemName(icons[i].Value):find(wanted, 1, true) ~= nil
        found[i].Value = hit and LIT or DIM
        if hit then
            n = n + 1
        end
    end
    count.Value = wanted == "" and "" or string.format("%d found", n)
    BagFind.found, BagFind.typed = n, text
end

-- Hooks the search of a bag panel just made: its id, its "Bag" source and its slots' picture properties.
function BagFind.Attach(id, source, slotIcons)
    local factory = VxGame.UI.Runtime.DataBindingFactory
    panelId, icons, found = id, slotIcons, {}
    for i = 1, SLOTS do
        found[i] = factory.CreateIntProperty(id, source, UIKeys.hash("found" .. i))
    end
    find = factory.CreateStringProperty(id, source, UIKeys.hash("find"))
    count = factory.CreateStringProperty(id, source, UIKeys.hash("findCount"))
    find.Value, count.Value = "", ""
    BagFind.changes, BagFind.found, BagFind.typed = 0, 0, ""
end

function BagFind.Detach()
    panelId, icons, found, find, count = nil, nil, nil, nil, nil
end

-- What the field holds now, as the script's property reads it.
function BagFind.Text()
    return find and find.Value
end

-- The bag's share of the panels' event function: true when the event was the search's.
function BagFind.OnPanelEvent(id, key, nodeId, text)
    if id ~= panelId or key ~= ON_FIND or not icons then
        return false
    end
    BagFind.changes = BagFind.changes + 1
    search(text and text.Value)
    return true
end

return BagFind
