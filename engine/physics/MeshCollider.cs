using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// A static triangle mesh (or, with <see cref="Convex"/>, the convex hull of its points, which may also move with
/// a body). Triangles are checked when set: one whose corner index is out of range or whose area is zero is
/// refused with the mesh's name.
/// </summary>
public sealed class MeshCollider : Collider
{
    // The mesh given last, in room that stays for the next one: a collider whose mesh is set again and again (the
    // navigation baker's terrain pieces) copies into what it has once it is large enough.
    private Vector3[] m_vertices = [];
    private int[] m_indices = [];
    private int m_vertexCount;
    private int m_indexCount;
    private bool m_convex;

    // The corners scaled for a shape, which the library copies.
    [ThreadStatic]
    private static Vector3[]? s_scaled;

    /// <summary>The name of the mesh, for messages.</summary>
    public string MeshName { get; private set; } = "";

    /// <summary>Triangles of the mesh given last.</summary>
    public int TriangleCount => m_indexCount / 3;

    /// <summary>
    /// Whether the collider is the convex hull of the mesh's points (which a moving body may carry) instead of its
    /// triangles (static only).
    /// </summary>
    public bool Convex
    {
        get => m_convex;
        set
        {
            if (m_convex == value)
                return;
            m_convex = value;
            Rebuild();
        }
    }

    /// <summary>Sets the mesh; the arrays are copied.</summary>
    public void SetMesh(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        Check(name, vertices, indices);
        MeshName = name;
        if (m_vertices.Length < vertices.Length)
            m_vertices = new Vector3[vertices.Length];
        if (m_indices.Length < indices.Length)
            m_indices = new int[indices.Length];
        vertices.CopyTo(m_vertices);
        indices.CopyTo(m_indices);
        m_vertexCount = vertices.Length;
        m_indexCount = indices.Length;
        Rebuild();
    }

    /// <summary>Throws, naming the mesh, unless every triangle has corners in range and a non-zero area.</summary>
    public static void Check(string name, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException(
                $"mesh \"{name}\": {indices.Length} indices is not a whole number of triangles"
            );
        for (int i = 0; i < vertices.Length; i++)
            if (!float.IsFinite(vertices[i].X + vertices[i].Y + vertices[i].Z))
                throw new ArgumentException($"mesh \"{name}\": vertex {i} is not a finite point");
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t],
                b = indices[t + 1],
                c = indices[t + 2];
            if (
                (uint)a >= (uint)vertices.Length
                || (uint)b >= (uint)vertices.Length
                || (uint)c >= (uint)vertices.Length
            )
                throw new ArgumentException(
                    $"mesh \"{name}\": triangle {t / 3} has a corner index out of range (0..{vertices.Length - 1})"
                );
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (!(n.LengthSquared() > 1e-14f))
                throw new ArgumentException(
                    $"mesh \"{name}\": triangle {t / 3} is degenerate (no area)"
                );
        }
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal ReadOnlySpan<Vector3> MeshVertices => m_vertices.AsSpan(0, m_vertexCount);

    internal ReadOnlySpan<int> MeshIndices => m_indices.AsSpan(0, m_indexCount);

    internal override bool CanMove => m_convex;

    internal override unsafe nint CreateShape(Vector3 scale)
    {
        int n = m_vertexCount;
        if (n == 0)
            return 0;
        var scaled = s_scaled is { } kept && kept.Length >= n ? kept : s_scaled = new Vector3[n];
        for (int i = 0; i < n; i++)
            scaled[i] = m_vertices[i] * scale;
        fixed (Vector3* v = scaled)
        fixed (int* ix = m_indices)
        {
            if (m_convex || m_indexCount == 0)
                return PhysicsNative.vxp_shape_convex(v, n);
            return PhysicsNative.vxp_shape_mesh(v, n, ix, m_indexCount);
        }
    }
}

/// <summary>
/// A height field for terrain: <see cref="Width"/> by <see cref="Length"/> samples in rows along +z (x fastest),
/// <see cref="CellSize"/> metres apart, starting at the object's position. Static only.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] m_heights = [];
    private float m_min;
    private float m_max;

    /// <summary>Height samples along x, one more than the cells.</summary>
    public int Width { get; private set; }

    /// <summary>Height samples along z (rows), one more than the cells.</summary>
    public int Length { get; private set; }

    /// <summary>Metres between samples along x (X) and along z (Y).</summary>
    public Vector2 CellSize { get; private set; } = Vector2.One;

    /// <summary>Sets the samples (copied).</summary>
    public void SetHeights(int width, int length, ReadOnlySpan<float> heights, Vector2 cellSize)
    {
        if (width < 2 || length < 2 || heights.Length != width * length)
            throw new ArgumentException(
                $"height field \"{Name}\": {heights.Length} heights do not make {width} by {length} samples (2 by 2 at least)"
            );
        if (!(cellSize.X > 0 && cellSize.Y > 0) || !float.IsFinite(cellSize.X + cellSize.Y))
            throw new ArgumentException($"height field \"{Name}\": the cell size must be positive");
        float min = float.MaxValue,
            max = float.MinValue;
        for (int i = 0; i < heights.Length; i++)
        {
            if (!float.IsFinite(heights[i]))
                throw new ArgumentException($"height field \"{Name}\": height {i} is not finite");
            min = MathF.Min(min, heights[i]);
            max = MathF.Max(max, heights[i]);
        }
        Width = width;
        Length = length;
        CellSize = cellSize;
        m_heights = heights.ToArray();
        // A flat field still needs some height range.
        m_min = min;
        m_max = max > min ? max : min + 0.01f;
        Rebuild();
    }

    /// <summary>The height of the surface at a world point's x and z, from the samples (bilinear); NaN outside.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (Width == 0)
            return float.NaN;
        var local = worldPoint - Transform.Position;
        float fx = local.X / CellSize.X,
            fz = local.Z / CellSize.Y;
        if (fx < 0 || fz < 0 || fx > Width - 1 || fz > Length - 1)
            return float.NaN;
        int x = Math.Min((int)fx, Width - 2),
            z = Math.Min((int)fz, Length - 2);
        float tx = fx - x,
            tz = fz - z;
        float h00 = m_heights[z * Width + x],
            h10 = m_heights[z * Width + x + 1];
        float h01 = m_heights[(z + 1) * Width + x],
            h11 = m_heights[(z + 1) * Width + x + 1];
        return Transform.Position.Y
            + float.Lerp(float.Lerp(h00, h10, tx), float.Lerp(h01, h11, tx), tz);
    }

    internal ReadOnlySpan<float> Samples => m_heights;

    // The native field is centred on its bounds; its centre lies here in the object's space.
    internal override Vector3 LocalCenter =>
        new(
            (Width - 1) * CellSize.X * 0.5f,
            (m_min + m_max) * 0.5f,
            (Length - 1) * CellSize.Y * 0.5f
        );

    internal override bool CanMove => false;

    internal override unsafe nint CreateShape(Vector3 scale)
    {
        if (Width == 0)
            return 0;
        fixed (float* h = m_heights)
            return PhysicsNative.vxp_shape_heightfield(
                Width,
                Length,
                h,
                CellSize.X,
                CellSize.Y,
                m_min,
                m_max
            );
    }
}
