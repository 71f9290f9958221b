-- The sample's character: it idles, walks and runs as its speed rises and falls (one blend tree, its feet
-- carried by root motion along the way it faces), turns as fast as it goes so that it keeps to one circle,
-- and now and then waves on its upper-body layer while its legs keep walking. Parameters go through the
-- shared array.
local SharedArrays = require("framework.shared_arrays")
local Hero = {}

local MODEL, COAT, CONTROLLER = "models/hero.vxmodel", "models/hero_coat.vxmodel", "animation/hero"
local manager, components
local hero, coat, ready, coatLoaded, dressed
local time, yaw, speed = 0, 270, 0
-- The circle it walks, in metres: it starts at its west point heading west and keeps turning right.
local RADIUS, START = 2, Vector3.New(2, 0, -1)
local RAMP = 0.6
local SPEED, WAVE

function Hero.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    SPEED = components:AnimatorsNameToHash("Speed")
    WAVE = components:AnimatorsNameToHash("Wave")
    hero = manager:CreateViewObject(0, MODEL, true, START, Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
    coat = manager:CreateViewObject(0, COAT, true, START, Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
end

-- The coat is loaded apart; once both are in, its skinned mesh is bound to the body's bones and it rides along.
local function dress()
    if dressed or not ready or not coatLoaded then
        return
    end
    components:RegisterSkeletonNodes(hero)
    components:AttachModelRender(hero, coat, false)
    manager:SetParent(coat, hero, false, "", "")
    dressed = true
end

function Hero.Loaded(viewId, loaded)
    if viewId == coat then
        coatLoaded = loaded
        dress()
        return true
    end
    if viewId ~= hero or not loaded then
        return false
    end
    components:RegisterAnimator(hero, CONTROLLER)
    -- TODO(game/physics): the player movement system takes the skeleton's root motion once it exists; until then
    -- the animator moves the character itself.
    components:ApplyRootMotion(hero, true)
    ready = true
    dress()
    return true
end

-- Speed over a 16-second round: standing, walking, running, walking again.
local function speedAt(t)
    local p = t % 16
    if p < 3 then return 0 end
    if p < 7 then return 1.4 end
    if p < 11 then return 3.5 end
    if p < 14 then return 1.4 end
    return 0
end

function Hero.Update(deltaTime)
    if not ready then
        return
    end
    time = time + deltaTime
    local target = speedAt(time)
    SharedArrays.AnimParams.RampFloat(hero, SPEED, target, RAMP, 1)
    SharedArrays.AnimParams.SetBool(hero, WAVE, time % 9 > 6)
    -- The speed the ramp has reached, near enough, turns it at the rate that holds the radius.
    speed = speed + (target - speed) * math.min(1, deltaTime / RAMP)
    yaw = (yaw + math.deg(speed / RADIUS) * deltaTime) % 360
    manager:SetRotationY(hero, yaw)
end

function Hero.Id()
    return hero
end

function Hero.Dressed()
    return dressed == true
end

return Hero
