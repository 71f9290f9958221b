using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine;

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
    int passIndex
)
{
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
    public readonly int PassIndex = passIndex;
}

/// <summary>The culling callback: runs once per pass on the main thread and returns the handle of its work.</summary>
public delegate JobHandle BatchCullingCallback(BatchGroup group, BatchCullingContext context);

/// <summary>
/// Batches of instanced draws that their owner culls itself. Every batch draws one mesh with one material for
/// its instance count, with per-instance values in its property block (read by the shader through
/// <c>gl_InstanceID</c>). Before each camera and shadow pass the engine calls the group's culling callback with
/// that pass's planes; the batches then draw whatever instance counts and blocks the owner has set.
/// </summary>
public sealed class BatchGroup : IDisposable
{
    sealed class Batch
    {
        public required Mesh Mesh;
        public int SubMesh;
        public required Material Material;
        public int Layer;
        public ShadowCastingMode Shadows;
        public bool ReceiveShadows;
        public bool StaticShadowCaster;
        public Bounds Bounds;
        public int InstanceCount;
        public MaterialPropertyBlock? Block;
        public ulong SceneCullingMask;
        public Matrix4x4[]? Instances;
    }

    static readonly List<BatchGroup> s_Groups = [];
    static BatchGroup[] s_Snapshot = [];

    readonly BatchCullingCallback m_Cull;
    readonly List<Batch> m_Batches = [];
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

    /// <summary>Number of batches added.</summary>
    public int BatchCount => m_Batches.Count;

    /// <summary>Culling passes run since the group was made, for tests and statistics.</summary>
    public int CullingPasses { get; private set; }

    /// <summary>Instanced draws issued by every group since the run began, for statistics.</summary>
    public static long DrawCalls { get; private set; }

    /// <summary>Groups alive now.</summary>
    public static int LiveCount => s_Groups.Count;

    /// <summary>Adds a batch and gives its number.</summary>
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
        m_Batches.Add(
            new Batch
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
            }
        );
        return m_Batches.Count - 1;
    }

    /// <summary>Sets how many instances the batch draws and the block their values come from.</summary>
    public void SetInstancingData(int batch, int instanceCount, MaterialPropertyBlock? block)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var b = m_Batches[batch];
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
        var b = m_Batches[batch];
        b.InstanceCount = Math.Clamp(instanceCount, 0, modelAndNormal.Length / 2);
        b.Instances = modelAndNormal;
    }

    /// <summary>
    /// How many instances batch <paramref name="batch"/> draws now; throws when the number is out of range.
    /// </summary>
    public int GetInstanceCount(int batch) => m_Batches[batch].InstanceCount;

    /// <summary>
    /// The material that batch <paramref name="batch"/> draws with; throws when the number is out of range.
    /// </summary>
    public Material GetMaterial(int batch) => m_Batches[batch].Material;

    /// <summary>
    /// How batch <paramref name="batch"/> takes part in shadow maps; throws when the number is out of range.
    /// </summary>
    public ShadowCastingMode GetShadowCastingMode(int batch) => m_Batches[batch].Shadows;

    /// <summary>
    /// The layer of batch <paramref name="batch"/>, matched against the camera's culling mask; throws when the number
    /// is out of range.
    /// </summary>
    public int GetLayer(int batch) => m_Batches[batch].Layer;

    /// <summary>Stops drawing and waits for the culling work the engine still holds.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Jobs.Wait();
        m_Batches.Clear();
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
            try
            {
                var handle = g.m_Cull(g, new BatchCullingContext(planes, lodPosition, mode, pass));
                g.m_Jobs = JobHandle.CombineDependencies(g.m_Jobs, handle);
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

    /// <summary>Draws the batches a camera sees: their layer in the mask, not shadows only.</summary>
    internal static void DrawCamera(int cullingMask, Action<GpuProgram> setPassUniforms)
    {
        var gl = Graphics.Gl;
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            if (g.DepthOffset)
            {
                gl.Enable(EnableCap.PolygonOffsetFill);
                gl.PolygonOffset(1f, 2f);
            }
            foreach (var b in g.m_Batches)
            {
                if (
                    b.InstanceCount == 0
                    || b.Shadows == ShadowCastingMode.ShadowsOnly
                    || (cullingMask & (1 << b.Layer)) == 0
                    || IsSorted(b)
                )
                    continue;
                Draw(b, ShaderPass.ForwardLit, setPassUniforms);
            }
            if (g.DepthOffset)
                gl.Disable(EnableCap.PolygonOffsetFill);
        }
        DrawSortedBatches(cullingMask, setPassUniforms);
    }

    /// <summary>The "_ZTest" value of a material that draws over everything (compare always).</summary>
    public const float ZTestAlways = 8f;

    static bool IsSorted(Batch b) =>
        EngineObject.IsAlive(b.Material) && b.Material.RenderQueue >= Material.TransparentQueue;

    // Batches whose material is in a sorted queue draw after every opaque batch, blended and without writing
    // depth; a material whose "_ZTest" compares always draws over what is in front of it.
    static void DrawSortedBatches(int cullingMask, Action<GpuProgram> setPassUniforms)
    {
        var gl = Graphics.Gl;
        bool any = false;
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            foreach (var b in g.m_Batches)
            {
                if (
                    b.InstanceCount == 0
                    || b.Shadows == ShadowCastingMode.ShadowsOnly
                    || (cullingMask & (1 << b.Layer)) == 0
                    || !IsSorted(b)
                )
                    continue;
                if (!any)
                {
                    any = true;
                    gl.Enable(EnableCap.Blend);
                    gl.BlendFuncSeparate(
                        BlendingFactor.SrcAlpha,
                        BlendingFactor.OneMinusSrcAlpha,
                        BlendingFactor.One,
                        BlendingFactor.OneMinusSrcAlpha
                    );
                    gl.DepthMask(false);
                }
                // The material's own blend, depth and stencil state ("_ZTest" 8 draws over what is in front).
                bool own = b.Material.HasRenderState;
                if (own)
                    b.Material.BeginRenderState(gl);
                Draw(b, ShaderPass.ForwardLit, setPassUniforms);
                if (own)
                    Material.EndRenderState(gl, blended: true);
            }
        }
        if (any)
        {
            gl.DepthMask(true);
            gl.Disable(EnableCap.Blend);
        }
    }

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
            foreach (var b in g.m_Batches)
            {
                if (b.InstanceCount == 0 || b.Shadows == ShadowCastingMode.Off)
                    continue;
                if (staticCasters is { } only && b.StaticShadowCaster != only)
                    continue;
                Draw(b, ShaderPass.ShadowCaster, setPassUniforms);
            }
        }
    }

    static void Draw(Batch b, ShaderPass pass, Action<GpuProgram> setPassUniforms)
    {
        if (!EngineObject.IsAlive(b.Mesh) || !EngineObject.IsAlive(b.Material))
            return;
        var gpu = b.Mesh.Prepare();
        if (gpu == null)
            return;
        var (first, count) = b.Mesh.SubMeshRange(b.SubMesh);
        if (count == 0)
            return;
        var program = b.Material.Shader.ProgramFor(pass, b.Material);
        Graphics.Gl.UseProgram(program.Handle);
        setPassUniforms(program);
        b.Material.Apply(program);
        b.Block?.Apply(program);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        program.Set(program.ReceiveShadowsLocation, b.ReceiveShadows ? 1f : 0f);
        program.SetPerObjectReceiver(0);
        if (b.Instances is { } instances)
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
