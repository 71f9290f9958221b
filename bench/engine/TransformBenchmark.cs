using System.Numerics;
using BenchmarkDotNet.Attributes;
using VxEngine;
using VxEngine.Worlds;

namespace Vx.Bench.Engine;

/// <summary>
/// 10,000 transforms in hierarchies of one shape: every frame the roots move and every leaf's world position is
/// read. The baseline does the same computation on plain arrays of matrices, parents first.
/// </summary>
[MemoryDiagnoser]
public abstract class TransformBenchmarkBase
{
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

    /// <summary>How many hierarchies there are.</summary>
    public abstract int Roots { get; }

    /// <summary>How many children each node has at each level below the root (one entry a level).</summary>
    public abstract int[] FanOut { get; }

    /// <summary>The transforms of one hierarchy.</summary>
    public int NodesPerRoot
    {
        get
        {
            int nodes = 1,
                level = 1;
            foreach (int f in FanOut)
                nodes += level *= f;
            return nodes;
        }
    }

    /// <summary>The leaves read each frame.</summary>
    public int Reads
    {
        get
        {
            int leaves = 1;
            foreach (int f in FanOut)
                leaves *= f;
            return Roots * leaves;
        }
    }

    /// <summary>How deep the hierarchies are, the root counted.</summary>
    public int Depth => FanOut.Length + 1;

    [GlobalSetup]
    public void Setup()
    {
        VxEngine.Engine.Reset();
        EngineLog.ConsoleEcho = false;
        var random = new Random(7);
        int count = Roots * NodesPerRoot;
        m_roots = new Transform[Roots];
        m_leaves = new Transform[Reads];
        m_rootStart = new Vector3[Roots];
        m_localPosition = new Vector3[count];
        m_localRotation = new Quaternion[count];
        m_localScale = new Vector3[count];
        m_parent = new int[count];
        m_world = new Matrix4x4[count];
        m_local = new Matrix4x4[count];
        m_leafIndex = new int[Reads];
        m_rootIndex = new int[Roots];

        int node = 0,
            leaf = 0;
        for (int r = 0; r < Roots; r++)
        {
            m_rootIndex[r] = node;
            m_roots[r] = Add(null, -1, 0);
            m_rootStart[r] = m_localPosition[m_rootIndex[r]];
        }

        // Depth first, so that both hierarchies lie parent first and each subtree together.
        Transform Add(Transform? parent, int parentIndex, int level)
        {
            var position = new Vector3(random.NextSingle(), 1f, random.NextSingle());
            var rotation = VxMath.EulerToQuaternion(new Vector3(0, random.NextSingle() * 360f, 0));
            var scale = new Vector3(1f + random.NextSingle() * 0.1f);
            var t = new SceneObject("n").Transform;
            if (parent is not null)
                t.SetParent(parent, keepWorldPose: false);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = scale;
            int index = node++;
            m_localPosition[index] = position;
            m_localRotation[index] = rotation;
            m_localScale[index] = scale;
            m_parent[index] = parentIndex;
            m_local[index] = LocalMatrix(position, rotation, scale);
            if (level == FanOut.Length)
            {
                m_leaves[leaf] = t;
                m_leafIndex[leaf++] = index;
            }
            else
            {
                for (int c = 0; c < FanOut[level]; c++)
                    Add(t, index, level + 1);
            }
            return t;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => VxEngine.Engine.Reset();

    [Benchmark(Description = "engine transforms")]
    public float Transforms()
    {
        MoveRoots();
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
        var world = UpdateMatrices();
        float sum = 0;
        for (int i = 0; i < m_leafIndex.Length; i++)
            sum += world[m_leafIndex[i]].Translation.X;
        return sum;
    }

    /// <summary>
    /// <see cref="Transforms"/> with every leaf's whole world matrix read, as the renderer reads what it draws.
    /// Run on transforms of its own: a leaf whose matrix has been read is worked out whole from then on.
    /// </summary>
    public float TransformMatrices()
    {
        MoveRoots();
        float sum = 0;
        var leaves = m_leaves;
        for (int i = 0; i < leaves.Length; i++)
            sum += Use(leaves[i].LocalToWorldMatrix);
        return sum;
    }

    /// <summary><see cref="Matrices"/> with every leaf's whole world matrix read.</summary>
    public float MatricesWhole()
    {
        var world = UpdateMatrices();
        float sum = 0;
        for (int i = 0; i < m_leafIndex.Length; i++)
            sum += Use(world[m_leafIndex[i]]);
        return sum;
    }

    // This frame's move of every root, on the engine's transforms.
    private void MoveRoots()
    {
        var offset = new Vector3(++m_frame * 1e-3f, 0, 0);
        var roots = m_roots;
        for (int i = 0; i < roots.Length; i++)
            roots[i].Position = m_rootStart[i] + offset;
    }

    // This frame's move of every root on the arrays: the roots' local matrices rebuilt, then every world matrix.
    private Matrix4x4[] UpdateMatrices()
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
        return world;
    }

    // Every row of the matrix goes into the sum, so that all of it must be worked out.
    private static float Use(in Matrix4x4 m) => m.M11 + m.M22 + m.M33 + m.M41;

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

/// <summary>2,000 chains five deep: the shape of a character's parts under its root.</summary>
public class TransformBenchmark : TransformBenchmarkBase
{
    public override int Roots => 2000;

    public override int[] FanOut => [1, 1, 1, 1];
}

/// <summary>1,250 chains eight deep: a skeleton's limbs.</summary>
public class DeepTransformBenchmark : TransformBenchmarkBase
{
    public override int Roots => 1250;

    public override int[] FanOut => [1, 1, 1, 1, 1, 1, 1];
}

/// <summary>100 roots with 99 children each: a crowd of props under a few moving parents.</summary>
public class WideTransformBenchmark : TransformBenchmarkBase
{
    public override int Roots => 100;

    public override int[] FanOut => [99];
}
