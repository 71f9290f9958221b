using System.Buffers.Binary;
using System.Numerics;

namespace VxGame.HIMR;

/// <summary>One authored instance of scenery: where it stands, how it turns and its size, and its reflection slot.</summary>
public struct RawInstance
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
    internal float envReflectionIndex;
}

/// <summary>The authored instances of a block and the order the bake stored them in (entry i: source of instance i).</summary>
public sealed class RawInstancesData
{
    public List<RawInstance> instances = [];
    internal int[] bakedOrder = [];
}

/// <summary>
/// Bakes instance blocks: the instances ordered along a bounding tree whose leaves hold a few instances each, and
/// the block's bytes (header, matrices as columns, reflection values, depth-first nodes with their subtree sizes,
/// and each node's instance range). Every node covers one run of the stored order.
/// </summary>
public static class InstanceBlockWriter
{
    /// <summary>Most instances under one leaf.</summary>
    public const int LeafSize = 16;

    struct Node
    {
        internal Vector3 Min,
            Max,
            PivotMin,
            PivotMax;
        internal int SubtreeLength,
            First,
            Last;
    }

    /// <summary>
    /// The block of <paramref name="data"/>'s instances, each drawing a mesh whose local bounds are
    /// <paramref name="meshMin"/>..<paramref name="meshMax"/>; fills <see cref="RawInstancesData.bakedOrder"/>.
    /// </summary>
    public static byte[] Bake(RawInstancesData data, Vector3 meshMin, Vector3 meshMax)
    {
        int n = data.instances.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++)
            order[i] = i;
        var matrices = new Matrix4x4[n];
        var boxMin = new Vector3[n];
        var boxMax = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var r = data.instances[i];
            matrices[i] =
                Matrix4x4.CreateScale(r.scale)
                * Matrix4x4.CreateFromQuaternion(r.rotation)
                * Matrix4x4.CreateTranslation(r.position);
            (boxMin[i], boxMax[i]) = Transform(meshMin, meshMax, matrices[i]);
        }
        var nodes = new List<Node>();
        if (n > 0)
            Build(nodes, order, 0, n, data, boxMin, boxMax);
        data.bakedOrder = order;
        int m = nodes.Count;
        var bytes = new byte[36 + 68L * n + 60L * m];
        var all = new Node { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        foreach (int i in order)
        {
            all.Min = Vector3.Min(all.Min, boxMin[i]);
            all.Max = Vector3.Max(all.Max, boxMax[i]);
        }
        var span = bytes.AsSpan();
        if (n > 0)
            WriteBox(span, all.Min, all.Max);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], n);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], m);
        int at = 36;
        for (int k = 0; k < n; k++)
        {
            var x = matrices[order[k]];
            // The stored columns are the rows of our row-vector matrices: the same bytes a GPU reads.
            ReadOnlySpan<float> values =
            [
                x.M11,
                x.M12,
                x.M13,
                x.M14,
                x.M21,
                x.M22,
                x.M23,
                x.M24,
                x.M31,
                x.M32,
                x.M33,
                x.M34,
                x.M41,
                x.M42,
                x.M43,
                x.M44,
            ];
            foreach (float v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[at..], v);
                at += 4;
            }
        }
        for (int k = 0; k < n; k++, at += 4)
            if (m > 0)
                BinaryPrimitives.WriteSingleLittleEndian(
                    span[at..],
                    data.instances[order[k]].envReflectionIndex
                );
        foreach (var node in nodes)
        {
            WriteBox(span[at..], node.Min, node.Max);
            WriteBox(span[(at + 24)..], node.PivotMin, node.PivotMax);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 48)..], node.SubtreeLength);
            at += 52;
        }
        foreach (var node in nodes)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], node.First);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], node.Last);
            at += 8;
        }
        return bytes;
    }

    // Splits [first, last) of the order at the median of the longer side of its pivots, depth first.
    static void Build(
        List<Node> nodes,
        int[] order,
        int first,
        int last,
        RawInstancesData data,
        Vector3[] boxMin,
        Vector3[] boxMax
    )
    {
        var node = new Node
        {
            Min = new Vector3(float.MaxValue),
            Max = new Vector3(float.MinValue),
            PivotMin = new Vector3(float.MaxValue),
            PivotMax = new Vector3(float.MinValue),
            First = first,
            Last = last,
        };
        for (int k = first; k < last; k++)
        {
            int i = order[k];
            node.Min = Vector3.Min(node.Min, boxMin[i]);
            node.Max = Vector3.Max(node.Max, boxMax[i]);
            node.PivotMin = Vector3.Min(node.PivotMin, data.instances[i].position);
            node.PivotMax = Vector3.Max(node.PivotMax, data.instances[i].position);
        }
        int at = nodes.Count;
        nodes.Add(node);
        if (last - first > LeafSize)
        {
            var size = node.PivotMax - node.PivotMin;
            bool alongX = size.X >= size.Z;
            // Ties keep their authored order, so the same instances bake the same bytes.
            Array.Sort(
                order,
                first,
                last - first,
                Comparer<int>.Create(
                    (a, b) =>
                    {
                        float pa = alongX
                            ? data.instances[a].position.X
                            : data.instances[a].position.Z;
                        float pb = alongX
                            ? data.instances[b].position.X
                            : data.instances[b].position.Z;
                        int c = pa.CompareTo(pb);
                        return c != 0 ? c : a.CompareTo(b);
                    }
                )
            );
            int mid = first + (last - first) / 2;
            Build(nodes, order, first, mid, data, boxMin, boxMax);
            Build(nodes, order, mid, last, data, boxMin, boxMax);
        }
        node.SubtreeLength = nodes.Count - at;
        nodes[at] = node;
    }

    static (Vector3, Vector3) Transform(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(
                new Vector3(
                    (c & 1) != 0 ? max.X : min.X,
                    (c & 2) != 0 ? max.Y : min.Y,
                    (c & 4) != 0 ? max.Z : min.Z
                ),
                m
            );
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    static void WriteBox(Span<byte> d, Vector3 min, Vector3 max)
    {
        var c = (min + max) / 2;
        var e = (max - min) / 2;
        BinaryPrimitives.WriteSingleLittleEndian(d, c.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[4..], c.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[8..], c.Z);
        BinaryPrimitives.WriteSingleLittleEndian(d[12..], e.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[16..], e.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[20..], e.Z);
    }
}
