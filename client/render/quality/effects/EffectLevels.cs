using ViDizurevoz.CameraManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace VxGame.QualityManager;

/// <summary>Effect levels, least first; scripts count them the other way round (script level = 3 - level).</summary>
public enum EnumEffectLevel
{
    BASIC = 0,
    Low = 1,
    Mid = 2,
    High = 3,
}

/// <summary>What part of an effect a unit shows or hides.</summary>
public enum EnumEffectUnitType
{
    WholeObject = 0,
    MeshRenderer = 1,
    Particle = 2,
    TrailRenderer = 3,
    SkinnedMeshRenderer = 4,
    SpriteRenderer = 5,
    ParticleLight = 6,
    Light = 10,
    Animation = 11,
}

/// <summary>The owner types scripts key effect configurations by.</summary>
#pragma warning disable CA1069 // Max names the last owner type, as scripts expect.
public enum FX_OWNER_TYPE
{
    None = -1,
    NotManager = 0,
    Avatar1st = 1,
    Avatar3d = 2,
    MonsterCommon = 3,
    MonsterSenior = 4,
    MonsterBoss = 5,
    NPC = 6,
    Interact = 7,
    Other = 8,
    Cutscene = 9,
    Max = 9,
}
#pragma warning restore CA1069

/// <summary>One owner type's effect configuration, as scripts give it.</summary>
public struct EffectLevelCfg
{
    internal int[]? AdjustByWarn;
    internal int[]? AttenuationDisList;
    internal int[]? AdjustByOwner;
    internal int LightMinLevel;
    internal int LightNumLimit;
}

/// <summary>
/// One part of an effect and the lowest level at which it still shows. A value, so that a copy of an effect gets
/// units of its own, naming its own parts.
/// </summary>
public struct EffectUnit
{
    internal SceneObject? target;
    internal EnumEffectUnitType targetType;
    internal EnumEffectLevel level;
    internal Behaviour? cachedComp;
    internal int parctCount;

    public EffectUnit() => level = EnumEffectLevel.High;
}

/// <summary>
/// Turns the effect quality, the owner of an effect, its distance from the camera, the particles on screen and the
/// frame rate into one effect level per effect, and counts the particles and effect lights shown.
/// </summary>
[ScriptBound]
public sealed class EffectProxyMgr
{
    public const int DEFAULT_MAX_EFFECT_QUALITY = 3;
    public const int DEFAULT_SHOW_PART_COUNT = 5000;
    public const int DEFAULT_WARN_PART_COUNT = 3500;
    public const float LOW_FPS_BAR = 25f;
    public const int EnumEffectLevelMax = 3;

    static EffectProxyMgr? s_Instance;

    public static EffectProxyMgr Instance => s_Instance ??= new EffectProxyMgr();

    internal readonly Dictionary<int, EffectLevelCfg> EffectLevelCfgDic = [];
    internal readonly Dictionary<int, int> ShowLightNumDic = [];
    public int ShowPartCount { get; private set; }
    public int MaxShowPartCount { get; private set; }
    internal int[] MaxShowParcCountLimit = [];
    internal int[] WarnParcCountCfg = [];
    public int CurEffectQualityLevel { get; private set; } = DEFAULT_MAX_EFFECT_QUALITY;
    public int ShowParcCountLitmit { get; private set; } = DEFAULT_SHOW_PART_COUNT;
    public int WarnParcCount { get; private set; } = DEFAULT_WARN_PART_COUNT;
    internal float m_LowFPSBar = 999f;
    internal float m_AverageFPS = 999f;

    [ScriptHidden]
    public static void Reset() => s_Instance = null;

    public static int ConvertLuaLevelToEffectLevel(int luaLevel) => EnumEffectLevelMax - luaLevel;

    public static int ConvertEffectLevelToLuaLevel(int level) => EnumEffectLevelMax - level;

    public void InitEffectLevelCfg(
        int ownerType,
        int[] effectAttenuationDisCfg,
        int[] adjustByOwner,
        int[] adjustByWarn,
        int lightMinLevel,
        int lightNumLimit,
        int[] maxParcNumLimit,
        int[] warnParcNumCfg,
        float lowFPSBar
    )
    {
        m_LowFPSBar = lowFPSBar;
        EffectLevelCfgDic[ownerType] = new EffectLevelCfg
        {
            AttenuationDisList = effectAttenuationDisCfg,
            AdjustByOwner = adjustByOwner,
            AdjustByWarn = adjustByWarn,
            LightMinLevel = lightMinLevel,
            LightNumLimit = lightNumLimit,
        };
        MaxShowParcCountLimit = maxParcNumLimit ?? [];
        WarnParcCountCfg = warnParcNumCfg ?? [];
        UpdateEffectQualityCfg();
    }

    public void SetEffectQualityLevel(int qualityLevel)
    {
        if (qualityLevel < 0)
            return;
        CurEffectQualityLevel = qualityLevel;
        UpdateEffectQualityCfg();
    }

    // The arrays are indexed by quality level - 1 here, while the level lookup indexes them by the level itself:
    // scripts author both that way.
    void UpdateEffectQualityCfg()
    {
        int q = CurEffectQualityLevel;
        if (q < 1)
            return;
        if (MaxShowParcCountLimit.Length >= q)
            ShowParcCountLitmit = MaxShowParcCountLimit[q - 1];
        if (WarnParcCountCfg.Length >= q)
            WarnParcCount = WarnParcCountCfg[q - 1];
    }

    public void ApplyEffectLevel(int viewId, int ownerType, bool ignoreLodAttenuation)
    {
        if (Find(viewId) is { } setting)
            setting.ShowEffect(ownerType, ignoreLodAttenuation, false);
    }

    public void ShowEffectLevelDebugInfo(int viewId) => Find(viewId)?.ShowDebugInfo();

    static EffectLevelSetting? Find(int viewId)
    {
        var so = ViewObjectManager.Instance.GetGameObject(viewId);
        return EngineObject.IsAlive(so) ? so!.GetComponent<EffectLevelSetting>() : null;
    }

    public int GetMaxShowPartCount() => MaxShowPartCount;

    public void ClearMaxShowPartCount() => MaxShowPartCount = 0;

    public int GetCurShowPartCount() => ShowPartCount;

    public void UpdateAverageFPS(float fps, float curLowFPSBar)
    {
        m_AverageFPS = fps;
        m_LowFPSBar = curLowFPSBar;
    }

    internal bool TryGetConfig(int ownerType, out EffectLevelCfg cfg) =>
        EffectLevelCfgDic.TryGetValue(ownerType, out cfg);

    /// <summary>The level an effect shows at now; -1 for none.</summary>
    internal int GetAdjustEffectLevel(EffectLevelSetting? effect, bool ignoreLodAttenuation)
    {
        if (!EngineObject.IsAlive(effect))
            return -1;
        if (ShowPartCount > ShowParcCountLitmit)
            return 0;
        var levels =
            ShowPartCount > WarnParcCount
                ? effect!.elCfg.AdjustByWarn
                : effect!.elCfg.AdjustByOwner;
        // An owner type without a configuration has no levels: the effect stays as it was authored (all shown).
        if (levels == null || (uint)CurEffectQualityLevel >= (uint)levels.Length)
            return EnumEffectLevelMax;
        int level = levels[CurEffectQualityLevel];
        if (!ignoreLodAttenuation)
            level = AdjustLevelByDis(effect, level);
        if (m_LowFPSBar > m_AverageFPS)
            level = Math.Max(level - 1, 0);
        return level;
    }

    static int AdjustLevelByDis(EffectLevelSetting effect, int level)
    {
        var list = effect.elCfg.AttenuationDisList;
        if (list == null || list.Length == 0)
            return level;
        var camera = CameraManager.Instance.GetMainCamera();
        if (!EngineObject.IsAlive(camera))
            return level;
        float d = System.Numerics.Vector3.Distance(
            camera!.Transform.Position,
            effect.Transform.Position
        );
        for (int i = 0; i < list.Length; i++)
            if (d <= list[i])
                return i < level ? level - i : 0;
        return -1;
    }

    internal int GetCanShowLightNum(EffectLevelSetting effect)
    {
        if (
            !EffectLevelCfgDic.TryGetValue(effect.ownerType, out var cfg)
            || effect.curShowEffectLevel < cfg.LightMinLevel
        )
            return 0;
        return ShowLightNumDic.TryGetValue(effect.ownerType, out int shown)
            ? cfg.LightNumLimit - shown
            : cfg.LightNumLimit;
    }

    internal void UpdateShowEffectInfo(int ownerType, int addLightNum, int addPartCount)
    {
        int n = ShowLightNumDic.GetValueOrDefault(ownerType) + addLightNum;
        ShowPartCount += addPartCount;
        if (MaxShowPartCount < ShowPartCount)
            MaxShowPartCount = ShowPartCount;
        if (n < 0)
        {
            EngineLog.Error(
                $"@obrel EffectLevelManager SubShowLightNum Invaild ownerType:{ownerType} Num:{n}"
            );
            n = 0;
        }
        ShowLightNumDic[ownerType] = n;
    }
}

/// <summary>The parts of one effect object and the level each still shows at; its level is re-evaluated once a second.</summary>
public sealed class EffectLevelSetting : Behaviour
{
    public const float EFFECT_UPDATE_INTERVAL = 1.0f;
    public const bool IsImportantDefault = false;

    internal bool isImportant;
    public List<EffectUnit> units = [];
    internal int curShowEffectLevel = -1;
    public int ownerType;
    internal EffectLevelCfg elCfg;
    public bool ignoreLodAttenuation = true;
    internal bool updateOnActive;
    internal int curShowLightNum;
    internal int curShowParcNum;
    internal int canShowLightNum = -1;
    public float durTime;
    internal bool inited;

    /// <summary>Configures the effect for an owner type and, unless it waits for its activation, updates it now.</summary>
    public void ShowEffect(int ownerType, bool ignoreLodAttenuation, bool updateOnActive)
    {
        this.ownerType = ownerType;
        elCfg = EffectProxyMgr.Instance.TryGetConfig(ownerType, out var cfg) ? cfg : default;
        this.ignoreLodAttenuation = ignoreLodAttenuation;
        this.updateOnActive = updateOnActive;
        if (!updateOnActive)
            UpdateEffect();
    }

    /// <summary>A debug hook; it shows nothing.</summary>
    public void ShowDebugInfo() { }

    /// <summary>Works out the level and shows the units for it when it changed.</summary>
    public void UpdateEffect()
    {
        inited = true;
        var mgr = EffectProxyMgr.Instance;
        int level = mgr.GetAdjustEffectLevel(this, ignoreLodAttenuation);
        if (level == curShowEffectLevel)
            return;
        curShowEffectLevel = level;
        canShowLightNum = mgr.GetCanShowLightNum(this);
        Show(level, canShowLightNum);
    }

    void Show(int targetLevel, int canShowLight)
    {
        int lights = 0,
            particles = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!EngineObject.IsAlive(u.target))
                continue;
            bool hide =
                (int)u.level > targetLevel
                || (
                    u.targetType == EnumEffectUnitType.ParticleLight
                    && canShowLight >= 0
                    && lights >= canShowLight
                );
            SetShown(ref u, !hide);
            // The unit's component lookup is kept.
            units[i] = u;
            if (hide)
                continue;
            if (u.targetType == EnumEffectUnitType.Particle)
                particles += u.parctCount;
            else if (u.targetType == EnumEffectUnitType.ParticleLight)
                lights++;
        }
        EffectProxyMgr.Instance.UpdateShowEffectInfo(
            ownerType,
            lights - curShowLightNum,
            particles - curShowParcNum
        );
        curShowLightNum = lights;
        curShowParcNum = particles;
    }

    static void SetShown(ref EffectUnit u, bool shown)
    {
        if (
            u.targetType
            is >= EnumEffectUnitType.MeshRenderer
                and <= EnumEffectUnitType.ParticleLight
        )
        {
            u.cachedComp ??=
                u.targetType == EnumEffectUnitType.ParticleLight
                    ? u.target!.GetComponent<Light>()
                    : u.target!.GetComponent<MaterialRenderer>();
            if (u.cachedComp != null && u.cachedComp.Enabled != shown)
                u.cachedComp.Enabled = shown;
        }
        else if (u.target!.ActiveSelf != shown)
            u.target.SetActive(shown);
    }

    protected override void OnEnable()
    {
        if (!inited && updateOnActive)
            UpdateEffect();
    }

    protected override void Update()
    {
        if (ignoreLodAttenuation)
            return;
        durTime += Clock.DeltaTime;
        if (durTime > EFFECT_UPDATE_INTERVAL && !updateOnActive)
        {
            durTime = 0f;
            UpdateEffect();
        }
    }

    protected override void OnDisable()
    {
        if (ownerType <= 0)
            return;
        EffectProxyMgr.Instance.UpdateShowEffectInfo(ownerType, -curShowLightNum, -curShowParcNum);
        curShowLightNum = curShowParcNum = 0;
        curShowEffectLevel = -1;
        ownerType = 0;
        ignoreLodAttenuation = true;
        canShowLightNum = -1;
        durTime = 0f;
    }
}

/// <summary>Hides its renderer outside a band of distance from the camera.</summary>
public sealed class ParticleCustomizer : Behaviour
{
    /// <summary>How important the effect is; authored, not consulted.</summary>
    public enum ParticleSystemPriority
    {
        Low = 0,
        Middle = 1,
        High = 2,
    }

#pragma warning disable CA2211 // One camera transform all instances share.
    public static Transform? useCamera;
#pragma warning restore CA2211
    internal MaterialRenderer? pRenderer;
    public ParticleSystemPriority priority;
    public float minDistance = 5f;
    public float maxDistance = 60f;

    protected override void Start()
    {
        pRenderer = SceneObject.GetComponent<MaterialRenderer>();
        if (useCamera == null && pRenderer != null)
            useCamera = CameraManager.Instance.GetMainCamera()?.Transform;
    }

    protected override void Update()
    {
        // An effect placed before the game's camera exists (a level loaded first) takes it once there is one, or
        // it would never be culled by its distance.
        if (pRenderer != null && !EngineObject.IsAlive(useCamera))
            useCamera = CameraManager.Instance.GetMainCamera()?.Transform;
        if (pRenderer == null || !EngineObject.IsAlive(useCamera))
            return;
        float d = System.Numerics.Vector3.Distance(
            useCamera!.Position,
            pRenderer.Transform.Position
        );
        bool on = d >= minDistance && d <= maxDistance;
        if (pRenderer.Enabled != on)
            pRenderer.Enabled = on;
    }
}

/// <summary>Hides an object (by layer) while the overall quality toggle is below its limit.</summary>
public sealed class EffectQualitySetting : Behaviour
{
    public const string QUALITY_TOGGLE_NAME = "OverallToggle";
    internal int qualityLimit;
    internal bool curActive = true;

    /// <summary>Reads the toggle level; the game quality manager's by default.</summary>
    [Hook]
    internal static Func<string, int> CurrentToggleLevel { get; set; } =
        name => Game.QualityManagement.GameQualityManager.Instance.GetCurrentToggleLevel(name);

    protected override void Update()
    {
        int level = CurrentToggleLevel(QUALITY_TOGGLE_NAME);
        if (level < qualityLimit && curActive)
        {
            SceneObject.SetLayerRecursively(
                Layers.NameToLayer("Hidden") is int h and >= 0 ? h : 31
            );
            curActive = false;
        }
        else if (level >= qualityLimit && !curActive)
        {
            SceneObject.SetLayerRecursively(0);
            curActive = true;
        }
    }
}
