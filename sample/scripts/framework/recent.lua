-- The last things a module heard, kept for scenarios and the developer to read: a list that keeps its newest
-- KEEP items and drops the oldest, so that a game played for hours does not grow it without end. A reader that
-- waits for what comes next marks Recent.heard(list) and then reads Recent.since(list, mark): those stay right
-- when the oldest items have gone meanwhile.
local Recent = {}

Recent.KEEP = 50

-- How many items each list has dropped; weak, so that a list let go is not held here.
local dropped = setmetatable({}, { __mode = "k" })

-- Appends item to list, dropping the oldest once the list holds more than KEEP.
function Recent.add(list, item)
    list[#list + 1] = item
    if #list > Recent.KEEP then
        table.remove(list, 1)
        dropped[list] = (dropped[list] or 0) + 1
    end
end

-- Every item the list was ever given, also those it has dropped.
function Recent.heard(list)
    return (dropped[list] or 0) + #list
end

-- The items added after the list had heard `mark` (a count from Recent.heard), oldest first; those already
-- dropped are missing from the front.
function Recent.since(list, mark)
    local items = {}
    for i = math.max(1, mark - (dropped[list] or 0) + 1), #list do
        items[#items + 1] = list[i]
    end
    return items
end

return Recent
