using System.Numerics;
using BenchmarkDotNet.Attributes;
using VxEngine;

namespace Vx.Bench.Engine;

/// <summary>
/// 10,000 transforms in chains five deep: every frame the roots move and every leaf's world position is read.
/// The baseline does the same computation on plain arrays of matrices, parents first.
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmark
{
    public const int Chains = 2000;
    public const int Depth = 5;
    public const int Reads = Chains;

    private Transform[] m_roots = null!;
    private Transform[] m_leaves = null!;
    private Vector3[] m_rootStart = null!;
    private int m_frame;

    // The baseline's hierarchy: nodes in parent-first order.
    private Vector3[] m_localPosition = null!;
    private Quaternion[] m_localRotation = null!;
    private Vector3[] m_localScale = null!;
    private int[] m_parent = null!;
    private Matrix4x4[] m_local = null!;
    private Matrix4x4[] m_world = null!;
    private int[] m_leafIndex = null!;
    private int[] m_rootIndex = null!;

    [GlobalSetup]
    public void Setup()
    {
        VxEngine.Engine.Reset();
        EngineLog.ConsoleEcho = false;
        var random = new Random(7);
        int count = Chains * Depth;
        m_roots = new Transform[Chains];
        m_leaves = new Transform[Chains];
        m_rootStart = new Vector3[Chains];
        m_localPosition = new Vector3[count];
        m_localRotation = new Quaternion[count];
        m_localScale = new Vector3[count];
        m_parent = new int[count];
        m_world = new Matrix4x4[count];
        m_local = new Matrix4x4[count];
        m_leafIndex = new int[Chains];
        m_rootIndex = new int[Chains];

        int node = 0;
        for (int c = 0; c < Chains; c++)
        {
            Transform? parent = null;
            for (int d = 0; d < Depth; d++, node++)
            {
                var position = new Vector3(random.NextSingle(), 1f, random.NextSingle());
                var rotation = VxMath.EulerToQuaternion(
                    new Vector3(0, random.NextSingle() * 360f, 0)
                );
                var scale = new Vector3(1f + random.NextSingle() * 0.1f);
                var t = new SceneObject("n").Transform;
                if (parent is not null)
                    t.SetParent(parent, keepWorldPose: false);
                t.LocalPosition = position;
                t.LocalRotation = rotation;
                t.LocalScale = scale;
                m_localPosition[node] = position;
                m_localRotation[node] = rotation;
                m_localScale[node] = scale;
                m_parent[node] = d == 0 ? -1 : node - 1;
                m_local[node] = LocalMatrix(position, rotation, scale);
                if (d == 0)
                {
                    m_roots[c] = t;
                    m_rootStart[c] = position;
                    m_rootIndex[c] = node;
                }
                parent = t;
            }
            m_leaves[c] = parent!;
            m_leafIndex[c] = node - 1;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => VxEngine.Engine.Reset();

    [Benchmark(Description = "engine transforms")]
    public float Transforms()
    {
        var offset = new Vector3(++m_frame * 1e-3f, 0, 0);
        var roots = m_roots;
        for (int i = 0; i < roots.Length; i++)
            roots[i].Position = m_rootStart[i] + offset;
        float sum = 0;
        var leaves = m_leaves;
        for (int i = 0; i < leaves.Length; i++)
            sum += leaves[i].Position.X;
        return sum;
    }

    /// <summary>
    /// The same work on arrays: local matrices are kept, the roots' are rebuilt after they move, and every world
    /// matrix is the product of its local matrix and its parent's world matrix.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain matrix arrays")]
    public float Matrices()
    {
        var offset = new Vector3(++m_frame * 1e-3f, 0, 0);
        var local = m_local;
        for (int i = 0; i < m_rootIndex.Length; i++)
        {
            int r = m_rootIndex[i];
            m_localPosition[r] = m_rootStart[i] + offset;
            local[r] = LocalMatrix(m_localPosition[r], m_localRotation[r], m_localScale[r]);
        }
        var world = m_world;
        var parents = m_parent;
        for (int i = 0; i < world.Length; i++)
        {
            int p = parents[i];
            world[i] = p < 0 ? local[i] : local[i] * world[p];
        }
        float sum = 0;
        for (int i = 0; i < m_leafIndex.Length; i++)
            sum += world[m_leafIndex[i]].Translation.X;
        return sum;
    }

    /// <summary>
    /// The same again with every local matrix rebuilt from its position, rotation and scale each frame, as a
    /// hierarchy stored as those values must when it keeps no local matrices.
    /// </summary>
    [Benchmark(Description = "matrix arrays, locals rebuilt")]
    public float MatricesRebuilt()
    {
        var offset = new Vector3(++m_frame * 1e-3f, 0, 0);
        for (int i = 0; i < m_rootIndex.Length; i++)
            m_localPosition[m_rootIndex[i]] = m_rootStart[i] + offset;
        var world = m_world;
        var parents = m_parent;
        for (int i = 0; i < world.Length; i++)
        {
            var local = LocalMatrix(m_localPosition[i], m_localRotation[i], m_localScale[i]);
            int p = parents[i];
            world[i] = p < 0 ? local : local * world[p];
        }
        float sum = 0;
        for (int i = 0; i < m_leafIndex.Length; i++)
            sum += world[m_leafIndex[i]].Translation.X;
        return sum;
    }

    private static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.Translation = position;
        return m;
    }
}
