-- size: 640x360
assert(Game and Game.stall, "the stall's script was not loaded")
local S = Game.stall
local function until_(what, test)
    for _ = 1, 300 do
        if test() then
            return
        end
        scenario.frame(1)
    end
    error("timed out waiting for " .. what)
end
ViDizurevoz.IO.KeyInjection.Press("F8")
until_("the stall to open", function() return S.open end)
scenario.frame(30)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local root = VxEngine.SceneObject.Find("UIRoot").Transform
local board = root:Find("Canvas_Main/Stall_" .. S.PANEL_ID)
local box = board:Find("Box")
local C = VxGame.UI.Runtime.Controls
local tabs = C.UITabGroup.Of(box:Find("Tabs").SceneObject)
print("contents", tabs.ContentCount, S.tabOn[1].Value, S.tabOn[2].Value, S.tabOn[3].Value)
for i = 0, tabs.ContentCount - 1 do
    local c = tabs:ContentAt(i).Transform
    print("content", i, c.ChildCount, c.ChildCount > 0 and c:GetChild(0).SceneObject.Name, c.ChildCount > 0 and c:GetChild(0).SceneObject.ActiveInHierarchy)
end
local browse = C.UIBrowseScroll.Of(box:Find("Wares").SceneObject)
print("browse", browse.CurrentPage, browse.PageCount)
local g = C.UIImageGroup.Of(box:Find("Wares/Row/Ware3/Stars").SceneObject).GroupColorRgb
print("stars", g.x, g.y, g.z)
local sp = C.UISpawner.Of(box:Find("Coins").SceneObject)
print("coins", sp.RowCount, VxEngine.Canvas.RectTransform.Of(sp:RowAt(3)).AnchoredPosition.x)
print("purse", VxEngine.Canvas.RectTransform.Of(box:Find("Purse/Text").SceneObject).SizeDelta.x)
print("ribbon", VxEngine.Canvas.Canvas.FindCanvas(box:Find("Ribbon")).SortingOrder, VxEngine.Canvas.Canvas.FindCanvas(board).SortingOrder)
local line = VxEngine.SceneObject.Find("Line")
print("line", line and line.Transform.Parent.SceneObject.Name, line and line.Transform.Position.x, box.Position.x)
for i, id in ipairs(S.PAGE_IDS) do
    local page = tabs:ContentAt(i - 1).Transform:GetChild(0)
    local pick = GameMain.UI.UIBGTexturePicker.Of(page:Find("Back").SceneObject)
    print("page", id, VxEngine.Canvas.Canvas.FindCanvas(page).SortingOrder, pick.Shown and pick.Shown.Width)
end
local T = ViDizurevoz.IO.TouchInjection
local k = T.ScreenWidth / 1280
local finger = 0
local function tap(x, y)
    finger = finger + 1
    T.Queue(finger, x * k, y * k, 0)
    scenario.frame(1)
    T.Queue(finger, x * k, y * k, 3)
    scenario.frame(3)
end
tap(1156, 538)
scenario.frame(5)
for i = 0, 2 do
    local page = tabs:ContentAt(i).Transform:GetChild(0)
    print("after food", i, page.SceneObject.ActiveInHierarchy)
end
tap(1215, 285)
scenario.frame(20)
print("next", browse.CurrentPage, S.shown, VxEngine.Canvas.RectTransform.Of(box:Find("Wares/Row").SceneObject).AnchoredPosition.x)
tap(1048, 120)
print("hole", S.sales)
tap(1002, 74)
print("corner", S.sales)
tap(1048, 150)
scenario.frame(3)
print("metal", S.sales, S.coins, sp.RowCount)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say("shown " .. tostring(S.shown))
scenario.quit(0)
