-- The quality levels at work: the game starts on the level the device is recommended, drops to Low (a coarse
-- picture, no moving shadows but the sun's cached shadow of the static world, 30 frames a second), climbs to High (full resolution, shadows, 60 frames a second, edge
-- smoothing), and one toggle later (moving shadows off) the level in force is "Custom"; two seconds on, High again. Every switch calls back here and
-- raises the quality event. Meanwhile the screen effects: a warm grade and a soft bloom stay on, and the player who
-- steps into the campfire is burnt: a red vignette flashes for two seconds and fades out through its exit effect.
-- On the quay, west of the foot of the harbour street, the harbour's monument stands on its display plate and casts a
-- crisp shadow of its own onto it, from the plate's own display light (a per-object shadow light), which stays when
-- the level switches the sun's moving shadows off. The sun's cached shadow of the static world is redrawn only when the view
-- leaves what it covers or the sun turns: the count of redrawn tiles is printed when it changes (at most once a
-- second), and holds still while the player stands under a still sun. Before the market's northern stall a fur rug is laid out for sale (shells of fur over a woven base), with a
-- price tag that keeps still on screen however the camera jitters; east of the plaza a red mark is painted on the
-- grass through the terrain's virtual texture, baked into the pages round the camera.
local Quality = {}

local GameQuality = Game.QualityManagement.GameQualityManager
local PostProcess = ViDizurevoz.PostProcessManagement.PostProcessManager
local PostProcessInfo = ViDizurevoz.PostProcessManagement.Models.PostProcessInfo
local EventManager = ViDizurevoz.Event.EventManager

local QUALITY_EVENT = 460
local LAYER = 0

-- Seconds of game time at which each step happens, once.
local STEPS = {
    { at = 1.0, level = 0 },
    { at = 2.5, level = 2 },
    { at = 4.0, toggle = { "ShadowToggle", 0 } },
    -- Back to High: the tour ends with the sun's shadows on, as a player would play.
    { at = 6.0, level = 2 },
}

Quality.switches, Quality.events, Quality.effectLevel = 0, 0, nil
local t, next = 0, 1

-- The vignette's request, and how close to the middle of the fire a step burns. One burn a stepping-in: the player
-- has to leave the fire before it burns again.
local HIT = 3
local BURN_RADIUS = 0.6
Quality.hits = 0
local inFire = false

local STAND = "models/shadow_stand.template"
local FIGURE = "models/statue.template"
local STAND_AT = Vector3.New(-13.0, 0, -92.0)
local stand, figure, standing = nil, nil, 0
local rug, decal
Quality.staticRedraws = -1

-- The characters' animation follows the level: full at the top, thinned out with distance below it, and without
-- blend trees far off at the lowest.
local ANIMATION_FULL, ANIMATION_NORMAL, ANIMATION_LOW = 0, 1, 2

local function Report()
    local q = GameQuality.Instance
    Quality.switches = Quality.switches + 1
    print(string.format("quality: %s (level %d) at %.1f s", q.CurrentLevelKey, q.CurrentLevel, t))
end

function Quality.Start()
    local q = GameQuality.Instance
    EventManager.Instance:RegisterLuaEventListener(QUALITY_EVENT)
    print(string.format("quality: %s, recommended level %d of %d", q.DeviceModel, q:GetRecommendLevel(), q.MaxQualityLevel))
    q:SetQualityLevel(q:GetRecommendLevel(), Report)

    local post = PostProcess.Instance
    -- Named as the scene's volume; below the weather's (priority 8), which cut-scenes animate first through their
    -- "PostProcess" stream and exposure track, so that what they change shows over this grade.
    post:AddPostProcessGlobalVolume(LAYER, "PostProcess", 4)
    post:AddPostProcess(PostProcessInfo(1, "ColorGrading", "PostProcess/warm_grade.asset", nil), LAYER)
    post:AddPostProcess(PostProcessInfo(2, "Bloom", "PostProcess/sun_bloom.asset", nil), LAYER)

    local views = Game.ViewObject.GameViewObjectManager.Instance
    local one = Vector3.New(1, 1, 1)
    -- Along the stall's counter, its tag on the side towards the square.
    rug = views:CreateViewObject(0, "models/fur_rug.template", true, Vector3.New(-7.4, 0.04, 10.2), Vector3.New(0, 270, 0), one)
    -- On the terrain east of the plaza, past the edge of the plaza's own ground (200 m across round the origin),
    -- which lies over the terrain and would hide what is painted on it.
    decal = views:CreateViewObject(0, "models/terrain_decal.template", true, Vector3.New(110.0, 0, 12.0), Vector3.New(0, 30, 0), one)
    stand = views:CreateViewObject(0, STAND, true, STAND_AT, Vector3.New(0, 0, 0), one)
    figure = views:CreateViewObject(0, FIGURE, true, STAND_AT, Vector3.New(0, 30, 0), one)
end

-- Once the stand and the figure are in, the figure casts onto the stand through the stand's shadow light.
function Quality.Loaded(viewId, loaded)
    if viewId ~= stand and viewId ~= figure then
        return false
    end
    if loaded then
        standing = standing + 1
    end
    if standing == 2 then
        local components = Game.ComponentManagement.GameComponentManager.Instance
        components:AddPerObjectShadowedLightCaster(stand, figure)
        components:AddPerObjectShadowedLightReceiver(stand, stand)
        print("quality: the figure on the stand casts its own shadow")
    end
    return true
end

Quality.pages, Quality.decals = 0, 0

local function ReportTerrainPaint()
    local q = GameQuality.Instance
    local pages, decals = q.VirtualTexturePages, q.TerrainDecals
    if decals ~= Quality.decals or (pages ~= Quality.pages and pages % 5 == 0) then
        print(string.format("quality: %d decal(s) on the terrain, %d virtual texture pages held at %.1f s", decals, pages, t))
    end
    Quality.pages, Quality.decals = pages, decals
end

local function ReportStaticShadows()
    local q = GameQuality.Instance
    local redraws = q.StaticShadowRedraws
    -- While the sun turns with the hour every frame redraws the tiles: the count is told at most once a second.
    if redraws ~= Quality.staticRedraws and t >= (Quality.redrawsToldAt or -1) + 1 then
        Quality.staticRedraws, Quality.redrawsToldAt = redraws, t
        print(string.format("quality: static shadow tiles drawn %d, per-object shadow maps %d at %.1f s", redraws, q.PerObjectShadowMaps, t))
    end
end

local function Hit()
    Quality.hits = Quality.hits + 1
    local hit = PostProcessInfo(HIT, "Vignette", "PostProcess/hit_vignette.asset", "PostProcess/hit_vignette_fade.asset")
    PostProcess.Instance:AddPostProcess(hit, LAYER)
    print(string.format("quality: the fire burns the player, hit vignette at %.1f s", t))
end

local function WatchTheFire()
    local p, fire = Game.player and Game.player.position, Game.campfire and Game.campfire.AT
    if not p or not fire then
        return
    end
    local dx, dz = p.x - fire.x, p.z - fire.z
    local near = dx * dx + dz * dz < BURN_RADIUS * BURN_RADIUS
    if near and not inFire then
        Hit()
    end
    inFire = near
end

-- True while the hit vignette shows, its exit effect included.
function Quality.Hurting()
    return PostProcess.Instance:IsSpecPlayById(HIT, LAYER)
end

function Quality.Update(deltaTime)
    t = t + deltaTime
    ReportStaticShadows()
    ReportTerrainPaint()
    WatchTheFire()
    local step = STEPS[next]
    if not step or t < step.at then
        return
    end
    next = next + 1
    local q = GameQuality.Instance
    if step.level then
        q:SetQualityLevel(step.level, Report)
    elseif step.toggle then
        q:SetToggle(step.toggle[1], step.toggle[2], Report)
    end
end

-- Ends the tour at once on the level it ends on, for a run that measures the game as a player plays it.
function Quality.EndTour()
    next = #STEPS + 1
    GameQuality.Instance:SetQualityLevel(STEPS[#STEPS].level, Report)
end

function Quality.OnEvent(eventId)
    if eventId == QUALITY_EVENT then
        Quality.events = Quality.events + 1
        local q = GameQuality.Instance
        if Game.hero then
            local level = q.CurrentLevel
            Game.hero.SetAnimationQuality(level >= q.MaxQualityLevel and ANIMATION_FULL
                or level <= 0 and ANIMATION_LOW or ANIMATION_NORMAL)
        end
    end
end

-- What the quality components hand to scripts.
function onApplyEffectQuality(level)
    Quality.effectLevel = level
    VxGame.QualityManager.EffectProxyMgr.Instance:SetEffectQualityLevel(level)
    if Game.campfire then
        Game.campfire.ShowEffects()
    end
    if Game.settings then
        Game.settings.EffectsChanged()
    end
end

function onShadowQualityApply(dynamicShadows, perObjectShadows, playerShadow)
    Quality.shadows = dynamicShadows
end

function onLODQualityChange(level)
    Quality.lod = level
end

-- The view ids of the fur rug and the terrain's decal, for whoever wants to look at them.
function Quality.Rug()
    return rug
end

function Quality.Decal()
    return decal
end

return Quality
