-- The settings screen: Esc opens it over the plaza; taps on its buttons step the effect level (the campfire's
-- smoke and embers go below Medium and come back at it), dim the screen a quarter through the SDK, which reads the window's
-- brightness back, link and unlink the player's Google account, and switch the glow off and on: the bloom of the
-- plaza's post-process volume, read back from the volume's own profile. Esc closes it.
assert(Game and Game.settings and Game.campfire and Game.quality, "the settings screen's scripts were not loaded")
local S = Game.settings
local Q = Game.quality
local DeviceInfo = ViDizurevoz.Common.DeviceInfo
local Effects = VxGame.QualityManager.EffectProxyMgr.Instance
local Sdk = ViDizurevoz.Sdk.SDKManager.Instance

local function until_(what, test)
    for _ = 1, 300 do
        if test() then
            return
        end
        scenario.frame(1)
    end
    error("timed out waiting for " .. what)
end

-- The plaza's own quality steps end on High (effects at their top level) at 2.5 s; the account logs in meanwhile.
until_("the quality steps and the login", function()
    return Q.switches >= 3 and Q.effectLevel == 3 and Game.account.userId ~= nil
end)
scenario.frame(2)
local smoking = Effects:GetCurShowPartCount()

ViDizurevoz.IO.KeyInjection.Press("Escape")
until_("the settings screen to open", function() return S.open end)
scenario.frame(3)

-- The buttons stand round the middle of the UI's canvas, 720 units high (y grows upwards in the window).
local w, h = DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight
local k = h / 720
local function tap(x, y)
    local clicks = S.clicks
    sample_tap_window_x, sample_tap_window_y = w / 2 + x * k, h / 2 + y * k
    until_("a click at " .. x .. ", " .. y, function() return S.clicks > clicks end)
    scenario.frame(2)
end

-- High, then Basic, Low and Medium: the smoke (200 of the fire's particles) goes at Basic and comes back at Medium,
-- and so do the embers in its ashes, moved to the hidden layer below Medium and back to the default one at it.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local _ = VxEngine.SceneObject, VxEngine.Transform
local embers = Game.ViewObject.GameViewObjectManager.Instance:GetGameObject(Game.campfire.Id()).Transform:Find("embers").SceneObject
local seen, layers = {}, { embers.Layer }
for _, want in ipairs({ 0, 1, 2 }) do
    tap(0, 80)
    until_("effect level " .. want, function() return Q.effectLevel == want end)
    scenario.frame(1)
    seen[#seen + 1] = Effects:GetCurShowPartCount()
    layers[#layers + 1] = embers.Layer
end
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(layers[1] == 0 and layers[2] ~= 0 and layers[3] == layers[2] and layers[4] == 0, string.format(
    "the embers' layers at High, Basic, Low and Medium: %d, %d, %d, %d", layers[1], layers[2], layers[3], layers[4]))
assert(Effects.CurEffectQualityLevel == 2, "the effect level in force is " .. Effects.CurEffectQualityLevel)
assert(seen[1] == smoking - 200 and seen[2] == smoking - 200, string.format(
    "below Medium the smoke still counts: %d particles at High, %d at Basic, %d at Low", smoking, seen[1], seen[2]))
assert(seen[3] == smoking, "at Medium the smoke did not come back: " .. seen[3] .. " of " .. smoking)

-- A quarter dimmer, tapped on the "-" button's middle: the window's dimming layer takes it, and the SDK reads it back.
tap(-232, 0)
until_("the dimmer screen", function() return math.abs(Sdk:GetScreenBrightness() - 0.75) < 1e-4 end)

-- The Google account linked, then unlinked.
tap(0, -80)
until_("the link's answer", function() return S.answers == 1 end)
assert(S.linked, "the Google account was not linked")
-- The green mark shows by the panel's flag.
local mark = S.props.linked
assert(getmetatable(mark) == VxGame.UI.Runtime.Models.PropertyBoolean and mark.Value and mark.ValueIsAvailable,
    "the linked mark's flag reads " .. tostring(mark))
tap(0, -80)
until_("the unlink's answer", function() return S.answers == 2 end)
assert(not S.linked, "the Google account is still linked")

-- The glow off and on again: the bloom the plaza's volume holds (its sun bloom request) stops taking part, then
-- takes part again, with its intensity as the request's asset gave it.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local volume = assert(VxGame.PostProcessing.PostProcessVolume.Find("PostProcess"), "no post-process volume named PostProcess")
local bloom = assert(volume.profile:FindSettings("Bloom"), "the plaza's volume holds no bloom")
assert(bloom.TypeName == "Bloom" and bloom.active and bloom.IsOn, "the plaza's bloom was not on before the glow button")
local intensity = bloom:GetNumber("intensity")
assert(intensity > 0, "the plaza's bloom has intensity " .. intensity)
local glow = {}
for _, want in ipairs({ false, true }) do
    tap(0, -160)
    assert(S.glow == want and bloom.active == want, string.format("after a tap on the glow the bloom is active %s, the screen says %s",
        tostring(bloom.active), tostring(S.glow)))
    glow[#glow + 1] = S.props.glow.Value
end
assert(glow[1]:find("off") and glow[2]:find("on"), "the glow button reads " .. glow[1] .. " then " .. glow[2])
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)

-- The shade under the screen covers the whole canvas; the profile tab shows the profile page in place of the
-- general one, and its name plate fits each name, at least 160 units wide and at most 520.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local board = VxEngine.SceneObject.Find("UIRoot").Transform:Find("Canvas_Main/Settings_" .. S.PANEL_ID)
assert(board, "no settings screen under the UI root")
local function rect(path)
    return VxEngine.Canvas.RectTransform.Of(assert(board:Find(path), "no settings node " .. path).SceneObject)
end
local function shown(path)
    return board:Find(path).SceneObject.ActiveInHierarchy
end
local shade = rect("Shade").SizeDelta
local canvas = VxEngine.Canvas.RectTransform.Of(board.Parent.SceneObject).SizeDelta
assert(math.abs(shade.x - canvas.x) < 0.5 and math.abs(shade.y - canvas.y) < 0.5,
    string.format("the shade is %.0f x %.0f on a %.0f x %.0f canvas", shade.x, shade.y, canvas.x, canvas.y))
assert(shown("Board/Pages/General") and not shown("Board/Pages/Profile"), "the screen did not open on its general page")
tap(240, 198)
assert(S.page == S.PROFILE and shown("Board/Pages/Profile") and not shown("Board/Pages/General"),
    "the profile tab did not show the profile page")
-- The player's card, a panel of its own, stands inside the page's part for it, not on the canvas's layer.
local card
until_("the player's card", function()
    card = board:Find("Board/Pages/Profile/Card/ProfileCard_" .. S.CARD_ID)
    return card ~= nil and card.SceneObject.ActiveInHierarchy
end)
-- Its back, on the part's bottom edge, grew as it showed from nothing up to its two lines' top, 40 units.
scenario.frame(2)
local back = VxEngine.Canvas.RectTransform.Of(card:Find("Back").SceneObject).SizeDelta.y
assert(math.abs(back - 40) < 0.01, string.format("the card's back is %.1f units tall", back))
local widths, cardGaps = {}, nil
local function box(path)
    local r = VxEngine.Canvas.RectTransform.Of(card:Find(path).SceneObject)
    return r.AnchoredPosition.x - r.SizeDelta.x / 2, r.AnchoredPosition.x + r.SizeDelta.x / 2, r.SizeDelta.x
end
for i = 1, #S.NAMES do
    scenario.frame(20)
    local name, plate = rect("Board/Pages/Profile/Plate/Name").SizeDelta.x, rect("Board/Pages/Profile/Plate").SizeDelta.x
    local want = math.max(160, math.min(520, name))
    assert(math.abs(plate - want) < 0.5, string.format("the plate is %.0f wide for \"%s\", %.0f wide", plate,
        S.NAMES[S.nameIndex], name))
    widths[#widths + 1] = string.format("%.0f", plate)
    -- The card's row lays out again as the name's width changes: the titles stay 12 units after the name.
    local _, nameEnd, nameWidth = box("Row/Name")
    local titlesStart = box("Row/Titles")
    assert(math.abs(titlesStart - nameEnd - 12) < 0.5 and nameWidth > 10, string.format(
        "on the card the titles start %.1f after \"%s\", %.1f wide", titlesStart - nameEnd, S.NAMES[S.nameIndex], nameWidth))
    cardGaps = (cardGaps or "") .. string.format(" %.0f", nameWidth)
    tap(0, -40)
end
-- The row is laid out again in the same step as the name changes, before the canvas's own layout pass: read
-- back with no frame between, a long name and a short one each end 12 units before the titles.
local shownName = S.cardName.Value
for _, name in ipairs({ "Wilhelmina Stormcrow-Fairweather", "Li" }) do
    S.cardName.Value = name
    local _, nameEnd = box("Row/Name")
    local titlesStart = box("Row/Titles")
    assert(math.abs(titlesStart - nameEnd - 12) < 0.5, string.format(
        "in the step \"%s\" was shown, the card's titles start %.1f after it", name, titlesStart - nameEnd))
end
S.cardName.Value = shownName
-- The titles stand in a row 16 units apart by their own widths; the "new" mark stays where it was put.
local function span(name)
    local r = rect("Board/Pages/Profile/Titles/" .. name)
    return r.AnchoredPosition.x - r.SizeDelta.x / 2, r.AnchoredPosition.x + r.SizeDelta.x / 2
end
local _, archerEnd = span("Archer")
local cookStart, cookEnd = span("Cook")
local sailorStart = span("Sailor")
assert(math.abs(cookStart - archerEnd - 16) < 0.5 and math.abs(sailorStart - cookEnd - 16) < 0.5, string.format(
    "the titles are spaced %.1f and %.1f", cookStart - archerEnd, sailorStart - cookEnd))
assert(cookEnd - cookStart > 100, string.format("the long title is %.0f wide", cookEnd - cookStart))
local mark = rect("Board/Pages/Profile/Titles/New").AnchoredPosition
assert(mark.x == 250 and mark.y == 22, string.format("the layout moved the new mark to %.1f %.1f", mark.x, mark.y))
assert(shown("Board/Pages/Profile/Titles/New"), "the new mark did not show on the profile's first visit")
tap(-240, 198)
assert(S.page == S.GENERAL and shown("Board/Pages/General") and not shown("Board/Pages/Profile"),
    "the general tab did not bring the general page back")
-- Seen once, the titles are no longer new.
tap(240, 198)
assert(shown("Board/Pages/Profile/Titles/Archer") and not shown("Board/Pages/Profile/Titles/New"),
    "the new mark still shows on the profile's second visit")
tap(-240, 198)
until_("the player's card to close", function()
    local c = board:Find("Board/Pages/Profile/Card/ProfileCard_" .. S.CARD_ID)
    return c == nil or not c.SceneObject.ActiveInHierarchy
end)
assert(not S.cardOpen, "the player's card is still open on the general page")
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(false)
assert(widths[1] == "160" and widths[4] == "520" and tonumber(widths[2]) > 160, "the plate's widths were " .. table.concat(widths, ", "))
scenario.say("settings: the profile's name plate was " .. table.concat(widths, ", ") .. " units wide; the card's name" .. cardGaps)

ViDizurevoz.IO.KeyInjection.Press("Escape")
until_("the settings screen to close", function() return not S.open end)

-- Open again; a tap beside the board, on the shaded world, closes it too.
scenario.frame(2)
ViDizurevoz.IO.KeyInjection.Press("Escape")
until_("the settings screen to open again", function() return S.open end)
scenario.frame(3)
sample_tap_window_x, sample_tap_window_y = w / 2 - 480 * k, h / 2
until_("a tap beside the board to close the screen", function() return not S.open end)
assert(S.tappedAway == 1, "the screen closed without the tap beside it")
scenario.say(string.format("settings: smoke %d -> %d -> %d particles, brightness %.2f, Google linked and unlinked, glow %.2f off and on",
    smoking, seen[1], seen[3], Sdk:GetScreenBrightness(), intensity))
scenario.quit(0)
