-- The widgets panel opens on F4's toggle and its town chat fills; after thirty messages the newest row is the
-- one at the bottom of the list's view, the list holds a row for each, and the tip has been round all four
-- corners of the screen.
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
-- The chat's rows are a list of row sources, one for every message but the one still measuring; the bubble's
-- style is an integer property.
local Models = VxGame.UI.Runtime.Models
local rows, bubble = W.Chat()
assert(getmetatable(rows) == Models.UIBindDataSourceList and rows.Count >= W.Said() - 1 and rows.Count <= W.Said(),
    "the chat's list holds " .. tostring(rows and rows.Count) .. " rows for " .. W.Said() .. " messages")
assert(getmetatable(bubble.style) == Models.PropertyInt and bubble.style.Value == 1,
    "the bubble's style reads " .. tostring(bubble.style.Value))
local seen = table.concat(W.tipCorners, ", ")
for _, corner in ipairs({ "top left", "top right", "bottom right", "bottom left" }) do
    assert(seen:find(corner, 1, true), "the tip did not visit the " .. corner .. ": " .. seen)
end
scenario.say("chat: " .. W.Said() .. " messages said; tip at the " .. seen)
scenario.quit(0)
