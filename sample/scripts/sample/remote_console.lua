-- The town crier, as a developer at the remote console finds him: his words live in a module of their own that
-- the console's reload runs again, and his state is a table to browse with tree(Game.crier.state).
local Skelda = require("debug.skelda.skelda")

local Crier = { state = { volume = 3, calls = 0, square = "market" } }

local words = require("sample.crier_words")

function Crier.Call()
    return words.call()
end

function Crier.Shout()
    Crier.state.calls = Crier.state.calls + 1
    print("[crier] " .. Crier.Call() .. " (volume " .. tostring(Crier.state.volume) .. ")")
end

function Crier.Start()
    Skelda.reloadable["sample.crier_words"] = function(module)
        words = module
        Crier.Shout()
    end
end

return Crier
