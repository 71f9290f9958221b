-- The round's count-down label, "mm:ss", built every frame from the client's pooled texts so that building it
-- leaves no garbage in the client.
local VxString = VxGame.VxString

local Countdown = {}

local function build(left)
    local minutes = VxString.FormatInt(math.floor(left / 60), 2)
    local rest = VxString.FormatInt(left % 60, 2)
    return VxString.Format("{0}:{1}", minutes, rest):ToString()
end

-- The label for `seconds` left (whole seconds, never below zero). The block closes also when building fails.
function Countdown.Label(seconds)
    local block = VxString.Block()
    local ok, label = pcall(build, math.max(0, math.floor(seconds)))
    block:Dispose()
    if not ok then
        error(label, 0)
    end
    return label
end

return Countdown
