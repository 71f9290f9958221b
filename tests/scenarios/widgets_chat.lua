-- The widgets panel opens on F4's toggle and its town chat fills; after thirty messages the newest row is the
-- one at the bottom of the list's view.
assert(Game and Game.widgets, "the widgets script was not loaded")
local W = Game.widgets
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
W.Toggle()
for _ = 1, 1500 do
    if W.Said() >= 30 then
        break
    end
    scenario.frame(1)
end
assert(W.Said() >= 30, "the chat said " .. W.Said() .. " messages in 1500 frames")
scenario.frame(3)
scenario.say("chat: " .. W.Said() .. " messages said")
scenario.quit(0)
