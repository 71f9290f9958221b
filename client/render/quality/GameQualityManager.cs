using Game.Quality;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.QualityManager;

namespace Game.QualityManagement;

/// <summary>
/// The game's face of the quality system, bound to scripts: the recommended and available levels, the level switch
/// (which calls back and raises event 460), single toggles changed at once or collected in a delayed copy, toggle
/// queries, and the avatar editor's quality. It edits transient copies of level profiles.
/// </summary>
[ScriptBound]
public sealed class GameQualityManager : BaseManager<GameQualityManager>, IGameManager
{
    public const int ON_GAME_QUALITY_EVENT = 460;

    QualityLevelProfile? m_CustomProfile;
    QualityLevelProfile? m_DelayProfile;
    QualityLevelProfile? m_BackupLevelProfile;
    bool m_InCustomAvatar;
    readonly ShadowQualityApplied m_OnShadowQualityApply;
#pragma warning disable IDE1006
    bool _enableDebugView;
#pragma warning restore IDE1006

    [ScriptHidden]
    public GameQualityManager() => m_OnShadowQualityApply = OnShadowQualityApply;

    static QualityManager Quality => QualityManager.Instance;

    // ---- life cycle ----

    [ScriptHidden]
    public void OnAwake()
    {
        GameShadowQuality.OnShadowQualityApply -= m_OnShadowQualityApply;
        GameShadowQuality.OnShadowQualityApply += m_OnShadowQualityApply;
        VxGame.Rendering.VirtualTexturing.VirtualTexturePass.InstallWorldHooks();
        // From the start, not when the first weather wakes: blocks streamed in before then hand in their rain
        // shadows too.
        VxGame.WeatherSystem.GPURainManager.InstallWorldHooks();
        VxGame.WeatherSystem.RainOnTheWindowFeature.InstallComponentHook();
        VxGame.Rendering.StaticShadowMap.InstallEngineHooks();
        Game.Runtime.GameRuntimeUtil.MainLightDirection = VxGame
            .WeatherSystem
            .WeatherSystem
            .MainLightForward;
        Game.SmallMapManagement.SmallMapManager.SetDepthPrepassMapData = VxGame
            .Rendering
            .DepthOnlyUIPass
            .SetMapData;
        VxGame.Rendering.DepthOnlyUIPass.MapShown = static () =>
            Game.SmallMapManagement.SmallMapManager.Instance.IsMapShown;
        VxGame.Rendering.DepthOnlyUIFeature.Install();
    }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnReset() { }

    [ScriptHidden]
    public void OnDispose()
    {
        m_BackupLevelProfile?.Release();
        m_BackupLevelProfile = null;
        GameShadowQuality.OnShadowQualityApply -= m_OnShadowQualityApply;
        // Only a manager that was made is disposed: making one here would classify the device (and may ask the
        // benchmark service) just to throw the result away.
        if (QualityManager.HasInstance)
            QualityManager.Instance.Dispose();
    }

    // ---- levels ----

    /// <summary>Switches to a level by index; then calls <paramref name="callback"/> and raises event 460.</summary>
    public void SetQualityLevel(int level, LuaFunction? callback) =>
        Quality.SetQualityLevel(level, () => Completed(callback));

    /// <summary>Applies a level profile as the custom level; then calls back and raises event 460.</summary>
    public void SetQualityLevel(QualityLevelProfile profile, LuaFunction? callback) =>
        Quality.SetQualityLevel(profile, () => Completed(callback));

    static void Completed(LuaFunction? callback)
    {
        if (callback != null)
            ScriptCalls.Call(callback);
        EventManager.Instance.ExecuteEvent(ON_GAME_QUALITY_EVENT, null);
    }

    public int GetRecommendLevel() => Quality.GetRecommendLevel();

    public bool IsQualityLevelAvailable(int level) => Quality.IsQualityLevelAvailable(level);

    public int GetQualityLevelLoad(int level) => Quality.GetQualityLevelLoad(level);

    public string[] QualityKeys => [.. Quality.QualityKeys];

    public int MaxQualityLevel => Quality.MaxQualityLevel;

    public string? CurrentLevelKey => Quality.CurrentLevelKey;

    public int CurrentLevel => Quality.CurrentLevel;

    public QualityLevelProfile? CurrentLevelProfile => Quality.CurrentLevelProfile;

    public string DeviceModel => Device.Model;

    /// <summary>Cascade tiles of the static shadow cache drawn since the start: it stays put while the player stands.</summary>
    public int StaticShadowRedraws =>
        (int)Math.Min(StaticShadowCache.TotalSlicesDrawn, int.MaxValue);

    /// <summary>Per-object shadow maps drawn since the start, one a camera that drew any.</summary>
    public int PerObjectShadowMaps =>
        (int)Math.Min(Renderer.PerObjectShadowMapsDrawn, int.MaxValue);

    /// <summary>Terrain pages held in the virtual texture's atlas now (0 while the pass is off).</summary>
    public int VirtualTexturePages =>
        VxGame.Rendering.VirtualTexturing.VirtualTexturePass.s_VirtualTexture?.ResidentCount ?? 0;

    /// <summary>Decals painted on the terrain now.</summary>
    public int TerrainDecals => VxGame.Rendering.VirtualTexturing.DecalManager.Instance?.Count ?? 0;

    public int GetQualityLevelScreenWidth() => Device.ScreenWidth;

    public int GetQualityLevelScreenHeight() => Device.ScreenHeight;

    public int GetQualityLevelSceneHeight() =>
        (int)(Device.ScreenHeight * RenderPipeline.Asset.RenderScale);

    public void SwitchDebugView() => _enableDebugView = !_enableDebugView;

    // ---- toggles ----

    /// <summary>
    /// The custom copy, remade from the level in force when that is not the copy. None while no level is in force.
    /// </summary>
    [ScriptHidden]
    public QualityLevelProfile? GetCustomProfile()
    {
        var current = Quality.CurrentLevelProfile;
        if (current == null)
            return null;
        if (!ReferenceEquals(current, m_CustomProfile))
        {
            var copy = current.CreateTransientCopy();
            m_CustomProfile?.Release();
            m_CustomProfile = copy;
        }
        return m_CustomProfile;
    }

    /// <summary>Sets one toggle of the custom copy and applies the copy.</summary>
    public void SetToggle(string name, int level, LuaFunction? callback)
    {
        var custom = GetCustomProfile();
        int i = custom?.IndexOfToggle(name) ?? -1;
        if (i < 0)
        {
            NoToggle(name);
            return;
        }
        custom!.toggleLevels[i] = level;
        SetQualityLevel(custom, callback);
    }

    /// <summary>Sets several toggles of the custom copy and applies it once; the first unknown name stops it.</summary>
    public void SetToggles(string[] names, int[] levels, LuaFunction? callback)
    {
        var custom = GetCustomProfile();
        if (custom == null)
        {
            if (names.Length > 0)
                NoToggle(names[0]);
            return;
        }
        for (int n = 0; n < names.Length; n++)
        {
            int i = custom.IndexOfToggle(names[n]);
            if (i < 0 || n >= levels.Length)
            {
                NoToggle(names[n]);
                return;
            }
            custom.toggleLevels[i] = levels[n];
        }
        SetQualityLevel(custom, callback);
    }

    /// <summary>Starts a delayed copy from the level profile of <paramref name="level"/>.</summary>
    public void NewDelayProfile(int level)
    {
        var lp = Quality.GetQualityLevelProfile(level);
        if (lp == null)
            return;
        m_DelayProfile?.Release();
        m_DelayProfile = lp.CreateTransientCopy();
    }

    /// <summary>Starts a delayed copy from the custom copy.</summary>
    public void NewDelayProfile()
    {
        if (m_CustomProfile == null)
        {
            QualityLog.Error("当前画质不在自定义上");
            return;
        }
        m_DelayProfile?.Release();
        m_DelayProfile = m_CustomProfile.CreateTransientCopy();
    }

    /// <summary>Sets one toggle of the delayed copy; nothing is applied.</summary>
    public void SetToggle(string name, int level)
    {
        if (m_DelayProfile == null)
        {
            QualityLog.Error("请在调用延迟设置前先调用NewDelayProfile");
            return;
        }
        int i = m_DelayProfile.IndexOfToggle(name);
        if (i < 0)
        {
            NoToggle(name);
            return;
        }
        m_DelayProfile.toggleLevels[i] = level;
    }

    /// <summary>Applies a copy of the delayed copy as the custom level; without a delayed copy nothing happens.</summary>
    public void Apply(LuaFunction? callback)
    {
        if (m_DelayProfile == null)
        {
            QualityLog.Error("请在调用延迟设置前先调用NewDelayProfile");
            return;
        }
        var copy = m_DelayProfile.CreateTransientCopy();
        m_CustomProfile?.Release();
        m_CustomProfile = copy;
        SetQualityLevel(copy, callback);
    }

    /// <summary>The number of levels of a toggle; 0 with an error for a name the level lacks.</summary>
    public int GetToggleMaxLevel(string name)
    {
        var custom = GetCustomProfile();
        int i = custom?.IndexOfToggle(name) ?? -1;
        if (i < 0)
        {
            NoToggle(name);
            return 0;
        }
        return custom!.qualityToggles[i].MaxToggleLevel + 1;
    }

    /// <summary>The toggle level that quality level <paramref name="level"/> gives the toggle; 0 when unknown.</summary>
    public int GetToggleOnSpecificLevel(string name, int level)
    {
        var lp = Quality.GetQualityLevelProfile(level);
        if (lp == null)
        {
            QualityLog.Error($"omkel @ quality toggle name: {name} do not have level: {level}.");
            return 0;
        }
        int i = lp.IndexOfToggle(name);
        if (i < 0)
        {
            NoToggle(name);
            return 0;
        }
        return lp.toggleLevels[i];
    }

    /// <summary>
    /// The toggle's level in the level in force; 0 with an error for a name it lacks, and 0 without a word while no
    /// level is in force yet (effects ask every frame, also before scripts set a level).
    /// </summary>
    public int GetCurrentToggleLevel(string name)
    {
        var lp = Quality.CurrentLevelProfile;
        if (lp == null)
            return 0;
        int i = lp.IndexOfToggle(name);
        if (i < 0)
        {
            NoToggle(name);
            return 0;
        }
        return lp.toggleLevels[i];
    }

    static void NoToggle(string name) =>
        QualityLog.Error("omkel @ quality toggle name: " + name + " do not exist!");

    // ---- avatar editor ----

    /// <summary>
    /// Keeps a copy of the level in force, switches to level 3 on a device recommended 2 or more, and caps the frame
    /// rate at 30. Entering again before leaving is refused, so that the kept copy stays the one from before.
    /// </summary>
    public void EnterCustomAvatar()
    {
        if (m_InCustomAvatar)
        {
            QualityLog.Error("omkel @ already in the avatar editor's quality; leave it first");
            return;
        }
        var current = Quality.CurrentLevelProfile;
        if (current == null)
        {
            QualityLog.Error("omkel @ no quality level in force to keep for the avatar editor");
            return;
        }
        // Copied before the old copy is released: after a leave, the old copy is the level in force.
        var copy = current.CreateTransientCopy();
        m_BackupLevelProfile?.Release();
        m_BackupLevelProfile = copy;
        m_InCustomAvatar = true;
        if (Quality.GetRecommendLevel() >= 2)
            SetQualityLevel(3, null);
        Clock.TargetFrameRate = 30;
    }

    /// <summary>Applies the kept copy as the custom level; without an earlier enter nothing changes.</summary>
    public void LeaveCustomAvatar()
    {
        if (!m_InCustomAvatar || m_BackupLevelProfile == null)
        {
            QualityLog.Error("omkel @ not in the avatar editor's quality");
            return;
        }
        m_InCustomAvatar = false;
        SetQualityLevel(m_BackupLevelProfile, null);
    }

    // The script function is looked up once by name and kept (the host's cache).
    static void OnShadowQualityApply(
        bool supportsMainLightDynamicShadows,
        bool perObjectShadowMap,
        bool mainPlayPerObjectShadowMap
    ) =>
        ScriptCalls.Call(
            "onShadowQualityApply",
            true,
            supportsMainLightDynamicShadows,
            perObjectShadowMap,
            mainPlayPerObjectShadowMap
        );
}
