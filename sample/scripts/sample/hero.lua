-- The sample's character is the player's skeleton: it idles, walks and runs as its speed rises and falls (one
-- blend tree), its clips' root motion carries the player along the way it faces through the player's
-- character controller, so it climbs, slides and stops at walls like the player does; it turns as fast as it
-- goes so that it keeps to one circle, and now and then waves on its upper-body layer while its legs keep
-- walking. Parameters go through the shared array. Its wave's action events (sample.action_events) greet: while
-- it waves its nameplate says hello, and each time its hand is at the top of a wave is counted.
local SharedArrays = require("framework.shared_arrays")
local Commands = SharedArrays.Commands
local Hero = {}

local MODEL, COAT, CONTROLLER = "models/hero.vxmodel", "models/hero_coat.vxmodel", "animation/hero"
local manager, components
local hero, coat, ready, coatLoaded, dressed, riding, held
local time, yaw, speed = 0, 270, 0
-- The circle it walks, in metres: it starts heading west and keeps turning right.
local RADIUS = 2
-- Made at the origin: it rides the player with no offset of its own, since any offset is taken as root motion.
local START = Vector3.New(0, 0, 0)
local RAMP = 0.6
local SPEED, WAVE
local agent
local ActionEvents = ViDizurevoz.ActionEvent.ActionEventManager
Hero.waves, Hero.handsHigh, Hero.waving = 0, 0, false

function Hero.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    SPEED = components:AnimatorsNameToHash("Speed")
    WAVE = components:AnimatorsNameToHash("Wave")
    hero = manager:CreateViewObject(0, MODEL, true, START, Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
    Hero.viewId = hero
    coat = manager:CreateViewObject(0, COAT, true, START, Vector3.New(0, yaw, 0), Vector3.New(1, 1, 1))
end

-- The coat is loaded apart; once both are in, its skinned mesh is bound to the body's bones and it rides along.
local function dress()
    if dressed or not ready or not coatLoaded then
        return
    end
    components:RegisterSkeletonNodes(hero)
    -- Registered alone, before it hangs under the body, so that the coat can be taken off by itself.
    components:RegisterRenderers(coat, false)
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
    -- The animator leaves the root motion on the character's own offset; the player's movement takes it from there.
    components:ApplyRootMotion(hero, true)
    -- The body's renderers get materials of their own, so that later tints change this character only.
    components:RegisterRenderers(hero, false)
    components:CheckCacheMaterials(hero)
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

-- Once the player stands in the world, the character rides it as its skeleton.
local function ride()
    local player = Game.player
    if riding or not player or not player.id or not player.position then
        return
    end
    manager:SetParent(hero, player.id, false, "", "")
    Commands.ReplacePlayerAvatar(player.id, 0, hero)
    riding = true
end

-- Once its controller is in (it loads after the model), the hero's animator states report action events.
local function becomeAgent()
    if not agent and components:GetAnimatorControllerHash(hero, true) ~= 0 then
        ActionEvents.Instance:RegisterActionEventAgent(hero)
        agent = true
        components:SetAnimationQuality(hero, Hero.animationQuality)
    end
end

-- How finely the hero animates (0 every frame, 1 every few frames away from the camera, 2 also without its blend
-- trees far off), which the quality level chooses; it takes effect once the controller is in.
Hero.animationQuality = 0
function Hero.SetAnimationQuality(quality)
    Hero.animationQuality = quality
    if agent then
        components:SetAnimationQuality(hero, quality)
    end
end

function Hero.Update(deltaTime)
    if not ready then
        return
    end
    becomeAgent()
    ride()
    if held then
        return
    end
    time = time + deltaTime
    local target = speedAt(time)
    SharedArrays.AnimParams.RampFloat(hero, SPEED, target, RAMP, 1)
    SharedArrays.AnimParams.SetBool(hero, WAVE, time % 9 > 6)
    -- It runs without its coat.
    if dressed then
        components:SetRendererEnable(coat, target < 3)
    end
    -- The speed the ramp has reached, near enough, turns it at the rate that holds the radius.
    speed = speed + (target - speed) * math.min(1, deltaTime / RAMP)
    yaw = (yaw + math.deg(speed / RADIUS) * deltaTime) % 360
    manager:SetRotationY(hero, yaw)
end

function Hero.Id()
    return hero
end

-- The way it faces, in degrees.
function Hero.Yaw()
    return yaw
end

-- Stands still from now on (still riding the player), so that only the stick moves the player.
function Hero.Hold()
    held = true
    SharedArrays.AnimParams.SetFloat(hero, SPEED, 0)
end

-- Runs straight on at a speed from now on (as held, only the stick turns the player), its coat off at a run.
function Hero.Run(runSpeed)
    held = true
    SharedArrays.AnimParams.SetFloat(hero, SPEED, runSpeed)
    if dressed then
        components:SetRendererEnable(coat, runSpeed < 3)
    end
end

-- What the wave's action events do.
local function greet(text)
    if Game.hud and Game.hud.Rename then
        Game.hud.Rename(hero, text)
    end
end

function Hero.WaveBegins()
    Hero.waves, Hero.waving = Hero.waves + 1, true
    greet("Hero: Hello!")
end

function Hero.WaveEnds()
    Hero.waving = false
    greet("Hero")
end

function Hero.HandHigh()
    Hero.handsHigh = Hero.handsHigh + 1
end

-- The client's three action event calls: the event's number in its list names the method of the data module's
-- event, which this module answers for the hero.
local function handle(viewId, controller, layer, state, list, number)
    if viewId ~= hero then
        return
    end
    local data = require("sample.action_events")
    local events = data[controller] and data[controller][layer] and data[controller][layer][state]
    local event = events and events[list][number]
    local method = event and Hero[event.Method]
    if not method then
        error(string.format("action event %d of list %d of state %d has no method here", number, list, state))
    end
    method()
end

function onHandleCSActionEnterEvent(viewId, controller, layer, state, number)
    handle(viewId, controller, layer, state, 1, number)
end

function onHandleCSActionExitEvent(viewId, controller, layer, state, number)
    handle(viewId, controller, layer, state, 2, number)
end

function onHandleCSActionFrameEvent(viewId, controller, layer, state, number)
    handle(viewId, controller, layer, state, 3, number)
end

function Hero.Riding()
    return riding == true
end

function Hero.Dressed()
    return dressed == true
end

return Hero
