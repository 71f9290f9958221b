using System.Numerics;
using ViDizurevoz.GameObjectSystem.Core;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// The concrete view object: it loads its scene object through the scene-object pool (asynchronously, or at once
/// for roots and copies) or adopts one of the level. What callers ask before the scene object exists is kept and
/// applied when it arrives; the end of an asynchronous load is reported to scripts or to a callback.
/// </summary>
public partial class BaseViewObject : AbstractViewObject
{
    public const string ON_VIEW_OBJECT_LOADED_LUA_FUNC_NAME = "onViewObjectLoaded";

    // The suffix that marks a scene object while a view object owns it: "{name} viewId: {id}". The name before it is
    // kept, so that cutting the suffix off when the object goes back to its pool makes no new string.
    private string? m_NameBeforeSuffix;

    private static List<MeshRenderer>? m_TempMeshRenderers;
    private static Dictionary<MeshRenderer, ShadowCastingMode>? m_TempOffSSCRenderers;

    /// <summary>The scene object; a placeholder cube after a failed asynchronous load.</summary>
    internal SceneObject? GameObject;

    private bool selfCreateGo = true;
    private bool m_NeedLuaCallback;
    private Action<int, object?>? m_CsCallback;
    private object? m_CsCallbackArg;
    private GameObjectRequest? m_LoadOperation;
    private readonly Dictionary<string, Transform> m_NodeToTransform = new(
        32,
        StringComparer.Ordinal
    );
    private bool m_IsRegisterRenderers;
    private bool m_ActiveWhenLoaded = true;
    private Tween? m_RotationTweener;
    private Tween? m_ScaleTweener;
    private Vector3 m_LookAtPos;
    private int m_Layer = -1;
    private bool m_bSetLayerRecursively;
    private Dictionary<MeshRenderer, ShadowCastingMode>? m_OffSSCRenderers;
    private bool m_IsPlaceholder;

    // Made once per view object, so that a load allocates no delegate.
    private readonly Action<SceneObject?> m_OnLoaded;
    private readonly Action m_OnCompleteRotationTween;
    private readonly Action m_OnCompleteScaleTween;

    public BaseViewObject(int instanceId)
        : base(instanceId)
    {
        m_OnLoaded = OnGameObjectLoaded;
        m_OnCompleteRotationTween = OnCompleteRotationTween;
        m_OnCompleteScaleTween = OnCompleteScaleTween;
    }

    /// <summary>The scene object's transform; none until a load or a connect succeeds, and for the placeholder.</summary>
    public Transform? Transform { get; private set; }

    /// <summary>An asynchronous load was started and has not ended.</summary>
    public bool IsDuringLoading { get; private set; }

    /// <summary>The asset path given; empty when the view object was initialised by resource id.</summary>
    public string? AssetPath { get; set; }

    public long AssetId { get; set; }

    /// <summary>Whether the renderers of this view object are registered with the component service.</summary>
    public bool IsRegisterRenderers => m_IsRegisterRenderers;

    private bool IsLoaded => EngineObject.IsAlive(Transform);

    private bool HasGameObject => EngineObject.IsAlive(GameObject);

    public override void Initialize(
        string assetPath,
        Action<int, object?>? callback,
        object? arg,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        SetAssetPath(assetPath);
        m_CsCallback = callback;
        m_CsCallbackArg = arg;
        SetPose(position, rotation, scale);
    }

    public override void Initialize(
        string assetPath,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        SetAssetPath(assetPath);
        m_NeedLuaCallback = needLuaCallback;
        SetPose(position, rotation, scale);
    }

    public override void Initialize(
        long resource,
        Action<int, object?>? callback,
        object? arg,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        AssetPath = "";
        AssetId = resource;
        m_CsCallback = callback;
        m_CsCallbackArg = arg;
        SetPose(position, rotation, scale);
    }

    public override void Initialize(
        long resource,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        AssetPath = "";
        AssetId = resource;
        m_NeedLuaCallback = needLuaCallback;
        SetPose(position, rotation, scale);
    }

    private void SetAssetPath(string assetPath)
    {
        AssetPath = assetPath;
        AssetId = ResourceSystem.GenerateResourceID(assetPath, "");
        ResourceUtilities.Instance.RegisterResource(AssetId, assetPath, 0, 0, "");
    }

    private void SetPose(Vector3 position, Vector3 rotation, Vector3 scale)
    {
        SetPosition(position);
        SetRotation(rotation);
        SetScale(scale);
    }

    public override void LoadAsync()
    {
        IsDuringLoading = true;
        m_LoadOperation = GameObjectManager.Instance.Allocate(AssetId, m_OnLoaded);
        VxGameObjectLifeRecorder.RecordCreate(AssetPath, true, true);
    }

    // The pool manager calls back once, in a later update: with the instance, or with none when the load failed.
    private void OnGameObjectLoaded(SceneObject? go)
    {
        IsDuringLoading = false;
        m_LoadOperation = null;
        int id = GetId();
        if (IsDestroyed(id))
        {
            BaseManager.RecycleViewObject(this);
            if (EngineObject.IsAlive(go))
                GameObjectManager.Instance.Recycle(go!, PoolType.UseEnable);
            return;
        }
        if (!EngineObject.IsAlive(go))
        {
            OnLoadedCallback(id, false);
            // The report may have destroyed this view object (and handed it out again under another id).
            if (IsDestroyed(id) || GetId() != id)
                return;
            var cube = new SceneObject("Cube");
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cube;
            renderer.Material = Material.Default;
            GameObject = cube;
            m_IsPlaceholder = true;
            m_NameBeforeSuffix = cube.Name;
            cube.Name = $"{cube.Name} viewId: {id}";
            cube.Transform.Position = Position;
            cube.SetActive(m_ActiveWhenLoaded);
            var path = ResourceSystem.GetAssetPath(new ResourceId(AssetId));
            VxLog.Error(
                "DEFAULT",
                path.Length > 0
                    ? $"BaseViewObject.OnAssetLoaded error {AssetId} ({path})"
                    : $"BaseViewObject.OnAssetLoaded error {AssetId}",
                false
            );
            return;
        }
        GameObject = go;
        go!.SetActive(m_ActiveWhenLoaded);
        m_NameBeforeSuffix = go.Name;
        go.Name = $"{go.Name} viewId: {id}";
        Transform = go.Transform;
        SetLocalPosition(Position);
        SetLocalRotation(Rotation);
        SetLocalScale(Scale, Scale, 0f);
        StopRotationTweener();
        StopScaleTweener();
        OnLoadedCallback(id, true);
    }

    private void OnLoadedCallback(int viewId, bool result)
    {
        // Each report is cleared before it is given: the handler may destroy this view object and be handed it
        // again for a new one, whose report must survive.
        if (m_NeedLuaCallback)
        {
            m_NeedLuaCallback = false;
            ScriptCalls.Call(ON_VIEW_OBJECT_LOADED_LUA_FUNC_NAME, true, viewId, result);
        }
        else if (m_CsCallback is { } callback)
        {
            var arg = m_CsCallbackArg;
            m_CsCallback = null;
            m_CsCallbackArg = null;
            callback(viewId, arg);
        }
    }

    private static ViewObjectManager BaseManager => ViewObjectManager.Instance;

    private static bool IsDestroyed(int viewObjectId) =>
        BaseManager.GetViewObject(viewObjectId) is null;

    public override void Load(
        long resource,
        SceneObject? rootGO,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        var parent = EngineObject.IsAlive(rootGO) ? rootGO!.Transform : null;
        AssetPath = "";
        AssetId = resource;
        GameObject = GameObjectManager.Instance.SyncAllocate(AssetId);
        if (!HasGameObject)
        {
            GameObject = null;
            VxLog.Error("DEFAULT", $"BaseViewObject@Load Fail! {AssetId}", false);
            return;
        }
        Transform = GameObject!.Transform;
        Transform.SetParent(parent, keepWorldPose: false);
        if (parent is null)
            EngineExtension.VxDontDestroyOnLoad(GameObject);
        if (m_Layer >= 0)
        {
            SetLayer(m_Layer, m_bSetLayerRecursively);
            m_Layer = -1;
        }
        SetPosition(position);
        SetRotation(rotation);
        SetScale(scale);
        if (m_LookAtPos != Vector3.Zero)
        {
            LookAt(m_LookAtPos);
            m_LookAtPos = Vector3.Zero;
        }
        m_NameBeforeSuffix = GameObject.Name;
        GameObject.Name = $"{GameObject.Name} viewId: {GetId()}";
        VxGameObjectLifeRecorder.RecordCreate(AssetPath, false, true);
    }

    public override void Load(
        string assetPath,
        SceneObject? rootGO,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    )
    {
        SetAssetPath(assetPath);
        Load(AssetId, rootGO, position, rotation, scale);
        AssetPath = assetPath;
    }

    /// <summary>Loads another instance of <paramref name="vo"/>'s asset where its scene object stands.</summary>
    public override void CopyGameObject(AbstractViewObject vo)
    {
        if (vo is not BaseViewObject source)
            return;
        // A source without a scene object is copied at the pose it keeps.
        Vector3 position,
            rotation,
            scale;
        if (EngineObject.IsAlive(source.Transform))
        {
            position = source.Transform!.Position;
            rotation = source.Transform.EulerAngles;
            scale = source.Transform.LossyScale;
        }
        else
        {
            position = source.GetPosition();
            rotation = source.GetRotation();
            scale = source.GetScale();
        }
        if (string.IsNullOrEmpty(source.AssetPath))
            Load(source.AssetId, null, position, rotation, scale);
        else
            Load(source.AssetPath, null, position, rotation, scale);
    }

    /// <summary>Makes an existing scene object this view object's, without owning it.</summary>
    public bool ConnectGameObject(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
            return false;
        selfCreateGo = false;
        GameObject = go;
        Transform = go!.Transform;
        SetPosition(Transform.Position);
        SetRotation(Transform.Rotation);
        // Only kept: writing the world scale into the local scale would grow the object under a scaled parent.
        base.SetScale(Transform.LossyScale);
        return true;
    }

    /// <summary>Lets go of the scene object, which stays in the scene as it is.</summary>
    public void DisconnectGameObject()
    {
        selfCreateGo = false;
        Destroy(true);
    }

    public override void Destroy(bool moveToWorldSpace = true)
    {
        base.Destroy(moveToWorldSpace);
        m_ActiveWhenLoaded = true;
        RevertStaticShadowCast();
        VxGameObjectLifeRecorder.RecordDestroy(AssetPath, true);
        // Every tween of the scene object dies here, position tweens too: the object may soon serve another id.
        if (IsLoaded && selfCreateGo)
            Tweens.Kill(Transform!);
        if (selfCreateGo)
        {
            if (HasGameObject)
            {
                var go = GameObject!;
                var name = go.Name;
                int cut = name.IndexOf(" viewId", StringComparison.Ordinal);
                if (cut >= 1)
                    go.Name =
                        m_NameBeforeSuffix is { } before
                        && name.AsSpan(0, cut).SequenceEqual(before)
                            ? before
                            : name[..cut];
                m_NameBeforeSuffix = null;
                CheckRegisterRenderersOnDestroy();
                if (m_IsPlaceholder)
                    EngineObject.DestroyNow(go);
                else
                    GameObjectManager.Instance.Recycle(go, PoolType.UseEnable);
            }
            else if (GameObject is not null && !m_IsPlaceholder)
            {
                // Destroyed behind our back (with a parent, say): the reference its load took is still ours.
                if (ResourceSystem.IsValid)
                    ResourceSystem.UnloadAsset(
                        (ResourceId)AssetId,
                        !GameObjectManager.Instance.EnablePool,
                        PoolType.UseEnable
                    );
            }
            else if (IsDuringLoading && m_LoadOperation is null)
            {
                VxLog.Error(
                    "DEFAULT",
                    $"ViewObject's GameObject is Destroyed Before ViewObject Destroy, viewId:{GetId()}, Path:{AssetId}",
                    false
                );
            }
        }
        GameObject = null;
        Transform = null;
        m_IsPlaceholder = false;
        StopRotationTweener();
        StopScaleTweener();
        if (m_LoadOperation is not null)
        {
            GameObjectManager.Instance.CancelGoRequest(m_LoadOperation);
            m_LoadOperation = null;
        }
        m_NeedLuaCallback = false;
        m_CsCallback = null;
        m_CsCallbackArg = null;
        ClearNodeCache();
        m_LookAtPos = Vector3.Zero;
        m_Layer = -1;
        selfCreateGo = true;
        AssetPath = "";
        AssetId = 0;
    }

    public override void DestroyImmediate() => Destroy(true);

    private void CheckRegisterRenderersOnDestroy()
    {
        if (m_IsRegisterRenderers)
        {
            Game.ViewObject.ViewObjectHooks.UnregisterRenderers?.Invoke(GetId());
            OnUnregisterRenders();
        }
    }

    /// <summary>Called by the component service when it registers the renderers of this view id.</summary>
    public void OnRegisterRenderers() => m_IsRegisterRenderers = true;

    /// <summary>Called by the component service when it unregisters them.</summary>
    public void OnUnregisterRenders() => m_IsRegisterRenderers = false;

    /// <summary>
    /// Switches off static shadow casting of the scene object's active renderers until <see cref="Destroy"/>:
    /// shadow-only renderers are disabled, static casters stop casting.
    /// </summary>
    public void TurnOffStaticShadowCast()
    {
        if (!HasGameObject)
            return;
        var renderers = m_TempMeshRenderers ??= new List<MeshRenderer>(16);
        GameObject!.GetComponentsInChildren(renderers);
        var changed = m_TempOffSSCRenderers ??= new Dictionary<MeshRenderer, ShadowCastingMode>(
            ReferenceEqualityComparer.Instance
        );
        foreach (var renderer in renderers)
        {
            if (!renderer.Enabled)
                continue;
            if (renderer.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
            {
                changed[renderer] = ShadowCastingMode.ShadowsOnly;
                renderer.Enabled = false;
            }
            else if (
                renderer.ShadowCastingMode == ShadowCastingMode.On
                && renderer.StaticShadowCaster
            )
            {
                changed[renderer] = ShadowCastingMode.On;
                renderer.ShadowCastingMode = ShadowCastingMode.Off;
            }
        }
        renderers.Clear();
        if (changed.Count > 0)
        {
            m_OffSSCRenderers = changed;
            m_TempOffSSCRenderers = null;
        }
    }

    // Renderers that died meanwhile (with a part of the object, say) are skipped.
    private void RevertStaticShadowCast()
    {
        if (m_OffSSCRenderers is null)
            return;
        foreach (var (renderer, mode) in m_OffSSCRenderers)
        {
            if (!EngineObject.IsAlive(renderer))
                continue;
            if (mode == ShadowCastingMode.ShadowsOnly)
                renderer.Enabled = true;
            else
                renderer.ShadowCastingMode = mode;
        }
        m_OffSSCRenderers = null;
    }
}
