-- The launcher bar opens and closes the larger panels: the table-mode list with its thousand rows, wheeled down
-- and brought back to its first row by its "Top" button, and the controls panel with its two pages; the greeting
-- closes and opens again.
assert(Game and Game.launcher, "the launcher's script was not loaded")
local L = Game.launcher
local T = require("sample.table_list")
local C = Game.controls

local until_ = scenario.wait_for

-- The memory notice is a developer's read-out: read at login, it stays off the screen until F1 shows the panels.
local Account = require("sample.account")
local DevPanels = require("sample.dev_panels")
local function notice()
    local so = VxEngine.SceneObject.Find("DesktopToast")
    local box = so and so.Transform:Find("Box")
    return box ~= nil and box.SceneObject.ActiveInHierarchy
end
until_("the memory breakdown", function()
    return Account.memory ~= nil
end)
scenario.frame(2)
assert(not notice(), "the memory notice showed before F1")
DevPanels.Show(true)
scenario.frame(1)
assert(notice(), "F1 did not bring up the memory notice")

-- No panel is open at the start (nor the bar, until F1); the display opens from the bar.
assert(not Game.display.open and not T.open and not C.open, "a panel was open before the bar was pressed")
L.Press("Display")
until_("the display panel to show", function()
    for _, e in ipairs(Game.display.events) do
        if e == "shown " .. Game.display.PANEL_ID then
            return true
        end
    end
end)
L.Press("Table")
assert(T.open and T.rows.Count == T.ROWS, "the table did not open with its rows")
assert(getmetatable(T.top) == VxGame.UI.Runtime.Models.PropertyFunction and T.top.Value == "ResetPosition",
    "the table's top function reads " .. tostring(T.top))
-- The table's box stands 580 units from the canvas's left and 100 up (720 units high); its view's middle is at
-- (790, 355) and the "Top" button's at (954, 626).
local M = ViDizurevoz.IO.MouseInjection
local k = ViDizurevoz.Common.DeviceInfo.ScreenHeight / 720
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local rows = VxEngine.Canvas.RectTransform.Of(VxEngine.SceneObject.Find("UIRoot").Transform
    :Find("Canvas_Main/Table_" .. T.PANEL_ID .. "/Box/View/Rows").SceneObject)
local function scrolled()
    return rows.AnchoredPosition.y
end
M.MoveTo(790 * k, 355 * k)
scenario.frame(2)
for _ = 1, 3 do
    M.Wheel(-5)
    scenario.frame(1)
end
until_("the table to scroll down", function() return scrolled() > 100 end)
local down = scrolled()
M.MoveTo(954 * k, 626 * k)
M.Down(0, 954 * k, 626 * k)
scenario.frame(1)
M.Up(0, 954 * k, 626 * k)
until_("the top button's click", function() return T.tops == 1 end)
local top = scrolled()
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(top == 0, string.format("the table's rows stand at %.1f after the top button, %.1f before", top, down))
L.Press("Controls")
until_("the controls panel to open", function()
    return C.open
end)
scenario.frame(5)
L.Press("Controls")
assert(not C.open, "the controls panel did not close")
-- A closing panel keeps its record until its close clip has played: a press meanwhile waits, one after opens it.
L.Press("Greeting")
assert(L.events[#L.events] == "greeting opened", "the greeting did not open")
scenario.frame(5)
L.Press("Greeting")
L.Press("Greeting")
assert(L.events[#L.events] == "greeting closed", "a press while the greeting closed did not wait")
for _ = 1, 600 do
    if L.events[#L.events] == "greeting opened" then
        break
    end
    scenario.frame(1)
    L.Press("Greeting")
end
assert(L.events[#L.events] == "greeting opened", "the greeting did not open again")
L.Press("Table")
assert(not T.open, "the table did not close")
L.Press("Display")
assert(not Game.display.open, "the display did not close")
L.Press("Bag")
assert(Game.effects.bagOpen, "the bag did not open")
scenario.frame(20)
scenario.say("table opened with " .. T.ROWS .. " rows, wheeled down " .. math.floor(down) .. " units and back to the top, and closed, controls opened and closed, display and bag too")
scenario.quit(0)
