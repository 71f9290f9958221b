-- The widgets panel opens on F4's toggle and its town chat fills; after thirty messages the newest row is the
-- one at the bottom of the list's view, the list holds a row for each, and the tip has been round all four
-- corners of the screen. The world channel above, a line a second, has more lines than its view holds and shows
-- its newest: the list is scrolled by exactly what overflows the view.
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
-- The world channel's lines: the list's content is as tall as its lines, and stands raised by what overflows
-- its 106-unit view, so that the newest line sits at the view's bottom.
local said = W.WorldSaid()
assert(said >= 8, "the world channel said " .. said .. " lines")
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local lines = VxEngine.SceneObject.Find("UIRoot").Transform:Find("Canvas_Main/Widgets_" .. W.PANEL_ID .. "/World/View/Lines")
assert(lines, "no world channel lines")
local rect = VxEngine.Canvas.RectTransform.Of(lines.SceneObject)
local height, raised = rect.SizeDelta.y, rect.AnchoredPosition.y
-- The aim is ready once the layout is saved: the Aim button's mark shows, as faded as the button the layout
-- faded, to the fade the layout saved for it (the mark's own colour is fully opaque).
assert(W.aimReady, "the aim was never made ready")
local aim = VxEngine.SceneObject.Find("UIRoot").Transform:Find("Canvas_Main/Widgets_" .. W.PANEL_ID .. "/BtnAim")
local mark = aim:Find("Ready").SceneObject
assert(mark.ActiveInHierarchy, "the Aim button's mark did not show")
local markAlpha = VxGame.UI.Runtime.Controls.UIImage.Of(mark).Alpha
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
local fade = Game.Runtime.GameRuntimeUtil.GetCustomControlAlphaSaveData("BtnAim")
assert(fade < 0.99, "the layout saved no fade for the Aim button: " .. fade)
assert(math.abs(markAlpha - fade) < 0.01, string.format("the Aim button's mark draws at %.2f, the button at %.2f", markAlpha, fade))
scenario.say(string.format("layout: the Aim button's mark shows at the button's fade, %.2f", fade))
assert(height > 106 and height <= said * 26, string.format("%d world lines stand %.1f units tall", said, height))
assert(math.abs(raised - (height - 106)) < 0.5, string.format(
    "the world channel's %.1f units of lines are raised %.1f, not to their end (%.1f)", height, raised, height - 106))
scenario.say(string.format("world channel: %d lines, %.0f units, raised %.0f to show the newest", said, height, raised))
scenario.say("chat: " .. W.Said() .. " messages said; tip at the " .. seen)
scenario.quit(0)
