-- The game's managers as its scripts drive them, with what each gives back: a sword dropped from the air is told
-- when it meets the plaza; the effect levels of the cut-scenes are configured and a quality level
-- picks its particle limits; the animation switches; the plug-ins' weather and player queries; a camera turn's
-- yaw folded into one turn; a face bone's sliders kept through a save; a key press as the input queue holds it.
local Views = Game.ViewObject.GameViewObjectManager.Instance
local Movement = Game.Movement.GameMovementManager.Instance
local Effects = VxGame.QualityManager.EffectProxyMgr
local Playables = Game.Animations.GamePlayableManager.Instance
local Plugins = ViDizurevoz.Plugins.PluginsManager.Instance

-- A sword dropped from the air (it has no collider of its own to meet): the script moves it down as it gathers speed, and the movement manager says when
-- it meets the ground and where, through onAvatarFallToGround; the script sets it down there.
local sword = Views:CreateViewObject(1, "models/sword.template", true, Vector3.New(-3, 4, -3), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
for _ = 1, 60 do
    if Views:GetGameObject(sword) then
        break
    end
    scenario.frame(1)
end
local landedAt
-- The second sword is the framework fall watch's, below; one handler serves both (its lookup is cached).
local second, secondAt
function onAvatarFallToGround(viewId, at)
    if viewId == sword then
        landedAt = at
        Views:SetPosition(sword, at.x, at.y, at.z)
    elseif viewId == second then
        secondAt = at
    end
end
local start = Views:GetPosition(sword)
Movement:StartFalling(sword, 0.3, Vector3.New(0, 0, 0), -9.8, 0)
assert(Movement.FallingCount == 1, "the sword did not start to fall")
Movement:StartFalling(sword, 0.3, Vector3.New(0, 0, 0), -9.8, 0)
assert(Movement.FallingCount == 1, "a second fall of the same sword was counted")
local speed, dt = 0, 1 / 30
for _ = 1, 90 do
    if landedAt then
        break
    end
    speed = speed - 9.8 * dt
    local p = Views:GetPosition(sword)
    Views:SetPosition(sword, p.x, math.max(p.y + speed * dt, -5), p.z)
    scenario.frame(1)
end
assert(landedAt, "the sword never landed")
assert(Movement.FallingCount == 0, "the sword still falls after it landed")
-- It met what a ray straight down finds there.
local ground = Game.Physics.GamePhysicsManager.Instance:Raycast(Vector3.New(-3, 10, -3), Vector3.New(0, -1, 0), 20, -1, false)
assert(ground.IsHit, "no ground under the drop")
assert(math.abs(landedAt.y - ground.HitPos.y) < 0.05, string.format("the sword landed at height %.2f over ground at %.2f", landedAt.y, ground.HitPos.y))
assert(math.abs(landedAt.x + 3) < 0.1 and math.abs(landedAt.z + 3) < 0.1, "the sword landed away from where it fell")
local landed = landedAt

-- The framework's older fall watch knows no water and stands in no manager list of the game: the script ticks it
-- as its manager would. A second sword dropped beside the first lands on the plaza as well.
local Framework = ViDizurevoz.Movement.MovementManager.Instance
second = Views:CreateViewObject(1, "models/sword.template", true, Vector3.New(3, 4, -3), Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
for _ = 1, 60 do
    if Views:GetGameObject(second) then
        break
    end
    scenario.frame(1)
end
Framework:OnReset()
Framework:StartFalling(second, 0.3, Vector3.New(0, 0, 0), -9.8)
speed = 0
for _ = 1, 90 do
    if secondAt then
        break
    end
    speed = speed - 9.8 * dt
    local p = Views:GetPosition(second)
    Views:SetPosition(second, p.x, math.max(p.y + speed * dt, -5), p.z)
    scenario.frame(1)
    Framework:OnUpdate(dt, dt)
end
assert(secondAt, "the framework's fall watch never landed the second sword")
local under = Game.Physics.GamePhysicsManager.Instance:Raycast(Vector3.New(3, 10, -3), Vector3.New(0, -1, 0), 20, -1, false)
assert(under.IsHit and math.abs(secondAt.y - under.HitPos.y) < 0.05, string.format("the second sword landed at height %.2f", secondAt.y))
Views:DestroyViewObject(second, true, true)

-- The cut-scenes' effect levels: each quality level has its particle limit and warning count.
local fx = Effects.Instance
local cutscene = 9 -- the cut-scenes' owner type
fx:InitEffectLevelCfg(cutscene, { 30, 60, 90 }, { 1, 2, 3, 3 }, { 0, 1, 2, 2 }, 1, 8, { 1500, 3000, 5000 }, { 1000, 2000, 3500 }, 25)
fx:SetEffectQualityLevel(2)
assert(fx.CurEffectQualityLevel == 2, "the effect quality level did not change")
assert(fx.ShowParcCountLitmit == 3000 and fx.WarnParcCount == 2000, "level 2 did not take its particle limits: "
    .. fx.ShowParcCountLitmit .. ", " .. fx.WarnParcCount)
fx:SetEffectQualityLevel(-1)
assert(fx.CurEffectQualityLevel == 2, "a negative level was taken")
assert(Effects.ConvertLuaLevelToEffectLevel(1) == 2 and Effects.ConvertEffectLevelToLuaLevel(2) == 1, "the level conversions disagree")
fx:ClearMaxShowPartCount()
assert(fx:GetMaxShowPartCount() == 0, "the most particles shown was not cleared")

-- The animation clip cache: a clip loaded to keep stays cached with its memory counted.
local Clips = Game.ViewObject.GameAnimationClipManager.Instance
Playables:SetEnablePlayable(true)
Playables:SetEnableAnimationQuality(true)
assert(Clips:GetClipMemorySize("no such clip") == 0, "a clip that is not cached has a size")
Playables:PreLoadClip(3004, true)
assert(Clips:CheckAnimationClipInCache(3004), "the wave kept for long is not cached")
assert(Clips:GetClipMemorySize("wave") > 0, "the cached wave has no size")
Clips:SetMemorySizeToDisposeHalf(4)
assert(Clips.MemorySizeToDisposeHalf == 4, "the memory threshold did not change")
local before = Game.ViewObject.GameAnimationClipManager.TotalMemorySize
assert(before > 0, "the cached wave is not counted in the memory total")

-- The plug-ins: the player stands in the world, the hour can be set through them, and the plaza has no water.
assert(Plugins:IsPlayerValid(), "the plug-ins see no player")
local at = Plugins:GetCurrentPlayerPos()
assert(at.x == at.x and math.abs(at.y) < 100, "the player stands at an odd place")
Plugins:SetWeatherHour(18)
Plugins:SetWeatherHour(12)

-- A camera turn: the yaw is folded into -180..180, the pitch kept.
local turn = ViDizurevoz.CameraManagement.CameraRotationInfo.New()
turn.YawAxis = 370
turn.PitchAxis = 0.25
turn:NormalizeYawAxis()
assert(math.abs(turn.YawAxis - 10) < 1e-4 and turn.PitchAxis == 0.25, "the turn folded to " .. turn.YawAxis)
assert(math.abs(ViDizurevoz.CameraManagement.CameraRotationInfo.Normalize(-190) - 170) < 1e-4, "-190 did not fold to 170")

-- A face bone's sliders: set, read, kept through a save and read back from it.
local bone = VxGame.CharacterCustomization.Runtime.CharacterCustomizationBoneParam.New()
bone.boneName = "jaw"
bone:AddControlItem("width", 1.25)
bone:AddControlItem("height", 0.5)
assert(bone:GetControlItemValue("width", 0) == 1.25, "a slider did not read back")
assert(bone:GetControlItemValue("depth", 3) == 3, "a missing slider did not give its default")
-- The save holds the sliders as they stood: a slider moved after it comes back to the saved value on loading.
bone:OnBeforeSerialize()
bone:AddControlItem("width", 2)
bone:OnAfterDeserialize()
assert(bone:GetControlItemValue("width", 0) == 1.25, "the saved slider did not come back: " .. bone:GetControlItemValue("width", 0))
assert(bone:GetControlItemValue("height", 0) == 0.5, "a slider was lost through the save")

-- A key press as the input queue holds it, then given back to its pool.
local key = Assets.Scripts.ViDizurevoz.IO.InputKeyValue.CreateEx("Jump", true, 1)
assert(key.KeyName == "Jump" and key.IsDown and key.Value == 1, "the key press reads back wrong")
key:Recycle()

scenario.say(string.format("the sword fell from %.1f and landed at %.2f; effect level 2 shows %d particles", start.y, landed.y, fx.ShowParcCountLitmit))
scenario.quit(0)
