-- The heads-up display over the range: while the range is at hand damage numbers rise from the enemy dummy as the
-- player strikes it, on the training ground a hit hint points at it as it strikes back; a lock-on marker holds on it, the player's bar shows each loss, and the
-- minimap in the corner (icons on the dummies and crates, fog lifting where the player has been) turns with the
-- camera. Nameplates over the hero and the enemy dummy carry their names and health bars.
local UIKeys = require("framework.ui_keys")

local Hud = {}

-- The HUD layer lies under the menus and panels, whenever they open: the HUD opens late, once the world is built.
local HUD_ID, HUD_LAYER = 1601, 1
Hud.PANEL_ID, Hud.LAYER = HUD_ID, HUD_LAYER
local NUMBER = 1
-- Canvas offsets of the numbers in turn: three apart across the dummy, each a little higher than the last.
local FAN = { { -70, 0 }, { 0, 30 }, { 70, 60 } }
-- The damage number's template, by the resource id its row of the resource table gives it.
local NUMBER_TEMPLATE = 913380
-- The map (baked from ui/minimap.json): the whole terrain and the town and harbour south-west of it, 2304 m from
-- the corner at (-192, -192), at one map unit a metre.
local MAP_ORIGIN, MAP_SCALE, MAP_SIZE = { -192, 0, -192 }, 1, 2304
-- The explored-area mask: one cell every 16 m, over the whole map.
local FOG_CELLS, FOG_CELL_SIZE = 144, 16
local ENEMY_ICON, CRATE_ICON, FRIEND_ICON = 0, 1, 3

local hud, map, fog, cameras, manager
-- The walker's mark over his head and its distance; the car's mark on the minimap and its tip.
local walkerMark, walkerMarkShown, walkerMarkInRing, walkerMarkText, carMark, carMarkTurn, carMarkTip
local hp, mapRotation, targetHp, targetShown, mapRadius
-- The minimap's round cut: a dot while it is shut, the whole circle open, and how long it takes to open.
local MAP_SHUT, MAP_OPEN, MAP_OPENING = 0.05, 1, 0.6
-- The direction hints' properties: each hint's element, its arrow and its distance text.
local hints = {}
local time, nextHit, nextNumber, hpValue = 0, 0.9, 0.5, 1
local mapReady, lastCell = false, nil
local PLATE = "gui/hud/nameplate.template"
-- Each nameplate's properties and how to find its character's head.
local plates = {}
Hud.plates = plates
local enemyHp = 1

Hud.numbers, Hud.hints = 0, 0

function Hud.Start()
    hud = Game.HUDManagement.HUDManager.Instance
    map = Game.SmallMapManagement.SmallMapManager
    fog = Game.MapFogManager.Instance
    cameras = Game.CameraManagement.GameCameraManager.Instance
    manager = Game.ViewObject.GameViewObjectManager.Instance
    -- Stretched a little at random, the oldest faded fast once six of them crowd the screen.
    hud:SetDamageTextConfigInfo(NUMBER, NUMBER_TEMPLATE, 0.8, 1.3, 0.9, 1.2, 6)

    fog:InitFog(FOG_CELLS, FOG_CELLS)
    fog:ApplyFogTexture()
end

local function lockOn()
    local enemy = Game.range and Game.range.enemy
    if not enemy then
        return
    end
    hud.AutoLockCount = 1
    hud.AutoLockViewIds = { enemy }
    hud.AutoLockNodeNames = { "HP_hit" }
    hud:ShowAutoLock("lock", 1.2)
end

-- The panel opens a moment after the game starts (its pictures are mounted before the game's first frame).
local function openPanel()
    local ui = Game.UI.GameUIManager.Instance
    local factory = VxGame.UI.Runtime.DataBindingFactory
    ui:CreatePanel(HUD_ID, "ui/hud.template", HUD_LAYER, 0, 0)
    local source = factory.CreateDataSource(HUD_ID, UIKeys.hash("Hud"), 0)
    hp = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("hp"))
    mapRotation = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("mapRotation"))
    targetHp = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("targetHp"))
    targetShown = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("targetShown"))
    local targetHpStart = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("targetHpStart"))
    local mapRadiusTime = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("mapRadiusTime"))
    mapRadius = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("mapRadius"))
    for _, name in ipairs({ "crateHint", "sentryHint" }) do
        hints[name] = {
            element = factory.CreateIntProperty(HUD_ID, source, UIKeys.hash(name)),
            arrow = factory.CreateIntProperty(HUD_ID, source, UIKeys.hash(name .. "Arrow")),
            text = factory.CreateStringProperty(HUD_ID, source, UIKeys.hash(name .. "Text")),
        }
    end
    walkerMark = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("walkerMark"))
    walkerMarkShown = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("walkerMarkShown"))
    walkerMarkInRing = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("walkerMarkInRing"))
    walkerMarkText = factory.CreateStringProperty(HUD_ID, source, UIKeys.hash("walkerMarkText"))
    carMark = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("carMark"))
    carMarkTurn = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("carMarkTurn"))
    carMarkTip = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("carMarkTip"))
    Hud.marks = {
        walker = walkerMark, walkerShown = walkerMarkShown, walkerInRing = walkerMarkInRing, walkerText = walkerMarkText,
        car = carMark, carTurn = carMarkTurn, carTip = carMarkTip,
    }
    ui:NavigationTo(HUD_ID, true, false, false)
    hp.Value = hpValue
    -- The dummy's bar starts full and hidden, with nothing to show for it; the map opens from a dot at its centre.
    targetShown.Value = false
    targetHpStart.Value = enemyHp
    targetHp.Value = enemyHp
    mapRadius.Value = MAP_SHUT
    mapRadiusTime.Value = MAP_OPENING
    mapRadius.Value = MAP_OPEN
end

-- Each direction hint's ring: its radius as a share of half the screen's width, and the bands at the top and the
-- bottom, as shares of the height, that it keeps out of.
Hud.RINGS = { crateHint = { 0.6, 0.2, 0.12 }, sentryHint = { 0.42, 0.3, 0.22 } }

-- The walker's mark: 0.9 m over his body, while he is within 60 m, in front of the camera, and inside the circle
-- of the direction hints' outer ring, clear of the top fifth, where the dummy's bar stands, and the bottom band.
Hud.WALKER_MARK = { above = 0.9, within = 60, ring = { 0.6, 0.2, 0.12 } }
-- The car's mark on the minimap: the rim arrows' measure, 125 units out, is the map's radius of 105 m.
Hud.CAR_MARK_SCALE = 125 / 105

Hud.marked = false

local function addMarks()
    local components = Game.ViewObject.VOComponentManager.Instance
    local walker = Game.walker and Game.walker.id
    if walker then
        local m = Hud.WALKER_MARK
        components:AddUIFollow(walker, walkerMark:Cache(), walkerMarkShown:Cache(), "body", false,
            Vector3.New(0, m.above, 0), 0, 0, false, HUD_ID, m.within)
        components:AddUIDistanceText(walker, walkerMarkText:Cache(), "{0} m")
        components:AddUILimitShowPosition(walker, walkerMark:Cache(), walkerMarkInRing:Cache(), m.ring[1], m.ring[2], m.ring[3])
    end
    local car = Game.vehicles and Game.vehicles.car
    if car then
        local systems = Game.ViewObject.VOSystemManager.Instance
        systems:SetSmallMapTrackArrowSystemScale(Hud.CAR_MARK_SCALE)
        -- The rim arrow sits on the rim itself however far the car is.
        systems:SetSmallMapTrackArrowSystemDisOfBoundM(1e6)
        systems:SetSmallMapTrackArrowSystemDisOfBoundL(1e6)
        -- Kind 2 + 4: it follows the car, and the tip shows only while the car is beyond the map.
        components:AddSmallMapTrackArrow(car, 6, 0, carMark:Cache(), carMarkTurn:Cache(), carMarkTip:Cache())
        carMarkTip.Value = false
    end
end

local function setUpMap()
    local m = map.Instance
    m:SetMapOrigin(Vector3.New(MAP_ORIGIN[1], MAP_ORIGIN[2], MAP_ORIGIN[3]))
    m:SetMapScale(MAP_SCALE)
    m:SetMapSize(MAP_SIZE)
    map.SetPlayerVision(40)
    local range, effects = Game.range, Game.effects
    if range then
        map.AddStaticIcon(range.enemy, 0, ENEMY_ICON)
        map.AddStaticIcon(range.friend, 0, FRIEND_ICON)
    end
    if effects then
        -- The supply crate only shows once the player is within 40 m of it.
        map.AddStaticIcon(effects.crate, 1, CRATE_ICON)
        map.AddStaticIcon(effects.sentry, 0, FRIEND_ICON)
        -- Out of sight, the crate and the sentry are pointed at from rings round the screen's centre, with their
        -- distance: the crate's at 60% of half the screen's width, clear of the top 20%, where the dummy's bar
        -- stands, and of the bottom 12%; the sentry's inside it, at 42%, clear of the top 30% and the bottom 22%.
        -- However the two lie, the sentry's mark stands at least a tenth of the screen's height nearer the
        -- centre than the crate's, so the marks never cover each other (the texts keep clear of both marks and of
        -- each other), and both rings end well short of the minimap in the corner.
        local components = Game.ViewObject.VOComponentManager.Instance
        for name, target in pairs({ crateHint = effects.crate, sentryHint = effects.sentry }) do
            local h, ring = hints[name], Hud.RINGS[name]
            components:AddPositionNotify(target, Vector3.New(0, 1, 0), Vector3.New(ring[1], ring[2], ring[3]), 0, 0,
                h.element:Cache(), h.text:Cache(), "{0} m", h.arrow:Cache())
        end
    end
    mapReady = true
end

-- A nameplate over a character, in a data source of its own on the HUD's panel.
local function addPlate(view, name, head)
    local factory = VxGame.UI.Runtime.DataBindingFactory
    local source = factory.CreateDataSource(HUD_ID, UIKeys.hash("plate" .. view), 0)
    local plate = {
        view = view,
        head = head,
        source = source,
        position = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("position")),
        name = factory.CreateStringProperty(HUD_ID, source, UIKeys.hash("name")),
        hp = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("hp")),
        trail = factory.CreateFloatProperty(HUD_ID, source, UIKeys.hash("trail")),
        shown = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("shown")),
    }
    plate.shown.Value = not Hud.hidden
    plate.name.Value = name
    plate.hp.Value = 1
    plate.trail.Value = 1
    plate.position.Value = head()
    if hud:CreateTopLogo(view, PLATE, HUD_ID, source) then
        plates[#plates + 1] = plate
    end
    return plate
end

-- The dummy's nameplate by distance from the player: its name within 40 m, and its bar as well, within 60 m, while
-- the player is striking it (until 5 s after the last blow); it grows from 12 m out to twice its size at 40 m, so
-- that it still reads far off.
Hud.DUMMY_PLATE = { name = 40, fighting = 60, calm = 5, near = 12, far = 40, grown = 2 }
local sinceBlow = math.huge

local function plateRules(plate)
    local factory = VxGame.UI.Runtime.DataBindingFactory
    local source = plate.source
    plate.scale = factory.CreateVector3Property(HUD_ID, source, UIKeys.hash("scale"))
    plate.nameShown = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("nameShown"))
    plate.hpShown = factory.CreateBooleanProperty(HUD_ID, source, UIKeys.hash("hpShown"))
    local d = Hud.DUMMY_PLATE
    local rules = VxGame.UI.Runtime.Components.ToplogoInfo.New()
    rules:InitOutCombatRule(d.name, true, false, false)
    rules:InitInCombatRule(d.fighting, true, false, true)
    rules:AddScaleInterval(d.near, 1)
    rules:AddScaleInterval(d.far, d.grown)
    rules:SetLinearInter(true)
    hud:AddToplogoInfo(plate.view, rules)
    plate.fighting = false
    Game.ViewObject.VOComponentManager.Instance:AddTopLogoFollow(plate.view, plate.scale:Cache(), plate.nameShown:Cache(), 0,
        plate.hpShown:Cache(), false)
end

-- The dummy's plate knows whether the player is fighting it: from a blow until a calm spell after the last.
local function plateFighting(plate, fighting)
    if plate.fighting ~= fighting then
        plate.fighting = fighting
        Game.ViewObject.VOComponentManager.Instance:ReplaceTopLogoFollow(plate.view, plate.scale:Cache(),
            plate.nameShown:Cache(), 0, plate.hpShown:Cache(), fighting)
    end
end

-- Renames the nameplate over a character.
function Hud.Rename(view, name)
    for _, plate in ipairs(plates) do
        if plate.view == view then
            plate.name.Value = name
        end
    end
end

local function addPlates()
    local enemy = Game.range and Game.range.enemy
    local hero = Game.hero and Game.hero.viewId
    if hero then
        addPlate(hero, "Hero", function()
            local p = Game.player and Game.player.position or { x = 0, y = 0, z = 0 }
            return Vector3.New(p.x, p.y + 2.1, p.z)
        end)
    end
    if enemy then
        Hud.enemyPlate = addPlate(enemy, "Training Dummy", function()
            local p = manager:GetNodePosition(enemy, "HP_head")
            return Vector3.New(p.x, p.y + 0.5, p.z)
        end)
        plateRules(Hud.enemyPlate)
    end
end

-- The fog lifts round the player as he walks, as far as the minimap shows (its radius of 105 m and a cell more),
-- in one upload each time he steps into another cell.
local EXPLORE_CELLS = 8
local EXPLORE_REACH2 = ((EXPLORE_CELLS - 0.5) * FOG_CELL_SIZE) ^ 2
local exploredFrom = { 0, 0 }
local function withinReach(_, x, z)
    local dx, dz = (x - exploredFrom[1]) * FOG_CELL_SIZE, (z - exploredFrom[2]) * FOG_CELL_SIZE
    return dx * dx + dz * dz <= EXPLORE_REACH2
end
local function cellOf(x, z)
    return { x, z }
end
local function explore()
    local p = Game.player and Game.player.position
    if not p then
        return
    end
    local cx = math.floor((p.x - MAP_ORIGIN[1]) / FOG_CELL_SIZE) + 1
    local cz = math.floor((p.z - MAP_ORIGIN[3]) / FOG_CELL_SIZE) + 1
    local key = cx * 1000 + cz
    if key == lastCell then
        return
    end
    lastCell = key
    exploredFrom[1], exploredFrom[2] = cx, cz
    fog:SetGridsByBitString({}, cx - EXPLORE_CELLS, cx + EXPLORE_CELLS, cz - EXPLORE_CELLS, cz + EXPLORE_CELLS,
        withinReach, cellOf)
end

local function strike()
    local enemy = Game.range and Game.range.enemy
    if not enemy then
        return
    end
    local p = manager:GetNodePosition(enemy, "HP_head")
    local damage = math.random(18, 95)
    -- Each number rises from its own place in a fan over the dummy, so that one still rising is never printed
    -- over by the next.
    local slot = Hud.numbers % #FAN + 1
    hud:CreateDamageText(false, p, FAN[slot][1], FAN[slot][2], NUMBER, tostring(damage))
    -- The dummy's bar drops at once and its pale trail follows a little later; it stands up again when empty.
    if Hud.enemyPlate then
        enemyHp = enemyHp - damage / 900
        if enemyHp <= 0.05 then
            enemyHp = 1
        end
        Hud.enemyPlate.hp.Value = enemyHp
        sinceBlow = 0
        plateFighting(Hud.enemyPlate, true)
    end
    targetHp.Value = enemyHp
    Hud.numbers = Hud.numbers + 1
end

-- How far the player stands from the enemy dummy, on the ground; far when either is missing.
function Hud.DummyDistance()
    local enemy = Game.range and Game.range.enemy
    local p = Game.player and Game.player.position
    if not enemy or not p or not manager then
        return math.huge
    end
    local d = manager:GetNodePosition(enemy, "HP_hit")
    return math.sqrt((d.x - p.x) ^ 2 + (d.z - p.z) ^ 2)
end
-- The player practises on the dummy while the range is at hand (from the square's north side, where the player
-- starts, and on the training ground); the dummy strikes back only at a player on the training ground. Farther
-- off, at the harbour or in the fields, no blow is traded.
Hud.PRACTICE_REACH, Hud.STRIKE_BACK_REACH = 20, 6

-- The dummy's bar at the screen's top shows while the player practises on it, as a game shows its target's bar:
-- within reach, and while the dummy's nameplate is in sight (in front of the camera, no building between).
Hud.targetShown = false
local function showTargetBar(distance)
    local enemy = Game.range and Game.range.enemy
    local shown = enemy ~= nil and distance <= Hud.PRACTICE_REACH and hud:IsTopLogoInSight(enemy)
    if shown ~= Hud.targetShown then
        Hud.targetShown = shown
        targetShown.Value = shown
    end
end

local function struck()
    -- The enemy dummy strikes the player back: the hint turns towards it.
    local enemy = Game.range and Game.range.enemy
    if enemy then
        hud:CreateBeHitHint("enemy", manager:GetNodePosition(enemy, "HP_hit"))
    end
    Hud.hints = Hud.hints + 1
    hpValue = hpValue - 0.14
    if hpValue < 0.2 then
        hpValue = 1
    end
    hp.Value = hpValue
end

-- A cut-scene has the screen to itself: the HUD (its marks, its map and its bars), the nameplates and the play
-- screen's stick hide while one plays, and come back when it ends.
Hud.hidden = false
local function hideDuringCutscenes()
    local playing = Game.cutscene ~= nil and Game.cutscene.InCutscene()
    if playing ~= Hud.hidden then
        Hud.hidden = playing
        local ui = Game.UI.GameUIManager.Instance
        local play = Game.playInput and Game.playInput.PANEL_ID
        for i = 1, #plates do
            plates[i].shown.Value = not playing
        end
        -- The map shuts behind the cut-scene and opens again as the HUD comes back.
        mapRadius.Value = playing and MAP_SHUT or MAP_OPEN
        if playing then
            ui:HidePanel(HUD_ID)
            if play then
                ui:HidePanel(play)
            end
        else
            ui:ShowPanel(HUD_ID)
            if play then
                ui:ShowPanel(play)
            end
        end
    end
end

function Hud.Update(deltaTime)
    if not hud then
        return
    end
    time = time + deltaTime
    if not hp then
        if time < 0.2 then
            return
        end
        openPanel()
    end
    hideDuringCutscenes()
    if not mapReady and time > 0.4 then
        setUpMap()
        lockOn()
        addPlates()
    end
    -- The walker's mark is placed through the main camera: it is added once the camera is up.
    if mapReady and not Hud.marked and cameras:GetMainCameraViewId() ~= 0 then
        Hud.marked = true
        addMarks()
    end
    for i = 1, #plates do
        local plate = plates[i]
        plate.position.Value = plate.head()
        if plate.trail.Value > plate.hp.Value then
            plate.trail.Value = math.max(plate.hp.Value, plate.trail.Value - deltaTime * 0.25)
        elseif plate.trail.Value < plate.hp.Value then
            plate.trail.Value = plate.hp.Value
        end
    end
    local distance = Hud.DummyDistance()
    showTargetBar(distance)
    sinceBlow = sinceBlow + deltaTime
    if Hud.enemyPlate and Hud.enemyPlate.fighting and sinceBlow > Hud.DUMMY_PLATE.calm then
        plateFighting(Hud.enemyPlate, false)
    end
    if time >= nextNumber then
        nextNumber = time + 0.6
        if distance <= Hud.PRACTICE_REACH then
            strike()
        end
    end
    if time >= nextHit then
        nextHit = time + 1.6
        if distance <= Hud.STRIKE_BACK_REACH then
            struck()
        end
    end
    explore()
    -- The map turns with the camera, so that up on the map is where the camera looks.
    if cameras and mapRotation then
        mapRotation.Value = Vector3.New(0, 0, cameras:GetMainCameraYawAxisValue())
    end
end

return Hud
