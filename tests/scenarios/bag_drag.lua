-- The bag: a finger lifts the sun gem from the first slot and lets it go over the twelfth, which held a star; the two
-- slots swap, and a lifted copy of the gem followed the finger meanwhile. The grid packs the slots' pictures into a
-- shared texture of its own. An icon let go between the slots moves
-- nothing, and the copy goes either way.
assert(Game and Game.effects and Game.effects.bagDrag, "the bag's scripts were not loaded")
local E = Game.effects
local Drag = E.bagDrag
local T = ViDizurevoz.IO.TouchInjection
local BEGAN, MOVED, ENDED = 0, 1, 3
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

E.ToggleBag()
until_("the bag to fill", function() return E.bagFilled end)
scenario.frame(3)
local icons = E.BagIcons()
local first, twelfth = icons[1].Value, icons[12].Value
assert(first:find("gem_sun") and twelfth:find("gem_star"), "the bag starts with " .. first .. " and " .. twelfth)

-- The grid of slots is a binding root of its own: one shared texture of its own holds the three pictures its forty
-- slots show, and the panel's root packs none.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local bag = VxEngine.SceneObject.Find("UIRoot").Transform:Find("Canvas_Main/Bag_" .. E.BAG_ID)
local Atlas = VxGame.UI.Runtime.Atlas.DynamicAtlas
local packed = Atlas.Of(bag:Find("Box/Slots").SceneObject)
local atlases, held, rootAtlas = packed and packed.AtlasCount, packed and packed.IconCount, Atlas.Of(bag.SceneObject)
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(atlases == 1 and held == 3, "the slots' shared texture: " .. tostring(atlases) .. " atlases holding " .. tostring(held) .. " icons")
assert(rootAtlas == nil, "the bag's root packs icons of its own")

-- The box hangs 10 units below the top of the 720-unit canvas, 360 wide; its slots are 30 units, 34 apart, ten to a
-- row, starting 10 units in and 34 down. Screen pixels count from the lower left.
local w, h = T.ScreenWidth, T.ScreenHeight
local k = h / 720
local function slotAt(n)
    local c, r = (n - 1) % 10, math.floor((n - 1) / 10)
    return w / 2 + (-155 + 34 * c) * k, h / 2 + (301 - 34 * r) * k
end

-- Lifts what lies at (x0, y0), carries it in steps to (x1, y1) and lets go; whether a copy followed the finger.
local function drag(finger, x0, y0, x1, y1)
    T.Queue(finger, x0, y0, BEGAN)
    scenario.frame(1)
    local followed = false
    for i = 1, 8 do
        T.Queue(finger, x0 + (x1 - x0) * i / 8, y0 + (y1 - y0) * i / 8, MOVED)
        scenario.frame(1)
        followed = followed or Drag.Dragging()
    end
    T.Queue(finger, x1, y1, ENDED)
    scenario.frame(2)
    return followed
end

local x0, y0 = slotAt(1)
local x1, y1 = slotAt(12)
assert(drag(4, x0, y0, x1, y1), "no lifted copy followed the finger")
assert(not Drag.Dragging(), "the lifted copy stayed after the finger let go")
assert(Drag.swaps == 1 and Drag.last.from == 1 and Drag.last.to == 12,
    "the drop swapped " .. Drag.swaps .. " times, last " .. tostring(Drag.last and Drag.last.from) .. " -> " .. tostring(Drag.last and Drag.last.to))
assert(icons[1].Value == twelfth and icons[12].Value == first,
    "after the drop the first slot shows " .. icons[1].Value .. " and the twelfth " .. icons[12].Value)

-- Let go in the gap under the box: nothing moves.
local drops = Drag.drops
drag(5, x1, y1, w / 2, h / 2 - 200 * k)
assert(Drag.swaps == 1 and Drag.drops == drops, "a drop off the slots moved something: " .. Drag.swaps .. " swaps")
assert(not Drag.Dragging(), "the lifted copy stayed after a drop off the slots")
assert(icons[12].Value == first, "the twelfth slot lost its gem: " .. icons[12].Value)

-- The bag's search: a tap on the field at the box's top right takes the keyboard; typing "st" lights the frames
-- of the thirteen slots that hold a star (the first among them, since the swap) and the others stay dim.
local Keys = ViDizurevoz.IO.KeyInjection
local Find = E.bagFind
local fx, fy = w / 2 + 95 * k, h / 2 + 332 * k
-- Whether slot n's frame is lit, as its sprite clip draws it: the lit colour is nearly opaque, the dim one faint.
local slots = "Canvas_Main/Bag_" .. E.BAG_ID .. "/Box/Slots/Icon"
local function lit(n)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local node = assert(VxEngine.SceneObject.Find("UIRoot").Transform:Find(slots .. n), "no bag slot " .. n)
    local a = VxGame.UI.Runtime.Controls.UISpriteClip.Of(node.SceneObject).ShownColor.w
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    assert(a > 0.6 or a < 0.1, string.format("slot %d's frame is drawn at alpha %.2f, neither lit nor dim", n, a))
    return a > 0.6
end
T.Queue(7, fx, fy, BEGAN)
scenario.frame(1)
T.Queue(7, fx, fy, ENDED)
scenario.frame(2)
Keys.Type("st")
scenario.wait_for("the search to hear what was typed", function() return Find.changes > 0 end, 30)
assert(Find.Text() == "st", "the search field reads " .. tostring(Find.Text()))
assert(Find.found == 13 and lit(1) and lit(3) and not lit(12) and not lit(2), string.format(
    "typing \"st\" lit %d slots (first %s, third %s, twelfth %s)", Find.found, tostring(lit(1)), tostring(lit(3)),
    tostring(lit(12))))
-- A tag typed in the field is only text: it loses its brackets before the script reads it, and finds nothing.
Keys.Type("<b=1>")
scenario.wait_for("the search to hear the tag", function() return Find.changes > 1 end, 30)
assert(Find.Text() == "stb=1" and Find.found == 0 and not lit(1), string.format(
    "after a typed tag the search reads %q and lit %d slots", tostring(Find.Text()), Find.found))
-- Backspace takes the text back to "s": the fourteen suns and the thirteen stars.
for _ = 1, 4 do
    Keys.Press("Backspace")
    scenario.frame(2)
end
assert(Find.Text() == "s" and Find.found == 27 and lit(1) and lit(12) and not lit(2), string.format(
    "after four backspaces the search reads %q and lit %d slots", tostring(Find.Text()), Find.found))
-- Enter ends the editing: keys go back to the game, and typing reaches the field no more.
Keys.Press("Enter")
scenario.frame(3)
local changes = Find.changes
Keys.Type("x")
scenario.frame(3)
assert(Find.changes == changes and Find.Text() == "s", "the field took text after Enter: " .. tostring(Find.Text()))

-- A picture shows the bag with a gem lifted half-way between two slots.
if scenario.picture then
    local xa, ya = slotAt(5)
    local xb, yb = slotAt(27)
    T.Queue(6, xa, ya, BEGAN)
    scenario.frame(1)
    for i = 1, 6 do
        T.Queue(6, xa + (xb - xa) * i / 12, ya + (yb - ya) * i / 12, MOVED)
        scenario.frame(1)
    end
    scenario.frame(20)
    scenario.say("bag: a gem lifted from slot 5 towards slot 27")
    scenario.quit(0)
end
E.ToggleBag()
scenario.say("bag: " .. first .. " dragged from slot 1 onto slot 12, which gave back " .. twelfth)
scenario.say("bag's search: \"st\" lit 13 slots, \"s\" lit " .. Find.found)
scenario.quit(0)
