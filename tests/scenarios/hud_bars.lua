-- The HUD's bars over the training range: the dummy's bar at the top loses a share at each blow and leaves a
-- pale strip at its new edge that shrinks into it and fades; the player's own bar flashes each loss at the old
-- level; the minimap's round cut opens from a dot as the HUD comes up, and shuts behind a cut-scene.
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
local function node(path)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local root = VxEngine.SceneObject.Find("UIRoot")
    local found = root and root.Transform:Find("Canvas_Hud/Hud_" .. Game.hud.PANEL_ID .. "/" .. path)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    return found and found.SceneObject
end
local function read(f)
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
    local a, b, c, d = f()
    ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
    return a, b, c, d
end

for _ = 1, 300 do
    if node("SmallMap") then
        break
    end
    scenario.frame(1)
end
local mapNode = assert(node("SmallMap/Map"), "the HUD did not open")
-- The player steps onto the training ground, within reach of the dummy, so that the two trade blows.
Game.ViewObject.GameViewObjectManager.Instance:SetPosition(Game.player.id, -2.6, 0, 8)
local mask = read(function() return GameMain.UI.SmallMapMaskMono.Of(mapNode) end)
assert(mask, "the minimap has no round cut")
-- The cut opens over 0.6 s: partway open on some frame, then whole.
local opening, radius = false, 0
for _ = 1, 60 do
    radius = read(function() return mask.Radius end)
    if radius > 0.06 and radius < 0.99 then
        opening = true
    end
    if radius >= 0.999 then
        break
    end
    scenario.frame(1)
end
assert(opening, "the minimap's cut never stood partway open")
assert(math.abs(radius - 1) < 0.001, "the minimap's cut opened to " .. radius)

-- The dummy's bar: a blow lowers its fill, and its strip starts at the new edge, covering what was lost.
local target = assert(read(function() return Game.UI.Runtime.Controls.UIDpAnimEffect.Of(node("TargetBar/Loss")) end),
    "the dummy's bar has no loss strip")
local fillNode = node("TargetBar/Fill")
local width = read(function() return VxEngine.Canvas.RectTransform.Of(fillNode).SizeDelta.x end)
local before = read(function() return target.LastFillAmount end)
local seen
for _ = 1, 60 do
    local last, showing, fill, left = read(function() return target.LastFillAmount, target.Showing, target.Fill, target.Left end)
    if last < before - 0.001 and showing then
        seen = { last = last, fill = fill, left = left }
        break
    end
    before = last
    scenario.frame(1)
end
assert(seen, "no blow showed on the dummy's bar")
local lost = before - seen.last
-- The bar's pivot is its middle: its new edge lies its level of the width right of its left end.
local edge = width * seen.last - width / 2
assert(math.abs(seen.left - edge) < 0.5, string.format(
    "the strip starts at %.1f, not at the bar's new edge %.1f", seen.left, edge))
assert(seen.fill > 0 and seen.fill <= lost + 0.001, string.format(
    "the strip covers %.3f of the bar for a loss of %.3f", seen.fill, lost))
-- Before the next blow the strip has shrunk into the bar and faded some way; it stays on, only fainter.
scenario.frame(8)
local last, showing, fill, alpha = read(function() return target.LastFillAmount, target.Showing, target.Fill, target.Alpha end)
assert(last == seen.last, "another blow fell within 8 frames")
assert(showing and fill < seen.fill and alpha < 0.9 and alpha > 0, string.format(
    "8 frames on the strip covers %.3f (from %.3f) at opacity %.2f", fill, seen.fill, alpha))

-- The player's bar: a loss flashes at the old level, then fades and hides.
local own = assert(read(function() return Game.UI.Runtime.Controls.UIDpAnimEffect.Of(node("HpBar/Change")) end),
    "the player's bar has no change strip")
local flash
for _ = 1, 120 do
    local showing, fill, alpha = read(function() return own.Showing, own.Fill, own.Alpha end)
    if showing and alpha > 0.5 then
        flash = fill
        break
    end
    scenario.frame(1)
end
assert(flash, "no loss flashed on the player's bar")
local hidden = false
for _ = 1, 60 do
    if not read(function() return own.Showing end) then
        hidden = true
        break
    end
    scenario.frame(1)
end
assert(hidden, "the player's strip never hid after its fade")

-- The damage numbers' canvas draws five orders above the HUD's own, and the numbers rise in it.
local orders = read(function()
    local Canvas = VxEngine.Canvas.Canvas
    local hud = Canvas.FindCanvas(node("SmallMap").Transform.Parent).SortingOrder
    local numbers = Canvas.FindCanvas(node("DamageTextContainer").Transform)
    return { hud = hud, numbers = numbers.SortingOrder, overrides = numbers.OverrideSorting,
        risen = node("DamageTextContainer").Transform.ChildCount }
end)
assert(orders.overrides and orders.numbers == orders.hud + 5, string.format(
    "the damage numbers' canvas sorts at %d over the HUD's %d", orders.numbers, orders.hud))
assert(orders.risen > 0, "no damage number rose in its canvas")

-- A cut-scene shuts the map; it opens again as the HUD comes back.
Game.cutscene.Play()
for _ = 1, 60 do
    if read(function() return mask.Radius end) <= 0.051 then
        break
    end
    scenario.frame(1)
end
radius = read(function() return mask.Radius end)
assert(radius <= 0.051, "the minimap's cut stood at " .. radius .. " in the cut-scene")
scenario.say(string.format("dummy's bar: lost %.3f, strip at %.1f over a bar of %.0f units; own bar flashed at %.2f; map cut shut to %.2f",
    lost, seen.left, width, flash, radius))
scenario.say(string.format("damage numbers: %d in a canvas at order %d over the HUD's %d", orders.risen, orders.numbers, orders.hud))
scenario.quit(0)
