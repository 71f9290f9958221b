using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;

namespace VxGame.HIMR;

/// <summary>An axis-aligned box as the instance blocks store it: centre and half extents.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct AABB
{
    internal Vector3 center;
    internal Vector3 extents;

    public AABB(Vector3 center, Vector3 extents)
    {
        this.center = center;
        this.extents = extents;
    }

    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;
}

/// <summary>A node of an instance block's bounding tree, stored depth first: its subtree is the next nodes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderBoundsTreeNode
{
    /// <summary>Bounds of everything drawn under the node.</summary>
    internal AABB boundingBox;

    /// <summary>Bounds whose distance to the viewer picks the level of detail.</summary>
    internal AABB pivotBoundingBox;

    /// <summary>Nodes in the subtree, the node included; a leaf has 1.</summary>
    internal int subtreeLength;
}

/// <summary>The instances under a tree node: <c>firstInstance</c> up to, not including, <c>lastInstance</c>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderInstanceRange
{
    internal int firstInstance;
    internal int lastInstance;
}

/// <summary>
/// The loaded instances of one scenery block in native memory: matrices and their inverses, reflection values, the
/// bounding tree and each node's instance range. Copies of this record are what the groups and culling jobs hold;
/// the arrays belong to the renderer that loaded them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct InstancedRenderData
{
    /// <summary>Bytes of the block header: a box of six floats and three 32-bit counts.</summary>
    public const int SerializedSize = 36;

    public AABB boundingBox;
    public int numInstances;
    public int numNodes;
    public int numHiddenInstances;
    public Matrix4x4* instanceMatrices;
    public Matrix4x4* invInstanceMatrices;
    public float* envReflections;
    public RenderBoundsTreeNode* renderBounds;
    public RenderInstanceRange* instanceRanges;
    public int* hiddenInstanceListPtr;

    /// <summary>Exact byte length of a block of <paramref name="n"/> instances and <paramref name="m"/> nodes.</summary>
    public static long BlockLength(long n, long m) => SerializedSize + 68L * n + 60L * m;

    public readonly bool IsInstancesValid => numInstances >= 1 && instanceMatrices != null;

    public readonly bool IsHierarchyValid => numNodes >= 1 && renderBounds != null;

    /// <summary>Sets both counts and allocates the per-instance arrays, and the node arrays when there is a tree.</summary>
    public void InitializeArrays(int numInstances, int numNodes)
    {
        this.numInstances = numInstances;
        this.numNodes = numNodes;
        instanceMatrices = Alloc<Matrix4x4>(numInstances);
        invInstanceMatrices = Alloc<Matrix4x4>(numInstances);
        envReflections = Alloc<float>(numInstances);
        if (numNodes >= 1)
        {
            renderBounds = Alloc<RenderBoundsTreeNode>(numNodes);
            instanceRanges = Alloc<RenderInstanceRange>(numNodes);
        }
    }

    static T* Alloc<T>(int count)
        where T : unmanaged =>
        (T*)NativeMemory.AlignedAlloc((nuint)Math.Max(1, count * sizeof(T)), 16);

    /// <summary>Frees the five arrays (not the hidden list, which the renderer owns).</summary>
    public void Dispose()
    {
        NativeMemory.AlignedFree(instanceMatrices);
        NativeMemory.AlignedFree(invInstanceMatrices);
        NativeMemory.AlignedFree(envReflections);
        NativeMemory.AlignedFree(renderBounds);
        NativeMemory.AlignedFree(instanceRanges);
        instanceMatrices = null;
        invInstanceMatrices = null;
        envReflections = null;
        renderBounds = null;
        instanceRanges = null;
        hiddenInstanceListPtr = null;
        numHiddenInstances = 0;
    }

    /// <summary>Copies the box and the three counts of <paramref name="other"/>.</summary>
    public void CopyFrom(in InstancedRenderData other)
    {
        boundingBox = other.boundingBox;
        numInstances = other.numInstances;
        numNodes = other.numNodes;
        numHiddenInstances = other.numHiddenInstances;
    }

    /// <summary>Writes the 36-byte header.</summary>
    public readonly void SerializeThis(Span<byte> destination)
    {
        WriteBox(destination, boundingBox);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], numInstances);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], numNodes);
        BinaryPrimitives.WriteInt32LittleEndian(destination[32..], numHiddenInstances);
    }

    /// <summary>Reads the 36-byte header.</summary>
    public void DeserializeThis(ReadOnlySpan<byte> source)
    {
        boundingBox = ReadBox(source);
        numInstances = BinaryPrimitives.ReadInt32LittleEndian(source[24..]);
        numNodes = BinaryPrimitives.ReadInt32LittleEndian(source[28..]);
        numHiddenInstances = BinaryPrimitives.ReadInt32LittleEndian(source[32..]);
    }

    /// <summary>The block in its stored form; the reflection values are written only with a tree.</summary>
    public readonly byte[] Serialize()
    {
        var bytes = new byte[BlockLength(numInstances, numNodes)];
        SerializeThis(bytes);
        int n = numInstances,
            m = numNodes;
        new ReadOnlySpan<byte>(instanceMatrices, 64 * n).CopyTo(bytes.AsSpan(36));
        if (m > 0)
        {
            new ReadOnlySpan<byte>(envReflections, 4 * n).CopyTo(bytes.AsSpan(36 + 64 * n));
            new ReadOnlySpan<byte>(renderBounds, 52 * m).CopyTo(bytes.AsSpan(36 + 68 * n));
            new ReadOnlySpan<byte>(instanceRanges, 8 * m).CopyTo(
                bytes.AsSpan(36 + 68 * n + 52 * m)
            );
        }
        return bytes;
    }

    /// <summary>Loads a block from a byte array; the hidden list starts empty.</summary>
    public void Deserialize(byte[] bytes)
    {
        fixed (byte* p = bytes)
            Deserialize(p, bytes.Length);
    }

    /// <summary>Loads a block from memory; the hidden list starts empty.</summary>
    public void Deserialize(byte* data, int length)
    {
        InternalDeserialize(data, length);
        numHiddenInstances = 0;
        hiddenInstanceListPtr = null;
    }

    /// <summary>
    /// Loads a block from memory. Blocks come from streamed files, so everything is checked before it is
    /// allocated or followed: the counts, the exact length, every node's subtree and every instance range. A block
    /// that fails leaves the record empty and throws <see cref="InvalidDataException"/>.
    /// </summary>
    public void InternalDeserialize(byte* data, int length)
    {
        if (length < SerializedSize)
            throw new InvalidDataException("array size too small");
        var source = new ReadOnlySpan<byte>(data, length);
        DeserializeThis(source);
        int n = numInstances,
            m = numNodes;
        if (n < 0 || m < 0 || length != BlockLength(n, m))
        {
            this = default;
            throw new InvalidDataException(
                n < 0 || m < 0
                    ? $"negative counts: {n} instances, {m} nodes"
                    : "array size not equal to serialized size"
            );
        }
        var nodes = new ReadOnlySpan<RenderBoundsTreeNode>(data + 36 + 68 * n, m);
        var ranges = new ReadOnlySpan<RenderInstanceRange>(data + 36 + 68 * n + 52 * m, m);
        if (CheckTree(nodes, ranges, n) is { } fault)
        {
            this = default;
            throw new InvalidDataException(fault);
        }
        InitializeArrays(n, m);
        Buffer.MemoryCopy(data + 36, instanceMatrices, 64L * n, 64L * n);
        var job = Jobs.ScheduleParallelFor(
            n,
            4,
            static (i, s) =>
            {
                var src = (Matrix4x4*)s.Source;
                var dst = (Matrix4x4*)s.Destination;
                Matrix4x4.Invert(src[i], out dst[i]);
            },
            (Source: (nint)instanceMatrices, Destination: (nint)invInstanceMatrices)
        );
        if (m > 0)
        {
            Buffer.MemoryCopy(data + 36 + 64 * n, envReflections, 4L * n, 4L * n);
            Buffer.MemoryCopy(data + 36 + 68 * n, renderBounds, 52L * m, 52L * m);
            Buffer.MemoryCopy(data + 36 + 68 * n + 52 * m, instanceRanges, 8L * m, 8L * m);
        }
        else
            new Span<float>(envReflections, n).Clear();
        job.Complete();
    }

    // A subtree that runs past the tree or is empty would make the walk loop or read past the nodes; a range
    // past the instances would make the draws read past the matrices.
    static string? CheckTree(
        ReadOnlySpan<RenderBoundsTreeNode> nodes,
        ReadOnlySpan<RenderInstanceRange> ranges,
        int n
    )
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            int length = nodes[i].subtreeLength;
            if (length < 1 || length > nodes.Length - i)
                return $"node {i}: subtree of {length} nodes does not fit the {nodes.Length} nodes";
            var r = ranges[i];
            if (r.firstInstance < 0 || r.firstInstance > r.lastInstance || r.lastInstance > n)
                return $"node {i}: instances {r.firstInstance}..{r.lastInstance} are outside 0..{n}";
        }
        return null;
    }

    static void WriteBox(Span<byte> d, AABB box)
    {
        BinaryPrimitives.WriteSingleLittleEndian(d, box.center.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[4..], box.center.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[8..], box.center.Z);
        BinaryPrimitives.WriteSingleLittleEndian(d[12..], box.extents.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[16..], box.extents.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[20..], box.extents.Z);
    }

    static AABB ReadBox(ReadOnlySpan<byte> s) =>
        new(
            new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(s),
                BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..])
            ),
            new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(s[12..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[16..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[20..])
            )
        );
}
