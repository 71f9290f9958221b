-- The mouse on a desktop, driven as a player's hand would drive it through the window: a drag with the left button
-- held on the world turns the follow camera (the button is a finger on the play screen's look area), a drag the
-- other way turns it back, a drag that starts over the minimap turns nothing, and the wheel over the world zooms
-- the view in. The fingers move in pixels, so the picture is larger than a scenario's usual one:
-- size: 640x360
-- device: desktop
local P = Game.playInput
local T = ViDizurevoz.IO.TouchInjection
local M = ViDizurevoz.IO.MouseInjection
Game.hero.Hold()

local until_ = scenario.wait_for

until_("the play screen, the camera and the player", function()
    return P.open and Game.camera.State().cameraId ~= nil and Game.player.position ~= nil
end)
scenario.frame(10)

-- A desktop plays the stick with keys and shows the developer's panels with F1: neither the stick nor the touch
-- screen's "Tools" button is drawn.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local ui = VxEngine.SceneObject.Find("UIRoot").Transform
for _, path in ipairs({ "Canvas_Hud/Play_1301/Stick/Graphic", "Canvas_Hud/Play_1301/Tools" }) do
    local node = assert(ui:Find(path), "no UI node " .. path)
    assert(not node.SceneObject.ActiveInHierarchy, path .. " is drawn on a desktop")
end
assert(P.touch == false, "the play screen takes the desktop for a touch screen")

local function yaw()
    return Game.camera.State().yaw
end

-- Turned by how many degrees from one yaw to another, the short way round.
local function turned(from, to)
    return (to - from + 540) % 360 - 180
end

-- A drag of 200 px in 20 px steps, one a frame, with the button let up at its end; the turn it made once the
-- camera has come to rest.
local function drag(fromX, y, dx)
    local before = yaw()
    M.MoveTo(fromX, y)
    scenario.frame(1)
    M.Down(0, fromX, y)
    scenario.frame(2)
    for step = 1, 10 do
        M.MoveTo(fromX + step * dx / 10, y)
        scenario.frame(1)
    end
    M.Up(0, fromX + dx, y)
    scenario.frame(20)
    return turned(before, yaw())
end

local w, h = T.ScreenWidth, T.ScreenHeight
-- Clear of the stick's corner at the lower left, which a press there takes (it walks the player).
local right = drag(w * 0.4, h * 0.3, 200)
assert(right > 30, "a 200 px drag to the right did not turn the camera: " .. right)
-- The second drag starts where the first left the HUD's hints (parked flat until their targets leave the view).
local left = drag(w * 0.72, h * 0.3, -200)
assert(left < -30, "a 200 px drag back to the left did not turn the camera back: " .. left)
assert(math.abs(right + left) < 10, string.format("the drags did not turn alike: %.1f and %.1f", right, left))
assert(math.abs(M.X - (w * 0.72 - 200)) < 1, "the mouse is not where the drag let it go: " .. M.X)

-- The minimap in the upper right is no part of the look area: a drag that starts on it leaves the camera (the
-- mouse's rows count from the bottom, as the screen's do).
local overMap = drag(w * 0.9, h * 0.82, -120)
assert(math.abs(overMap) < 3, "a drag that started on the minimap turned the camera: " .. overMap)

-- The wheel turned away from the user over the world zooms in: the view narrows.
local fov, pinches = P.zoom.fov, P.zoom.pinches
M.MoveTo(w * 0.4, h * 0.3)
scenario.frame(1)
for _ = 1, 5 do
    M.Wheel(1)
    scenario.frame(1)
end
scenario.frame(10)
assert(P.zoom.pinches > pinches, "the wheel did not reach the look area")
assert(P.zoom.fov < fov - 3, string.format("the wheel did not zoom in: %.1f from %.1f degrees", P.zoom.fov, fov))

-- A button that does not exist is refused, naming it.
local ok, err = pcall(M.Down, 7, 10, 10)
assert(not ok and tostring(err):find("mouse button", 1, true), "button 7 was taken: " .. tostring(err))

scenario.say(string.format("the drags turned the camera %.1f and %.1f degrees, the wheel narrowed the view to %.1f degrees",
    right, left, P.zoom.fov))
scenario.quit(0)
