using System.Numerics;
using VxEngine.Worlds;

namespace VxEngine.Rendering;

/// <summary>
/// Draws the render entities of a world (<see cref="RenderMesh"/> with <see cref="LocalToWorld"/>) through one
/// batch group: one instanced batch per distinct render mesh, culled per camera and shadow pass on the main
/// thread. An entity is drawn when its <see cref="RenderVisible"/> (if it has one) is set, its level of detail
/// band holds at the pass's level-of-detail camera, its box (<see cref="WorldRenderBounds"/>, or its position)
/// is inside the pass's frustum, and, in a shadow pass, it casts shadows. Templates and switched-off entities
/// are never drawn.
/// </summary>
[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed partial class EntityRenderSystem : WorldSystem, IDisposable
{
    sealed class Batch
    {
        internal int Index;
        internal RenderMesh Key;
        internal readonly List<EntityChunk> Chunks = [];
        internal Matrix4x4[] Instances = new Matrix4x4[64];

        // Where each chunk's instances start among the hierarchy's boxes, and how many it had then.
        internal readonly List<int> SlotStarts = [];
        internal readonly List<int> SlotLengths = [];
        internal Merge? Merge;
    }

    readonly Dictionary<RenderMesh, Batch> m_ByKey = [];
    readonly List<Batch> m_Batches = [];
    EntityQuery? m_Query;
    BatchGroup? m_Group;

    /// <summary>Distances for levels of detail are divided by this (1 by default): above 1 keeps finer levels farther.</summary>
    public static float LodBias { get; set; } = 1f;

    /// <summary>Instances drawn by the last camera pass, for tests and statistics.</summary>
    public int LastVisibleCount { get; private set; }

    /// <summary>
    /// Box-against-frustum tests the last camera pass made: one per instance left by its flags and bands, or, with
    /// the hierarchy, one per node and per instance of the leaves that straddle the frustum.
    /// </summary>
    public int LastCullingTests { get; private set; }

    /// <summary>Instances drawn by the last shadow pass.</summary>
    public int LastShadowCasterCount { get; private set; }

    /// <summary>The batch group the entities draw through.</summary>
    public BatchGroup Group => m_Group!;

    /// <summary>Builds the query and the batch group.</summary>
    protected override void OnCreate()
    {
        m_Query = GetEntityQuery(
            ComponentType.ReadOnly<RenderMesh>(),
            ComponentType.ReadOnly<LocalToWorld>()
        );
        m_Group = new BatchGroup(Cull);
    }

    /// <summary>Sorts the chunks into batches by render mesh; new render meshes get a batch.</summary>
    protected override void OnUpdate()
    {
        foreach (var b in m_Batches)
            b.Chunks.Clear();
        foreach (var chunk in m_Query!)
        {
            var key = chunk.GetShared<RenderMesh>();
            if (key.Mesh is not Mesh mesh || key.Material is not Material material)
                continue;
            if (!m_ByKey.TryGetValue(key, out var batch))
            {
                batch = new Batch { Key = key };
                batch.Index = m_Group!.AddBatch(
                    mesh,
                    key.SubMesh,
                    material,
                    key.Layer,
                    (ShadowCastingMode)key.CastShadows,
                    key.ReceiveShadows,
                    key.StaticShadowCaster,
                    default,
                    0,
                    null,
                    ulong.MaxValue
                );
                m_ByKey[key] = batch;
                m_Batches.Add(batch);
            }
            batch.Chunks.Add(chunk);
        }
        RemoveEmptyBatches();
        UpdateHierarchy();
        AssignMerges();
    }

    // A render mesh that no chunk has any more gives its batch up: the meshes and materials of entities long gone
    // (a scene unloaded, a game ended) would otherwise stay in the group, and in the map, for the whole run.
    void RemoveEmptyBatches()
    {
        int kept = 0;
        for (int i = 0; i < m_Batches.Count; i++)
        {
            var b = m_Batches[i];
            if (b.Chunks.Count == 0)
            {
                m_Group!.RemoveBatch(b.Index);
                m_ByKey.Remove(b.Key);
                continue;
            }
            m_Batches[kept++] = b;
        }
        m_Batches.RemoveRange(kept, m_Batches.Count - kept);
    }

    JobHandle Cull(BatchGroup group, BatchCullingContext context)
    {
        bool shadows = context.Mode != BatchCullingMode.RendererObjects;
        var camera = context.LodCameraPosition;
        float bias = LodBias > 0 ? LodBias : 1f;
        var l2wType = EntityManager.GetComponentTypeHandle<LocalToWorld>(true);
        var boundsType = EntityManager.GetComponentTypeHandle<WorldRenderBounds>(true);
        var visibleType = EntityManager.GetComponentTypeHandle<RenderVisible>(true);
        var lodType = EntityManager.GetComponentTypeHandle<LodRequirement>(true);
        var rootLodType = EntityManager.GetComponentTypeHandle<RootLodRequirement>(true);
        int total = 0;
        bool tree = m_TreeBuilt && BVHCullingSwitches.Enabled;
        int tests = tree ? m_Tree.Cull(context.CullingPlanes, m_Inside) : 0;
        bool merging = m_MergeList.Count > 0;
        if (merging)
            BeginMerges(m_MergeList);
        foreach (var b in m_Batches)
        {
            var mode = b.Key.CastShadows;
            int n = 0;
            bool skip = shadows
                ? mode == EntityShadowMode.Off
                : mode == EntityShadowMode.ShadowsOnly;
            if (!skip && EntityManager.World.IsCreated)
            {
                for (int c = 0; c < b.Chunks.Count; c++)
                {
                    var chunk = b.Chunks[c];
                    if (chunk.Length == 0)
                        continue;
                    // A chunk that changed since the tree was fitted is tested box by box.
                    int slots =
                        tree && c < b.SlotStarts.Count && b.SlotLengths[c] == chunk.Length
                            ? b.SlotStarts[c]
                            : -1;
                    var l2w = chunk.Read(l2wType);
                    var bounds = chunk.Read(boundsType);
                    var visible = chunk.Read(visibleType);
                    var lod = chunk.Read(lodType);
                    var rootLod = chunk.Read(rootLodType);
                    if (b.Instances.Length < (n + l2w.Length) * 2)
                        Array.Resize(
                            ref b.Instances,
                            Math.Max((n + l2w.Length) * 2, b.Instances.Length * 2)
                        );
                    for (int i = 0; i < l2w.Length; i++)
                    {
                        // The tree's answer is the cheapest test, so it goes first; all must hold alike.
                        if (slots >= 0 && !m_Inside[slots + i])
                            continue;
                        if (visible.Length > 0 && !visible[i].Value)
                            continue;
                        if (lod.Length > 0 && !InBand(lod[i], camera, bias))
                            continue;
                        if (
                            rootLod.Length > 0
                            && rootLod[i].DistanceBased
                            && !InBand(rootLod[i].Lod, camera, bias)
                        )
                            continue;
                        if (slots < 0)
                        {
                            tests++;
                            if (!Inside(context.CullingPlanes, BoxOf(bounds, l2w, i)))
                                continue;
                        }
                        ref readonly var model = ref l2w[i].Value;
                        b.Instances[n * 2] = model;
                        Matrix4x4.Invert(model, out var inverse);
                        b.Instances[n * 2 + 1] = Matrix4x4.Transpose(inverse);
                        n++;
                    }
                }
            }
            total += n;
            // A mesh let go since the update draws nothing, merged or not.
            if (b.Merge is { } merge && EngineObject.IsAlive(b.Key.Mesh))
            {
                Append(merge, (Mesh)b.Key.Mesh!, b.Key.SubMesh, b.Instances, n);
                n = 0;
            }
            group.SetInstanceMatrices(b.Index, n, b.Instances);
        }
        int merged = merging ? FinishMerges(group) : 0;
        if (shadows)
            LastShadowCasterCount = total;
        else
        {
            LastVisibleCount = total;
            LastCullingTests = tests;
            LastMergedDraws = merged;
        }
        return default;
    }

    static Bounds BoxOf(
        ReadOnlySpan<WorldRenderBounds> bounds,
        ReadOnlySpan<LocalToWorld> l2w,
        int i
    ) => bounds.Length > 0 ? bounds[i].Value : new Bounds(l2w[i].Position, Vector3.Zero);

    static bool InBand(in LodRequirement r, Vector3 camera, float bias)
    {
        float d = Vector3.Distance(r.WorldReferencePosition, camera) / bias;
        return d >= r.MinDist && d < r.MaxDist;
    }

    static bool Inside(ReadOnlySpan<Vector4> planes, in Bounds box)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r =
                Math.Abs(n.X) * box.Extents.X
                + Math.Abs(n.Y) * box.Extents.Y
                + Math.Abs(n.Z) * box.Extents.Z;
            if (Vector3.Dot(n, box.Center) + p.W + r < 0)
                return false;
        }
        return true;
    }

    /// <summary>Stops drawing.</summary>
    protected override void OnDestroy() => Dispose();

    /// <summary>Disposes the batch group.</summary>
    public void Dispose()
    {
        DestroyMerges();
        m_Group?.Dispose();
        m_Group = null;
    }
}
