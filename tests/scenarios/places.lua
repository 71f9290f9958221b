-- The town's places hold what belongs to them: the baked light's statue and grey ball stand inside the walls of the
-- hut's room by the road, and the campfire burns in the middle of the ring of stones on the green. Walking into the
-- hut reports the player indoors and walking out outdoors, and the screen's baked red fades with the sun at night.
-- Blows are traded with the range's dummy only near it.
-- With VX_PLACE set (hut, inside, fire, yard, market, square, street, sign, harbour, garage, training, fields,
-- forest or lane) none of that is checked: as soon as the camera has its target the player stands there at the hour VX_HOUR
-- (noon by default) in the weather VX_WEATHER (0 clear, the default, 1 rain, 2 storm), the camera behind, for a
-- picture of that place.
local views = Game.ViewObject.GameViewObjectManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance
local Control = VxGame.WeatherSystem.WeatherControl
Game.hero.Hold()
scenario.wait_for("the camera and the hut's pieces", function()
    return Game.camera.State().target and views:GetGameObject(Game.gi.Statue()) and views:GetGameObject(Game.gi.Ball())
end, 900)

local hut, fire, crate = Game.soundscape.HUT_AT, Game.campfire.AT, Game.player.CRATE_AT

-- Where the player stands at each place, and the camera's yaw and pitch.
local PLACES = {
    hut = { hut.x - 3, hut.z - 7.5, 20, 0.2 },
    inside = { hut.x - 1.6, hut.z - 1.2, 10, 0.2 },
    fire = { fire.x - 4, fire.z - 6, 20, 0.25 },
    yard = { crate.x + 0.5, crate.z - 5, 0, 0.3 },
    market = { -7, 7, 270, 0.3 },
    square = { -2, -7, 0, 0.3 },
    street = { 0.5, -14, 180, 0.25 },
    sign = { 14.0, 12.2, 300, 0.35 },
    harbour = { 12, -94, 180, 0.25 },
    garage = { 26.5, 5, 180, 0.25 },
    training = { 3, 4, 340, 0.3 },
    fields = { 128, 40, 0, 0.25 },
    forest = { -28, 13, 340, 0.25 },
    -- West of the square's house at (-15, 18), which stands between the camera and the training dummy.
    lane = { -20.5, 20.6, 113, 0.2 },
}
local place = os.getenv("VX_PLACE")
if place then
    local p = assert(PLACES[place], "VX_PLACE names no place: " .. place)
    local hour = tonumber(os.getenv("VX_HOUR") or "12")
    local weather = tonumber(os.getenv("VX_WEATHER") or "0")
    local target = Game.camera.State().target
    Control.SetWeatherLerpTime(0)
    for _ = 1, 45 do
        views:SetPosition(target, p[1], 0, p[2])
        cams:ForceSetMainCameraYawPitchAxis(p[3], p[4], true)
        -- Each frame: the day's own tour (weather.lua) goes on beside the scenario.
        Control.SetWeather(weather)
        Control.SetWeatherHour(hour)
        scenario.frame(1)
    end
    scenario.say(string.format("standing at the %s (%.1f, %.1f) at %d o'clock in weather %d", place, p[1], p[2], hour, weather))
    -- Where the training dummy's head is on the screen (pixels from the lower left, and metres ahead), and
    -- whether its nameplate is in sight, for a picture's checks.
    local enemy = Game.range and Game.range.enemy
    if enemy then
        local head = views:GetNodePosition(enemy, "HP_head")
        local at = cams:MainCameraWorld2ScreenPoint(head)
        local seen = Game.HUDManagement.HUDManager.Instance:IsTopLogoInSight(enemy)
        scenario.say(string.format("the dummy's head on screen: %.0f %.0f %.1f; its nameplate %s", at.x, at.y, at.z,
            seen and "in sight" or "out of sight"))
    end
    scenario.quit(0)
    return
end

-- Inside the hut's walls: 9 m across and 6 m deep, less the walls' thickness.
for name, id in pairs({ statue = Game.gi.Statue(), ball = Game.gi.Ball() }) do
    local p = views:GetPosition(id)
    assert(math.abs(p.x - hut.x) < 4.2 and math.abs(p.z - hut.z) < 2.7,
        string.format("the %s at (%.1f, %.1f) stands outside the hut's room at (%.1f, %.1f)", name, p.x, p.z, hut.x, hut.z))
end
scenario.say(string.format("the statue and the grey ball stand in the hut's room at (%.1f, %.1f)", hut.x, hut.z))

ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local _ = VxEngine.SceneObject, VxEngine.Transform
for i = 0, 11 do
    local stone = VxEngine.SceneObject.Find("Stone " .. i)
    assert(stone, "the ring has no stone " .. i)
    local p = stone.Transform.Position
    local d = math.sqrt((p.x - fire.x) ^ 2 + (p.z - fire.z) ^ 2)
    assert(math.abs(d - 5) < 0.5, string.format("stone %d stands %.1f m from the campfire", i, d))
end
scenario.say("the campfire burns in the middle of the ring of stones")

-- The player walks into the hut's room past the red screen's west side and out again: the indoor callback says
-- indoors once on the way in and outdoors once on the way out, never flickering at the floor.
local Player, cursor = Game.player, Game.CameraManagement.DCursor.Instance
local reports = Game.soundscape.indoor
local function walk(north, arrived)
    local steps = 0
    repeat
        local yaw = math.rad(cursor.YawAxis)
        Player.Stick(-math.sin(yaw) * north, math.cos(yaw) * north)
        scenario.frame(1)
        steps = steps + 1
    until arrived(Player.position) or steps >= 600
    Player.Stick(0, 0)
    scenario.frame(10)
    assert(arrived(Player.position), string.format("the player stopped at (%.1f, %.1f) on the way", Player.position.x, Player.position.z))
end
views:SetPosition(Player.id, hut.x - 2, 0, hut.z - 6)
scenario.frame(30)
local before = #reports
assert(before == 0 or reports[before] == false, "the player is reported indoors before entering the hut")
walk(1, function(p) return p.z > hut.z end)
assert(#reports == before + 1 and reports[#reports] == true,
    string.format("walking into the hut gave %d indoor reports, the last %s", #reports - before, tostring(reports[#reports])))
walk(-1, function(p) return p.z < hut.z - 5 end)
assert(#reports == before + 2 and reports[#reports] == false,
    string.format("walking out of the hut gave %d reports in all, the last %s", #reports - before, tostring(reports[#reports])))
scenario.say("walking into the hut reports indoors, and walking out reports outdoors")

-- The red screen's baked bounce on the grey ball follows the sun: at midnight, under the moon, it is a small part
-- of what it is at noon.
local ballAt = views:GetPosition(Game.gi.Ball())
local function bounceAt(hour)
    Control.SetWeatherLerpTime(0)
    Control.SetWeather(0)
    for _ = 1, 20 do
        Control.SetWeatherHour(hour)
        scenario.frame(1)
    end
    return VxGame.GI.BakedLight.BounceAt(Vector3.New(ballAt.x - 0.4, 0.4, ballAt.z), Vector3.New(-1, 0, 0)).x
end
local noon, midnight = bounceAt(12), bounceAt(0)
assert(noon > 0.15 and midnight < 0.5 * noon,
    string.format("the ball takes %.3f of the screen's red at noon and %.3f at midnight", noon, midnight))
scenario.say(string.format("the screen's red on the ball: %.2f at noon, %.2f at midnight", noon, midnight))

-- The player practises on the range's dummy from where it is at hand, and the dummy strikes back only on the
-- training ground: no hit hint in the square, and no blow at all at the harbour.
local Hud = Game.hud
local function blows(x, z)
    local numbers, hints = Hud.numbers, Hud.hints
    for _ = 1, 100 do
        views:SetPosition(Player.id, x, 0, z)
        scenario.frame(1)
    end
    return Hud.numbers - numbers, Hud.hints - hints
end
local numbers, hits = blows(10, -96)
assert(numbers == 0 and hits == 0, string.format("at the harbour the dummy took %d blows and gave %d", numbers, hits))
numbers, hits = blows(-2, -5)
assert(hits == 0, string.format("in the square the dummy struck the player %d times", hits))
numbers, hits = blows(-2, 8)
assert(numbers > 0 and hits > 0, string.format("on the training ground the dummy took %d blows and gave %d", numbers, hits))
scenario.say(string.format("sparring on the training ground: %d numbers and %d hits in 100 frames; none at the harbour, no hit in the square", numbers, hits))

-- The dummy's bar at the screen's top shows only where the player practises on it and sees it: facing it on the
-- training ground, not 110 m off in the fields, not with it behind the camera.
local function barShown(x, z, yaw)
    for _ = 1, 30 do
        views:SetPosition(Player.id, x, 0, z)
        cams:ForceSetMainCameraYawPitchAxis(yaw, 0.3, true)
        scenario.frame(1)
    end
    return Hud.targetShown
end
assert(barShown(3, 4, 330), "facing the dummy on the training ground its bar is hidden")
assert(not barShown(3, 4, 150), "with the dummy behind the camera its bar still shows")
assert(not barShown(128, 40, 0), "110 m off in the fields the dummy's bar still shows")
scenario.say("the dummy's bar shows facing it on the training ground, not behind the camera nor in the fields")

scenario.quit(0)
