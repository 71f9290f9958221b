-- The last things a module heard, kept for scenarios and the developer to read: a list that keeps its newest
-- KEEP items and drops the oldest, so that a game played for hours does not grow it without end.
local Recent = {}

Recent.KEEP = 50

-- Appends item to list, dropping the oldest once the list holds more than KEEP.
function Recent.add(list, item)
    list[#list + 1] = item
    if #list > Recent.KEEP then
        table.remove(list, 1)
    end
end

return Recent
