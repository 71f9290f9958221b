using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>Which objects a culling pass is for.</summary>
public enum BatchCullingMode
{
    /// <summary>Casters of the sun's cached shadow of the static world.</summary>
    StaticShadows = 1,

    /// <summary>Casters of the sun's shadow map.</summary>
    DynamicShadows = 2,

    /// <summary>What a camera draws.</summary>
    RendererObjects = 4,
}

/// <summary>
/// One culling pass as the owner of a <see cref="BatchGroup"/> sees it: the pass's frustum planes (inside where
/// dot(n, p) + w is 0 or more), the camera position level-of-detail choices are made for, and the mode.
/// </summary>
public readonly ref struct BatchCullingContext(
    ReadOnlySpan<Vector4> planes,
    Vector3 lodCameraPosition,
    BatchCullingMode mode,
    int passIndex,
    Span<BatchVisibility> visibility = default
)
{
    /// <summary>
    /// One record per batch of the group, in batch order, for the owner to fill: each starts at the batch's own
    /// instance count. A batch whose <see cref="BatchVisibility.visibleCount"/> is set to −1 draws the instance runs
    /// of its <see cref="BatchVisibility.deferredCullingResult"/>, read when the batch draws, after the handle the
    /// callback returned has finished.
    /// </summary>
    public readonly Span<BatchVisibility> Visibility = visibility;

    /// <summary>
    /// The pass's six frustum planes in world space; a point p is inside when dot(n, p) + w is 0 or more for every
    /// plane.
    /// </summary>
    public readonly ReadOnlySpan<Vector4> CullingPlanes = planes;

    /// <summary>
    /// The world position of the camera that level-of-detail choices are made for: the viewing camera, also in the
    /// shadow pass drawn for it.
    /// </summary>
    public readonly Vector3 LodCameraPosition = lodCameraPosition;

    /// <summary>Whether the pass draws a camera's view or a shadow map.</summary>
    public readonly BatchCullingMode Mode = mode;

    /// <summary>The pass's place in the frame: 0 for the first pass.</summary>
    internal readonly int PassIndex = passIndex;
}

/// <summary>The culling callback: runs once per pass on the main thread and returns the handle of its work.</summary>
public delegate JobHandle BatchCullingCallback(BatchGroup group, BatchCullingContext context);

/// <summary>
/// Batches of instanced draws that their owner culls itself. Every batch draws one mesh with one material for
/// its instance count, with per-instance values in its property block (read by the shader through
/// <c>gl_InstanceID</c>). Before each camera and shadow pass the engine calls the group's culling callback with
/// that pass's planes; the batches then draw whatever instance counts and blocks the owner has set. A batch keeps
/// its number until it is removed; the number of a removed batch goes to the next batch added.
/// </summary>
public sealed partial class BatchGroup : IDisposable
{
    internal sealed class Batch
    {
        internal required Mesh Mesh;
        internal int SubMesh;
        internal required Material Material;
        internal int Layer;
        internal ShadowCastingMode Shadows;
        internal bool ReceiveShadows;
        internal bool StaticShadowCaster;
        internal Bounds Bounds;
        internal int InstanceCount;
        internal MaterialPropertyBlock? Block;
        internal ulong SceneCullingMask;
        internal Matrix4x4[]? Instances;
        internal BatchVisibility Visible;

        // The culled runs of a batch in a sorted queue, gathered for the sorted pass.
        internal Matrix4x4[] SortedRuns = [];
    }

    static readonly List<BatchGroup> s_Groups = [];
    static BatchGroup[] s_Snapshot = [];

    readonly BatchCullingCallback m_Cull;

    // By number; a removed batch leaves its slot empty until an add takes it.
    readonly List<Batch?> m_Batches = [];
    readonly Stack<int> m_FreeSlots = [];
    BatchVisibility[] m_Visibility = [];
    JobHandle m_Jobs;
    bool m_Disposed;

    /// <summary>
    /// A group whose owner culls it in <paramref name="onPerformCulling"/>, called on the main thread before every
    /// camera and shadow pass until the group is disposed.
    /// </summary>
    public BatchGroup(BatchCullingCallback onPerformCulling)
    {
        ArgumentNullException.ThrowIfNull(onPerformCulling);
        m_Cull = onPerformCulling;
        s_Groups.Add(this);
        s_Snapshot = s_Groups.ToArray();
    }

    /// <summary>Pushes the batches' depth back a little, so that coplanar scene geometry draws over them.</summary>
    public bool DepthOffset { get; set; }

    /// <summary>Number of batches added and not removed.</summary>
    public int BatchCount => m_Batches.Count - m_FreeSlots.Count;

    /// <summary>Culling passes run since the group was made, for tests and statistics.</summary>
    public int CullingPasses { get; private set; }

    /// <summary>Instanced draws issued by every group since the run began, for statistics.</summary>
    public static long DrawCalls { get; private set; }

    /// <summary>Groups alive now.</summary>
    public static int LiveCount => s_Groups.Count;

    /// <summary>Adds a batch and gives its number: the number of a removed batch when there is one.</summary>
    public int AddBatch(
        Mesh mesh,
        int subMesh,
        Material material,
        int layer,
        ShadowCastingMode castShadows,
        bool receiveShadows,
        bool staticShadowCaster,
        Bounds bounds,
        int instanceCount,
        MaterialPropertyBlock? block,
        ulong sceneCullingMask
    )
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var batch = new Batch
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            Layer = layer,
            Shadows = castShadows,
            ReceiveShadows = receiveShadows,
            StaticShadowCaster = staticShadowCaster,
            Bounds = bounds,
            InstanceCount = instanceCount,
            Block = block,
            SceneCullingMask = sceneCullingMask,
        };
        if (m_FreeSlots.TryPop(out int slot))
        {
            m_Batches[slot] = batch;
            return slot;
        }
        m_Batches.Add(batch);
        return m_Batches.Count - 1;
    }

    /// <summary>
    /// Removes a batch: it draws no more and lets go of its mesh, material and block; the other batches keep their
    /// numbers. Throws when the number is out of range or already removed.
    /// </summary>
    public void RemoveBatch(int batch)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        At(batch);
        m_Batches[batch] = null;
        m_FreeSlots.Push(batch);
    }

    Batch At(int batch)
    {
        if ((uint)batch >= (uint)m_Batches.Count)
            throw new ArgumentOutOfRangeException(
                nameof(batch),
                $"batch {batch} is not in the group (it holds numbers 0 to {m_Batches.Count - 1})"
            );
        return m_Batches[batch]
            ?? throw new ArgumentException($"batch {batch} was removed", nameof(batch));
    }

    /// <summary>Sets how many instances the batch draws and the block their values come from.</summary>
    public void SetInstancingData(int batch, int instanceCount, MaterialPropertyBlock? block)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var b = At(batch);
        b.InstanceCount = Math.Max(0, instanceCount);
        b.Block = block;
    }

    /// <summary>
    /// Sets how many instances the batch draws and their matrices: <paramref name="modelAndNormal"/> holds, per
    /// instance, its model matrix and then its normal matrix, which the lit and shadow shaders read per instance.
    /// The array is read when the batch draws; the owner keeps it unchanged until the pass has drawn.
    /// </summary>
    public void SetInstanceMatrices(int batch, int instanceCount, Matrix4x4[] modelAndNormal)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ArgumentNullException.ThrowIfNull(modelAndNormal);
        var b = At(batch);
        b.InstanceCount = Math.Clamp(instanceCount, 0, modelAndNormal.Length / 2);
        b.Instances = modelAndNormal;
    }

    /// <summary>
    /// How many instances batch <paramref name="batch"/> draws now; throws when the number is out of range or removed.
    /// </summary>
    public int GetInstanceCount(int batch) => At(batch).InstanceCount;

    /// <summary>
    /// The material that batch <paramref name="batch"/> draws with; throws when the number is out of range or
    /// removed.
    /// </summary>
    public Material GetMaterial(int batch) => At(batch).Material;

    /// <summary>
    /// How batch <paramref name="batch"/> takes part in shadow maps; throws when the number is out of range or
    /// removed.
    /// </summary>
    public ShadowCastingMode GetShadowCastingMode(int batch) => At(batch).Shadows;

    /// <summary>
    /// The layer of batch <paramref name="batch"/>, matched against the camera's culling mask; throws when the number
    /// is out of range or removed.
    /// </summary>
    public int GetLayer(int batch) => At(batch).Layer;

    /// <summary>Stops drawing and waits for the culling work the engine still holds.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Jobs.Wait();
        m_Batches.Clear();
        m_FreeSlots.Clear();
        s_Groups.Remove(this);
        s_Snapshot = s_Groups.ToArray();
    }

    /// <summary>Runs every group's culling callback for one pass.</summary>
    internal static void Cull(
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        BatchCullingMode mode,
        int pass
    )
    {
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            g.CullingPasses++;
            int n = g.m_Batches.Count;
            if (g.m_Visibility.Length < n)
                g.m_Visibility = new BatchVisibility[Math.Max(n, g.m_Visibility.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                var b = g.m_Batches[i];
                int count = b?.InstanceCount ?? 0;
                g.m_Visibility[i] = new BatchVisibility
                {
                    instancesCount = count,
                    visibleCount = count,
                };
                if (b is not null)
                    b.Visible = new BatchVisibility { visibleCount = OwnCount };
            }
            try
            {
                var visibility = g.m_Visibility.AsSpan(0, n);
                var handle = g.m_Cull(
                    g,
                    new BatchCullingContext(planes, lodPosition, mode, pass, visibility)
                );
                g.m_Jobs = JobHandle.CombineDependencies(g.m_Jobs, handle);
                // A record the callback left as it was draws the batch's own count, which the callback may
                // have set meanwhile.
                for (int i = 0; i < n; i++)
                {
                    var v = visibility[i];
                    if (v.visibleCount == v.instancesCount && v.deferredCullingResult == 0)
                        v.visibleCount = OwnCount;
                    // The callback may have removed batches; a removed one has no record to keep.
                    if (i < g.m_Batches.Count && g.m_Batches[i] is { } b)
                        b.Visible = v;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"rendering: a batch group's culling callback failed: {e}");
            }
        }
    }

    /// <summary>Runs every group's culling callback for one pass, for a frame without a renderer (tests, tools).</summary>
    public static void CullForTest(
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        BatchCullingMode mode
    ) => Cull(planes, lodPosition, mode, 0);

    /// <summary>
    /// Draws the opaque batches a camera sees: their layer in the mask, not shadows only. In a depth pre-pass they
    /// draw depth alone (the target's colour writes are off); after one they shade without writing depth. Batches in
    /// a sorted queue draw in the camera's sorted pass instead (<see cref="CollectSorted"/>).
    /// </summary>
    internal static void DrawCamera(
        int cullingMask,
        Action<GpuProgram> setPassUniforms,
        OpaquePhase phase = OpaquePhase.Whole
    )
    {
        var gl = Graphics.Gl;
        gl.DepthMask(phase != OpaquePhase.AfterDepthPrepass);
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            if (g.DepthOffset)
            {
                gl.Enable(EnableCap.PolygonOffsetFill);
                gl.PolygonOffset(1f, 2f);
            }
            g.WaitForCulling();
            foreach (var b in g.m_Batches)
            {
                if (
                    b is null
                    || DrawnCount(b) == 0
                    || b.Shadows == ShadowCastingMode.ShadowsOnly
                    || (cullingMask & (1 << b.Layer)) == 0
                    || IsSorted(b)
                )
                    continue;
                // The pre-pass draws a shader's own depth pass where it has one: the shading is left out.
                var pass =
                    phase == OpaquePhase.DepthOnly
                    && EngineObject.IsAlive(b.Material)
                    && b.Material.Shader.HasDepthOnlyPass
                        ? ShaderPass.DepthOnly
                        : ShaderPass.ForwardLit;
                Draw(b, pass, setPassUniforms);
            }
            if (g.DepthOffset)
                gl.Disable(EnableCap.PolygonOffsetFill);
        }
        gl.DepthMask(true);
    }

    /// <summary>The "_ZTest" value of a material that draws over everything (compare always).</summary>
    public const float ZTestAlways = 8f;

    static bool IsSorted(Batch b) =>
        EngineObject.IsAlive(b.Material) && b.Material.RenderQueue >= Material.TransparentQueue;

    /// <summary>
    /// Draws the batches that cast a shadow into the bound shadow map: all of them, or only those that are
    /// (<paramref name="staticCasters"/> true) or are not (false) static shadow casters.
    /// </summary>
    internal static void DrawShadows(Action<GpuProgram> setPassUniforms, bool? staticCasters = null)
    {
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            g.WaitForCulling();
            foreach (var b in g.m_Batches)
            {
                if (b is null || DrawnCount(b) == 0 || b.Shadows == ShadowCastingMode.Off)
                    continue;
                if (staticCasters is { } only && b.StaticShadowCaster != only)
                    continue;
                Draw(b, ShaderPass.ShadowCaster, setPassUniforms);
            }
        }
    }

    static Matrix4x4[] s_Gather = new Matrix4x4[512];

    /// <summary>What <see cref="GatherRuns"/> last wrote.</summary>
    internal static Matrix4x4[] Gathered => s_Gather;

    /// <summary>Counts an instanced draw made from a record outside the groups (a recorded draw list's).</summary>
    internal static void CountDraw() => DrawCalls++;

    // The fence before the draws: the culling jobs the callbacks returned, and the fences executed into the frame,
    // write the records the batches read.
    void WaitForCulling()
    {
        if (!Renderer.WaitForFences())
        {
            m_Jobs.Wait();
            m_Jobs = default;
            foreach (var b in m_Batches)
                if (b is not null)
                    b.Visible.visibleCount = 0;
            return;
        }
        if (m_Jobs == default)
            return;
        m_Jobs.Wait();
        var failure = m_Jobs.Failure;
        m_Jobs = default;
        if (failure != null)
        {
            EngineLog.Error($"rendering: a batch group's culling job failed: {failure}");
            foreach (var b in m_Batches)
                if (b is not null)
                    b.Visible.visibleCount = 0;
        }
    }

    // A batch that draws its own instance count, whatever the culling records say.
    const int OwnCount = -2;

    static unsafe int DrawnCount(Batch b)
    {
        if (b.Visible.visibleCount == OwnCount)
            return b.InstanceCount;
        if (b.Visible.visibleCount >= 0)
            return Math.Min(b.Visible.visibleCount, b.InstanceCount);
        var record = (InstanceRunRecord*)b.Visible.deferredCullingResult;
        return record == null ? 0 : Math.Max(0, record->totalInstanceCount);
    }

    /// <summary>
    /// Copies the instance runs of a record into the instance buffer's layout (model matrix, then normal matrix,
    /// per instance) and gives how many instances it holds.
    /// </summary>
    internal static unsafe int GatherRuns(nint address)
    {
        var record = (InstanceRunRecord*)address;
        if (record == null || record->rangeCount <= 0 || record->objectToWorldRangeBuffers == null)
            return 0;
        long total = 0;
        for (int k = 0; k < record->rangeCount; k++)
            total += record->ranges[k];
        if (total == 0)
            return 0;
        if (total * 2 > s_Gather.Length)
            s_Gather = new Matrix4x4[Math.Max(total * 2, s_Gather.Length * 2)];
        int at = 0;
        for (int k = 0; k < record->rangeCount; k++)
        {
            var models = (Matrix4x4*)record->objectToWorldRangeBuffers[k];
            var inverses =
                record->worldToObjectRangeBuffers == null
                    ? null
                    : (Matrix4x4*)record->worldToObjectRangeBuffers[k];
            uint run = record->ranges[k];
            for (uint i = 0; i < run; i++)
            {
                var model = models[i];
                Matrix4x4 inverse;
                if (inverses != null)
                    inverse = inverses[i];
                else
                    Matrix4x4.Invert(model, out inverse);
                s_Gather[at++] = model;
                s_Gather[at++] = Matrix4x4.Transpose(inverse);
            }
        }
        return at / 2;
    }

    // The batch's program set up for a draw, or null when there is nothing to draw with.
    static GpuProgram? Begin(
        Batch b,
        ShaderPass pass,
        Action<GpuProgram> setPassUniforms,
        out GpuMesh gpu,
        out int first,
        out int count
    )
    {
        gpu = null!;
        first = count = 0;
        if (!EngineObject.IsAlive(b.Mesh) || !EngineObject.IsAlive(b.Material))
            return null;
        var prepared = b.Mesh.Prepare();
        if (prepared == null)
            return null;
        gpu = prepared;
        (first, count) = b.Mesh.SubMeshRange(b.SubMesh);
        if (count == 0)
            return null;
        var program = b.Material.Shader.ProgramFor(pass, b.Material);
        Graphics.Gl.UseProgram(program.Handle);
        setPassUniforms(program);
        b.Material.Apply(program);
        b.Block?.Apply(program);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        program.Set(program.ReceiveShadowsLocation, b.ReceiveShadows ? 1f : 0f);
        program.SetPerObjectReceiver(0);
        return program;
    }

    // Draws the instances given by their model and normal matrices, in that order.
    static void DrawMatrices(
        Batch b,
        Matrix4x4[] modelAndNormal,
        int instances,
        Action<GpuProgram> setPassUniforms
    )
    {
        var program = Begin(
            b,
            ShaderPass.ForwardLit,
            setPassUniforms,
            out var gpu,
            out int first,
            out int count
        );
        if (program == null || instances == 0)
            return;
        Renderer.UploadInstances(modelAndNormal, instances);
        program.SetInstanced(true);
        gpu.DrawInstances(first, count, 0, instances);
        program.SetInstanced(false);
        DrawCalls++;
    }

    static void Draw(Batch b, ShaderPass pass, Action<GpuProgram> setPassUniforms)
    {
        var program = Begin(b, pass, setPassUniforms, out var gpu, out int first, out int count);
        if (program == null)
            return;
        if (b.Visible.visibleCount == -1)
        {
            int n = GatherRuns(b.Visible.deferredCullingResult);
            if (n == 0)
                return;
            Renderer.UploadInstances(s_Gather, n);
            program.SetInstanced(true);
            gpu.DrawInstances(first, count, 0, n);
            program.SetInstanced(false);
        }
        else if (b.Instances is { } instances)
        {
            Renderer.UploadInstances(instances, b.InstanceCount);
            program.SetInstanced(true);
            gpu.DrawInstances(first, count, 0, b.InstanceCount);
            program.SetInstanced(false);
        }
        else
            gpu.DrawInstanced(first, count, b.InstanceCount);
        DrawCalls++;
    }
}

/// <summary>
/// What one culling pass decided for one batch. <see cref="visibleCount"/> is how many of the batch's instances
/// draw; −1 draws the runs of the <see cref="InstanceRunRecord"/> at <see cref="deferredCullingResult"/> instead,
/// read when the batch draws.
/// </summary>
public struct BatchVisibility
{
    /// <summary>First instance of the batch the pass draws (left as the engine set it).</summary>
    public int offset;

    /// <summary>The batch's instance count when the pass began.</summary>
    internal int instancesCount;

    /// <summary>Instances drawn; 0 draws nothing, −1 draws the deferred record's runs.</summary>
    public int visibleCount;

    /// <summary>Address of the <see cref="InstanceRunRecord"/> drawn when <see cref="visibleCount"/> is −1.</summary>
    public nint deferredCullingResult;
}

/// <summary>
/// Runs of instances in native memory that a batch draws: run k is <c>ranges[k]</c> instances whose model matrices
/// start at <c>objectToWorldRangeBuffers[k]</c>, with their inverses (or none: worked out at the draw) and
/// environment-reflection values beside them. Filled by culling jobs; read at the draw.
/// </summary>
public unsafe struct InstanceRunRecord
{
    /// <summary>Per run, the address of its first model matrix.</summary>
    public nint* objectToWorldRangeBuffers;

    /// <summary>Per run, the address of its first inverse matrix; or none.</summary>
    public nint* worldToObjectRangeBuffers;

    /// <summary>Per run, the address of its first environment-reflection value; or none.</summary>
    public nint* envReflectionRangeBuffers;

    /// <summary>Per run, its instance count.</summary>
    public uint* ranges;

    /// <summary>Number of runs.</summary>
    public int rangeCount;

    /// <summary>Instances of all runs together.</summary>
    public int totalInstanceCount;
}
