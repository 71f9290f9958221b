-- What the town crier calls out. A developer changes it from the remote console by sending
-- "client/sample/crier_words.lua" and reloading the scripts.
return {
    call = function()
        return "Hear ye, the market opens at dawn"
    end,
}
