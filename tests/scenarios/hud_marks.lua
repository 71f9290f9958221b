-- The HUD's marks: over the walker's head a mark that reads his distance in whole metres; it moves across the
-- screen as the camera turns, gives way once he is off the middle of the screen (outside the direction hints'
-- ring), behind the camera or over 60 m off. On the minimap the car's mark stands where the car is while the map
-- reaches it, and beyond it rides the rim with its tip towards the car. The dummy's nameplate shows its bar while
-- the player strikes it, only its name once he has walked off, and nothing far away; it grows with the distance.
local views = Game.ViewObject.GameViewObjectManager.Instance
local cameras = Game.CameraManagement.GameCameraManager.Instance
local Player, Hud, walker = Game.player, Game.hud, Game.walker
Game.hero.Hold()
-- The walker stays behind the pillars where he stands: he is not sent to the player.
walker.started = true

scenario.wait_for("the HUD's marks and the player's camera", function()
    return Hud.marks and not Game.Navigation.NavigationManager.Instance:CheckIsNavMoving(walker.id) and cameras:GetMainCameraViewId() ~= 0 and Player.position and views:GetGameObject(walker.id)
        and views:GetGameObject(Game.vehicles.car)
end, 900)
local marks = Hud.marks
local function shown()
    return marks.walkerShown.Value and marks.walkerInRing.Value
end

local function distance(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return math.sqrt(dx * dx + dy * dy + dz * dz)
end

-- Eight metres south of the walker, the camera looking north at him.
local w = views:GetPosition(walker.id)
views:SetPosition(Player.id, w.x, 0, w.z - 8)
cameras:ForceSetMainCameraYawPitchAxis(0, 0.5, true)
scenario.frame(30)
assert(shown(), "the walker's mark is hidden with the walker before the camera")
-- The distance is written at most four times a second of real time.
local d = distance(views:GetPosition(walker.id), views:GetPosition(Player.id))
scenario.wait_for(string.format("the walker's mark to read %d m", math.floor(d)), function()
    return marks.walkerText.Value == string.format("%d m", math.floor(d))
end, 300)

-- The camera turns right in small steps: the mark moves left, and gives way before it reaches the screen's edge.
local shownFarthest, hiddenNearest, hiddenMoving = 0, math.huge, 0
local last = marks.walker.Value
for step = 1, 40 do
    cameras:ForceSetMainCameraYawPitchAxis(step * 1.5, 0.5, true)
    scenario.frame(2)
    local p = marks.walker.Value
    local r = math.sqrt(p.x * p.x + p.y * p.y)
    local moved = math.abs(p.x - last.x) > 0.5
    assert(marks.walkerShown.Value, "the walker's mark was hidden with the walker on screen")
    if marks.walkerInRing.Value then
        shownFarthest = math.max(shownFarthest, r)
        assert(p.x <= last.x + 0.5, string.format("the mark moved right, from %.1f to %.1f, as the camera turned right", last.x, p.x))
    elseif moved then
        -- Still on screen (its place still follows the walker), yet hidden: the ring's doing.
        hiddenMoving = hiddenMoving + 1
        hiddenNearest = math.min(hiddenNearest, r)
    end
    last = p
end
scenario.say(string.format("hud marks: shown out to %.0f, hidden on screen from %.0f (%d steps)", shownFarthest, hiddenNearest, hiddenMoving))
assert(hiddenMoving > 0, "the walker's mark never gave way while he was still on screen")
assert(shownFarthest < hiddenNearest, "the mark showed farther from the middle than where it was hidden")

-- Behind the camera, and far off.
cameras:ForceSetMainCameraYawPitchAxis(180, 0.5, true)
scenario.frame(10)
assert(not marks.walkerShown.Value, "the walker's mark shows with the walker behind the camera")
cameras:ForceSetMainCameraYawPitchAxis(0, 0.5, true)
scenario.frame(10)
assert(shown(), "the walker's mark did not come back")
views:SetPosition(Player.id, w.x, 0, w.z - Hud.WALKER_MARK.within - 10)
scenario.frame(15)
assert(not marks.walkerShown.Value, "the walker's mark shows 70 m away")

-- The car's mark: inside the map where the car stands, its tip hidden; out of the map's reach on the rim.
local function carMark()
    local car, p = views:GetPosition(Game.vehicles.car), views:GetPosition(Player.id)
    local s = Hud.CAR_MARK_SCALE
    return (car.x - p.x) * s, (car.z - p.z) * s, marks.car.Value, marks.carTip.Value
end
-- The rim arrows are placed twenty times a second of real time: each check waits for the mark to move.
local car = views:GetPosition(Game.vehicles.car)
views:SetPosition(Player.id, car.x + 10, 0, car.z + 30)
local ex, ey, at, tip
scenario.wait_for("the car's mark where the car stands", function()
    ex, ey, at, tip = carMark()
    return math.abs(at.x - ex) < 0.5 and math.abs(at.y - ey) < 0.5
end, 300)
assert(not tip, "the car's mark shows its tip with the car on the map")

views:SetPosition(Player.id, -90, 0, 60)
scenario.wait_for("the car's mark to show its tip", function()
    ex, ey, at, tip = carMark()
    return tip
end, 300)
scenario.frame(5)
ex, ey, at, tip = carMark()
local r = math.sqrt(ex * ex + ey * ey)
assert(r > 125, "the car is still within the map's reach")
assert(math.abs(math.sqrt(at.x * at.x + at.y * at.y) - 125) < 0.5, "the car's mark is not on the rim")
assert(math.abs(at.x - ex * 125 / r) < 0.5 and math.abs(at.y - ey * 125 / r) < 0.5, "the car's mark is not towards the car")
-- Turned by the angle from the map's up to the car: clockwise (negative) when the car lies to the right.
local turn = marks.carTurn.Value.z
local want = math.deg(math.acos(ey / r)) * (ex > 0 and -1 or 1)
assert(math.abs(turn - want) < 0.5, string.format("the tip is turned %.1f degrees, not %.1f", turn, want))
print(string.format("hud marks: the car's mark on the rim at %.0f degrees", turn))

-- The dummy's nameplate by its rules.
local plate = Hud.enemyPlate
local dummy = views:GetPosition(Game.range.enemy)
local function standOff(metres)
    views:SetPosition(Player.id, dummy.x + metres, 0, dummy.z)
end
standOff(6)
scenario.wait_for("the dummy's bar on its nameplate while the player strikes it", function()
    return plate.hpShown.Value and plate.nameShown.Value
end, 300)
local nearScale = plate.scale.Value.x
standOff(30)
scenario.wait_for("the dummy's bar to give way once the blows have stopped", function()
    return not plate.hpShown.Value
end, 400)
assert(plate.nameShown.Value, "the dummy's name is hidden 30 m away")
local farScale = plate.scale.Value.x
-- Its growth is capped at what the camera's field of view allows.
assert(farScale > nearScale * 1.05, string.format("the nameplate did not grow off 30 m: %.4f near, %.4f far", nearScale, farScale))
standOff(50)
scenario.frame(5)
assert(not plate.nameShown.Value and not plate.hpShown.Value, "the dummy's nameplate shows 50 m away")
print(string.format("hud marks: the dummy's nameplate grew from %.4f to %.4f and hid by its rules", nearScale, farScale))
