using System.Numerics;
using ViDizurevoz.Common;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Runtime.PhysicsManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.PhysicsManagement;

/// <summary>
/// The facade over the engine's physics that scripts and entity systems use: colliders are registered per view
/// object, queries answer with records of a shared pool that carry the view id of what was hit, and collision
/// masks per layer are worked out once. The game's manager derives from this class and fills its instance slot.
/// </summary>
[ScriptBound]
public partial class PhysicsManager
    : BaseManager<PhysicsManager>,
        IGameManager,
        IFixedUpdater,
        IUpdater
{
    public const int MAX_HIT_COUNT = 256;

    protected readonly int[] m_LayerMasks = new int[32];
    protected readonly List<int> m_OverlapViewIds = new(16);
    protected readonly Collider?[] m_OverlapColliders = new Collider?[MAX_HIT_COUNT];
    protected readonly Dictionary<int, PhysicsEventListener> m_PhysicsEventListeners = new(256);
    protected readonly PhysicsMaterial m_DefaultMaterial = new("[Default]");
    protected readonly Dictionary<Collider, int> m_ColliderToViewId = new();
    protected readonly Dictionary<int, List<Collider>> m_ViewIdToCollider = new();
    protected readonly Dictionary<int, Collider> m_Colliders = new(256);
    protected readonly Dictionary<int, DynamicAttributes> m_DynamicInfo = new(256);
    protected readonly Dictionary<int, MotionData> m_MotionData = new(256);

    public event Action<int, Rigidbody?>? OnRigidbodyAwake;
    public event Action<int, Rigidbody?>? OnRigidbodySleep;
    public event Action<int, Rigidbody?>? OnRigidbodyMove;

    protected static readonly RaycastHit[] s_RaycastHits = new RaycastHit[MAX_HIT_COUNT];

    // Filled from the start, so that a query made before the manager wakes answers a miss instead of throwing.
    protected static readonly HitInfo[] s_HitInfos = NewHitInfos();
    protected static readonly HitInfo[] s_collisionHitInfos = NewHitInfos();

    static HitInfo[] NewHitInfos()
    {
        var infos = new HitInfo[MAX_HIT_COUNT];
        for (int i = 0; i < infos.Length; i++)
            infos[i] = new HitInfo();
        return infos;
    }

    private readonly List<Collider> m_CollectBuffer = new(16);

    public PhysicsManager() { }

    /// <summary>The shared query records; the next query overwrites them.</summary>
    public HitInfo[] HitInfos => s_HitInfos;

    /// <summary>The shared records of the contacts of the last collision relayed to scripts.</summary>
    public HitInfo[] CollisionHitInfos => s_collisionHitInfos;

    // Life cycle.

    public virtual void OnAwake()
    {
        for (int i = 0; i < MAX_HIT_COUNT; i++)
            s_HitInfos[i] = new HitInfo();
        for (int i = 0; i < MAX_HIT_COUNT; i++)
            s_collisionHitInfos[i] = new HitInfo();
        BuildLayerMasks();
        VxEngine.Physics.Physics.Attach();
        DropDestroyedListeners();
    }

    public virtual void OnStart() { }

    public virtual void OnReset()
    {
        foreach (var h in s_HitInfos)
            h?.Reset();
        foreach (var h in s_collisionHitInfos)
            h?.Reset();
    }

    public virtual void OnDispose()
    {
        m_ViewIdToCollider.Clear();
        m_ColliderToViewId.Clear();
        m_Colliders.Clear();
        m_MotionData.Clear();
        Array.Clear(s_HitInfos);
        Array.Clear(s_collisionHitInfos);
    }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }

    public virtual void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) =>
        RaiseRigidbodyEvents();

    // Layer masks: a named layer collides with every named layer it is not told to ignore.
    private void BuildLayerMasks()
    {
        for (int l = 0; l < 32; l++)
        {
            if (string.IsNullOrEmpty(Layers.LayerToName(l)))
            {
                m_LayerMasks[l] = 0;
                continue;
            }
            int mask = 0;
            for (int l2 = 0; l2 < 32; l2++)
                if (
                    !string.IsNullOrEmpty(Layers.LayerToName(l2))
                    && !VxEngine.Physics.Physics.GetIgnoreLayerCollision(l, l2)
                )
                    mask |= 1 << l2;
            m_LayerMasks[l] = mask;
        }
    }

    public int GetLayerMask(int layer) => m_LayerMasks[layer];

    public int GetViewObjectLayerMask(AbstractViewObject vo)
    {
        if (vo is not BaseViewObject { GameObject: { } go })
            throw new ArgumentException($"view object {vo.GetId()} is not a scene view object");
        return m_LayerMasks[go.Layer];
    }

    /// <summary>Edits the engine's matrix for the pair, and the one row of <paramref name="layer1"/> here.</summary>
    public void SetIgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        VxEngine.Physics.Physics.IgnoreLayerCollision(layer1, layer2, ignore);
        // Only this row changes: scripts that read layer2's mask keep its old bit (relied on).
        if (ignore)
            m_LayerMasks[layer1] &= ~(1 << layer2);
        else
            m_LayerMasks[layer1] |= 1 << layer2;
    }

    // The collider registry.

    protected static BaseViewObject? SceneView(int viewId) =>
        ViewObjectManager.Instance.GetViewObject(viewId) is BaseViewObject { GameObject: { } go } vo
        && EngineObject.IsAlive(go)
            ? vo
            : null;

    public virtual void RegisterCollision(int viewId)
    {
        var vo = SceneView(viewId);
        if (vo is null || m_ViewIdToCollider.ContainsKey(viewId))
            return;
        vo.GameObject!.GetComponentsInChildren(m_CollectBuffer);
        RegisterCollision(viewId, m_CollectBuffer.ToArray());
        m_CollectBuffer.Clear();
    }

    public void RegisterCollision(int viewId, Collider[]? colliders)
    {
        if (colliders is null || colliders.Length == 0)
            return;
        var list = new List<Collider>(colliders.Length);
        foreach (var c in colliders)
        {
            if (!EngineObject.IsAlive(c) || c is HeightFieldCollider)
                continue;
            c.Enabled = true;
            list.Add(c);
        }
        m_ViewIdToCollider.Add(viewId, list);
        foreach (var c in list)
        {
            if (m_ColliderToViewId.ContainsKey(c))
                continue;
            c.Material ??= m_DefaultMaterial;
            m_ColliderToViewId[c] = viewId;
        }
    }

    public virtual void UnregisterCollision(int viewId)
    {
        var vo = ViewObjectManager.Instance.GetViewObject(viewId);
        if (vo is not BaseViewObject bvo || !EngineObject.IsAlive(bvo.GameObject))
            return;
        UnregisterCollision(vo);
    }

    public void UnregisterCollision(AbstractViewObject viewObject)
    {
        int viewId = viewObject.GetId();
        if (m_ViewIdToCollider.Remove(viewId, out var list))
            foreach (var c in list)
                m_ColliderToViewId.Remove(c);
        m_MotionData.Remove(viewId);
        m_DynamicInfo.Remove(viewId);
    }

    public int GetViewIdByCollider(Collider? collider) =>
        collider is not null && m_ColliderToViewId.TryGetValue(collider, out var id) ? id : 0;

    public bool TryGetColliders(int viewId, out List<Collider> colliders) =>
        m_ViewIdToCollider.TryGetValue(viewId, out colliders!);

    public int GetPhysicsEventListenerCount() => m_PhysicsEventListeners.Count;

    public int GetRegisteredCollidersCount() => m_Colliders.Count;

    public int GetRegisteredDynamicInfoCount() => m_DynamicInfo.Count;

    public int GetRegisteredMotionCount() => m_MotionData.Count;

    // Converting hits.

    protected void ConvertRaycastHitToHitInfo(in RaycastHit hit, HitInfo info)
    {
        info.HitViewId = GetViewIdByCollider(hit.Collider);
        info.IsHit = true;
        info.HitPos = hit.Point;
        info.HitNormal = hit.Normal;
        var so = hit.Collider!.SceneObject;
        info.HitLayer = 1 << (so.Layer & 31);
        info.HitTagValue = so.TagId;
        info.HitMatId = hit.MaterialId;
        info.Distance = hit.Distance;
    }

    protected void SortHits(int count) =>
        s_RaycastHits.SortNoGC(0, count, RaycastComparer.Instance);

    protected static void CheckViewId() { }

    /// <summary>The hook called when an operation meets a view id that was never registered; it does nothing.</summary>
    public void LogWarningNotRegisterYet(int viewId, string function) { }
}
