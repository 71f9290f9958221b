-- size: 640x360
-- The trader's board at the market, opened by F8: the first tab shows its page with the board's awning behind it,
-- the wares turn a page at a time by the arrow and light their dot, the finest ware's stars are gold, the coins on
-- the counter are one copy each and the purse's line reads from its own library. A tap on the Food tab hides the
-- Bows page and shows the Food page, which takes the awning when it shows; the Pay coin ignores a tap in its hole
-- and in its corner and sells the ware shown for a tap on its metal, taking its coins off the counter.
assert(Game and Game.stall, "the stall's script was not loaded")
local S = Game.stall
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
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
assert(board, "the board is not on the main layer")
local box = board:Find("Box")
local C = VxGame.UI.Runtime.Controls
local Canvas = VxEngine.Canvas
local function near(a, b)
    return math.abs(a - b) < 0.02
end

-- The tabs: a content node each, holding its page; only the first is on and only its page shows.
local tabs = C.UITabGroup.Of(box:Find("Tabs").SceneObject)
assert(tabs.ContentCount == 3, "the tabs made " .. tabs.ContentCount .. " page nodes")
local function page(i)
    local node = tabs:ContentAt(i - 1).Transform
    assert(node.ChildCount == 1, "tab " .. i .. "'s node holds " .. node.ChildCount .. " pages")
    return node:GetChild(0)
end
local function shownPages()
    local shown = {}
    for i = 1, 3 do
        local p = page(i)
        assert(p.SceneObject.Name == "StallPage_" .. S.PAGE_IDS[i], "tab " .. i .. " holds " .. p.SceneObject.Name)
        if p.SceneObject.ActiveInHierarchy then
            shown[#shown + 1] = i
        end
    end
    return table.concat(shown, ",")
end
assert(S.tabOn[1].Value and not S.tabOn[2].Value and not S.tabOn[3].Value, "the first tab is not the one on")
assert(shownPages() == "1", "the pages shown are " .. shownPages())
local function picked(i)
    local pick = GameMain.UI.UIBGTexturePicker.Of(page(i):Find("Back").SceneObject)
    return pick.Shown and pick.Shown.Width
end
assert(picked(1) == 256, "the Bows page does not show the awning: " .. tostring(picked(1)))
-- Each page draws in a canvas of its own above the board; the ribbon's canvas draws above the board too.
local boardOrder = Canvas.Canvas.FindCanvas(board).SortingOrder
assert(Canvas.Canvas.FindCanvas(page(1)).SortingOrder > boardOrder, "the Bows page draws under the board")
assert(Canvas.Canvas.FindCanvas(box:Find("Ribbon")).SortingOrder == boardOrder + 5, "the ribbon is not 5 above the board")

-- The wares: three pages, the first shown; the finest ware's stars are gold.
local browse = C.UIBrowseScroll.Of(box:Find("Wares").SceneObject)
assert(browse.PageCount == 3 and browse.CurrentPage == 0 and S.shown == 0, "the wares start on page " .. browse.CurrentPage .. " of " .. browse.PageCount)
local gold = C.UIImageGroup.Of(box:Find("Wares/Row/Ware3/Stars").SceneObject).GroupColorRgb
assert(near(gold.x, 1) and near(gold.y, 0.784) and near(gold.z, 0.188), "the finest stars are not gold")
local plain = C.UIImageGroup.Of(box:Find("Wares/Row/Ware2/Stars").SceneObject).GroupColorRgb
assert(near(plain.x, 0.541) and near(plain.z, 0.541), "the plain ware's stars are not grey")

-- The counter: a coin for each in the purse, laid from the left; the purse's line widens to its text.
local coins = C.UISpawner.Of(box:Find("Coins").SceneObject)
assert(coins.RowCount == 12, "the counter shows " .. coins.RowCount .. " coins")
assert(Canvas.RectTransform.Of(coins:RowAt(3)).AnchoredPosition.x == 92, "the fourth coin is not laid at 92")
assert(Canvas.RectTransform.Of(box:Find("Purse/Text").SceneObject).SizeDelta.x > 100, "the purse's line did not widen to its text")
-- What the trader says stands in the tips' layer, where it stood over the board.
local line = VxEngine.SceneObject.Find("Line")
assert(line and line.Transform.Parent.SceneObject.Name == "Canvas_Tips", "the trader's line is not in the tips' layer")
assert(math.abs(line.Transform.Position.x - (box.Position.x + 140)) < 1, "the trader's line left its place over the board")

local T = ViDizurevoz.IO.TouchInjection
local k = T.ScreenWidth / 1280
local finger = 0
-- Canvas units, 1280 x 720 from the lower left.
local function tap(x, y)
    finger = finger + 1
    T.Queue(finger, x * k, y * k, 0)
    scenario.frame(1)
    T.Queue(finger, x * k, y * k, 3)
    scenario.frame(3)
end

-- The arrow turns the wares one page.
tap(1215, 285)
scenario.frame(20)
assert(browse.CurrentPage == 1 and S.shown == 1, "the arrow left the wares on page " .. browse.CurrentPage)
assert(S.props.price.Value:find("Quiver of arrows", 1, true), "the price shows " .. S.props.price.Value)

-- The Food tab: the Bows page hides, the Food page shows with the awning behind it.
tap(1156, 538)
scenario.frame(5)
assert(S.tabOn[3].Value and not S.tabOn[1].Value, "the Food tab did not take the Bows tab's place")
assert(shownPages() == "3", "after the Food tab the pages shown are " .. shownPages())
assert(picked(3) == 256, "the Food page does not show the awning: " .. tostring(picked(3)))

-- The Pay coin, 96 across with its middle at (1048, 120): nothing in the hole or the corner, a sale on the metal.
tap(1048, 120)
assert(S.sales == 0, "a tap in the coin's hole paid")
tap(1002, 74)
assert(S.sales == 0, "a tap in the coin's corner paid")
tap(1048, 150)
scenario.frame(3)
assert(S.sales == 1 and S.coins == 11, "a tap on the coin's metal sold " .. S.sales .. ", " .. S.coins .. " coins left")
assert(coins.RowCount == 11, "the counter still shows " .. coins.RowCount .. " coins")
assert(S.props.says.Value:find("quiver", 1, true), "the trader says " .. S.props.says.Value)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
scenario.say("stall: sold the ware on page " .. S.shown .. ", " .. S.coins .. " coins left")
if scenario.picture then
    scenario.frame(10)
end
scenario.quit(0)
