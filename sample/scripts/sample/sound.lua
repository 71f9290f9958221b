-- The sample's sound: ambience over the whole world (wind, or rain once the weather turns), background music
-- that cross-fades from day to night, a fountain heard from where it stands, and footsteps that follow the
-- walker: the player once there is one, until then a crate that walks a circle, on grass on one side and on
-- stone on the other. The listener sits on the camera.
local Sound = {}

local CIRCLE_CENTRE_X, CIRCLE_CENTRE_Z, RADIUS = 0, 4, 4
local STEP_SECONDS = 0.45
local NIGHT_AFTER = 40

Sound.steps, Sound.stepEnds, Sound.surface = 0, 0, "Grass"

local sound, views
local walker
-- The plaza fountain's water (effects.lua) is heard from where it stands, once it has loaded.
local fountainHeard = false
local time, nextStep, night = 0, 0.5, false

local function onStepEnded()
    Sound.stepEnds = Sound.stepEnds + 1
end

function Sound.Start()
    sound = ViDizurevoz.SoundManagement.SoundManager.Instance
    views = Game.ViewObject.GameViewObjectManager.Instance
    sound:ListenerToCameraPos()
    sound:PlayEnvironmentSound("Play_Ambience", "Weather", "Clear")
    sound:PlayBGM("Play_Music_Day", 2.0, "", "")
    -- A greeting in the player's language: each language has its own recording of it.
    sound:PlayOneShot2D("Play_Greeting")
    walker = views:CreateViewObject(0, "models/crate.template", true, Vector3.New(RADIUS, 0.25, CIRCLE_CENTRE_Z),
        Vector3.New(0, 0, 0), Vector3.New(0.5, 0.5, 0.5))
end

-- The view that steps: the player's when there is one, else the walking crate.
local function stepper()
    local player = views.PlayerViewId
    if player ~= nil and player ~= 0 then
        return player
    end
    return walker
end

function Sound.Update(deltaTime)
    if not sound then
        return
    end
    time = time + deltaTime
    local angle = time * 0.5
    local x = CIRCLE_CENTRE_X + RADIUS * math.cos(angle)
    local z = CIRCLE_CENTRE_Z + RADIUS * math.sin(angle)
    if views:GetGameObject(walker) ~= nil then
        views:SetPosition(walker, x, 0.25, z)
    end
    local fountain = Game.effects and Game.effects.fountain
    if not fountainHeard and fountain and views:GetGameObject(fountain) ~= nil then
        sound:PlayOneShotInterruptInPos("Play_Fountain", fountain)
        fountainHeard = true
    end
    if time >= nextStep then
        nextStep = nextStep + STEP_SECONDS
        local surface = x > 0 and "Stone" or "Grass"
        local who = stepper()
        sound:SetSwitch("Surface", surface, who)
        local id = sound:PlayOneShotInterruptInPos("Play_Footstep", who)
        if id ~= 0 then
            Sound.steps = Sound.steps + 1
            Sound.surface = surface
            sound:RegisterSoundEndCallback(id, onStepEnded)
        end
    end
    if not night and time >= NIGHT_AFTER then
        night = true
        sound:PlayBGMByActionId(10002)
        sound:PlayEnvironmentSound("Play_Ambience", "Weather", "Rain")
    end
end

return Sound
