-- The town's effects and world-space UI: the plaza fountain's water, a torch carried round the campfire in the
-- ring of stones (its trail shows where it went), a supply crate at the market whose floating label sits on a board
-- that follows the text and which glows, its wood warming and its lid showing a gem, while the player stands by it, a
-- guard on the training ground whose skill ring fills over his head and who flashes gold as the skill goes off (the
-- one box he is drawn as from afar keeps its colours: it is his merged far level), a workbench whose widget shows what it makes and
-- how far it has got, the bowyer's bench beside it whose widget says why it cannot be used, a bag of forty icons drawn from three pictures, and sparks that fly between two panels and stay
-- inside a scroll view.
local UIKeys = require("framework.ui_keys")
local BagDrag = require("sample.bag_drag")
local BagFind = require("sample.bag_find")

local Effects = {}

local FOUNTAIN, TORCH = "models/fountain.template", "models/torch.template"
local CRATE, SENTRY = "models/supply_crate.template", "models/sentry.template"
local WORKBENCH = "models/workbench.template"
-- The bowyer's bench beside it, which cannot be used yet: from afar its widget says what it needs, and to a player
-- at it whose bench it is.
local LOCKED_BENCH, BENCH_REACH = "models/locked_bench.template", 2.2
local NEEDS, BENCH_NAME = "Needs an iron vice", "Bowyer's bench"
-- The highlight material (by logic id, as the game data names it) the crate takes behind its own while the player
-- is within reach of it.
local HIGHLIGHT, CRATE_REACH = 1469, 2.5
-- The crate's wood warms to this colour while it glows; its own colours come back as the player walks off.
local WARM_WOOD = "#E0A050"
-- While it glows, its lid also shows the mark of what it holds: a gem.
local SUPPLY_MARK = "GUI/icons/gem_sun.png"
-- The guard's skill charges in four seconds; the workbench takes ten to make an arrow and stalls at 70% for two.
local CHARGE_SECONDS, CRAFT_SECONDS, STALL_AT, STALL_SECONDS = 4, 10, 0.7, 2
-- The guard's flash when his skill goes off: its colour and how long it lasts.
local SKILL_GOLD, FLASH_SECONDS = "#FFD040", 0.5
local BAG_ID, FX_BACK_ID, FX_FRONT_ID = 1501, 1502, 1503
local MAIN_LAYER, FLOATING_LAYER = 2, 5
-- The torch's circle round the campfire (campfire.lua), inside the ring of stones, at a walk.
local TORCH_X, TORCH_Z, TORCH_RADIUS, TORCH_SPEED = -20, -12, 2.4, 0.55
-- The water's basin and spout stand on the plaza fountain's pool (scenes/plaza.scene), its jet out of the spout.
local FOUNTAIN_AT = Vector3.New(0, 0.9, 4)
local GEMS = { "icons/gem_sun.png", "icons/gem_moon.png", "icons/gem_star.png" }
local K = UIKeys.keys({ "Bag" })

local manager, ui, factory, components
local time = 0
-- Each arrow: its caption for a moment, then the bar fills; it stalls once, with its warning showing.
local CAPTION_SECONDS = 1.5
local craft, stalled, captioned = 0, 0, 0
local charge, flashUntil = 0, nil
Effects.sentryFlashes = 0

local function create(path, x, z, yaw, y)
    return manager:CreateViewObject(0, path, true, Vector3.New(x, y or 0, z), Vector3.New(0, yaw or 0, 0), Vector3.New(1, 1, 1))
end

local icons = {}
Effects.bagOpen, Effects.sparksOpen = false, false
Effects.bagDrag = BagDrag
Effects.bagFind = BagFind
-- The bag's slots' picture properties, by slot, while it is open.
function Effects.BagIcons()
    return icons
end
Effects.BAG_ID = BAG_ID

local function openBag()
    ui:CreatePanel(BAG_ID, "ui/bag.template", MAIN_LAYER, 0, 0)
    local source = factory.CreateDataSource(BAG_ID, K.Bag, 0)
    for i = 1, 40 do
        icons[i] = factory.CreateStringProperty(BAG_ID, source, UIKeys.hash("icon" .. i))
    end
    BagDrag.Attach(BAG_ID, source, icons, "Canvas_Main/Bag_" .. BAG_ID)
    BagFind.Attach(BAG_ID, source, icons)
    ui:NavigationTo(BAG_ID, true, false, false)
    Effects.bagOpen = true
end

-- The bag opens and closes from the launcher bar; it is filled again each time it opens.
function Effects.ToggleBag()
    if Effects.bagOpen then
        ui:ClosePanel(BAG_ID)
        Effects.bagOpen, Effects.bagFilled = false, false
        icons = {}
        BagDrag.Detach()
        BagFind.Detach()
    else
        openBag()
    end
end

-- The sparks between two panels, also from the launcher bar.
function Effects.ToggleSparks()
    if Effects.sparksOpen then
        ui:ClosePanel(FX_FRONT_ID)
        ui:ClosePanel(FX_BACK_ID)
    else
        ui:CreatePanel(FX_BACK_ID, "ui/fx_back.template", MAIN_LAYER, 0, 0)
        ui:NavigationTo(FX_BACK_ID, true, false, false)
        ui:CreatePanel(FX_FRONT_ID, "ui/fx_front.template", FLOATING_LAYER, 0, 0)
        ui:NavigationTo(FX_FRONT_ID, true, false, false)
    end
    Effects.sparksOpen = not Effects.sparksOpen
end

-- Forty slots, three pictures: every slot names one of them, so the bag's atlas holds three icons. The
-- pictures are painted when the world is built, after boot, so the slots are filled a second later.
local function fillBag()
    for i = 1, 40 do
        icons[i].Value = GEMS[(i - 1) % #GEMS + 1]
    end
    Effects.bagFilled = true
end

function Effects.Start()
    manager = Game.ViewObject.GameViewObjectManager.Instance
    ui = Game.UI.GameUIManager.Instance
    factory = VxGame.UI.Runtime.DataBindingFactory
    components = Game.ComponentManagement.GameComponentManager.Instance
    Effects.fountain = create(FOUNTAIN, FOUNTAIN_AT.x, FOUNTAIN_AT.z, 0, FOUNTAIN_AT.y)
    Effects.torch = create(TORCH, TORCH_X + TORCH_RADIUS, TORCH_Z)
    -- The supply crate waits at the market's south end; the sentry keeps watch over the training ground.
    Effects.crate = create(CRATE, -8.4, -1.8, 20)
    Effects.sentry = create(SENTRY, 9.4, 14.4, 270)
    -- The fletcher's bench stands by the smithy (scenes/square.scene), clear of the square's panels.
    Effects.workbench = create(WORKBENCH, 10.4, 12.5, 0)
    Effects.lockedBench = create(LOCKED_BENCH, 8.2, 12.5, 0)
end

-- Called for every loaded view object; true when it was one of these.
function Effects.Loaded(viewId, loaded)
    if viewId == Effects.sentry then
        components:RegisterMeshSprite(viewId)
        if loaded then
            components:RegisterRenderers(viewId, false)
            Effects.sentryReady = true
        end
    elseif viewId == Effects.crate and loaded then
        components:RegisterRenderers(viewId, false)
        Effects.crateReady = true
    elseif viewId == Effects.workbench then
        -- First what it makes; once work starts, the bar with its value.
        components:RegisterDynamicEffect(viewId)
        components:DynamicEffectSetIcon(viewId, "icons/gem_star.png")
        components:DynamicEffectSetEnableText(viewId, "Arrows")
        components:DynamicEffectSetEnableState(viewId, 1, "")
        Effects.workbenchReady = true
    elseif viewId == Effects.lockedBench and loaded then
        components:RegisterDynamicEffect(viewId)
        components:DynamicEffectSetDisableText(viewId, 3, NEEDS)
        Effects.lockedBenchNear = false
    end
    return viewId == Effects.fountain
        or viewId == Effects.torch
        or viewId == Effects.crate
        or viewId == Effects.sentry
        or viewId == Effects.workbench
        or viewId == Effects.lockedBench
end

-- At the locked bench its widget names it; walking off, it says again what it needs.
local function captionLockedBench()
    local p = Game.player and Game.player.position
    if Effects.lockedBenchNear == nil or not p then
        return
    end
    local at = manager:GetPosition(Effects.lockedBench)
    local dx, dz = p.x - at.x, p.z - at.z
    local near = dx * dx + dz * dz < BENCH_REACH * BENCH_REACH
    if near ~= Effects.lockedBenchNear then
        Effects.lockedBenchNear = near
        if near then
            components:DynamicEffectSetDisableText(Effects.lockedBench, 2, BENCH_NAME)
        else
            components:DynamicEffectSetDisableText(Effects.lockedBench, 3, NEEDS)
        end
    end
end

local function craftStep(deltaTime)
    local view = Effects.workbench
    if captioned < CAPTION_SECONDS then
        captioned = captioned + deltaTime
        if captioned >= CAPTION_SECONDS then
            components:DynamicEffectSetEnableState(view, 2, "")
            components:DynamicEffectSetEnableProgressType(view, 2)
        end
        return
    end
    if stalled > 0 then
        stalled = stalled - deltaTime
        if stalled <= 0 then
            components:DynamicEffectSetWarning(view, 0)
        end
        return
    end
    local before = craft
    craft = craft + deltaTime / CRAFT_SECONDS
    if before < STALL_AT and craft >= STALL_AT then
        craft = STALL_AT
        stalled = STALL_SECONDS
        components:DynamicEffectSetWarning(view, 1)
    elseif craft >= 1 then
        craft, captioned = 0, 0
        components:DynamicEffectSetEnableState(view, 1, "")
    end
    components:DynamicEffectSetProgressValue(view, craft)
    components:DynamicEffectSetProgressText(view, string.format("%d%%", math.floor(craft * 100)))
end

-- When the ring has filled, the skill goes off: the guard flashes gold for a moment and then takes his colours back.
local function flashSentry(filled)
    local wrapped = filled < charge
    charge = filled
    if not Effects.sentryReady then
        return
    end
    if wrapped then
        components:RendererSetColorValue(Effects.sentry, "BaseColor", SKILL_GOLD)
        flashUntil = time + FLASH_SECONDS
        Effects.sentryFlashes = Effects.sentryFlashes + 1
        Effects.sentryFlashing = true
    elseif flashUntil and time >= flashUntil then
        components:RestoreMaterial(Effects.sentry)
        flashUntil = nil
        Effects.sentryFlashing = false
    end
end

-- The crate glows while the player is within reach, and stops once the player walks off.
local function highlightCrate()
    local p = Game.player and Game.player.position
    if not Effects.crateReady or not p then
        return
    end
    local at = manager:GetPosition(Effects.crate)
    local dx, dz = p.x - at.x, p.z - at.z
    local near = dx * dx + dz * dz < CRATE_REACH * CRATE_REACH
    if near and not Effects.crateGlows then
        components:AddMaterial(Effects.crate, HIGHLIGHT, "")
        components:RendererSetColorValue(Effects.crate, "BaseColor", WARM_WOOD)
        components:SetSpecifyMaterialTexture(Effects.crate, "BaseMap", "lid", SUPPLY_MARK)
    elseif not near and Effects.crateGlows then
        components:RestoreMaterial(Effects.crate)
        components:RemoveCacheAddMaterial(Effects.crate)
    end
    Effects.crateGlows = near
end

function Effects.Update(deltaTime)
    if not manager then
        return
    end
    highlightCrate()
    captionLockedBench()
    time = time + deltaTime
    if Effects.bagOpen and not Effects.bagFilled and time > 1 then
        fillBag()
    end
    local filled = (time % CHARGE_SECONDS) / CHARGE_SECONDS
    components:SetMeshSpriteFillAmount(Effects.sentry, "ring", filled)
    flashSentry(filled)
    if Effects.workbenchReady then
        craftStep(deltaTime)
    end
    local a = time * TORCH_SPEED
    manager:SetPosition(Effects.torch, TORCH_X + TORCH_RADIUS * math.cos(a), 0, TORCH_Z + TORCH_RADIUS * math.sin(a))
end

return Effects
