-- Two fingers at once on the play screen: one walks the stick (pushed far up it sprints and the sprint flag's
-- switch turns on) while the other drags the look area; then a pinch zooms the camera, and keys reach the script.
-- The fingers move in pixels (the stick's sprint needs 200 px of travel), so the picture is larger than a
-- scenario's usual one:
-- size: 640x360
-- The stick's finger ends a few pixels past the top of that picture, where the game keeps it at the edge and says so:
-- expect error: is off the screen: kept at its edge
assert(Game and Game.playInput, "the play screen's script was not loaded")
local P = Game.playInput
local T = ViDizurevoz.IO.TouchInjection
local BEGAN, MOVED, ENDED = 0, 1, 3

local until_ = scenario.wait_for

until_("the play screen to open", function()
    local _, found = T.StickCentre()
    return P.open and found and Game.camera.State().cameraId ~= nil and Game.player.position ~= nil
end)
local stick = T.StickCentre()
local lookX, lookY = T.ScreenWidth * 0.47, T.ScreenHeight * 0.2

-- Both fingers land in one frame, then move together: the stick straight up, the look finger to the right.
T.Queue(1, stick.x, stick.y, BEGAN)
T.Queue(2, lookX, lookY, BEGAN)
scenario.frame(2)
local movesBefore, looksBefore = P.stick.moves, P.look.moves
for step = 1, 13 do
    T.Queue(1, stick.x, stick.y + step * 20, MOVED)
    T.Queue(2, lookX + step * 6, lookY, MOVED)
    scenario.frame(1)
end
until_("the stick and the look area to both hear their fingers", function()
    return P.stick.moves > movesBefore and P.look.moves > looksBefore
end)
assert(P.stick.y > 0.9, "the stick points up: " .. tostring(P.stick.y))
until_("the sprint switch", function()
    return P.stick.sprinting
end)
assert(P.stick.height >= 200, "the finger is 200 px above the press: " .. tostring(P.stick.height))
local sprintHeight = P.stick.height
assert(P.look.dx > 0, "the look finger moved right")
T.Queue(1, stick.x, stick.y + 260, ENDED)
T.Queue(2, lookX + 78, lookY, ENDED)
until_("the stick to come to rest", function()
    return not P.stick.sprinting and P.stick.y == 0
end)
scenario.frame(2)

-- A pinch: two fingers land in one frame over the look area and move apart.
local fov = P.zoom.fov
local cx = T.ScreenWidth * 0.45
T.Queue(3, cx - 60, lookY, BEGAN)
T.Queue(4, cx + 60, lookY, BEGAN)
scenario.frame(2)
for step = 1, 6 do
    T.Queue(3, cx - 60 - step * 15, lookY, MOVED)
    T.Queue(4, cx + 60 + step * 15, lookY, MOVED)
    scenario.frame(1)
end
until_("the pinch to zoom", function()
    return P.zoom.pinches > 0
end)
assert(P.zoom.last == 3, "fingers apart are reported as gesture 3: " .. tostring(P.zoom.last))
assert(P.zoom.fov < fov, "the view narrowed: " .. tostring(P.zoom.fov) .. " from " .. tostring(fov))
T.Queue(3, cx - 150, lookY, ENDED)
T.Queue(4, cx + 150, lookY, ENDED)
scenario.frame(2)
-- One finger alone, 200 px across the look area, turns the camera, and so does a drag of the mouse's left button
-- (a phone with a mouse plugged in): each of them again once the camera has turned, when the HUD's direction
-- hints lie parked flat over the middle of the screen.
local function turned(from, to)
    return (to - from + 540) % 360 - 180
end
local function drag(press, move, release)
    local before = Game.camera.State().yaw
    local x, y = T.ScreenWidth * 0.4, lookY
    press(x, y)
    scenario.frame(2)
    for step = 1, 10 do
        move(x + step * 20, y)
        scenario.frame(1)
    end
    release(x + 200, y)
    scenario.frame(20)
    return turned(before, Game.camera.State().yaw)
end
local M = ViDizurevoz.IO.MouseInjection
for round = 1, 2 do
    local byFinger = drag(function(x, y)
        T.Queue(5, x, y, BEGAN)
    end, function(x, y)
        T.Queue(5, x, y, MOVED)
    end, function(x, y)
        T.Queue(5, x, y, ENDED)
    end)
    assert(byFinger > 30, "round " .. round .. ": a 200 px drag of one finger did not turn the camera: " .. byFinger)
    local byMouse = drag(function(x, y)
        M.MoveTo(x, y)
        M.Down(0, x, y)
    end, M.MoveTo, function(x, y)
        M.Up(0, x, y)
    end)
    assert(byMouse > 30, "round " .. round .. ": a 200 px drag of the mouse did not turn the camera: " .. byMouse)
end

scenario.say(string.format("stick and look together, sprint at %.0f px, pinch narrowed the view to %.1f degrees", sprintHeight, P.zoom.fov))
scenario.quit(0)
