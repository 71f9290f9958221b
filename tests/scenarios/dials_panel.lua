-- The dials panel opens on F5's toggle: its ring slider paints the script's colour stops, the glowing badge pulses,
-- the arc list of places stays inside the panel, clear of the map above it, and brings the script's next place to
-- the middle; its touch strip passes a tap through to a place and rolls the arc by a drag. Then the gallery: a
-- finger slides the banner carousel until one comes round from the right to the
-- left, taps a menu item open and drags on the pad, whose marker follows. Last the guide's panel: the guide frames
-- the Claim button and presses it through its number, the shade's hole sits on it, a drag on the pad comes out
-- in the operation log, the friend's head shot arrives from the sample's picture server on this machine and the
-- friend's figure turns in the picture beside it, drawn by the UI-model camera.
assert(Game and Game.dials and Game.gallery and Game.guide, "the dials, gallery and guide scripts were not loaded")
local D = Game.dials
local G = Game.gallery
local T = ViDizurevoz.IO.TouchInjection
local BEGAN, MOVED, ENDED = 0, 1, 3
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
if cutscenes:CheckInCutscene() then
    cutscenes:StopCutscene()
end
D.Toggle()
scenario.frame(40)
assert(D.open, "the dials panel did not open")
-- The script asks the list for its second place after three seconds; the list counts from 1.
scenario.frame(60)
assert(D.place == 2, "the arc list was not asked for its next place: " .. tostring(D.place))
scenario.say("dials: " .. #D.events .. " events, place " .. D.place)

-- The arc's clear touch strip, over the arc's column left of its centre at (1048, 480) on the 1280 x 720 canvas. A
-- drag that starts in the ring rolls the arc the way the finger moved and brings the nearest place to the middle;
-- a short tap in the middle, 50 units left of the centre, goes through to that place; a press held half a second
-- goes nowhere.
local k = T.ScreenWidth / 1280
local function press(finger, x, y, frames)
    T.Queue(finger, x * k, y * k, BEGAN)
    scenario.frame(frames)
    T.Queue(finger, x * k, y * k, ENDED)
    scenario.frame(3)
end
-- Just after the script's turn of the arc at six seconds, so that the next, three seconds on, waits.
for _ = 1, 90 do
    if D.place == 3 then
        break
    end
    scenario.frame(1)
end
scenario.frame(20)
local heard = #D.events
T.Queue(5, 990 * k, 300 * k, BEGAN)
scenario.frame(1)
for step = 1, 6 do
    T.Queue(5, 990 * k, (300 + step * 15) * k, MOVED)
    scenario.frame(1)
end
T.Queue(5, 990 * k, 390 * k, ENDED)
scenario.frame(3)
local chosen = #D.events > heard and D.events[#D.events]:match("^arc: (.+) in the middle$")
assert(chosen, "the drag on the strip chose no place: " .. tostring(D.events[#D.events]))
scenario.frame(20)
press(6, 998, 480, 1)
assert(D.tapped == chosen, "a tap on " .. chosen .. " in the middle reached " .. tostring(D.tapped))
D.tapped = nil
press(7, 998, 480, 15)
assert(D.tapped == nil, "a long press on the arc's strip went through to " .. tostring(D.tapped))
scenario.say("dials: the arc's strip rolled the arc to " .. chosen .. " and passed a tap to it")
D.Toggle()

G.Toggle()
scenario.frame(10)
assert(G.open, "the gallery did not open")
-- Canvas units (1280 x 720, origin at the lower left) to the screen's pixels.
local k = T.ScreenWidth / 1280
local function touch(finger, x, y, phase)
    T.Queue(finger, x * k, y * k, phase)
end
local right = G.BannerX(5)
assert(right and right > 0, "the fifth banner does not start on the right: " .. tostring(right))
-- Slide right in small steps until the rightmost banner leaves and comes back on the left.
touch(1, 640, 509, BEGAN)
scenario.frame(1)
local x = 640
for _ = 1, 40 do
    x = x + 12
    touch(1, x, 509, MOVED)
    scenario.frame(1)
    if G.BannerX(5) < 0 then
        break
    end
end
touch(1, x, 509, ENDED)
scenario.frame(2)
assert(G.BannerX(5) < G.BannerX(1), "the fifth banner did not come round to the left: " .. tostring(G.BannerX(5)))

-- The menu opened on its first item; a tap on the third moves the sub-list under that one.
touch(2, 294, 194, BEGAN)
scenario.frame(1)
touch(2, 294, 194, ENDED)
scenario.frame(20)

-- A drag on the pad moves its marker up and to the right.
touch(3, 986, 294, BEGAN)
scenario.frame(1)
for step = 1, 6 do
    touch(3, 986 + step * 12, 294 + step * 6, MOVED)
    scenario.frame(1)
end
touch(3, 1058, 330, ENDED)
scenario.frame(3)
assert(G.drags > 0, "the pad's drags did not reach the script")
scenario.say("gallery: banner 5 at " .. math.floor(G.BannerX(5)) .. ", " .. G.drags .. " drags")
G.Toggle()

local U = Game.guide
U.Toggle()
scenario.frame(30)
assert(U.open and U.framed, "the guide did not frame the Claim button")
assert(U.framed.w == 220 and U.framed.h == 60, "the guide framed " .. U.framed.w .. " x " .. U.framed.h .. ", not the button")
scenario.frame(45)
assert(U.claims == 1, "the guide's press did not reach the button's handler: " .. U.claims .. " claims")
-- A press, a drag and a release on the pad (canvas 690..1090 across, 300..500 up).
touch(4, 800, 400, BEGAN)
scenario.frame(1)
for step = 1, 12 do
    touch(4, 800 + step * 10, 400 + step * 3, MOVED)
    scenario.frame(1)
end
touch(4, 920, 436, ENDED)
-- The recorder writes a block a second and the script reads it as often.
for _ = 1, 90 do
    scenario.frame(1)
    if U.lastRecord and U.lastRecord:sub(1, 1) == "0" then
        break
    end
end
assert(U.lastRecord and U.lastRecord:sub(1, 1) == "0", "the log did not end with the release: " .. tostring(U.lastRecord))
local moves = 0
for _, e in ipairs(U.events) do
    moves = math.max(moves, tonumber(e:match("^log: (%d+) records") or 0))
end
assert(moves >= 3, "the log holds " .. moves .. " records, not a press, moves and a release")
for _ = 1, 300 do
    if Game.Sample.SamplePictureServer.Arrived(U.headUrl) then
        break
    end
    scenario.frame(1)
end
assert(Game.Sample.SamplePictureServer.Arrived(U.headUrl), "the head shot did not arrive from " .. U.headUrl)
scenario.say("guide: Claim framed and pressed, log " .. U.records .. " records ending " .. U.lastRecord .. ", head shot arrived")
-- The friend's figure: the UI-model camera draws it into the panel's picture, which it covers in part.
local F = U.figure
for _ = 1, 120 do
    if F.covered > 0 then
        break
    end
    scenario.frame(1)
end
assert(F.shown, "the figure's camera was not given the picture's texture")
assert(F.covered > 2 and F.covered < 90, "the figure covers " .. F.covered .. "% of its picture")
scenario.say("guide: the UI-model camera drew the figure, " .. F.covered .. "% of the picture")
scenario.frame(20)
scenario.quit(0)
