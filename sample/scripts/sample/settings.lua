-- The game's settings screen, which Esc opens and closes. It loads the effect levels of the game's props at the
-- start (what each overall effect setting shows of an effect, and how many particles may be on screen), and
-- offers the player three choices: the effect level (below Medium the campfire burns without smoke), the screen's
-- brightness, in quarters (the SDK sets it on the window and reads it back), the Google account linked to the
-- player's, linked and unlinked through the SDK's account service, and the glow round bright things: the bloom of
-- every post-process volume switched off and on through the post-process manager. Those are on its general page;
-- a tab beside it shows the player's profile, a name plate that fits the name, a button that takes the next one,
-- and the player's card, a panel of its own shown inside the page.
local UIKeys = require("framework.ui_keys")
local PanelKey = require("sample.panel_key")

local Settings = { open = false, clicks = 0, linked = false, answers = 0, glow = true, cardOpen = false, titleSeen = false }

local PANEL_ID = 1760
-- The player's card, shown inside the profile page's part for it.
local CARD_ID = 1761
local MAIN_LAYER = 2
local K = UIKeys.keys({
    "vxData", "eventDispatcher", "Settings", "effects", "brightness", "link", "linked",
    "glow", "onEffectsClick", "onDimmerClick", "onBrighterClick", "onLinkClick", "onGlowClick",
    "page", "name", "onTabGeneralClick", "onTabProfileClick", "onRenameClick", "closeUIById",
    "title1", "title2", "title3", "Card", "titles", "newTitle",
})
-- The titles the player has earned, shown on the profile.
Settings.TITLES = { "Archer", "Campfire cook", "Sailor" }
-- The pages the tabs show, and the names the profile's button goes through (the plate fits each, up to its widest).
Settings.GENERAL, Settings.PROFILE = 1, 2
Settings.NAMES = { "Ayla", "Bartholomew of the Harbour", "Li", "Wilhelmina Stormcrow-Fairweather of the Northern Ridge" }
Settings.page, Settings.nameIndex = Settings.GENERAL, 1

local GameQuality = Game.QualityManagement.GameQualityManager
local EffectProxy = VxGame.QualityManager.EffectProxyMgr
local Sdk = ViDizurevoz.Sdk.SDKManager.Instance
local Login = ViDizurevoz.Sdk.SDKLoginManager.Instance
local PostProcess = Game.PostProcessManagement.GamePostProcessManager
-- The effect type the glow button switches in every volume.
local GLOW_EFFECT = "Bloom"

-- The overall effect settings, least first; the overall toggle's level n hands effect level n to the scripts.
local EFFECT_TOGGLE = "OverallToggle"
local EFFECT_NAMES = { [0] = "Basic", "Low", "Medium", "High" }
-- The effect owner type of props (FX_OWNER_TYPE.Other), and per effect setting (0 to 3) the level its effects
-- show at, and the lower one while more particles than the warning count are on screen.
local PROPS = 8
local PROP_LEVELS = { 0, 1, 2, 3 }
local PROP_LEVELS_CROWDED = { 0, 0, 1, 2 }
-- Effect lights show from the Medium level on, four at most.
local LIGHT_MIN_LEVEL, LIGHT_LIMIT = 2, 4
-- Particles allowed on screen, and the warning counts, for the effect settings Low to High.
local MAX_PARTICLES = { 1500, 3000, 5000 }
local WARN_PARTICLES = { 1000, 2000, 3500 }
-- Below this frame rate every effect drops a level.
local LOW_FPS = 20
local BRIGHTNESS_STEP = 0.25

local ui, props
local shownBrightness

local function effectLevel()
    return Game.quality and Game.quality.effectLevel or EffectProxy.Instance.CurEffectQualityLevel
end

local function showEffects()
    if props then
        props.effects.Value = "Effects: " .. EFFECT_NAMES[effectLevel()]
    end
end

local function showLink()
    if props then
        props.link.Value = Settings.linked and "Google account: linked (tap to unlink)" or "Link a Google account"
        props.linked.Value = Settings.linked
    end
end

local function showGlow()
    if props then
        props.glow.Value = Settings.glow and "Glow: on (tap to turn off)" or "Glow: off (tap to turn on)"
    end
end

local function showBrightness()
    local b = Sdk:GetScreenBrightness()
    if props and b ~= shownBrightness then
        shownBrightness = b
        props.brightness.Value = string.format("Brightness %d%%", math.floor(b * 100 + 0.5))
    end
end

-- Every overall effect setting ends in onApplyEffectQuality, which hands the level on to the effects.
function Settings.EffectsChanged()
    showEffects()
end

local function setBrightness(delta)
    local b = Sdk:GetScreenBrightness() + delta
    b = math.max(BRIGHTNESS_STEP, math.min(1, b))
    Sdk:SetScreenBrightness(b)
end

local function onLinked(result)
    Settings.answers = Settings.answers + 1
    if result.isSuccess then
        Settings.linked = true
    else
        print("[settings] the Google account was not linked: " .. result.errorCode)
    end
    showLink()
end

local function onUnlinked(ok)
    Settings.answers = Settings.answers + 1
    if ok then
        Settings.linked = false
    end
    showLink()
end

-- The card opens with the profile page, inside its part, and closes with it.
local function showCard(shown)
    if shown == Settings.cardOpen then
        return
    end
    Settings.cardOpen = shown
    if not shown then
        ui:ClosePanel(CARD_ID)
        Settings.cardName = nil
        return
    end
    local data = ui:CreatePanel(CARD_ID, "ui/profile_card.template", MAIN_LAYER, 0, 0)
    local card = data:AddSource(K.Card)
    Settings.cardName = card:AddString(K.name)
    Settings.cardName.Value = Settings.NAMES[Settings.nameIndex]
    card:AddString(K.titles).Value = #Settings.TITLES .. " titles earned"
    ui:NavigationTo(CARD_ID, true, false, false)
end

local function onPanelEvent(key)
    if key == K.closeUIById then
        -- A tap beside the board.
        Settings.tappedAway = (Settings.tappedAway or 0) + 1
        Settings.Close()
        return
    end
    Settings.clicks = Settings.clicks + 1
    if key == K.onEffectsClick then
        GameQuality.Instance:SetToggle(EFFECT_TOGGLE, (effectLevel() + 1) % 4, Settings.EffectsChanged)
    elseif key == K.onDimmerClick then
        setBrightness(-BRIGHTNESS_STEP)
    elseif key == K.onBrighterClick then
        setBrightness(BRIGHTNESS_STEP)
    elseif key == K.onGlowClick then
        Settings.glow = not Settings.glow
        PostProcess.SetPostProcessSettingActive(GLOW_EFFECT, Settings.glow)
        showGlow()
    elseif key == K.onTabGeneralClick or key == K.onTabProfileClick then
        -- The "new" mark goes once the profile page has been seen and left.
        if Settings.page == Settings.PROFILE then
            Settings.titleSeen = true
            props.newTitle.Value = false
        end
        Settings.page = key == K.onTabGeneralClick and Settings.GENERAL or Settings.PROFILE
        props.page.Value = Settings.page
        showCard(Settings.page == Settings.PROFILE)
    elseif key == K.onRenameClick then
        Settings.nameIndex = Settings.nameIndex % #Settings.NAMES + 1
        props.name.Value = Settings.NAMES[Settings.nameIndex]
        if Settings.cardName then
            Settings.cardName.Value = props.name.Value
        end
    elseif key == K.onLinkClick then
        if Settings.linked then
            Login:SDKUnBindThirdPartyWithoutUI("Google", onUnlinked)
        else
            Login:SDKBindThirdPartyWithoutUI("Google", onLinked)
        end
    end
end

function Settings.Open()
    local data = ui:CreatePanel(PANEL_ID, "ui/settings.template", MAIN_LAYER, 0, 0)
    Game.UI.UIEventFunctionManager.Instance:AddUIEventToDataSource(data:AddSource(K.vxData), K.eventDispatcher, onPanelEvent)
    local s = data:AddSource(K.Settings)
    props = {
        effects = s:AddString(K.effects),
        brightness = s:AddString(K.brightness),
        link = s:AddString(K.link),
        linked = s:AddBoolean(K.linked),
        glow = s:AddString(K.glow),
        page = s:AddInt(K.page),
        newTitle = s:AddBoolean(K.newTitle),
        name = s:AddString(K.name),
    }
    -- The screen opens on its general page.
    Settings.page = Settings.GENERAL
    props.page.Value = Settings.page
    props.name.Value = Settings.NAMES[Settings.nameIndex]
    props.newTitle.Value = not Settings.titleSeen
    for i, title in ipairs(Settings.TITLES) do
        s:AddString(K["title" .. i]).Value = title
    end
    Settings.props = props
    shownBrightness = nil
    -- The account says which outside accounts its login brought.
    Settings.linked = Game.account and Game.account.linked and Game.account.linked.Google or Settings.linked
    showEffects()
    showBrightness()
    showLink()
    showGlow()
    ui:NavigationTo(PANEL_ID, true, false, false)
    Settings.open = true
end

function Settings.Close()
    showCard(false)
    ui:ClosePanel(PANEL_ID)
    Settings.open = false
    props, Settings.props = nil, nil
end

Settings.Toggle = PanelKey.Toggle(Settings)

function Settings.Update()
    if Settings.open then
        showBrightness()
    end
end

function Settings.Start()
    ui = Game.UI.GameUIManager.Instance
    EffectProxy.Instance:InitEffectLevelCfg(PROPS, {}, PROP_LEVELS, PROP_LEVELS_CROWDED, LIGHT_MIN_LEVEL, LIGHT_LIMIT,
        MAX_PARTICLES, WARN_PARTICLES, LOW_FPS)
    PanelKey.Listen("escape", Settings.Toggle)
end

Settings.PANEL_ID = PANEL_ID
Settings.CARD_ID = CARD_ID
Settings.keys = K
return Settings
