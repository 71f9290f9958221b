using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>
/// A bounding-volume hierarchy over numbered boxes: built by splitting at the median of the longest axis, refitted
/// in place when the boxes move, and walked against a frustum so that a node wholly outside or inside decides all
/// the boxes below it with one test.
/// </summary>
internal sealed class BoundsHierarchy
{
    const int LeafSize = 4;

    struct Node
    {
        internal Vector3 Min;
        internal Vector3 Max;

        // Inner nodes: the children's places (the left one is always the next node); leaves: -1.
        internal int Right;
        internal int Start;
        internal int Count;
    }

    Node[] m_Nodes = new Node[16];
    int m_NodeCount;
    int[] m_Order = new int[16];
    float[] m_Keys = new float[16];
    Vector3[] m_Centre = new Vector3[16];
    Vector3[] m_Extents = new Vector3[16];
    Vector3[] m_Min = new Vector3[16];
    Vector3[] m_Max = new Vector3[16];
    int m_Count;
    int[] m_Stack = new int[64];
    byte[] m_StackMasks = new byte[64];

    /// <summary>Boxes held.</summary>
    public int Count => m_Count;

    /// <summary>Makes room for <paramref name="count"/> boxes; their values are set next.</summary>
    public void Resize(int count)
    {
        m_Count = count;
        if (m_Min.Length < count)
        {
            int n = Math.Max(count, m_Min.Length * 2);
            m_Centre = new Vector3[n];
            m_Extents = new Vector3[n];
            m_Min = new Vector3[n];
            m_Max = new Vector3[n];
            m_Order = new int[n];
            m_Keys = new float[n];
        }
    }

    /// <summary>Sets box <paramref name="index"/>.</summary>
    public void Set(int index, in Bounds box)
    {
        m_Centre[index] = box.Center;
        m_Extents[index] = box.Extents;
        m_Min[index] = box.Center - box.Extents;
        m_Max[index] = box.Center + box.Extents;
    }

    /// <summary>Builds the tree anew over the boxes as they are.</summary>
    public void Build()
    {
        for (int i = 0; i < m_Count; i++)
            m_Order[i] = i;
        int most = Math.Max(1, 2 * (m_Count / LeafSize + 1));
        if (m_Nodes.Length < most)
            m_Nodes = new Node[most];
        m_NodeCount = 0;
        if (m_Count > 0)
            BuildRange(0, m_Count, 0);
    }

    int BuildRange(int start, int count, int depth)
    {
        int at = m_NodeCount++;
        if (at >= m_Nodes.Length)
            Array.Resize(ref m_Nodes, m_Nodes.Length * 2);
        Vector3 min = new(float.PositiveInfinity),
            max = new(float.NegativeInfinity),
            cmin = new(float.PositiveInfinity),
            cmax = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            int k = m_Order[i];
            min = Vector3.Min(min, m_Min[k]);
            max = Vector3.Max(max, m_Max[k]);
            var c = m_Centre[k];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        m_Nodes[at] = new Node
        {
            Min = min,
            Max = max,
            Right = -1,
            Start = start,
            Count = count,
        };
        // The stack that walks the tree holds one node per level: a deep run of equal boxes stays a leaf.
        if (count <= LeafSize || depth >= m_Stack.Length / 2 - 2)
            return at;
        var size = cmax - cmin;
        int axis =
            size.X >= size.Y && size.X >= size.Z ? 0
            : size.Y >= size.Z ? 1
            : 2;
        for (int i = start; i < start + count; i++)
        {
            int k = m_Order[i];
            var c = m_Centre[k];
            m_Keys[i] =
                axis == 0 ? c.X
                : axis == 1 ? c.Y
                : c.Z;
        }
        Array.Sort(m_Keys, m_Order, start, count);
        int half = count / 2;
        BuildRange(start, half, depth + 1);
        int right = BuildRange(start + half, count - half, depth + 1);
        m_Nodes[at].Right = right;
        return at;
    }

    /// <summary>Fits every node around its boxes again, keeping the tree's shape.</summary>
    public void Refit()
    {
        // Children come after their parent, so a backward walk sees both before it.
        for (int n = m_NodeCount - 1; n >= 0; n--)
        {
            ref var node = ref m_Nodes[n];
            if (node.Right < 0)
            {
                Vector3 min = new(float.PositiveInfinity),
                    max = new(float.NegativeInfinity);
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    min = Vector3.Min(min, m_Min[m_Order[i]]);
                    max = Vector3.Max(max, m_Max[m_Order[i]]);
                }
                node.Min = min;
                node.Max = max;
            }
            else
            {
                ref var left = ref m_Nodes[n + 1];
                ref var right = ref m_Nodes[node.Right];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }

    /// <summary>
    /// Marks in <paramref name="inside"/> the boxes inside <paramref name="planes"/> (as a box-against-plane test of
    /// each one would) and gives the number of box tests made.
    /// </summary>
    public int Cull(ReadOnlySpan<Vector4> planes, bool[] inside)
    {
        Array.Clear(inside, 0, m_Count);
        if (m_NodeCount == 0)
            return 0;
        int tests = 0;
        int all = (1 << Math.Min(planes.Length, 8)) - 1;
        int top = 0;
        m_Stack[top] = 0;
        m_StackMasks[top++] = (byte)all;
        while (top > 0)
        {
            top--;
            int n = m_Stack[top];
            int mask = m_StackMasks[top];
            ref readonly var node = ref m_Nodes[n];
            tests++;
            var centre = (node.Min + node.Max) * 0.5f;
            var extents = (node.Max - node.Min) * 0.5f;
            if (!Classify(planes, centre, extents, ref mask))
                continue;
            if (mask == 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                    inside[m_Order[i]] = true;
                continue;
            }
            if (node.Right < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int k = m_Order[i];
                    int m = mask;
                    tests++;
                    // Each box is tested as it is, so a box decides as it would without the tree.
                    if (Classify(planes, m_Centre[k], m_Extents[k], ref m))
                        inside[k] = true;
                }
                continue;
            }
            m_Stack[top] = node.Right;
            m_StackMasks[top++] = (byte)mask;
            m_Stack[top] = n + 1;
            m_StackMasks[top++] = (byte)mask;
        }
        return tests;
    }

    // False when the box is wholly outside one of the planes left in the mask; the planes it is wholly inside are
    // taken out of the mask.
    static bool Classify(
        ReadOnlySpan<Vector4> planes,
        Vector3 centre,
        Vector3 extents,
        ref int mask
    )
    {
        for (int p = 0; p < planes.Length && p < 8; p++)
        {
            if ((mask & (1 << p)) == 0)
                continue;
            var plane = planes[p];
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            float r =
                Math.Abs(normal.X) * extents.X
                + Math.Abs(normal.Y) * extents.Y
                + Math.Abs(normal.Z) * extents.Z;
            float d = Vector3.Dot(normal, centre) + plane.W;
            if (d + r < 0)
                return false;
            if (d - r >= 0)
                mask &= ~(1 << p);
        }
        return true;
    }
}
