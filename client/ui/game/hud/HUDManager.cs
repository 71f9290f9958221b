using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Common;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using ViDizurevoz.UI.Core.Models;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGame;
using VxGame.UI.Runtime.Components;

// Scripts make a nameplate's rules and register them here by the character's view id.
[assembly: ScriptBoundType(typeof(ToplogoInfo))]

namespace Game.HUDManagement;

/// <summary>
/// The combat heads-up display: the crosshair, lock-on markers, hit hints, floating damage numbers, pick effects
/// and screen effects. Every item is an instance of a template loaded once and parked in a pool between uses, so a
/// burst of numbers or hints costs a load only the first time. Scripts drive it; the camera asks it for the aim point.
/// </summary>
/// <remarks>
/// Families that come and go (numbers, hints, pick and screen effects) live in two lists: new items join the list
/// at the current index, and each frame's pass moves the ones still playing to the other list and flips the index.
/// </remarks>
[ScriptBound]
public sealed partial class HUDManager
    : ViDizurevoz.Common.Singleton<HUDManager>,
        IGameManager,
        IUpdater,
        ILateUpdater
{
    public const string CONTAINER_NAME = "HUDContainer";
    public const string CONTAINER_DAMAGE_TEXT = "DamageTextContainer";
    public const string CONTAINER_BE_HIT_HINT = "BeHitHintContainer";
    public const string CONTAINER_AUTO_LOCK = "AutoLockContainer";
    public const string CONTAINER_AIM_POINT = "AimPointContainer";
    public const string CONTAINER_PICK_EFFECT = "PickEffectContainer";
    public const string CONTAINER_SCREEN_EFFECT = "ScreenEffectContainer";
    public const int BOW_AIM_POINT_STYLE = 2;
    public const int SHOT_GUN_AIM_POINT_STYLE = 3;
    public const string LUA_FUNCTION_NAME_AIM_POINT_LOAD_FINISH = "onAimPointLoadFinish";
    public const int MAX_AUTO_LOCK_COUNT = 16;
    public const int AUTO_LOCK_PREFAB_LOGIC_ID = 1334;
    public const int MAX_BE_HIT_HINT_NUM = 8;
    public const int BE_HIT_HINT_PREFAB_LOGIC_ID = 1333;
    public const int PICK_EFFECT_PREFAB_LOGIC_ID = 1337;

    /// <summary>Priority of every HUD template load.</summary>
    const int LoadPriority = 100000;

    Transform? m_DamageTextContainer;
    Transform? m_BeHitHintContainer;
    Transform? m_AutoLockContainer;
    Transform? m_AimPointContainer;
    Transform? m_PickEffectContainer;
    Transform? m_ScreenEffectContainer;

    readonly Dictionary<int, ToplogoInfo> m_ToplogoInfoDic = new(64);
    readonly List<SceneObject> m_TaggedScratch = new(8);

    [ScriptHidden]
    public HUDManager()
    {
        m_OnAimPointLoadFinish = OnAimPointLoadFinish;
        m_OnDamageTextLoadFinish = OnDamageTextLoadFinish;
        m_OnAutoLockLoadFinish = OnAutoLockLoadFinish;
        m_OnBeHitHintLoadFinish = OnBeHitHintLoadFinish;
        m_OnPickEffectLoadFinish = OnPickEffectLoadFinish;
        m_OnScreenEffectLoadFinish = OnScreenEffectLoadFinish;
        HudHooks.Install(this);
    }

    [ScriptHidden]
    public void OnAwake()
    {
        InitDamageText();
        InitBeHitHint();
        InitPickEffect();
        InitScreenEffect();
    }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UpdateDamageText();
        UpdateBeHitHint();
        UpdateAutoLock();
        UpdatePickEffect(elapseSeconds);
        UpdateScreenEffect(elapseSeconds);
    }

    [ScriptHidden]
    public void OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        LateUpdateDamageText((float)Clock.RealTimeSinceStartup);
        LateUpdateBeHitHint();
        m_CurAimPoint?.LateUpdate();
    }

    [ScriptHidden]
    public void OnReset() => ResetData();

    [ScriptHidden]
    public void OnDispose() => OnReset();

    /// <summary>Gives every item back, takes the nameplates away and forgets their rules; configs and loads in flight stay.</summary>
    public void ResetData()
    {
        ResetDamageText();
        ResetBeHitHint();
        ResetAutoLock();
        ResetAimPoint();
        ResetPickEffect();
        ResetScreenEffect();
        ResetTopLogos();
        m_ToplogoInfoDic.Clear();
    }

    // ---- containers ----

    /// <summary>Finds the named container again when it is not known or was destroyed; other names do nothing.</summary>
    [ScriptHidden]
    public void InitContainer(string containerName)
    {
        switch (containerName)
        {
            case CONTAINER_DAMAGE_TEXT:
                Refresh(ref m_DamageTextContainer, containerName);
                break;
            case CONTAINER_BE_HIT_HINT:
                Refresh(ref m_BeHitHintContainer, containerName);
                break;
            case CONTAINER_AUTO_LOCK:
                Refresh(ref m_AutoLockContainer, containerName);
                break;
            case CONTAINER_AIM_POINT:
                Refresh(ref m_AimPointContainer, containerName);
                break;
            case CONTAINER_PICK_EFFECT:
                Refresh(ref m_PickEffectContainer, containerName);
                break;
            case CONTAINER_SCREEN_EFFECT:
                Refresh(ref m_ScreenEffectContainer, containerName);
                break;
        }
    }

    void Refresh(ref Transform? field, string name)
    {
        if (!EngineObject.IsAlive(field))
            field = GetContainer(name);
    }

    /// <summary>The first object tagged as a HUD container with this name, in the engine's order; null when none.</summary>
    [ScriptHidden]
    public Transform? GetContainer(string name)
    {
        m_TaggedScratch.Clear();
        Scenes.FindObjectsWithTag(CONTAINER_NAME, m_TaggedScratch);
        Transform? found = null;
        foreach (var so in m_TaggedScratch)
        {
            if (so.Name == name)
            {
                found = so.Transform;
                break;
            }
        }
        m_TaggedScratch.Clear();
        return found;
    }

    static bool Alive(Transform? t) => EngineObject.IsAlive(t);

    // ---- loads shared by the families ----

    /// <summary>
    /// Where template loads go instead of the asset system, for tests that hand the loaded objects back themselves:
    /// (resource id, or 0 with the logic id, logic id, callback, user data) to a task id.
    /// </summary>
    // Empty in the game, where loads go to the asset system; tests and benchmarks fill it.
    [Hook(Optional = true)]
    internal static Func<
        ResourceId,
        int,
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?>,
        object,
        int
    >? LoadOverride;

    static int LoadByLogicId(
        int logicId,
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?> handler,
        object info
    ) =>
        LoadOverride?.Invoke(default, logicId, handler, info)
        ?? VxResourceSystem.LoadAsset<SceneObject>(
            logicId,
            new AssetCallBack(handler, info),
            LoadOperate.Async,
            LoadPriority,
            false
        );

    static int LoadById(
        ResourceId id,
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?> handler,
        object info
    ) =>
        LoadOverride?.Invoke(id, 0, handler, info)
        ?? ResourceSystem.LoadAsset<SceneObject>(
            id,
            new AssetCallBack(handler, info),
            LoadOperate.Async,
            LoadPriority,
            false
        );

    /// <summary>The log and release of a failed family load.</summary>
    static void LoadFailed(string handler, StatusCode errCode, ResourceId resId)
    {
        VxLog.Error(
            "DEFAULT",
            string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "HUDManager." + handler + " Fail: errCode:{0} resId:{1}",
                errCode,
                resId.ToString()
            ),
            false
        );
        if (LoadOverride == null && ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(resId, true, PoolType.UseEnable);
    }

    /// <summary>Where a mark of a point the camera cannot see goes: off the canvas, so that it is not drawn.</summary>
    internal static readonly Vector3 OffCanvas = new(-100000f, -100000f, 0f);

    /// <summary>
    /// Whether a world point lies behind the main camera (or in its plane). Its projection lands mirrored on the
    /// screen, so a mark placed there would show a target behind the player in front of it.
    /// </summary>
    internal static bool BehindMainCamera(Vector3 world)
    {
        var camera = ViDizurevoz.Utility.AdapterUtils.Cameras?.GetMainCamera();
        if (!EngineObject.IsAlive(camera))
            return false;
        var eye = camera!.Transform;
        return Vector3.Dot(world - eye.Position, eye.Forward) <= 0f;
    }

    /// <summary>
    /// Whether a world point projects inside the main camera's picture: in front of the camera and within its
    /// pixels. A point beside the player, in front of the camera's plane but out of its view, is not on screen.
    /// </summary>
    internal static bool OnMainCameraScreen(Vector3 world)
    {
        var camera = ViDizurevoz.Utility.AdapterUtils.Cameras?.GetMainCamera();
        if (!EngineObject.IsAlive(camera))
            return true;
        var p = camera!.WorldToScreenPoint(world);
        var r = camera.PixelRect;
        return p.Z > 0f
            && p.X >= r.X
            && p.X <= r.X + r.Width
            && p.Y >= r.Y
            && p.Y <= r.Y + r.Height;
    }

    /// <summary>
    /// Whether the main camera cannot see a world point: it lies behind the camera, or a building, a wall or the
    /// ground stands between them. A mark of such a point is not drawn.
    /// </summary>
    internal static bool HiddenFromMainCamera(Vector3 world)
    {
        if (BehindMainCamera(world))
            return true;
        var camera = ViDizurevoz.Utility.AdapterUtils.Cameras?.GetMainCamera();
        return EngineObject.IsAlive(camera) && SightLine.Blocked(camera!.Transform.Position, world);
    }

    /// <summary>
    /// Puts an item at a local position of its container. A rectangle is moved through its anchored position, so
    /// that the layout, which places rectangles from their anchors, keeps it there.
    /// </summary>
    internal static void Place(Transform t, Vector3 local)
    {
        if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            var pivot = rect.LocalPivotPosition;
            rect.AnchoredPosition += new Vector2(local.X - pivot.X, local.Y - pivot.Y);
        }
        t.LocalPosition = local;
    }

    /// <summary>Gives a HUD item's instance back to the asset system's instance pool.</summary>
    internal static void ReleaseObject(SceneObject? so)
    {
        if (!EngineObject.IsAlive(so))
            return;
        if (ReleaseOverride != null)
            ReleaseOverride(so!);
        else if (ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(so, false, PoolType.UseEnable);
        else
            // At quit the asset system may be gone before the HUD: the instance goes with the scene.
            EngineObject.Destroy(so);
    }

    /// <summary>Where instances go back instead of the asset system, beside <see cref="LoadOverride"/>.</summary>
    // Empty in the game, where instances go back to the asset system; tests and benchmarks fill it.
    [Hook(Optional = true)]
    internal static Action<SceneObject>? ReleaseOverride;

    // ---- nameplate rules ----

    /// <summary>Stores the rules for a view id; a second add for the same id keeps the first.</summary>
    public void AddToplogoInfo(int rootViewId, ToplogoInfo toplogoInfo) =>
        m_ToplogoInfoDic.TryAdd(rootViewId, toplogoInfo);

    public void RemoveToplogoInfo(int rootViewId) => m_ToplogoInfoDic.Remove(rootViewId);

    /// <summary>The rules registered for a view id, or null.</summary>
    [ScriptHidden]
    public ToplogoInfo? GetToplogoInfo(int rootViewId) =>
        m_ToplogoInfoDic.GetValueOrDefault(rootViewId);

    /// <summary>Refuses a world position that is not finite, naming the call; true when it is usable.</summary>
    static bool Finite(Vector3 v, string call)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
            return true;
        VxLog.Error(
            "DEFAULT",
            "HUDManager." + call + ": the position " + v + " is not a finite number",
            false
        );
        return false;
    }
}
