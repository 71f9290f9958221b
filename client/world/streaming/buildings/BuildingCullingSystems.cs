using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>Feeds the renderer's level-of-detail choice with each building entity's world position as it moves.</summary>
[UpdateAfter(typeof(TransformSystem))]
public sealed class BuildingLodSystem : WorldSystem
{
    EntityQuery? m_Query;

    readonly record struct UpdateLodRequirement(
        ComponentTypeHandle<LocalToWorld> LocalToWorld,
        ComponentTypeHandle<LodRequirement> Lod,
        ComponentTypeHandle<RootLodRequirement> RootLod,
        uint lastSystemVersion
    );

    /// <summary>Builds the query.</summary>
    protected override void OnCreate() =>
        m_Query = GetEntityQuery(
            ComponentType.ReadOnly<BuildingCullingData>(),
            ComponentType.ReadOnly<LocalToWorld>(),
            ComponentType.ReadWrite<LodRequirement>()
        );

    /// <summary>Schedules the chunk job; chunks whose matrices did not change are skipped.</summary>
    protected override void OnUpdate()
    {
        var m = EntityManager;
        var job = new UpdateLodRequirement(
            m.GetComponentTypeHandle<LocalToWorld>(true),
            m.GetComponentTypeHandle<LodRequirement>(false),
            m.GetComponentTypeHandle<RootLodRequirement>(false),
            LastSystemVersion
        );
        Dependency = m_Query!.ScheduleParallel(s_Execute, job, Dependency);
    }

    static readonly Action<EntityChunk, int, UpdateLodRequirement> s_Execute = Execute;

    static void Execute(EntityChunk chunk, int chunkIndex, UpdateLodRequirement job)
    {
        // Changes are tracked per chunk, so a changed chunk's entities all take their matrices' positions.
        if (!chunk.DidChange(job.LocalToWorld, job.lastSystemVersion))
            return;
        var l2w = chunk.Read(job.LocalToWorld);
        var lod = chunk.Write(job.Lod);
        var root = chunk.Has(job.RootLod) ? chunk.Write(job.RootLod) : default;
        for (int i = 0; i < l2w.Length; i++)
        {
            var p = l2w[i].Position;
            lod[i].WorldReferencePosition = p;
            if (root.Length > 0)
                root[i].Lod.WorldReferencePosition = p;
        }
    }
}

/// <summary>
/// Hides building render entities by distance from the main camera, every second update: 100 m moved by the
/// entity's <see cref="CullingPriority.Priority"/>, or 50 m for shadow-priority entities; a switched-off entity
/// (<see cref="RenderEnable"/>) is never visible. Flips of rain-shadow casters are flagged with
/// <see cref="VisibilityChanged"/> for the rain shadow.
/// </summary>
[UpdateAfter(typeof(BuildingLodSystem))]
public sealed class BuildingSimpleCullingSystem : WorldSystem
{
    /// <summary>The cut-off for entities without shadow priority, before their priority moves it.</summary>
    public const float CullDistance = 100f;

    /// <summary>The cut-off for shadow-priority entities.</summary>
    public const float ShadowCullDistance = 50f;

    EntityQuery? m_BuildingQuery;
    EntityQuery? m_ShadowRainCasterBuildings;
    EntityManager? m_EntityManager;
    bool m_EnableCulling;

    // One buffer, reused, so that a standing frame makes nothing: played back at the next update, once the jobs
    // that fill it have ended.
    readonly EntityCommandBuffer m_Buffer = new();

    readonly record struct BuildingSimpleCullingJob(
        ComponentTypeHandle<RenderEnable> IsEnabled,
        ComponentTypeHandle<LocalToWorld> LocalToWorldType,
        ComponentTypeHandle<CullingPriority> CullingPriorityType,
        Vector3 PlayerPosition,
        bool IsShadowRainCulling,
        EntityCommandBuffer.ParallelWriter ConcurrentECB,
        ComponentTypeHandle<RenderVisible> VisibilityType
    );

    /// <summary>Whether the last update ran the culling jobs.</summary>
    public bool RanLastUpdate { get; private set; }

    /// <summary>Builds the two queries.</summary>
    protected override void OnCreate()
    {
        m_EntityManager = EntityManager;
        ComponentType[] five =
        [
            ComponentType.ReadOnly<BuildingCullingData>(),
            ComponentType.ReadOnly<LocalToWorld>(),
            ComponentType.ReadOnly<RenderMesh>(),
            ComponentType.ReadWrite<RenderVisible>(),
            ComponentType.ReadOnly<RenderEnable>(),
        ];
        m_BuildingQuery = GetEntityQuery(
            new EntityQueryDesc
            {
                All = five,
                None = [ComponentType.ReadOnly<BuildingShadowRainCaster>()],
            }
        );
        m_ShadowRainCasterBuildings = GetEntityQuery(
            new EntityQueryDesc
            {
                All = [.. five, ComponentType.ReadOnly<BuildingShadowRainCaster>()],
                None = [ComponentType.ReadOnly<VisibilityChanged>()],
            }
        );
    }

    /// <summary>Culls on every second update while there is a main camera.</summary>
    protected override void OnUpdate()
    {
        RanLastUpdate = false;
        if (m_Buffer.Count > 0)
        {
            Dependency.Complete();
            m_Buffer.Playback(m_EntityManager!);
            m_Buffer.Clear();
        }
        var camera = BuildingStreamingManager.HasInstance
            ? BuildingStreamingManager.Instance.MainCamera
            : null;
        if (!EngineObject.IsAlive(camera))
            return;
        bool was = m_EnableCulling;
        m_EnableCulling = !m_EnableCulling;
        if (was)
            return;
        RanLastUpdate = true;
        var m = m_EntityManager!;
        var job = new BuildingSimpleCullingJob(
            m.GetComponentTypeHandle<RenderEnable>(true),
            m.GetComponentTypeHandle<LocalToWorld>(true),
            m.GetComponentTypeHandle<CullingPriority>(true),
            camera!.Transform.Position,
            false,
            m_Buffer.AsParallelWriter(),
            m.GetComponentTypeHandle<RenderVisible>(false)
        );
        var first = m_BuildingQuery!.ScheduleParallel(s_Execute, job, Dependency);
        Dependency = m_ShadowRainCasterBuildings!.ScheduleParallel(
            s_Execute,
            job with
            {
                IsShadowRainCulling = true,
            },
            first
        );
    }

    /// <summary>Plays back what the last jobs recorded.</summary>
    protected override void OnDestroy()
    {
        Dependency.Complete();
        m_Buffer.Clear();
    }

    static readonly Action<EntityChunk, int, BuildingSimpleCullingJob> s_Execute = Execute;

    /// <summary>Whether an entity at <paramref name="distance"/> is visible.</summary>
    public static bool IsVisible(bool enabled, in CullingPriority priority, float distance) =>
        enabled
        && (
            priority.ShadowPriority >= 1
                ? distance <= ShadowCullDistance
                : distance + priority.Priority <= CullDistance
        );

    static void Execute(EntityChunk chunk, int chunkIndex, BuildingSimpleCullingJob job)
    {
        var enabled = chunk.Read(job.IsEnabled);
        var l2w = chunk.Read(job.LocalToWorldType);
        var priority = chunk.Has(job.CullingPriorityType)
            ? chunk.Read(job.CullingPriorityType)
            : default;
        var visibility = chunk.Write(job.VisibilityType);
        var entities = chunk.GetEntities();
        for (int i = 0; i < l2w.Length; i++)
        {
            float d = Vector3.Distance(l2w[i].Position, job.PlayerPosition);
            bool visible = IsVisible(
                enabled[i].enabled,
                priority.Length > 0 ? priority[i] : default,
                d
            );
            if (visible == visibility[i].Value)
                continue;
            visibility[i].Value = visible;
            if (job.IsShadowRainCulling)
                job.ConcurrentECB.AddComponent(chunkIndex, entities[i], default(VisibilityChanged));
        }
    }
}
