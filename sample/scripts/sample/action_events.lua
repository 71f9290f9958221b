-- The action events of the sample's animator controllers, which the framework settings name
-- ("ActionEventDataPath"): per controller hash, per layer (1-based), per state hash, the state's enter, exit and
-- frame events. The client calls onHandleCSActionEnterEvent, onHandleCSActionExitEvent and
-- onHandleCSActionFrameEvent with the event's number in its list; sample.hero answers them.
local components = Game.ComponentManagement.GameComponentManager.Instance

local function hash(name)
    return components:AnimatorsNameToHash(name)
end

return {
    -- The hero: the wave on its upper-body layer greets whoever is near, and the hand at the top of each wave
    -- (half-way through the clip, once a loop) is counted.
    [hash("hero")] = {
        [2] = {
            [hash("Wave")] = {
                { { Method = "WaveBegins", FullEnter = false } },
                { { Method = "WaveEnds", PreExit = false } },
                { { Method = "HandHigh", Time = 0.5, Repeat = true, NotInTransition = false } },
            },
        },
    },
}
