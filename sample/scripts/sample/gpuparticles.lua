-- The village's GPU particle effects: sparks from the smith's forge that bounce on the cobbles, smoke from a
-- chimney, some 18,000 bits of debris whirled over the field by the pillars while the storm blows, crates tumbling
-- on the plaza, fireflies trailing over the pond with ripples under them, embers from a brazier, flickering flames,
-- shooting stars, a drizzle that bounces on whatever the camera sees while it rains, and a glow that rises from the walking hero's
-- body.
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

function GpuParticles.Start()
    local forge = play("forge_sparks", 1.6, 0.4, -2.0)
    Effects.AddGround(forge, 0.02, 0.45)
    play("chimney_smoke", 5.0, 3.2, 4.0)
    local crates = play("tumbling_crates", 3.5, 0.3, 3.0)
    Effects.AddGround(crates, 0.0, 0.3)
    play("fireflies", -4.5, 0.6, 1.5)
    play("ripples", -4.5, 0.03, 1.5)
    play("embers", 0.0, 0.2, 1.0)
    play("banners", -2.5, 0.0, 4.0)
    local meteors = play("meteors", -6.0, 7.0, 10.0)
    Effects.Turn(meteors, Vector3.New(0, 90, 0))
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

function GpuParticles.Update(deltaTime)
    time = time + deltaTime
    followStorm()
    followRain()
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
