using System.Numerics;
using Game.Physics;
using Game.SceneManagement;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Common;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Lua;
using ViDizurevoz.Timer;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxGame;
using VxGame.GI;
using VxGame.TresselStreaming;
using VxGame.WeatherSystem;
using EventArgs = ViDizurevoz.Event.EventArgs;
using Weather = VxGame.WeatherSystem.WeatherSystem;

namespace ViDizurevoz.Plugins;

/// <summary>
/// Fills the hooks through which the environment libraries (weather, region weather, GI, streaming) ask the game for
/// its camera, player and indoor state, and gives scripts one place to steer those libraries.
/// </summary>
[ScriptBound]
public sealed class PluginsManager : Singleton<PluginsManager>
{
    /// <summary>Half the length of the downward water probe, in metres.</summary>
    public static float WaterDeepMax = 50f;

    /// <summary>The layers the water probe hits.</summary>
    public static int WaterDetectLayerMask = LayerDefine.Water;

    private static readonly Func<Vector3> s_PlayerPos = () => Instance.GetCurrentPlayerPos();
    private static readonly Func<Vector3, float> s_Water = p =>
        Instance.GetWaterSurfaceHeight(p.X, p.Y, p.Z);
    private WeatherProfileList? m_SetProfileList;
    private Action? m_PlayLightingSound;
    private object? m_ListenerKey;

    /// <summary>The weather profile list that the script's override holds, while it holds one.</summary>
    [ScriptHidden]
    public WeatherProfileList? OverrideProfileList => m_SetProfileList;

    /// <summary>Installs the hooks; the game entry runs it after the script state and the entity world exist.</summary>
    [ScriptHidden]
    public void Init()
    {
        LogicInterface.GetCurrentCamera = static () => CameraManager.Instance.GetMainCamera();
        LogicInterface.GetPriorityCamera = static () => CameraManager.Instance.GetPriorityCamera();
        WeatherContext.GetCurrentPlayerPos = s_PlayerPos;
        WeatherContext.GetIsIndoorDelegate = static () =>
            GameSceneManager.Instance?.IsIndoor() ?? false;
        Game.Movement.GameMovementManager.GetWaterSurfaceHeight = s_Water;
        // The key is kept so that the same object identifies this manager on every registration.
        m_ListenerKey ??= GetHashCode();
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_LOAD_SCENE_STREAMING,
            m_ListenerKey,
            OnSceneLoadSuccess
        );
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_UNLOAD_SCENE_SUCCESS,
            m_ListenerKey,
            OnSceneUnLoadSuccess
        );
    }

    /// <summary>Runs each frame after the core's update pass; nothing needs it yet.</summary>
    [ScriptHidden]
    public void Update() { }

    /// <summary>Nothing to reset.</summary>
    [ScriptHidden]
    public void Reset() { }

    /// <summary>Empties the camera and player hooks at teardown; the others stay as they are.</summary>
    [ScriptHidden]
    public void Dispose()
    {
        LogicInterface.GetCurrentCamera = null;
        WeatherContext.GetCurrentPlayerPos = null;
    }

    public void OnSceneLoadSuccess(EventArgs eventArgs) { }

    public void OnSceneUnLoadSuccess(EventArgs eventArgs) { }

    /// <summary>Turns both script call profilers on or off at the next timer tick.</summary>
    public void SetLuaCSCallProfileEnable(bool enable) =>
        TimerManager.Instance.AddTimer(
            0,
            () =>
            {
                LuaCallCsProfiler.Enabled = enable;
                CsCallLuaProfiler.Enabled = enable;
            },
            -1,
            0
        );

    /// <summary>The custom streaming layers whose assets may load (0 and -1 always may).</summary>
    public static void SetStreamingEnabledLayers(List<int>? layerIds) =>
        StreamingManager.SetEnabledCustomLayerIds(layerIds);

    /// <summary>Whether there is a player and it is a full view object with a scene object.</summary>
    public bool IsPlayerValid() => ViewObjectManager.Instance.GetPlayer() is BaseViewObject;

    /// <summary>The player's position, or the origin without a valid player.</summary>
    public Vector3 GetCurrentPlayerPos() =>
        ViewObjectManager.Instance.GetPlayer() is BaseViewObject player
            ? player.GetPosition()
            : Vector3.Zero;

    public void SetWeatherHour(int hour) => Weather.SetHour(hour);

    public void SetWeatherLerpTime(int lerpTime) => Weather.SetLerpTime(lerpTime);

    public void SetWeather(int weather) => Weather.SetWeather(weather);

    public void SetRainbowState(bool enable) => Weather.SetRainbowState(enable);

    public void SetAuroraState(bool enable) => Weather.SetAuroraState(enable);

    public void SetMeteorState(bool enable) => Weather.SetMeteorState(enable);

    public void ClearWeatherCB() => Weather.ClearWeatherCB();

    /// <summary>A ground lightning strike from start down to end.</summary>
    public void PlayGroundLightning(Vector3 startPos, Vector3 endPos) =>
        Weather.GetLightning(startPos, endPos, true);

    /// <summary>Adds the script's "PlayLightingSound" to the lightning's sound hook, once more each call.</summary>
    public void RegisterPlayLightningSound()
    {
        m_PlayLightingSound ??= PlayLightingSound;
        WeatherSound.PlayLightningSound += m_PlayLightingSound;
    }

    /// <summary>Calls the script function "PlayLightingSound".</summary>
    public void PlayLightingSound() => ScriptCalls.Call("PlayLightingSound", true);

    /// <summary>Disables every GI component there is, loaded or not.</summary>
    public void CloseGI() => SetGIComponents(false);

    /// <summary>Enables every GI component there is.</summary>
    public void OpenGI() => SetGIComponents(true);

    /// <summary>
    /// Takes the weather from the regions and applies the profile list at <paramref name="pathName"/> at the next
    /// timer tick; a list that does not load is refused by name and the regions' weather stays overridden.
    /// </summary>
    public void SetWeatherEnableOverrideState(string pathName)
    {
        RegionWeatherManager.SetRegionWeatherOverrideState(true);
        // Profile lists are read by the weather's own reader, not the asset pipeline: the load is deferred to the
        // next tick so that it completes as the pipeline's callbacks do, outside the script's call.
        TimerManager.Instance.AddTimer(0, () => OnWeatherProfilerListLoaded(pathName), -1, 0);
    }

    private void OnWeatherProfilerListLoaded(string pathName)
    {
        m_SetProfileList = WeatherData.LoadList(pathName);
        if (m_SetProfileList != null)
            Weather.SetProfileList(m_SetProfileList, 0);
    }

    /// <summary>Gives the weather back to the regions and lets go of the override's list.</summary>
    public void SetWeatherDisableOverrideState()
    {
        RegionWeatherManager.SetRegionWeatherOverrideState(false);
        m_SetProfileList = null;
    }

    /// <summary>The height of the water surface at (x, z) within <see cref="WaterDeepMax"/> of y, or -1.</summary>
    public float GetWaterSurfaceHeight(float x, float y, float z)
    {
        var hit = GamePhysicsManager.Instance.Raycast(
            new Vector3(x, y + WaterDeepMax, z),
            -VxMath.WorldUp,
            2 * WaterDeepMax,
            WaterDetectLayerMask,
            false
        );
        return hit.IsHit ? hit.HitPos.Y : -1f;
    }

    /// <summary>Load counting is not built into this client: says so on the console.</summary>
    public void CollectAssetLoadCountData() =>
        EngineLog.Warning("Should add this macro!: RESOURCE_SYSTEM_LOAD_COUNT_ENABLE");

    private static void SetGIComponents(bool enabled)
    {
        var found = new List<GIManager>();
        var roots = new List<SceneObject>();
        for (int i = 0; i < Scenes.Count; i++)
            Switch(Scenes.GetAt(i), roots, found, enabled);
        Switch(Scenes.KeepAliveScene, roots, found, enabled);
    }

    private static void Switch(
        Scene scene,
        List<SceneObject> roots,
        List<GIManager> found,
        bool enabled
    )
    {
        roots.Clear();
        scene.GetRootObjects(roots);
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var gi in found)
                if (EngineObject.IsAlive(gi))
                    gi.Enabled = enabled;
        }
    }
}
