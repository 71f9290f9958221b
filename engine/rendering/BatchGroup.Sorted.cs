using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Batches whose material is in a sorted queue draw in the camera's sorted pass, each instance at its own depth
// among the other world drawables there, back to front. Instances that end up next to each other draw as one.
public sealed partial class BatchGroup
{
    /// <summary>
    /// One instance of a batch in a sorted queue, standing at the centre of its mesh's box; or the whole batch,
    /// at the centre of the batch's box, when its instances are placed by the shader alone.
    /// </summary>
    internal sealed class SortedInstance : ISortedDrawable
    {
        internal Batch Batch = null!;
        internal Matrix4x4[]? Matrices;
        internal int Index;
        internal Vector3 Point;

        public int SortingLayerValue => SortingLayer.ValueOf(0);

        public int SortingOrder => 0;

        public int RenderQueue => Batch.Material.RenderQueue;

        public int HierarchyOrder => 0;

        public bool TryGetSortPoint(out Vector3 point)
        {
            point = Point;
            return true;
        }

        public bool DrawsIn(Camera? camera) => camera != null;

        // Drawn through DrawSortedRun, which takes its neighbours along.
        public void Draw(in SortedDrawContext context) { }
    }

    static readonly List<SortedInstance> s_SortedPool = [];
    static int s_SortedUsed;
    static Matrix4x4[] s_SortedGather = new Matrix4x4[128];

    /// <summary>
    /// Adds what the batches in sorted queues draw for a camera to its sorted pass: every instance placed by a
    /// matrix on its own, other batches whole. Read from the culling the camera's opaque pass made.
    /// </summary>
    internal static void CollectSorted(int cullingMask, List<ISortedDrawable> into)
    {
        s_SortedUsed = 0;
        foreach (var g in s_Snapshot)
        {
            if (g.m_Disposed)
                continue;
            g.WaitForCulling();
            foreach (var b in g.m_Batches)
            {
                if (
                    b is null
                    || !IsSorted(b)
                    || b.Shadows == ShadowCastingMode.ShadowsOnly
                    || (cullingMask & (1 << b.Layer)) == 0
                    || DrawnCount(b) == 0
                    || !EngineObject.IsAlive(b.Mesh)
                )
                    continue;
                Matrix4x4[]? matrices = null;
                int n = 0;
                if (b.Visible.visibleCount == -1)
                {
                    // The runs are gathered now into the batch's own copy: the shared gather is reused by
                    // the next batch.
                    n = GatherRuns(b.Visible.deferredCullingResult);
                    if (b.SortedRuns.Length < n * 2)
                        b.SortedRuns = new Matrix4x4[Math.Max(n * 2, b.SortedRuns.Length * 2)];
                    Array.Copy(s_Gather, b.SortedRuns, n * 2);
                    matrices = b.SortedRuns;
                }
                else if (b.Instances is { } instances)
                {
                    matrices = instances;
                    n = b.InstanceCount;
                }
                if (matrices == null)
                {
                    into.Add(Take(b, null, -1, b.Bounds.Center));
                    continue;
                }
                var centre = b.Mesh.Bounds.Center;
                for (int i = 0; i < n; i++)
                    into.Add(Take(b, matrices, i, Vector3.Transform(centre, matrices[i * 2])));
            }
        }
    }

    static SortedInstance Take(Batch b, Matrix4x4[]? matrices, int index, Vector3 point)
    {
        if (s_SortedUsed == s_SortedPool.Count)
            s_SortedPool.Add(new SortedInstance());
        var item = s_SortedPool[s_SortedUsed++];
        item.Batch = b;
        item.Matrices = matrices;
        item.Index = index;
        item.Point = point;
        return item;
    }

    /// <summary>
    /// Draws the sorted instance at <paramref name="start"/> of the sorted pass and the instances of its batch that
    /// follow it there, as one draw in their order; gives the place of the first thing after them.
    /// </summary>
    internal static int DrawSortedRun(
        List<ISortedDrawable> list,
        int start,
        Action<GpuProgram> setPassUniforms
    )
    {
        var head = (SortedInstance)list[start];
        var b = head.Batch;
        int end = start + 1;
        if (head.Matrices != null)
            while (
                end < list.Count
                && list[end] is SortedInstance next
                && next.Batch == b
                && next.Matrices == head.Matrices
            )
                end++;
        var gl = Graphics.Gl;
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(
            BlendingFactor.SrcAlpha,
            BlendingFactor.OneMinusSrcAlpha,
            BlendingFactor.One,
            BlendingFactor.OneMinusSrcAlpha
        );
        gl.DepthMask(false);
        // The material's own blend, depth and stencil state ("_ZTest" 8 draws over what is in front).
        bool own = EngineObject.IsAlive(b.Material) && b.Material.HasRenderState;
        if (own)
            b.Material.BeginRenderState(gl);
        if (head.Matrices is { } matrices)
        {
            int n = end - start;
            if (s_SortedGather.Length < n * 2)
                s_SortedGather = new Matrix4x4[Math.Max(n * 2, s_SortedGather.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                int from = ((SortedInstance)list[start + i]).Index * 2;
                s_SortedGather[i * 2] = matrices[from];
                s_SortedGather[i * 2 + 1] = matrices[from + 1];
            }
            DrawMatrices(b, s_SortedGather, n, setPassUniforms);
        }
        else
            Draw(b, ShaderPass.ForwardLit, setPassUniforms);
        if (own)
            Material.EndRenderState(gl, blended: true);
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
        return end;
    }
}
