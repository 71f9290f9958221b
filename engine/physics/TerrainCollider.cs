using System.Buffers;
using System.Numerics;
using VxEngine.Physics;

namespace VxEngine.Physics;

/// <summary>
/// The collider of a <see cref="TerrainData"/>: its heights from the object's position along +x and +z, without
/// the cells marked as holes, as the triangles of the cells that remain, so that bodies, sweeps and rays all fall
/// through a hole alike. Each cell is split along the diagonal the terrain's drawn patches use (alternating in a
/// checkerboard), so that what is walked on is what is drawn. Static only. Changing the data's
/// holes rebuilds the shape; another data can be swapped in on a pooled object.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? m_data;

    // Made once: a streamed terrain hands its colliders new data all the time.
    private readonly Action<TerrainData> m_onDataChanged;

    /// <summary>A collider without data; it has no shape until <see cref="TerrainData"/> is set.</summary>
    public TerrainCollider() => m_onDataChanged = OnDataChanged;

    private float m_min;
    private float m_max;

    /// <summary>The data whose heights and holes this collider takes; none leaves no shape.</summary>
    public TerrainData? TerrainData
    {
        get => m_data;
        set
        {
            if (ReferenceEquals(m_data, value))
                return;
            if (m_data is not null)
                m_data.Changed -= m_onDataChanged;
            m_data = value;
            if (m_data is not null)
                m_data.Changed += m_onDataChanged;
            Rebuild();
        }
    }

    /// <summary>How many times the shape has been made, for tests and statistics.</summary>
    public int ShapeBuilds { get; private set; }

    private void OnDataChanged(TerrainData _) => Rebuild();

    /// <summary>The surface height under a world point's x and z; NaN outside the data or over a hole.</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        if (!IsAlive(m_data))
            return float.NaN;
        var d = m_data!;
        var local = worldPoint - Transform.Position;
        float fx = local.X / d.CellSize,
            fz = local.Z / d.CellSize;
        int n = d.CellsPerSide;
        if (!(fx >= 0 && fz >= 0 && fx <= n && fz <= n))
            return float.NaN;
        int x = Math.Min((int)fx, n - 1),
            z = Math.Min((int)fz, n - 1);
        if (d.IsHole(x, z))
            return float.NaN;
        float tx = fx - x,
            tz = fz - z;
        return Transform.Position.Y
            + CellHeight(
                d.GetHeight(x, z),
                d.GetHeight(x + 1, z),
                d.GetHeight(x, z + 1),
                d.GetHeight(x + 1, z + 1),
                tx,
                tz,
                ((x + z) & 1) == 0
            );
    }

    /// <summary>
    /// The height inside one cell at (tx, tz) in 0..1, on the cell's two triangles: split from (0, 0) to (1, 1)
    /// when <paramref name="mainDiagonal"/>, else from (0, 1) to (1, 0).
    /// </summary>
    public static float CellHeight(
        float h00,
        float h10,
        float h01,
        float h11,
        float tx,
        float tz,
        bool mainDiagonal
    )
    {
        if (mainDiagonal)
            return tx >= tz
                ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
                : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return tx + tz <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * tz
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz);
    }

    internal override Vector3 LocalCenter
    {
        get
        {
            if (!IsAlive(m_data))
                return Vector3.Zero;
            float half = m_data!.Size * 0.5f;
            return new Vector3(half, (m_min + m_max) * 0.5f, half);
        }
    }

    internal override bool CanMove => false;

    internal override unsafe nint CreateShape(Vector3 scale)
    {
        if (!IsAlive(m_data))
            return 0;
        var d = m_data!;
        var heights = d.Heights;
        float min = float.MaxValue,
            max = float.MinValue;
        foreach (var h in heights)
        {
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        m_min = min;
        m_max = max > min ? max : min + 0.01f;
        ShapeBuilds++;
        int res = d.HeightmapResolution;
        float cell = d.CellSize;
        // The triangles of the solid cells, about the centre of the data's box.
        var center = LocalCenter;
        int n = d.CellsPerSide;
        // Rented: the native side copies both arrays, and a streamed terrain builds shapes all the time.
        var vertices = ArrayPool<Vector3>.Shared.Rent(res * res);
        for (int z = 0; z < res; z++)
        for (int x = 0; x < res; x++)
            vertices[z * res + x] = new Vector3(x * cell, heights[z * res + x], z * cell) - center;
        int solid = 0;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
            if (!d.IsHole(x, z))
                solid++;
        if (solid == 0)
        {
            ArrayPool<Vector3>.Shared.Return(vertices);
            return 0;
        }
        var indices = ArrayPool<int>.Shared.Rent(solid * 6);
        int k = 0;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            if (d.IsHole(x, z))
                continue;
            int a = z * res + x,
                b = a + 1,
                c = a + res,
                e = c + 1;
            if (((x + z) & 1) == 0)
            {
                // Split from (x, z) to (x + 1, z + 1).
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = e;
                indices[k++] = a;
                indices[k++] = e;
                indices[k++] = b;
            }
            else
            {
                // Split from (x, z + 1) to (x + 1, z).
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = e;
                indices[k++] = b;
            }
        }
        nint shape;
        fixed (Vector3* v = vertices)
        fixed (int* ix = indices)
            shape = PhysicsNative.vxp_shape_mesh(v, res * res, ix, solid * 6);
        ArrayPool<Vector3>.Shared.Return(vertices);
        ArrayPool<int>.Shared.Return(indices);
        return shape;
    }

    /// <summary>Stops listening to the terrain data's changes when the collider is destroyed.</summary>
    protected override void OnObjectDestroyed()
    {
        if (m_data is not null)
            m_data.Changed -= m_onDataChanged;
        base.OnObjectDestroyed();
    }
}
