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

    [Benchmark(Baseline = true, Description = "plain matrix arrays")]
    public float Matrices()
    {
        var offset = new Vector3(++m_frame * 1e-3f, 0, 0);
        for (int i = 0; i < m_rootIndex.Length; i++)
            m_localPosition[m_rootIndex[i]] = m_rootStart[i] + offset;
        var world = m_world;
        for (int i = 0; i < world.Length; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(m_localRotation[i]);
            var s = m_localScale[i];
            local.M11 *= s.X;
            local.M12 *= s.X;
            local.M13 *= s.X;
            local.M21 *= s.Y;
            local.M22 *= s.Y;
            local.M23 *= s.Y;
            local.M31 *= s.Z;
            local.M32 *= s.Z;
            local.M33 *= s.Z;
            local.Translation = m_localPosition[i];
            int p = m_parent[i];
            world[i] = p < 0 ? local : local * world[p];
        }
        float sum = 0;
        for (int i = 0; i < m_leafIndex.Length; i++)
            sum += world[m_leafIndex[i]].Translation.X;
        return sum;
    }
}
