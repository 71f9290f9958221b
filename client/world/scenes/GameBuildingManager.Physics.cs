using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Common;
using ViDizurevoz.Core;
using ViDizurevoz.PhysicsManagement.Model;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;

namespace Game.Building;

/// <summary>
/// Buildings' collision by view id: both the entity colliders of the building world and the ordinary colliders of
/// the collision objects and the animated half, queried together, every hit a pooled <see cref="HitInfo"/>
/// record carrying the view id of the building hit.
/// </summary>
public sealed partial class GameBuildingManager
{
    /// <summary>Most records a query fills.</summary>
    public const int MAX_HIT_COUNT = 50;

    readonly Dictionary<int, List<Collider>> m_ViewId2Collider = [];
    readonly Dictionary<Collider, int> m_Collider2ViewId = [];
    readonly Dictionary<int, List<WorldEntity>> m_ViewId2RaycastEntity = [];
    readonly Dictionary<WorldEntity, int> m_RaycastEntity2ViewId = [];
    static readonly PhysicsMaterial s_DefaultMaterial = new("[Default]");
    static readonly RaycastHit[] s_RaycastHits = new RaycastHit[MAX_HIT_COUNT];
    static readonly HitInfo[] s_HitInfos = new HitInfo[MAX_HIT_COUNT];
    static readonly Collider?[] s_HitColliders = new Collider?[MAX_HIT_COUNT];

    /// <summary>The result pool that queries fill from index 0.</summary>
    public HitInfo[] HitInfos => s_HitInfos;

    static void FillHitInfos()
    {
        for (int i = 0; i < s_HitInfos.Length; i++)
            s_HitInfos[i] = new HitInfo();
    }

    static HitInfo[] Pool()
    {
        if (s_HitInfos[0] is null)
            FillHitInfos();
        return s_HitInfos;
    }

    /// <summary>Registers a loaded building's colliders and collider entities under its view id.</summary>
    public void RegisterCollision(int viewId)
    {
        if (!m_Buildings.TryGetValue(viewId, out var b) || m_ViewId2Collider.ContainsKey(viewId))
            return;
        var colliders = b.GetCollidersInChildren();
        if (colliders.Count > 0)
        {
            m_ViewId2Collider[viewId] = colliders;
            foreach (var c in colliders)
            {
                if (m_Collider2ViewId.ContainsKey(c))
                    continue;
                c.Material ??= s_DefaultMaterial;
                m_Collider2ViewId[c] = viewId;
            }
        }
        var entities = b.GetRaycastInChildren();
        if (entities is { Count: > 0 })
        {
            m_ViewId2RaycastEntity.Add(viewId, entities);
            m_RaycastEntity2ViewId.Add(b.Building!.EntityBuilding, viewId);
        }
    }

    /// <summary>Forgets a building's registered collision.</summary>
    public void UnregisterCollision(int viewId)
    {
        if (!m_Buildings.TryGetValue(viewId, out var b))
            return;
        if (b.Building is { } placed)
            m_RaycastEntity2ViewId.Remove(placed.EntityBuilding);
        m_ViewId2RaycastEntity.Remove(viewId);
        if (m_ViewId2Collider.Remove(viewId, out var colliders))
            foreach (var c in colliders)
                m_Collider2ViewId.Remove(c);
    }

    /// <summary>Switches a building's colliders on or off, leaving those on the "Raycast" layer.</summary>
    public void SetCollisionEnable(int viewId, bool isEnable)
    {
        if (!m_ViewId2Collider.TryGetValue(viewId, out var colliders))
            return;
        foreach (var c in colliders)
            if (EngineObject.IsAlive(c) && c.SceneObject.Layer != LayerDefine.Raycast_INT)
                c.Enabled = isEnable;
    }

    /// <summary>Switches a building's ray-cast entities and its colliders on the "Raycast" layer on or off.</summary>
    public void SetRaycastEnable(int viewId, bool isEnable)
    {
        if (m_ViewId2RaycastEntity.TryGetValue(viewId, out var entities))
            foreach (var e in entities)
                BuildingStreamingManager.Instance.SetEntityEnabled(e, isEnable);
        if (m_ViewId2Collider.TryGetValue(viewId, out var colliders))
            foreach (var c in colliders)
                if (EngineObject.IsAlive(c) && c.SceneObject.Layer == LayerDefine.Raycast_INT)
                    c.Enabled = isEnable;
    }

    int ViewIdOfEntity(WorldEntity hit) =>
        m_RaycastEntity2ViewId.GetValueOrDefault(
            BuildingStreamingManager.Instance.GetEntityRoot(hit),
            0
        );

    int ViewIdOfCollider(Collider? c) => c is null ? 0 : m_Collider2ViewId.GetValueOrDefault(c, 0);

    void FillFromEntity(HitInfo record, in EntityRaycastHit hit, Vector3 origin)
    {
        record.Reset();
        record.IsHit = true;
        record.HitViewId = ViewIdOfEntity(hit.Entity);
        record.HitPos = hit.Position;
        record.HitNormal = hit.SurfaceNormal;
        record.Distance = Vector3.Distance(hit.Position, origin);
    }

    void FillFromEngine(HitInfo record, in RaycastHit hit)
    {
        record.Reset();
        record.IsHit = true;
        record.HitViewId = ViewIdOfCollider(hit.Collider);
        record.HitPos = hit.Point;
        record.HitNormal = hit.Normal;
        record.Distance = hit.Distance;
    }

    /// <summary>
    /// Every hit along the ray on buildings' entity colliders (first, at most 50) and ordinary colliders (after, as
    /// room allows), sorted by distance unless <paramref name="noSort"/>; the count of records filled.
    /// </summary>
    public int RaycastAll(
        Vector3 origin,
        Vector3 direction,
        float distance,
        uint layerMask,
        bool noSort = false
    )
    {
        var pool = Pool();
        var streaming = BuildingStreamingManager.Instance;
        int n = streaming.EntityRaycastAll(origin, origin + direction * distance, layerMask);
        int used = Math.Min(n, MAX_HIT_COUNT);
        var hits = streaming.RaycastHits;
        for (int i = 0; i < used; i++)
            FillFromEntity(pool[i], hits[i], origin);
        int engine = VxEngine.Physics.Physics.RaycastNonAlloc(
            origin,
            direction,
            s_RaycastHits,
            distance,
            (int)layerMask
        );
        if (engine > 0 && used <= MAX_HIT_COUNT - 1)
            for (int i = 0; i < engine && used < MAX_HIT_COUNT; i++)
                FillFromEngine(pool[used++], s_RaycastHits[i]);
        if (!noSort)
            pool.SortNoGC(0, used, HitInfoComparer.Instance);
        return used;
    }

    /// <summary>The nearest hit along the ray, buildings' entity colliders and ordinary colliders together.</summary>
    public HitInfo Raycast(
        Vector3 origin,
        Vector3 direction,
        float distance,
        uint layerMask,
        bool showRay = false
    )
    {
        var pool = Pool();
        var first = pool[0];
        var hit = BuildingStreamingManager.Instance.EntityRaycast(
            origin,
            origin + direction * distance,
            layerMask
        );
        first.Reset();
        if (!hit.Entity.IsNull)
            FillFromEntity(first, hit, origin);
        var second = new HitInfo();
        if (
            VxEngine.Physics.Physics.Raycast(
                origin,
                direction,
                out var engineHit,
                distance,
                (int)layerMask
            )
        )
            FillFromEngine(second, engineHit);
        if (second.IsHit && (!first.IsHit || second.Distance < first.Distance))
            second.CopyTo(first);
        if (showRay)
            DebugLines.Draw(
                origin,
                origin + direction * distance,
                first.IsHit ? Color.Green : Color.Red
            );
        return first;
    }

    static bool CameraRay(int viewId, out Vector3 origin, out Vector3 direction)
    {
        var cameras = CameraManager.Instance;
        if (cameras.GetCamera(viewId) is null)
        {
            origin = direction = Vector3.Zero;
            return false;
        }
        cameras.GetCameraRayByScreenPoint(
            viewId,
            ViDizurevoz.Utility.AdapterUtils.ScreenCenter,
            out origin,
            out direction
        );
        return direction != Vector3.Zero;
    }

    /// <summary>The nearest hit on the ray of camera <paramref name="viewId"/> through the screen's centre.</summary>
    public HitInfo CameraRaycast(int viewId, float distance, uint layerMask)
    {
        if (!CameraRay(viewId, out var origin, out var direction))
        {
            var none = Pool()[0];
            none.Reset();
            return none;
        }
        return Raycast(origin, direction, distance, layerMask);
    }

    /// <summary>Every hit on the ray of camera <paramref name="viewId"/> through the screen's centre, sorted.</summary>
    public int CameraRaycastAll(int viewId, float distance, uint layerMask) =>
        CameraRay(viewId, out var origin, out var direction)
            ? RaycastAll(origin, direction, distance, layerMask)
            : 0;

    /// <summary>The nearest hit of the camera's ray on a building whose tag is <paramref name="tag"/>.</summary>
    public HitInfo CameraRaycast(int viewId, float distance, uint layerMask, int tag)
    {
        Filter(viewId, distance, layerMask, tag, out _);
        return Pool()[0];
    }

    /// <summary>The camera's hits on buildings whose tag is <paramref name="tag"/>, moved to the pool's front; their count.</summary>
    public int CameraRaycastAll(int viewId, float distance, uint layerMask, int tag)
    {
        Filter(viewId, distance, layerMask, tag, out int kept);
        return kept;
    }

    void Filter(int viewId, float distance, uint layerMask, int tag, out int kept)
    {
        var pool = Pool();
        pool[0].Reset();
        int n = CameraRaycastAll(viewId, distance, layerMask);
        kept = 0;
        for (int i = 0; i < n; i++)
        {
            var r = pool[i];
            if (!m_Buildings.TryGetValue(r.HitViewId, out var b) || b.CustomTag != tag)
                continue;
            if (kept != i)
                r.CopyTo(pool[kept]);
            kept++;
        }
        if (kept == 0)
            pool[0].Reset();
    }

    /// <summary>As <see cref="CameraRaycast(int, float, uint)"/> for the main camera.</summary>
    public HitInfo MainCameraRaycast(float distance, uint layerMask) =>
        CameraRaycast(CameraManager.Instance.GetMainCameraViewId(), distance, layerMask);

    /// <summary>As <see cref="CameraRaycastAll(int, float, uint)"/> for the main camera.</summary>
    public int MainCameraRaycastAll(float distance, uint layerMask) =>
        CameraRaycastAll(CameraManager.Instance.GetMainCameraViewId(), distance, layerMask);

    /// <summary>As <see cref="CameraRaycast(int, float, uint, int)"/> for the main camera.</summary>
    public HitInfo MainCameraRaycast(float distance, uint layerMask, int tag) =>
        CameraRaycast(CameraManager.Instance.GetMainCameraViewId(), distance, layerMask, tag);

    /// <summary>As <see cref="CameraRaycastAll(int, float, uint, int)"/> for the main camera.</summary>
    public int MainCameraRaycastAll(float distance, uint layerMask, int tag) =>
        CameraRaycastAll(CameraManager.Instance.GetMainCameraViewId(), distance, layerMask, tag);

    /// <summary>
    /// Every building collider within <paramref name="radius"/> of <paramref name="center"/>: entity colliders with
    /// their distances, then ordinary colliders at distance 0; sorted; the count.
    /// </summary>
    public int SphereOverlapAll(Vector3 center, float radius, uint layerMask)
    {
        var pool = Pool();
        var streaming = BuildingStreamingManager.Instance;
        int n = streaming.EntityOverlapAll(center, radius, layerMask);
        int used = Math.Min(n, MAX_HIT_COUNT);
        var hits = streaming.DistanceHits;
        for (int i = 0; i < used; i++)
        {
            var r = pool[i];
            r.Reset();
            r.IsHit = true;
            r.HitViewId = ViewIdOfEntity(hits[i].Entity);
            r.HitPos = hits[i].Position;
            r.HitNormal = hits[i].SurfaceNormal;
            r.Distance = hits[i].Distance;
        }
        int engine = VxEngine.Physics.Physics.OverlapSphereNonAlloc(
            center,
            radius,
            s_HitColliders,
            (int)layerMask,
            QueryTriggerInteraction.Ignore
        );
        if (engine > 0 && used <= MAX_HIT_COUNT - 1)
            for (int i = 0; i < engine && used < MAX_HIT_COUNT; i++)
            {
                var c = s_HitColliders[i];
                var r = pool[used++];
                r.Reset();
                r.IsHit = true;
                r.HitViewId = ViewIdOfCollider(c);
                r.HitPos = c is null ? center : c.ClosestPoint(center);
                r.HitNormal = Vector3.One;
                r.Distance = 0;
            }
        pool.SortNoGC(0, used, HitInfoComparer.Instance);
        return used;
    }

    void ClearPhysicsRegistry()
    {
        m_ViewId2Collider.Clear();
        m_Collider2ViewId.Clear();
        m_ViewId2RaycastEntity.Clear();
        m_RaycastEntity2ViewId.Clear();
    }
}

/// <summary>Orders hit records by distance, nearest first; a missing record after a present one.</summary>
public sealed class HitInfoComparer : IComparer<HitInfo?>
{
    static HitInfoComparer? s_Instance;

    /// <summary>The single comparer.</summary>
    public static HitInfoComparer Instance => s_Instance ??= new HitInfoComparer();

    /// <summary>Ascending distance; present before missing.</summary>
    public int Compare(HitInfo? x, HitInfo? y)
    {
        if (x is null)
            return y is null ? 0 : 1;
        if (y is null)
            return -1;
        return x.Distance.CompareTo(y.Distance);
    }
}
