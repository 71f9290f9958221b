-- Writes animator parameter records into the shared animation array, which the client applies right after
-- each script step: slot 1 holds the index of the last slot written, records follow from slot 2.
local AnimParams = {}

local array
local last = 1

function AnimParams.Bind(table)
    array = table
    array[1] = 1
end

-- The client sets slot 1 back to 1 once it has read the records.
local function cursor()
    if array[1] == 1 then
        last = 1
    end
    return last
end

local function record(op, viewId, hash, ...)
    if not array then
        return
    end
    local c = cursor()
    array[c + 1], array[c + 2], array[c + 3] = op, viewId, hash
    local n = select("#", ...)
    for i = 1, n do
        array[c + 3 + i] = select(i, ...)
    end
    last = c + 3 + n
    array[1] = last
end

function AnimParams.SetFloat(viewId, hash, value) record(1, viewId, hash, value) end
function AnimParams.RampFloat(viewId, hash, endValue, duration, ease) record(2, viewId, hash, endValue, duration, ease or 1) end
function AnimParams.SetInt(viewId, hash, value) record(4, viewId, hash, value) end
function AnimParams.SetBool(viewId, hash, value) record(5, viewId, hash, value) end
function AnimParams.SetSingleFrameBool(viewId, hash, value) record(6, viewId, hash, value) end
function AnimParams.SetTrigger(viewId, hash, value) record(7, viewId, hash, value) end
function AnimParams.SetSingleFrameTrigger(viewId, hash, value) record(8, viewId, hash, value) end

return AnimParams
