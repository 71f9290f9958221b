-- The town's GPU particle effects, each where it belongs: at the smithy's hearth the sparks that bounce on its floor,
-- the flames and the embers over the coals and the smoke from its chimney; crates tumbling off the stacks in the
-- goods yard's lane; ripples on the pond, and fireflies over it from dusk to dawn; some 18,000 bits of debris whirled over the
-- field by the pillars while the storm blows; shooting stars high over the town at night; a drizzle that bounces on
-- whatever the camera sees while it rains, and a glow that rises from the walking hero's body.
local Effects = VxGame.GpuParticleSystem.GpuParticleEffects

local GpuParticles = {}

local placed = {}
local aura, auraTried = nil, false
local STORM = 2
-- The storm whirls its debris over the field where its lightning strikes, a few metres high at most, and only
-- while it blows: in fair weather the field and the plaza stay clear.
local DEBRIS_AT = Vector3.New(2.0, 0.1, 22.0)
local debris = nil
local time = 0

local function play(name, x, y, z)
    local id = Effects.Play("effects/gpu/" .. name .. ".gpuparticles", Vector3.New(x, y, z))
    if id == 0 then
        print("gpu particles: " .. name .. " was refused")
    end
    placed[name] = id
    return id
end

-- The smithy's hearth (scenes/square.scene), the top of its chimney and the floor the sparks bounce on.
local HEARTH = { x = 12.4, y = 0.96, z = 9.6 }
local CHIMNEY_TOP = { x = 13.3, y = 5.8, z = 9.6 }
local SMITHY_FLOOR = 0.1
local POND = { x = -20, z = 4, water = 0.08 }

function GpuParticles.Start()
    local forge = play("forge_sparks", HEARTH.x, HEARTH.y, HEARTH.z)
    Effects.AddGround(forge, SMITHY_FLOOR, 0.45)
    -- The hearth's flames (the effect keeps its old name, "banners") and the embers that rise from them.
    play("banners", HEARTH.x, HEARTH.y, HEARTH.z)
    play("embers", HEARTH.x, HEARTH.y + 0.05, HEARTH.z)
    play("chimney_smoke", CHIMNEY_TOP.x, CHIMNEY_TOP.y, CHIMNEY_TOP.z)
    local crates = play("tumbling_crates", -0.5, 0.3, 34.0)
    Effects.AddGround(crates, 0.0, 0.3)
    play("ripples", POND.x, POND.water, POND.z)
    print(string.format("gpu particles: %d effects playing", Effects.Count))
end

-- The drizzle falls only while the weather is wet: in fair weather its drops would hang in the sunlit air as
-- white specks over the whole view.
local drizzle = nil
local function followRain()
    local wet = Game.weather ~= nil and Game.weather.current ~= 0
    if wet and not drizzle then
        drizzle = play("drizzle", -1.0, 5.0, 0.0)
        if drizzle ~= 0 then
            Effects.CollideWithView(drizzle)
        end
    elseif not wet and drizzle then
        if drizzle ~= 0 then
            Effects.Remove(drizzle)
        end
        placed.drizzle = nil
        drizzle = nil
    end
end

local function followStorm()
    local storm = Game.weather ~= nil and Game.weather.current == STORM
    if storm and not debris then
        debris = play("storm_debris", DEBRIS_AT.x, DEBRIS_AT.y, DEBRIS_AT.z)
    elseif not storm and debris then
        if debris ~= 0 then
            Effects.Remove(debris)
        end
        placed.storm_debris = nil
        debris = nil
    end
end

-- Shooting stars cross the sky high over the town by night only: by day their streaks would hang in the blue. They
-- follow the weather's own hour, as the fireflies do, so a night that a cut-scene or a tool sets has them too.
local meteors = nil
local function followNight()
    local hour = VxGame.WeatherSystem.WeatherControl.GetWeatherHour()
    local night = hour >= 20 or hour < 5
    if night and not meteors then
        -- Each shooting star starts at its own place of a sheet of sky 240 m across and runs east, a little
        -- downwards: the effect's up is turned 100 degrees nose down, then round to the east.
        meteors = play("meteors", -40.0, 90.0, 160.0)
        if meteors ~= 0 then
            Effects.Turn(meteors, Vector3.New(100, 90, 0))
        end
    elseif not night and meteors then
        if meteors ~= 0 then
            Effects.Remove(meteors)
        end
        placed.meteors = nil
        meteors = nil
    end
end

-- Fireflies glow over the pond from dusk to dawn, by the weather's own hour (which a cut-scene may set too): by
-- day there are none to see.
local fireflies = nil
local function followDusk()
    local hour = VxGame.WeatherSystem.WeatherControl.GetWeatherHour()
    local dusk = hour >= 18 or hour < 5
    if dusk and not fireflies then
        fireflies = play("fireflies", POND.x, 0.6, POND.z)
    elseif not dusk and fireflies then
        if fireflies ~= 0 then
            Effects.Remove(fireflies)
        end
        placed.fireflies = nil
        fireflies = nil
    end
end

function GpuParticles.Update(deltaTime)
    time = time + deltaTime
    followStorm()
    followRain()
    followNight()
    followDusk()
    -- The hero loads a moment after the start: its glow follows once its skinned mesh is there.
    if not auraTried and Game.hero and Game.hero.viewId and time > 1 then
        auraTried = true
        aura = play("aura", 0, 0, 0)
        if aura ~= 0 and not Effects.EmitFromCharacter(aura, Game.hero.viewId) then
            print("gpu particles: the hero has no skinned mesh yet")
            auraTried = false
            Effects.Remove(aura)
        end
    end
end

return GpuParticles
