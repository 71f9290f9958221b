-- The sample game's entry script. The client runs it at start-up, then calls onGameInit and onGameBoost;
-- the native core calls onGameUpdate every frame and onLogicTick at the logic rate (20 a second).
local SharedArrays = require("framework.shared_arrays")
-- First, so that every module that answers one of the client's calls itself defines it after.
local Heard = require("sample.heard")
local EventManager = ViDizurevoz.Event.EventManager
local Countdown = require("sample.countdown")
local Town = require("sample.town")
local Views = require("sample.views")
local FollowCamera = require("sample.follow_camera")
local Player = require("sample.player")
local Hero = require("sample.hero")
local Overlay = require("sample.overlay")
local Sound = require("sample.sound")
local Greeting = require("sample.greeting")
local Controls = require("sample.controls")
local Display = require("sample.display")
local Launcher = require("sample.launcher")
local Resolution = require("sample.resolution")
local Regions = require("sample.regions")
local Hotfix = require("sample.hotfix")
local Terrain = require("sample.terrain")
local Welcome = require("sample.welcome")
local PlayInput = require("sample.play_input")
local Walker = require("sample.walker")
local Kite = require("sample.kite")
local Campfire = require("sample.campfire")
local Buildings = require("sample.buildings")
local Cutscene = require("sample.cutscene")
local Statues = require("sample.statues")
local Lifelike = require("sample.lifelike")
local Weather = require("sample.weather")
local Range = require("sample.range")
local RangeShots = require("sample.range_shots")
local Sights = require("sample.sights")
local Drill = require("sample.drill")
local Swim = require("sample.swim")
local WatchLamp = require("sample.watch_lamp")
local Quay = require("sample.quay")
local Effects = require("sample.effects")
local Hud = require("sample.hud")
local Account = require("sample.account")
local GpuParticles = require("sample.gpuparticles")
local Quality = require("sample.quality")
local Vehicles = require("sample.vehicles")
local Soundscape = require("sample.soundscape")
local Outside = require("sample.outside")
local Widgets = require("sample.widgets")
local Gi = require("sample.gi")
local RemoteConsole = require("sample.remote_console")
local Dials = require("sample.dials")
local Gallery = require("sample.gallery")
local Guide = require("sample.guide")
local Chart = require("sample.chart")
local FogLane = require("sample.foglane")
local Profiler = require("sample.profiler")
local Booth = require("sample.booth")
local DevPanels = require("sample.dev_panels")
local Settings = require("sample.settings")
local Stall = require("sample.stall")
local StallSign = require("sample.stall_sign")

-- Seconds of the sample round, counted down on the label.
local ROUND_SECONDS = 300

-- Events the client forwards to onHandleCSEvent: pause (502), focus (503) and quit (504).
local FORWARDED_EVENTS = { 502, 503, 504 }

-- Kept inside the client's own Game table, whose modules (Game.Runtime and the rest) stay reachable.
Game = Game or {}
-- Listeners of the events scripts raise themselves, by event id: onHandleCSEvent hands each its events.
Game.eventListeners = Game.eventListeners or {}
Game.booted, Game.publish, Game.frames, Game.ticks, Game.time, Game.lastEvent = false, false, 0, 0, 0, nil
Game.countdown = Countdown.Label(ROUND_SECONDS)
Game.overlay = Overlay

function onGameInit(isPublish, isEditor)
    Game.publish = isPublish
    Game.editor = isEditor
    SharedArrays.Init()
    for _, id in ipairs(FORWARDED_EVENTS) do
        EventManager.Instance:RegisterLuaEventListener(id)
    end
    Regions.Init()
end

function onGameBoost(isPublish)
    Game.booted = true
    Heard.Start()
    Game.terrain = Terrain
    Game.town = Town
    Town.Populate()
    Game.views = Views
    Views.Start()
    Game.campfire = Campfire
    Campfire.Start()
    Game.buildings = Buildings
    Buildings.Start()
    Game.statues = Statues
    Statues.Start()
    Game.gi = Gi
    Gi.Start()
    Game.weather = Weather
    Weather.Start()
    Game.effects = Effects
    Effects.Start()
    GpuParticles.Start()
    Game.quality = Quality
    Quality.Start()
    Game.camera = FollowCamera
    FollowCamera.Start()
    Game.player = Player
    Player.Start()
    Game.watchLamp = WatchLamp
    WatchLamp.Start(Player.id)
    Game.quay = Quay
    Quay.Start(Player.id)
    Game.hero = Hero
    Hero.Start()
    Game.walker = Walker
    Walker.Start()
    Game.kite = Kite
    Kite.Start(Walker.id)
    Game.lifelike = Lifelike
    Lifelike.Start()
    Game.range = Range
    Range.Start()
    Game.rangeShots = RangeShots
    RangeShots.Start(Range)
    Game.sights = Sights
    Sights.Start()
    Game.drill = Drill
    Drill.Start()
    Game.swim = Swim
    Swim.Start()
    Game.hud = Hud
    Hud.Start()
    Game.sound = Sound
    Sound.Start()
    Game.greeting = Greeting
    Greeting.Start()
    Game.soundscape = Soundscape
    Soundscape.Start()
    Game.controls = Controls
    Game.display = Display
    Display.Start()
    Game.playInput = PlayInput
    PlayInput.Start(Display.OnPanelEvent)
    Game.launcher = Launcher
    Launcher.Start()
    Game.resolution = Resolution
    Resolution.Start()
    Game.regions = Regions
    Regions.Start()
    Game.devPanels = DevPanels
    DevPanels.Start()
    -- The settings' publishing flag is on in every cooked build; what a reader needs is whether this run is a
    -- developer's own or a shipped one.
    local development = Game.Runtime.GameRuntimeUtil.IsDevelopmentRun()
    print("sample game booted (" .. (development and "development run" or "shipped build") .. ")")
    Welcome.Start()
    Game.hotfixProbe = Hotfix.Report()
    Game.cutscene = Cutscene
    Cutscene.Start()
    Game.account = Account
    Account.Start()
    Game.vehicles = Vehicles
    Vehicles.Start()
    Game.outside = Outside
    Outside.Start()
    Game.widgets = Widgets
    Widgets.Start()
    Game.crier = RemoteConsole
    RemoteConsole.Start()
    Game.dials = Dials
    Dials.Start()
    Game.gallery = Gallery
    Gallery.Start()
    Game.guide = Guide
    Guide.Start()
    Game.chart = Chart
    Chart.Start()
    Game.fogLane = FogLane
    FogLane.Start()
    Game.profiler = Profiler
    Game.booth = Booth
    Booth.Start()
    Game.settings = Settings
    Settings.Start()
    Game.stall = Stall
    Stall.Start()
    Game.stallSign = StallSign
end

function onGameUpdate(deltaTime, realDeltaTime)
    Town.Update()
    Game.frames = Game.frames + 1
    Game.time = Game.time + deltaTime
    Game.countdown = Countdown.Label(ROUND_SECONDS - Game.time)
    Views.Update(deltaTime)
    FollowCamera.Update(deltaTime)
    Hero.Update(deltaTime)
    Walker.Update(Game.time)
    Buildings.Update(Game.time, deltaTime)
    Lifelike.Update(deltaTime)
    Range.Update(Game.time)
    RangeShots.Update(Game.time)
    Sights.Update()
    WatchLamp.Update()
    Quay.Update()
    Swim.Update(deltaTime)
    Account.Update(Game.time)
    Sound.Update(deltaTime)
    Soundscape.Update(deltaTime)
    Display.Update(deltaTime)
    Widgets.Update(deltaTime)
    Dials.Update(deltaTime)
    Gallery.Update()
    Settings.Update()
    Guide.Update(deltaTime)
    Chart.Update()
    Cutscene.Update(deltaTime)
    Statues.Update(deltaTime)
    Weather.Update(deltaTime)
    Effects.Update(deltaTime)
    Hud.Update(deltaTime)
    StallSign.Update(deltaTime)
    GpuParticles.Update(deltaTime)
    Quality.Update(deltaTime)
    Vehicles.Update(Game.time)
    Booth.Update(deltaTime)
end

function onLogicTick(tickMs)
    Game.ticks = Game.ticks + 1
    Game.lastTick = tickMs
end

function onHandleCSEvent(eventId, eventArgs)
    Game.lastEvent = eventId
    -- A script's own event goes to the listener it set; only scene events carry a scene's name.
    local listener = Game.eventListeners[eventId]
    if listener then
        listener(eventId, eventArgs)
        return
    end
    if Regions.OnEvent(eventId, eventArgs) then
        Terrain.OnSceneEvent(eventId, eventArgs)
    end
    Quality.OnEvent(eventId)
end

function onGameQuit()
    print(string.format("sample game quits after %d frames and %d logic ticks", Game.frames, Game.ticks))
end
