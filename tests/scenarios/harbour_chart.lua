-- The harbour master's chart: it opens as the player comes up to the notice board on the quay. Its glass shows the
-- cut of the picture taken as it opened that lies behind the board, its crest is half a picture and its mirror
-- image, its map window follows the player, the tide's marks stand at their heights with the curve told where they
-- are, and a ticket bought sends a coin from the purse to the office on a curve. Walking off closes it and lets the
-- camera draw the sky again. By the board the ferry's timetable turns with the camera; the boat's searchlight swings
-- after the player on the quay, and the barrel its crew drop as he comes down falls and settles on the paving.
assert(Game and Game.chart, "the chart's script was not loaded")
local C = Game.chart
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
local Runtime = ViDizurevoz.Utility.RuntimeUtil
local cameras = Game.CameraManagement.GameCameraManager.Instance
local views = Game.ViewObject.GameViewObjectManager.Instance
local Player = Game.player
Game.hero.Hold()

scenario.wait_for("the player's camera", function()
    return cameras:GetMainCameraViewId() ~= 0 and Player.id and views:GetGameObject(Player.id) and Game.camera.State().target
end, 900)
-- Four metres north of the board, looking south over it to the sea, the chart stays shut; two metres from it, it
-- opens, with the camera settled behind the player.
assert(not C.open, "the chart was open before the player came to the board")
cameras:ForceSetMainCameraYawPitchAxis(180, 0.5, true)
views:SetPosition(Player.id, C.BOARD_AT.x, 0, C.BOARD_AT.z + 4)
scenario.frame(30)
assert(not C.open, "the chart opened four metres from the board")
views:SetPosition(Player.id, C.BOARD_AT.x, 0, C.BOARD_AT.z + 2)
scenario.wait_for("the chart to open at the board", function() return C.open end, 30)

-- Reads a component of a node of the chart through the engine's bindings.
local function read(path, fn)
    Runtime.SwitchEngineApi(true)
    local node = VxEngine.SceneObject.Find("UIRoot").Transform:Find("Canvas_Main/Chart_" .. C.PANEL_ID .. "/" .. path)
    local ok, a, b, c = pcall(fn, assert(node, "no chart node " .. path).SceneObject)
    Runtime.SwitchEngineApi(false)
    assert(ok, a)
    return a, b, c
end
local function near(a, b, within)
    return math.abs(a - b) <= (within or 0.01)
end

-- The glass: the board is 600 x 330 units at the screen's centre, so it shows the middle of the picture, that share
-- of its width and height.
scenario.wait_for("the glass to show the picture behind the board", function()
    return read("Box", function(n) return GameMain.UI.UICutOutBackGroundRT.Of(n).Showing end)
end, 60)
local uv, size = read("Box", function(n)
    local cut = GameMain.UI.UICutOutBackGroundRT.Of(n)
    return cut.ShownUv, cut.TextureSize
end)
local rx, ry = 600 / size.x, 330 / size.y
assert(near(uv.z, rx) and near(uv.w, ry) and near(uv.x, (1 - rx) / 2) and near(uv.y, (1 - ry) / 2), string.format(
    "the glass shows (%.3f, %.3f, %.3f, %.3f) of a %d x %d picture", uv.x, uv.y, uv.z, uv.w, size.x, size.y))

-- The crest: one quad squeezed into the left half and its mirror image in the right, two triangles each.
scenario.wait_for("the crest's picture", function()
    return read("Box/Crest", function(n) return VxGame.UI.Runtime.Components.ImageMirrorEffect.Of(n).MeshVertexCount end) > 0
end, 60)
local vertices = read("Box/Crest", function(n) return VxGame.UI.Runtime.Components.ImageMirrorEffect.Of(n).MeshVertexCount end)
assert(vertices == 12, "the crest draws " .. vertices .. " vertices, not a quad and its mirror image")

-- The map window: 220 units of the map, centred on the player's place in map units (so many a metre from the
-- map's corner).
scenario.frame(2)
local window = read("Box/MapFrame", function(n) return GameMain.UI.SmallMapMono.Of(n).MapWindow end)
local p = Player.position
local mx, my = (p.x - C.MAP_ORIGIN.x) * C.MAP_SCALE, (p.z - C.MAP_ORIGIN.z) * C.MAP_SCALE
local w = 220 / C.MAP_SIZE
assert(near(window.z, w) and near(window.w, w), string.format("the map window is %.3f x %.3f", window.z, window.w))
assert(near(window.x + w / 2, mx / C.MAP_SIZE, 0.02) and near(window.y + w / 2, my / C.MAP_SIZE, 0.02),
    string.format("the map window at (%.3f, %.3f) is not centred on the player at (%.1f, %.1f)", window.x, window.y, p.x, p.z))
-- The icons' layer stands moved back by the player's map place, so that the landing's icon (at its own map place)
-- shows where the landing lies from the player; the layer's rectangle holds the move, which layout keeps.
local layer = read("Box/MapFrame/Icons", function(n) return VxEngine.Canvas.RectTransform.Of(n).AnchoredPosition end)
assert(near(layer.x, -mx, 3) and near(layer.y, -my, 3), string.format(
    "the icons' layer stands at (%.1f, %.1f) for the player at (%.1f, %.1f)", layer.x, layer.y, p.x, p.z))

-- The tide: each mark stands at its height between the low mark (8 units up) and the high one (122); the line at
-- the end reaches down from the last mark; the curve's material was told five points, the third highest on screen.
local function markY(i)
    return read("Box/Tide/P" .. i, function(n) return VxEngine.Canvas.RectTransform.Of(n).AnchoredPosition.y end)
end
for i, height in ipairs(C.TIDE) do
    local y = markY(i - 1)
    assert(near(y, 8 + 114 * height, 0.5), string.format("tide mark %d stands at %.1f, not %.1f", i - 1, y, 8 + 114 * height))
end
local endLine = read("Box/Tide/EndLine", function(n) return VxEngine.Canvas.RectTransform.Of(n).SizeDelta.y end)
assert(near(endLine, 8 + 114 * C.TIDE[5], 0.5), string.format("the end line is %.1f units tall", endLine))
local count, first, third = read("Box/Tide", function(n)
    local m = GameMain.UI.BezierLineMono.Of(n).LineMaterial
    return m:GetFloat("_PointCount"), m:GetVector("_Point0"), m:GetVector("_Point2")
end)
assert(count == 5 and third.y < first.y and third.x > first.x, string.format(
    "the curve has %s points, the first at (%.0f, %.0f) and the third at (%.0f, %.0f)", tostring(count), first.x, first.y,
    third.x, third.y))

-- A ticket: a tap on "Buy a ticket" (at 331 units from the board's left and 282 from its top); the coin's height
-- goes with the square of how far across it has come, and it lands on the office.
local T = ViDizurevoz.IO.TouchInjection
local k = T.ScreenHeight / 720
local bx, by = T.ScreenWidth / 2 + (331 - 300) * k, T.ScreenHeight / 2 + (165 - 282) * k
T.Queue(7, bx, by, 0)
scenario.frame(1)
T.Queue(7, bx, by, 3)
local purse, office = C.Coin()
scenario.wait_for("the ticket to be bought", function() return C.tickets == 1 end, 10)
local curved = 0
for _ = 1, 30 do
    scenario.frame(1)
    local coin = C.Coin()
    local fx, fy = (coin.x - purse.x) / (office.x - purse.x), (coin.y - purse.y) / (office.y - purse.y)
    if fx > 0.1 and fx < 0.9 then
        assert(near(fy, fx * fx, 0.03), string.format("the coin is %.2f of the way across and %.2f of the way up", fx, fy))
        curved = curved + 1
    end
end
local coin = C.Coin()
assert(curved >= 3, "the coin was seen in flight " .. curved .. " times")
assert(near(coin.x, office.x, 0.05) and near(coin.y, office.y, 0.05), string.format(
    "the coin landed at (%.2f, %.2f), the office is at (%.2f, %.2f)", coin.x, coin.y, office.x, office.y))

-- The picture waits out the first frames after the quality tour's switch to High, which draw no world.
if scenario.picture then
    scenario.frame(30)
    T.Queue(7, bx, by, 0)
    scenario.frame(1)
    T.Queue(7, bx, by, 3)
    scenario.frame(8)
    scenario.say("chart: a coin half-way to the office")
    scenario.quit(0)
end

-- The quay's sights, seen from the board.
local Q = Game.quay
local function nearly(a, b, within)
    return math.abs(a.x - b.x) < within and math.abs(a.y - b.y) < within and math.abs(a.z - b.z) < within
end
-- The timetable takes the player's heading (the camera's), and stands aside of its place to his right.
local headings = {}
for _, yaw in ipairs({ 90, 180 }) do
    cameras:ForceSetMainCameraYawPitchAxis(yaw, 0.5, true)
    scenario.frame(10)
    local r = views:GetRotation(Q.timetable)
    local heading = math.rad(views:GetRotation(Player.id).y)
    headings[#headings + 1] = math.deg(heading)
    local at, aside = Q.TIMETABLE_AT, Q.TIMETABLE_ASIDE.x
    local want = Vector3.New(at.x + aside * math.sin(heading + math.pi / 2), at.y, at.z + aside * math.cos(heading + math.pi / 2))
    assert(math.abs((r.y - math.deg(heading)) % 360) < 1 or math.abs((r.y - math.deg(heading)) % 360) > 359,
        string.format("the timetable is turned %.1f degrees with the player at %.1f", r.y, math.deg(heading)))
    local p = views:GetPosition(Q.timetable)
    assert(nearly(p, want, 0.05), string.format("the timetable stands at (%.2f, %.2f, %.2f), not (%.2f, %.2f, %.2f)", p.x, p.y, p.z, want.x, want.y, want.z))
end

assert(math.abs(headings[2] - headings[1]) > 45, "the player did not turn with the camera")

-- The player goes up into the town and comes down to the quay again: the crew let a barrel go, which falls for a
-- while and comes to rest on the paving.
local drops = Q.drops
views:SetPosition(Player.id, C.BOARD_AT.x, 0, C.BOARD_AT.z + 25)
scenario.frame(3)
views:SetPosition(Player.id, C.BOARD_AT.x, 0, C.BOARD_AT.z + 2)
scenario.wait_for("the crew's barrel", function() return Q.drops > drops and views:GetGameObject(Q.barrel) end, 300)
local midAir, landed = 0, nil
for frame = 1, 120 do
    scenario.frame(1)
    local y = views:GetPosition(Q.barrel).y
    if y > 0.1 and y < Q.DROP_AT.y - 0.1 then
        midAir = midAir + 1
    elseif y <= 0.1 then
        landed = frame
        break
    end
end
assert(landed, string.format("the barrel never landed: it hangs at %.2f m", views:GetPosition(Q.barrel).y))
assert(midAir >= 5, "the barrel was seen falling in " .. midAir .. " frames only")
scenario.frame(10)
assert(math.abs(views:GetPosition(Q.barrel).y) < 0.1, "the barrel did not stay on the paving")
-- The chart marks the barrel where it lies (its marks are placed five times a second of real time): from the
-- map's middle, where the player stands, it lies as far and as much aside as the barrel lies from him.
local function cargoMark()
    return read("Box/MapFrame/Icons/Cargo", function(n)
        return VxEngine.Canvas.RectTransform.Of(n).AnchoredPosition, n.ActiveSelf
    end)
end
local b = views:GetPosition(Q.barrel)
local ex, ey = (b.x - C.MAP_ORIGIN.x) * C.MAP_SCALE, (b.z - C.MAP_ORIGIN.z) * C.MAP_SCALE
scenario.wait_for("the barrel's mark on the chart", function()
    local at, shown = cargoMark()
    return shown and near(at.x, ex, 0.5) and near(at.y, ey, 0.5)
end, 300)

-- The searchlight's light lies at the player's distance from the lamp and swings after him when he steps aside.
local function angleOff()
    local l, p, c = views:GetPosition(Q.light), views:GetPosition(Player.id), Q.SEARCHLIGHT_AT
    local ax, ay, az, bx, by, bz = l.x - c.x, l.y - c.y, l.z - c.z, p.x - c.x, p.y - c.y, p.z - c.z
    local la, lb = math.sqrt(ax * ax + ay * ay + az * az), math.sqrt(bx * bx + by * by + bz * bz)
    local cos = (ax * bx + ay * by + az * bz) / (la * lb)
    return math.deg(math.acos(math.max(-1, math.min(1, cos)))), la, lb
end
scenario.wait_for("the searchlight on the player", function() return angleOff() < 0.5 end, 300)
views:SetPosition(Player.id, C.BOARD_AT.x - 8, 0, C.BOARD_AT.z + 2)
scenario.frame(2)
local behind, reach, want = angleOff()
assert(behind > 2, string.format("the searchlight jumped onto the player (%.1f degrees off)", behind))
assert(math.abs(reach - want) < 0.05, string.format("the light is %.2f m from the lamp, the player %.2f m", reach, want))
scenario.wait_for("the searchlight to catch up with the player", function() return angleOff() < 0.5 end, 300)
scenario.say(string.format("quay: the barrel landed after %d frames; the searchlight lagged %.1f degrees", landed, behind))

views:SetPosition(Player.id, C.BOARD_AT.x, 0, C.BOARD_AT.z + 6)
scenario.wait_for("the chart to close as the player walks off", function() return not C.open end, 30)
assert(cameras:GetBackGroundTexture() == nil, "the background picture stayed after the chart closed")
scenario.say(string.format("chart: glass %.2f x %.2f of the picture, %d crest vertices, a ticket's coin seen curving %d times",
    rx, ry, vertices, curved))
scenario.quit(0)
