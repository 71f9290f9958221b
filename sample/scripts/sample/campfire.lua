-- A campfire in the ring of stones on the green south-west of the square: its flames and smoke are particle systems of the template. Once it has loaded the
-- script registers them (flames first, then the smoke below them), lights the smoke and ramps its rate up, and
-- makes the flames' bursts bigger; a recycler records the template's settings, so that the instance goes back to
-- its pool the way it came. The embers in its ashes glow only at the overall quality's Medium and High.
local Campfire = {}

local TEMPLATE = "models/campfire.template"
-- The registered systems' order: the flames, then the smoke below them.
local FLAMES, SMOKE = "flames", "smoke"
-- The effect owner type of props (FX_OWNER_TYPE.Other).
local OTHER_OWNER = 8

local manager, components, fire
-- Whether the fire has loaded and its systems are registered.
local ready = false

-- Where it burns; the quality script hurts a player who steps into it.
Campfire.AT = Vector3.New(-20, 0, -12)

function Campfire.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    fire = manager:CreateViewObject(0, TEMPLATE, true, Campfire.AT, Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
end

-- Called for every loaded view object; true when it was the campfire's.
function Campfire.Loaded(viewId, loaded)
    if viewId ~= fire then
        return false
    end
    if not loaded then
        return true
    end
    components:RegisterParticleSystem(fire)
    -- Recorded before any change: emission, bursts, shape and start size come back when the fire is parked.
    components:RegisterParticleSystemRecyclerByType(fire, 2)
    -- A bigger fire: every burst of every system doubles, and the smoke rises from nothing to 12 a second.
    components:ParticleSystemApplyEmissionMulti(fire, 2)
    components:ParticleSystemSetEmissionProcess(fire, SMOKE, 0, 12, 3)
    components:ParticleSystemSetEmission(fire, FLAMES, 30)
    ready = true
    Campfire.ShowEffects()
    return true
end

-- The campfire's view id.
function Campfire.Id()
    return fire
end

-- Its effect levels, as a prop's: below the middle effect level only the flames burn, without smoke. Shown again
-- whenever the effect level changes.
function Campfire.ShowEffects()
    if ready then
        VxGame.QualityManager.EffectProxyMgr.Instance:ApplyEffectLevel(fire, OTHER_OWNER, true)
    end
end

return Campfire
