using System.Numerics;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>Physics queries against the buildings' collision world, and lookups over an instance's entities.</summary>
public sealed partial class BuildingStreamingManager
{
    /// <summary>The hits of the last <see cref="EntityRaycastAll"/>.</summary>
    public List<EntityRaycastHit> RaycastHits => m_RaycastHits;

    /// <summary>The hits of the last <see cref="EntityOverlapAll"/>.</summary>
    public List<EntityDistanceHit> DistanceHits => m_OverlapHits;

    EntityCollisionWorld? CollisionWorld => m_PhysicsWorldBuilder?.CollisionWorld;

    readonly List<Collider> m_ColliderScratch = [];

    /// <summary>The nearest hit of the segment; a zeroed hit (entity Null) when nothing is hit.</summary>
    public EntityRaycastHit EntityRaycast(Vector3 rayFrom, Vector3 rayTo, uint layerMask) =>
        CollisionWorld?.CastRay(rayFrom, rayTo, layerMask) ?? default;

    /// <summary>Every hit of the segment into <see cref="RaycastHits"/>; their count.</summary>
    public int EntityRaycastAll(Vector3 rayFrom, Vector3 rayTo, uint layerMask)
    {
        m_RaycastHits.Clear();
        return CollisionWorld?.CastRayAll(rayFrom, rayTo, layerMask, m_RaycastHits) ?? 0;
    }

    /// <summary>Every collider within <paramref name="radius"/> of <paramref name="center"/> into <see cref="DistanceHits"/>; their count.</summary>
    public int EntityOverlapAll(Vector3 center, float radius, uint layerMask)
    {
        m_OverlapHits.Clear();
        return CollisionWorld?.OverlapSphere(center, radius, layerMask, m_OverlapHits) ?? 0;
    }

    /// <summary>The entities of a root's linked group that carry a collider; null when the root does not exist.</summary>
    public List<WorldEntity>? GetEntityRaycasts(WorldEntity rootEntity)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(rootEntity))
            return null;
        var list = new List<WorldEntity>();
        if (m.HasComponent<LinkedEntityGroup>(rootEntity))
            foreach (var link in m.GetBuffer<LinkedEntityGroup>(rootEntity).AsSpan())
                if (m.Exists(link.Value) && m.HasComponent<PhysicsCollider>(link.Value))
                    list.Add(link.Value);
        return list;
    }

    /// <summary>Every collider on a root's collision objects and their children; null when it has none.</summary>
    public Collider[]? GetEntityColliders(WorldEntity rootEntity)
    {
        if (!_entityToCollision.TryGetValue(rootEntity, out var collisions))
            return null;
        var list = new List<Collider>();
        foreach (var c in collisions)
            if (EngineObject.IsAlive(c.collisionGameObject))
                c.collisionGameObject!.GetComponentsInChildren(m_ColliderScratch, true);
        list.AddRange(m_ColliderScratch);
        return [.. list];
    }

    /// <summary>The entities of a root's linked group that carry a render mesh; null when the root does not exist.</summary>
    public WorldEntity[]? GetRenderEntities(WorldEntity rootEntity)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(rootEntity))
            return null;
        var list = new List<WorldEntity>();
        if (m.HasComponent<LinkedEntityGroup>(rootEntity))
            foreach (var link in m.GetBuffer<LinkedEntityGroup>(rootEntity).AsSpan())
                if (m.Exists(link.Value) && m.HasComponent<RenderMesh>(link.Value))
                    list.Add(link.Value);
        return [.. list];
    }

    /// <summary>
    /// The entity directly below the top of its parent chain (the entity itself when it has no parent). Stops one
    /// below the top on purpose: hits on a building hung under another map to the hung building's root.
    /// </summary>
    public WorldEntity GetEntityRoot(WorldEntity entity)
    {
        var m = m_EntityManager;
        if (entity.IsNull || m is null)
            return entity;
        var current = entity;
        while (m.Exists(current) && m.HasComponent<Parent>(current))
        {
            var parent = m.GetComponentData<Parent>(current).Value;
            if (!m.Exists(parent) || !m.HasComponent<Parent>(parent))
                break;
            current = parent;
        }
        return current;
    }

    /// <summary>An entity's camera focus point in world space; false (and zeros) when it has none.</summary>
    public bool GetCameraFocusData(
        WorldEntity entity,
        out Vector3 worldPos,
        out Vector3 worldNormal,
        out float height
    )
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(entity) || !m.HasComponent<CameraFocusData>(entity))
        {
            worldPos = worldNormal = Vector3.Zero;
            height = 0;
            return false;
        }
        var focus = m.GetComponentData<CameraFocusData>(entity);
        var l2w = m.HasComponent<LocalToWorld>(entity)
            ? m.GetComponentData<LocalToWorld>(entity).Value
            : Matrix4x4.Identity;
        worldPos = Vector3.Transform(focus.center, l2w);
        worldNormal = Vector3.TransformNormal(focus.normal, l2w);
        height = focus.height;
        return true;
    }
}
