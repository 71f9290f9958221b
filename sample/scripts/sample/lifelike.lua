-- What makes the characters feel alive: the player's character gets a ponytail that swings as it runs and
-- settles when it stops (spring bones, kept out of the head), a cape of cloth that falls and flutters behind it
-- (the cape model's marked vertices, kept off the back and legs by capsules), and eyes that follow the camera. Two more of them stand by the stairs: one across two steps with its feet planted on both, reaching
-- for an orb that drifts in front of it, the other on the steep slope, feet on the stone, looking at the player.
-- At the market's north end a puppeteer works a marionette on a box: the marionette is a small copy of the same
-- character nested in the puppeteer's template under the "Puppet" tag, with an animator of its own, so it waves
-- while the puppeteer stands idle, and rests while the puppeteer waves to the passers-by.
local Lifelike = {}

local MODEL, CONTROLLER = "models/hero.vxmodel", "animation/hero"
local PONYTAIL, CAPE, ORB = "models/ponytail.template", "models/hero_cape.vxmodel", "models/orb.template"
-- The body's shapes the cape stays out of: node, radius, length (0 for a ball) and the middle's offset on the node.
local CLOTH_COLLIDERS = {
    { "Hips", 0.15, 0.75, 0, 0.25, 0 },
    { "LeftUpperLeg", 0.09, 0.5, 0, -0.2, 0 },
    { "RightUpperLeg", 0.09, 0.5, 0, -0.2, 0 },
    { "LeftLowerLeg", 0.08, 0.45, 0, -0.2, 0 },
    { "RightLowerLeg", 0.08, 0.45, 0, -0.2, 0 },
}
-- Across the line between the first two steps, facing along them; and on the slope, facing across it. The course
-- lies in the yard behind the training ground (SampleCourse.cs).
local STAIRS = { x = -15.25, y = 0.25, z = 26.4, yaw = 0 }
local SLOPE = { x = -18.5, y = 0.156, z = 29.5, yaw = 90 }
-- Beside the market's north banner, turned to the square.
local PUPPETEER, MARKET_END = "models/puppeteer.template", { x = -9.9, y = 0, z = 13.4, yaw = 110 }
-- The game's tag table's "Puppet" (Game.Common.TagDefine.PuppetTagValue).
local PUPPET = 20013
-- Seconds of the show's round: the marionette waves for the first part, the puppeteer for the rest.
local SHOW, PUPPET_TURN = 6, 4

local manager, components, cloth, ik, eyes, cameras
local ponytail, cape, orb, stairsNpc, slopeNpc, puppeteer
local loaded = {}
local dressed, time = false, 0
local IK_WEIGHT, WAVE

function Lifelike.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    components = Game.ComponentManagement.GameComponentManager.Instance
    cloth = Game.Cloth.GameClothManager.Instance
    ik = Game.ViewObject.GameIKManager.Instance
    eyes = Game.ViewObject.EyeLookAtManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    IK_WEIGHT = components:AnimatorsNameToHash("IKWeight")
    WAVE = components:AnimatorsNameToHash("Wave")
    local one = Vector3.New(1, 1, 1)
    ponytail = manager:CreateViewObject(0, PONYTAIL, true, Vector3.New(0, -50, 0), Vector3.New(0, 0, 0), one)
    cape = manager:CreateViewObject(0, CAPE, true, Vector3.New(0, -50, 0), Vector3.New(0, 0, 0), one)
    orb = manager:CreateViewObject(0, ORB, true, Vector3.New(STAIRS.x + 0.3, 1.4, STAIRS.z + 0.35), Vector3.New(0, 0, 0), one)
    stairsNpc = manager:CreateViewObject(0, MODEL, true, Vector3.New(STAIRS.x, STAIRS.y, STAIRS.z), Vector3.New(0, STAIRS.yaw, 0), one)
    slopeNpc = manager:CreateViewObject(0, MODEL, true, Vector3.New(SLOPE.x, SLOPE.y, SLOPE.z), Vector3.New(0, SLOPE.yaw, 0), one)
    puppeteer = manager:CreateViewObject(0, PUPPETEER, true, Vector3.New(MARKET_END.x, MARKET_END.y, MARKET_END.z), Vector3.New(0, MARKET_END.yaw, 0), one)
end

-- Feet on the ground under them: steps up to half a metre, the pelvis lowered to the lower foot.
local function plantFeet(npc)
    ik:RegisterFootIK(npc, IK_WEIGHT)
    ik:SetFootIKPropertyPart1(npc, -1, 0.5, 0, 12, 0.08, 0.05, 1, 12, 45)
    ik:SetFootIKPropertyPart2(npc, 12, 0, 1, 0, 0.1, true)
    ik:SetFootIKEnable(npc, true)
    ik:SetFootIKWeight(npc, 1, 0.3)
end

local function watchCamera(npc)
    eyes:RegisterEyeLookAt(npc, "Head", Vector3.New(0, 0.14, 0.15), npc, 25, 25, 20, 20)
    eyes:SetEyeLookAtEnable(npc, true)
end

local function setUp(viewId)
    if viewId == stairsNpc or viewId == slopeNpc then
        components:RegisterAnimator(viewId, CONTROLLER)
        plantFeet(viewId)
        watchCamera(viewId)
    end
    if viewId == stairsNpc then
        ik:RegisterRightHandIK(viewId, IK_WEIGHT)
        ik:SetRightHandIKTarget(viewId, orb, "glow")
        ik:SetRightHandIKEnable(viewId, true)
        ik:SetRightHandIKWeight(viewId, 1, 1)
    elseif viewId == puppeteer then
        components:RegisterAnimator(viewId, CONTROLLER)
        -- The marionette's own animator, below the puppeteer's: found by its tag, given the same state machine.
        components:RegisterAnimatorWithTag(viewId, PUPPET, CONTROLLER)
        components:SetAnimatorSpeedWithTag(viewId, PUPPET, 1.4)
    elseif viewId == slopeNpc then
        ik:RegisterLookAtIK(viewId, "Head", "SpineA", "Chest", "", "")
        ik:SetLookAtIKPartWeight(viewId, 0.5, 0.6)
        ik:SetLookAtIKTarget(viewId, Game.player and Game.player.id or 0, "")
        ik:SetLookAtIKEnable(viewId, true)
        ik:SetLookAtIKWeight(viewId, 0.8, 1)
    end
end

-- Called from onViewObjectLoaded: true when the view object was one of ours.
function Lifelike.Loaded(viewId, ok)
    if viewId ~= ponytail and viewId ~= cape and viewId ~= orb and viewId ~= stairsNpc and viewId ~= slopeNpc and viewId ~= puppeteer then
        return false
    end
    loaded[viewId] = ok
    if ok then
        setUp(viewId)
    end
    return true
end

-- Once the player's character stands in the world, the ponytail goes on its head and the cape on its shoulders:
-- the cape is skinned to the body's own bones, and its cloth hangs off the body's colliders.
local function dress()
    -- The body's coat is on first: its bones are then known by name, for the cape to be bound to.
    local hero = Game.hero and Game.hero.Riding() and Game.hero.Dressed() and Game.hero.Id()
    if dressed or not hero or not loaded[ponytail] or not loaded[cape] then
        return
    end
    manager:SetParent(ponytail, hero, false, "Head", "")
    manager:SetLocalPosition(ponytail, 0, 0, 0)
    cloth:RegisterSwayrig(ponytail)
    components:RegisterRenderers(cape, false)
    components:AttachModelRender(hero, cape, false)
    manager:SetParent(cape, hero, false, "", "")
    manager:SetLocalPosition(cape, 0, 0, 0)
    for _, c in ipairs(CLOTH_COLLIDERS) do
        cloth:AddClothCollider(hero, c[1], c[2], c[3], c[4], c[5], c[6])
    end
    local meshes = cloth:RegisterCloth(cape, hero)
    print(string.format("lifelike: the cape hangs as cloth (%d mesh) off %d colliders", meshes, #CLOTH_COLLIDERS))
    watchCamera(hero)
    dressed = true
    print("lifelike: the character wears its ponytail and cape")
end

function Lifelike.Update(deltaTime)
    time = time + deltaTime
    dress()
    if loaded[orb] then
        manager:SetPosition(orb, STAIRS.x + 0.3 + 0.12 * math.sin(time * 1.3), 1.4 + 0.15 * math.sin(time * 2.1), STAIRS.z + 0.35 + 0.1 * math.cos(time * 1.3))
    end
    if loaded[puppeteer] then
        local puppetsTurn = time % SHOW < PUPPET_TURN
        components:AniSetBoolWithTag(puppeteer, PUPPET, WAVE, puppetsTurn)
        components:AniSetBool(puppeteer, WAVE, not puppetsTurn)
    end
    local camera = cameras:GetMainCameraViewId()
    if camera ~= 0 then
        local at = cameras:GetCameraPosition(camera)
        local hero = Game.hero and Game.hero.Id()
        for _, id in ipairs({ stairsNpc, slopeNpc, hero }) do
            eyes:SetEyeLookAtPosition(id, at.x, at.y, at.z)
        end
    end
end

-- Whether one of its view objects has loaded and been set up.
function Lifelike.Ready(viewId)
    return loaded[viewId] == true
end

function Lifelike.State()
    return { dressed = dressed, ponytail = ponytail, cape = cape, stairs = stairsNpc, slope = slopeNpc, orb = orb,
        puppeteer = puppeteer, puppetTag = PUPPET }
end

return Lifelike
