using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>Moving, turning, parenting, switching and restyling placed buildings.</summary>
public sealed partial class BuildingStreamingManager
{
    static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    static bool IsIdentity(Quaternion q) => Quaternion.Dot(q, Quaternion.Identity) > 1f - 1e-6f;

    /// <summary>Moves both halves of a building to <paramref name="pos"/>.</summary>
    public void SetPosition(Building? building, Vector3 pos)
    {
        if (building is null)
            return;
        if (!building.EntityBuilding.IsNull)
            SetEntityPosition(building.EntityBuilding, pos);
        if (building.AnimationBuilding is { } so && EngineObject.IsAlive(so))
            so.Transform.LocalPosition = pos;
    }

    /// <summary>
    /// Moves an instance root and its collision objects: one collision stands at the root; of several, the one at
    /// zero with no turn is the base that the others keep their local offsets from. Without such a base only the
    /// root moves.
    /// </summary>
    public void SetEntityPosition(WorldEntity rootEntity, Vector3 pos)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(rootEntity))
            return;
        m.SetComponentData(rootEntity, new Translation { Value = pos });
        if (!_entityToCollision.TryGetValue(rootEntity, out var collisions))
            return;
        if (collisions.Count < 2)
        {
            foreach (var c in collisions)
                if (EngineObject.IsAlive(c.collisionGameObject))
                    c.collisionGameObject!.Transform.LocalPosition = pos;
            return;
        }
        int baseIndex = -1;
        for (int i = 0; i < collisions.Count; i++)
            if (IsZero(collisions[i].localPosition) && IsIdentity(collisions[i].localRotation))
            {
                baseIndex = i;
                break;
            }
        // Without a base collision to measure the others from, only the entity moves.
        if (baseIndex < 0)
            return;
        var baseObject = collisions[baseIndex].collisionGameObject;
        if (!EngineObject.IsAlive(baseObject))
            return;
        baseObject!.Transform.LocalPosition = pos;
        foreach (var c in collisions)
            if (EngineObject.IsAlive(c.collisionGameObject))
                c.collisionGameObject!.Transform.Position = baseObject.Transform.TransformPoint(
                    c.localPosition
                );
    }

    /// <summary>Turns both halves of a building to the Euler angles <paramref name="rot"/> (degrees).</summary>
    public void SetRotation(Building? building, Vector3 rot)
    {
        if (building is null)
            return;
        if (!building.EntityBuilding.IsNull)
            SetEntityRotation(building.EntityBuilding, rot);
        if (building.AnimationBuilding is { } so && EngineObject.IsAlive(so))
            so.Transform.LocalRotation = VxMath.EulerToQuaternion(rot);
    }

    /// <summary>Turns an instance root; each collision object takes the turn times its own local rotation.</summary>
    public void SetEntityRotation(WorldEntity rootEntity, Vector3 rot)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(rootEntity))
            return;
        var q = VxMath.EulerToQuaternion(rot);
        m.SetComponentData(rootEntity, new Rotation { Value = q });
        if (_entityToCollision.TryGetValue(rootEntity, out var collisions))
            foreach (var c in collisions)
                if (EngineObject.IsAlive(c.collisionGameObject))
                    c.collisionGameObject!.Transform.LocalRotation = q * c.localRotation;
    }

    /// <summary>Switches an instance and its linked group on or off.</summary>
    public void SetEntityEnabled(WorldEntity rootEntity, bool enabled)
    {
        var m = m_EntityManager;
        if (m is not null && m.Exists(rootEntity))
            m.SetEnabled(rootEntity, enabled);
    }

    /// <summary>Takes a building's render entities out of frozen rendering, remembering their frozen values.</summary>
    public void MarkEntityDynamic(WorldEntity rootEntity)
    {
        if (_dynamicEntities.Contains(rootEntity))
            return;
        var m = m_EntityManager;
        if (m is not null && m.Exists(rootEntity) && m.HasComponent<LinkedEntityGroup>(rootEntity))
        {
            var buffer = m_BeginInitializationSystem!.CreateCommandBuffer();
            foreach (var link in m.GetBuffer<LinkedEntityGroup>(rootEntity).AsSpan().ToArray())
            {
                var e = link.Value;
                if (!m.Exists(e) || !m.HasComponent<FrozenRenderSceneTag>(e))
                    continue;
                _entityToFrozenTag[e] = m.GetSharedComponentData<FrozenRenderSceneTag>(e);
                buffer.RemoveComponent<FrozenRenderSceneTag>(e);
                if (
                    m.HasComponent<BuildingShadowRainCaster>(e)
                    && !m.HasComponent<VisibilityChanged>(e)
                )
                    buffer.AddComponent<VisibilityChanged>(e);
            }
        }
        _dynamicEntities.Add(rootEntity);
    }

    /// <summary>Puts a dynamic building's render entities back into frozen rendering with their remembered values.</summary>
    public void MarkEntityFrozen(WorldEntity rootEntity)
    {
        if (!_dynamicEntities.Contains(rootEntity))
            return;
        var m = m_EntityManager;
        if (m is not null && m.Exists(rootEntity))
        {
            if (m.HasComponent<LinkedEntityGroup>(rootEntity))
            {
                var buffer = m_BeginInitializationSystem!.CreateCommandBuffer();
                foreach (var link in m.GetBuffer<LinkedEntityGroup>(rootEntity).AsSpan().ToArray())
                {
                    var e = link.Value;
                    if (!_entityToFrozenTag.Remove(e, out var tag) || !m.Exists(e))
                        continue;
                    buffer.AddSharedComponent(e, tag);
                    if (
                        m.HasComponent<BuildingShadowRainCaster>(e)
                        && !m.HasComponent<VisibilityChanged>(e)
                    )
                        buffer.AddComponent<VisibilityChanged>(e);
                }
            }
            if (m.HasComponent<LocalToWorld>(rootEntity))
                RefreshStaticShadows(
                    new Bounds(m.GetComponentData<LocalToWorld>(rootEntity).Position, Vector3.Zero)
                );
        }
        _dynamicEntities.Remove(rootEntity);
    }

    /// <summary>Whether a root is marked dynamic.</summary>
    public bool IsDynamic(WorldEntity rootEntity) => _dynamicEntities.Contains(rootEntity);

    /// <summary>An entity's render mesh value; false (and a zeroed value) when the entity does not exist.</summary>
    public bool GetRenderMesh(WorldEntity entity, out RenderMesh renderMesh)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(entity))
        {
            renderMesh = default;
            return false;
        }
        renderMesh = m.GetSharedComponentData<RenderMesh>(entity);
        return true;
    }

    /// <summary>Sets an entity's render mesh (deferred), and its dynamic render-mesh hash when it has one.</summary>
    public void SetRenderMesh(WorldEntity entity, RenderMesh renderMesh)
    {
        var m = m_EntityManager;
        if (m is null || !m.Exists(entity))
            return;
        var buffer = m_BeginInitializationSystem!.CreateCommandBuffer();
        buffer.SetSharedComponent(entity, renderMesh);
        if (m.HasComponent<DynamicRenderMeshHash>(entity))
            buffer.SetSharedComponent(
                entity,
                new DynamicRenderMeshHash { Value = RenderMeshHash(renderMesh) }
            );
    }

    /// <summary>The dynamic render-mesh hash of a render mesh value.</summary>
    public static int RenderMeshHash(in RenderMesh r)
    {
        int h = r.Mesh is null ? 0 : r.Mesh.InstanceId;
        if (r.Material is not null)
            h ^= r.Material.InstanceId << 7;
        return h
            ^ (r.SubMesh << 6)
            ^ (r.Layer << 5)
            ^ ((int)r.CastShadows << 4)
            ^ ((r.ReceiveShadows ? 1 : 0) << 3)
            ^ ((r.StaticShadowCaster ? 1 : 0) << 2)
            ^ ((r.MotionVectors ? 1 : 0) << 1);
    }

    /// <summary>Shows or hides a render entity (distance culling then counts it invisible).</summary>
    public void EnableRendering(WorldEntity entity, bool isEnabled)
    {
        var m = m_EntityManager!;
        var value = new RenderEnable { enabled = isEnabled };
        if (m.HasComponent<RenderEnable>(entity))
            m.SetComponentData(entity, value);
        else
            m.AddComponentData(entity, value);
        if (m.HasComponent<WorldRenderBounds>(entity))
            RefreshStaticShadows(m.GetComponentData<WorldRenderBounds>(entity).Value);
    }

    /// <summary>
    /// Hangs <paramref name="source"/> under <paramref name="target"/> at the target's pose, or takes its parent
    /// away when the target is Null.
    /// </summary>
    public void SetEntityParent(WorldEntity source, WorldEntity target, bool worldStay)
    {
        _ = worldStay;
        m_Root = target;
        var m = m_EntityManager!;
        if (target.IsNull)
        {
            if (m.HasComponent<Parent>(source))
                m.RemoveComponent<Parent>(source);
            return;
        }
        Put(m, source, new Parent { Value = target });
        var t = m.GetComponentData<Translation>(target).Value;
        var r = m.GetComponentData<Rotation>(target).Value;
        var matrix = Matrix4x4.CreateFromQuaternion(r);
        matrix.Translation = t;
        Put(m, source, new LocalToParent { Value = matrix });
    }

    /// <summary>The last target given to <see cref="SetEntityParent"/>.</summary>
    public WorldEntity Root => m_Root;

    static void Put<T>(EntityManager m, WorldEntity e, T value)
        where T : unmanaged, IComponentData
    {
        if (m.HasComponent<T>(e))
            m.SetComponentData(e, value);
        else
            m.AddComponentData(e, value);
    }

    /// <summary>Hangs every collision object of an instance under <paramref name="parent"/>.</summary>
    public void SetEntityCollisionParent(WorldEntity entity, Transform? parent, bool worldStay)
    {
        if (!_entityToCollision.TryGetValue(entity, out var collisions))
            return;
        foreach (var c in collisions)
            if (EngineObject.IsAlive(c.collisionGameObject))
                c.collisionGameObject!.Transform.SetParent(parent, worldStay);
    }
}
