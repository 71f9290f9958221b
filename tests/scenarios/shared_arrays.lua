-- The client recognises this script engine's value layout and reads and writes shared slots in place.
local SharedArrays = require("framework.shared_arrays")
assert(SharedArrays.supported, "AutoDetectArch failed on this script engine")

local access = SharedArrays.commandsAccess
access:SetFloat3(1, 1.5, -2, 3)
access:SetBool(4, true)
assert(SharedArrays.commands[1] == 1.5 and SharedArrays.commands[2] == -2 and SharedArrays.commands[3] == 3)
assert(SharedArrays.commands[4] == true)
SharedArrays.commands[5] = 42
assert(access:GetInt(5) == 42)
scenario.quit(0)
