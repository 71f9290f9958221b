-- The soak's tour of the sample, played over and over until the bench reboots the game or ends the run: the player
-- walks and runs the course, visits the hut's room, the campfire, the goods yard and the market, crosses the streamed
-- fields and the forest and comes back, drives the car's lap on the road, strikes the course yard's wall and heap,
-- watches the harbour's arrival, turns the weather through rain, storm and night, opens and closes every panel and
-- widget, switches every quality level and changes scene. The range throws its stones, the drone homes and the HUD,
-- minimap and nameplates follow by themselves. A step that fails says so and the tour goes on: the bench counts what
-- grows, not what this script checks. soak.tour is the tour's number since the soak began, so that the steps played
-- once a boot (the drive, the wall) come round again after each reboot.
ViDizurevoz.Utility.RuntimeUtil.SwitchEngineApi(true)
local Commands = require("framework.shared_arrays").Commands
local Control = VxGame.WeatherSystem.WeatherControl
local views = Game.ViewObject.GameViewObjectManager.Instance
local cams = Game.CameraManagement.GameCameraManager.Instance
local cursor = Game.CameraManagement.DCursor.Instance
local vm = Game.Vehicle.GameVehicleManager.Instance
local cutscenes = Game.Cutscene.GameCutsceneManager.Instance
local physics = Game.Physics.GamePhysicsManager.Instance
local scenes = Game.SceneManagement.GameSceneManager.Instance
local quality = Game.QualityManagement.GameQualityManager.Instance

local function waitFor(condition, limit)
    for _ = 1, limit do
        if condition() then
            return true
        end
        scenario.frame(1)
    end
    return condition()
end

local function player()
    return views:GetPosition(Game.player.id)
end

-- Moves the player in steps of at most `pace` metres, a frame each, so that the streaming reference follows it.
local function walk(x, z, pace)
    local p = player()
    local dx, dz = x - p.x, z - p.z
    local steps = math.max(1, math.ceil(math.sqrt(dx * dx + dz * dz) / (pace or 0.5)))
    for i = 1, steps do
        views:SetPosition(Game.player.id, p.x + dx * i / steps, 0, p.z + dz * i / steps)
        scenario.frame(1)
    end
end

-- The stick, seen from the camera, pushed towards the camera's heading turned by `turn` degrees for `frames` frames.
local function stick(turn, frames, push)
    for _ = 1, frames do
        local yaw = math.rad(cursor.YawAxis + turn)
        Game.player.Stick(-math.sin(yaw) * push, math.cos(yaw) * push)
        scenario.frame(1)
    end
    Game.player.Stick(0, 0)
end

local steps = {}

-- Walks and runs round the plaza and the course by the stick, the camera swinging round the player.
steps[#steps + 1] = { "walk the course", function()
    walk(0, 0, 1)
    for turn = 0, 270, 90 do
        stick(turn, 60, 0.5)
        stick(turn, 45, 1)
        cams:ForceSetMainCameraYawPitchAxis(turn + 45, 0.3, true)
    end
end }

-- Round the town's places: into the hut's room by the road (its reverb and the muffled world outside), to the
-- campfire in the ring of stones, along the goods yard's lane past the crates that slide, turn and grow, and to the
-- booth at the market, looking round at each.
steps[#steps + 1] = { "visit the places", function()
    local hut = Game.soundscape.HUT_AT
    local fire = Game.campfire.AT
    local crate = Game.player.CRATE_AT
    -- Where the player stands and which way the camera looks: x, z, yaw.
    for _, place in ipairs({
        { hut.x, hut.z - 3.7, 0 },
        { hut.x - 2.5, hut.z, 90 },
        { fire.x - 3, fire.z, 90 },
        { crate.x, crate.z - 4, 0 },
        { -5.5, 6.6, 270 },
    }) do
        walk(place[1], place[2], 1)
        cams:ForceSetMainCameraYawPitchAxis(place[3], 0.3, true)
        scenario.frame(45)
    end
    walk(0, 0, 1)
end }

-- Out over the fields east, through the gate to the east meadow and its circle, north to the forest, and back: the
-- terrain, the buildings and the regions stream in and out as it goes.
steps[#steps + 1] = { "cross the fields", function()
    walk(110, 12, 2)
    walk(128, 46, 1)
    walk(150, 46, 1)
    walk(130, 80, 1)
    walk(175, 170, 3)
    scenario.frame(60)
    walk(400, 80, 4)
    scenario.frame(30)
    walk(0, 0, 6)
    scenario.frame(60)
end }

-- The car's lap, once a boot: the player gets in, the sample steers the lap along the road and gets out; the wall
-- in the training ground's yard is struck on its south face and the heap beside it is blown apart.
steps[#steps + 1] = { "drive the car", function()
    local Vehicles = Game.vehicles
    if Vehicles.left or not waitFor(function() return Vehicles.registered[Vehicles.car] and Vehicles.startedAt end, 300) then
        return
    end
    local car, id = Vehicles.car, Game.player.id
    vm:EnterVehicle(car, id, id, "Seat", "CameraTarget", Vector3.New(0, 0.5, -1), true)
    Commands.AddVehicleManipulation(car, false, false, 0, 0)
    Vehicles.driving = true
    waitFor(function() return Vehicles.left end, 900)
    if not Vehicles.broken then
        local w = views:GetPosition(Vehicles.wall)
        physics:ApplyImplusDamage(Vehicles.wall, Vector3.New(w.x - 1.8, 0.9, w.z - 0.2), Vector3.New(0, 0, 1), 400, 1.3, 3)
        Vehicles.broken = true
    end
    if not Vehicles.exploded then
        local r = views:GetPosition(Vehicles.ruin)
        physics:DoExplodeObjectByViewId(Vehicles.ruin, 0, Vector3.New(r.x, 0.3, r.z - 1), 4, 6, 1, 1)
        Vehicles.exploded = true
    end
    scenario.frame(90)
end }

-- The harbour's arrival, played for a while and stopped, then played again to its end or for ten seconds.
steps[#steps + 1] = { "play the cut-scene", function()
    Game.cutscene.Play()
    scenario.frame(120)
    cutscenes:StopCutscene()
    scenario.frame(10)
    Game.cutscene.Play()
    waitFor(function() return not cutscenes:CheckInCutscene() end, 300)
    if cutscenes:CheckInCutscene() then
        cutscenes:StopCutscene()
    end
    scenario.frame(10)
    -- The meeting's two characters are made for it and go when it ends.
    Game.cutscene.PlayMeeting()
    scenario.frame(30)
    waitFor(function() return not cutscenes:CheckInCutscene() end, 450)
    if cutscenes:CheckInCutscene() then
        cutscenes:StopCutscene()
    end
    scenario.frame(10)
end }

-- Rain, a storm and the night, each held a little, then a clear noon; the sample's own day takes over again.
steps[#steps + 1] = { "turn the weather", function()
    Control.SetWeatherLerpTime(1)
    Control.SetWeather(1)
    scenario.frame(90)
    Control.SetWeather(2)
    scenario.frame(90)
    for _, hour in ipairs({ 19, 21, 23, 2, 6 }) do
        Control.SetWeatherHour(hour)
        scenario.frame(45)
    end
    Control.SetWeather(0)
    Control.SetWeatherHour(12)
    scenario.frame(60)
end }

-- Every panel of the launcher opened and closed, the widgets' chat and the dials' panel too.
steps[#steps + 1] = { "open every panel", function()
    local L = Game.launcher
    for _, name in ipairs({ "Display", "Table", "Controls", "Greeting", "Bag" }) do
        L.Press(name)
        scenario.frame(30)
        L.Press(name)
        scenario.frame(30)
    end
    for _, panel in ipairs({ Game.widgets, Game.dials }) do
        panel.Open()
        scenario.frame(90)
        panel.Close()
        scenario.frame(30)
    end
end }

-- Every quality level in turn, and back to the recommended one.
steps[#steps + 1] = { "switch quality", function()
    for level = 0, quality.MaxQualityLevel do
        quality:SetQualityLevel(level, function() end)
        scenario.frame(30)
    end
    quality:SetQualityLevel(quality:GetRecommendLevel(), function() end)
    scenario.frame(30)
end }

-- To the harbour and back to the fields: every scene object of the one left must go with it.
steps[#steps + 1] = { "change scene", function()
    scenes:LoadScene("harbour")
    scenario.frame(150)
    scenes:LoadScene("fields")
    if scenes:IsTriggerNotLoaded(1) then
        scenes:LoadSceneTriggerBySceneId(1, 1)
    end
    scenario.frame(150)
end }

-- Stands in the range for a while: stones fly on the preview's arc, the drone homes, the photo is taken.
steps[#steps + 1] = { "watch the range", function()
    walk(-2, 4, 1)
    cams:ForceSetMainCameraYawPitchAxis(0, 0.2, true)
    scenario.frame(240)
end }

waitFor(function() return cams:GetMainCameraViewId() ~= 0 and Game.player and Game.player.id end, 900)
Game.hero.Hold()
local tour = soak and soak.tour or 1
while true do
    for _, step in ipairs(steps) do
        local ok, err = pcall(step[2])
        if not ok then
            scenario.say(string.format("soak: tour %d: %s failed: %s", tour, step[1], tostring(err)))
        end
    end
    tour = tour + 1
    if soak then
        soak.tour = tour
    end
end
