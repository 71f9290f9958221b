-- The day passing over the plaza: from noon the hours move on, one every four seconds, through the dusk to the night;
-- then the morning comes back and a storm rolls in over three seconds, strikes the field by the pillars twice and
-- clears again to a sunny noon under a rainbow. The cycle then starts over. Hours are whole: each new band of the
-- day's list blends over two seconds. Out on the pier the sea mist holds the weather to itself (models/pier_mist.template).
-- The weather last asked for (0 clear, 1 rain, 2 storm), for the effects that belong to one.
local Weather = { current = 0 }

local Control = VxGame.WeatherSystem.WeatherControl

-- Seconds since the start, and the hour or weather last asked for.
local t, hour, weather = 0, nil, nil
local struck = {}
local rainbow = false

-- The pier (scenes/seafront.scene): 5 m wide and 28 m long, from the quay's edge out to sea. The mist stands at
-- its far end while the player is on it.
local PIER_X, PIER_Z, PIER_HALF_WIDTH, PIER_HALF_LENGTH = 12, -114, 2.5, 14
local MIST = "models/pier_mist.template"
local mist

-- Seconds of one hour: slow enough that a player's first look (and a ten-second run) is by daylight.
local HOUR = 4.0

-- What happens when, in hours of the cycle.
local NIGHT_FROM, NIGHT_TO = 8.0, 12.0
local STORM_AT, STRIKES, CLEAR_AT, CYCLE = 13.0, { 15.0, 16.5 }, 19.0, 23.0

local function SetHour(h)
    if h ~= hour then
        hour = h
        Weather.hour = h
        Control.SetWeatherHour(h)
        print(string.format("weather: %02d:00 at %.1f s", h, t))
    end
end

local function SetWeather(w)
    if w ~= weather then
        weather = w
        Weather.current = w
        Control.SetWeather(w)
        print(string.format("weather: %s at %.1f s", ({ [0] = "clear", "rain", "storm" })[w], t))
    end
end

-- A cut-scene's weather event asks for a weather by its number (0 clear, 1 rain, 2 storm).
function onWeatherController(weatherId)
    SetWeather(weatherId)
end

function Weather.Start()
    -- Noon at once, then every change blends.
    Control.SetWeatherLerpTime(0)
    SetWeather(0)
    SetHour(12)
    Control.SetWeatherLerpTime(2)
end

-- Whether the player stands on the pier now.
local function OnPier()
    local p = Game.player and Game.player.position
    return p ~= nil and math.abs(p.x - PIER_X) <= PIER_HALF_WIDTH and math.abs(p.z - PIER_Z) <= PIER_HALF_LENGTH
end

-- Places the pier's mist as the player walks onto the pier, and takes it away as the player leaves.
local function FollowPierMist()
    local views = Game.ViewObject.GameViewObjectManager.Instance
    local onPier = OnPier()
    if onPier and not mist then
        mist = views:CreateViewObject(0, MIST, true, Vector3.New(PIER_X, 0, PIER_Z - PIER_HALF_LENGTH),
            Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
        print(string.format("weather: sea mist on the pier at %.1f s", t))
    elseif not onPier and mist then
        views:DestroyViewObject(mist)
        mist = nil
        print(string.format("weather: the pier's mist lifts at %.1f s", t))
    end
end

-- The drizzle in the pier's mist: light at the quay's end of the pier, thickening to a downpour with a drifting
-- mist at its far end, blown in from the sea.
local SEA_WIND, SEA_WIND_STRENGTH = Vector3.New(1, 0, 0.3), 0.5
local function Drizzle()
    local p = Game.player and Game.player.position
    if not mist or not p then
        return
    end
    local along = math.max(0, math.min(1, (PIER_Z + PIER_HALF_LENGTH - p.z) / (2 * PIER_HALF_LENGTH)))
    Control.SetRainParticles(mist, along, 1, SEA_WIND, SEA_WIND_STRENGTH)
end

-- The view id of the pier's mist while it stands, or nil.
function Weather.PierMist()
    return mist
end

function Weather.Update(deltaTime)
    FollowPierMist()
    Drizzle()
    -- The day's clock goes on through a cut-scene; only one whose track set an hour holds the sky at that hour,
    -- and the day takes up its own again once that cut-scene ends.
    t = t + deltaTime
    if Game.cutscene and Game.cutscene.HoldsHour() then
        hour = nil
        return
    end
    local c = (t / HOUR) % CYCLE
    if c < NIGHT_FROM then
        if rainbow then
            rainbow = false
            Control.SetRainbowState(false)
        end
        SetHour(12 + math.floor(c))
    elseif c < NIGHT_TO then
        SetHour(20 + math.floor(c - NIGHT_FROM))
    elseif c < STORM_AT then
        -- Morning comes back for the storm.
        SetHour(11)
    elseif c < CLEAR_AT then
        Control.SetWeatherLerpTime(3)
        SetWeather(2)
        for i, at in ipairs(STRIKES) do
            if c >= at and not struck[i] then
                struck[i] = true
                Control.PlayGroundLightning(Vector3.New(8 - i * 4, 60, 22), Vector3.New(8 - i * 4, 0, 22))
            end
        end
    else
        SetWeather(0)
        -- The storm leaves a rainbow over the fields until the cycle starts over.
        if not rainbow then
            rainbow = true
            Control.SetRainbowState(true)
            print(string.format("weather: a rainbow at %.1f s", t))
        end
        if c >= CYCLE - 0.1 / HOUR then
            struck = {}
            Control.SetWeatherLerpTime(2)
        end
    end
end

return Weather
