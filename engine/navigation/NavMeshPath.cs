using System.Numerics;

namespace VxEngine.Navigation;

/// <summary>Whether a path reaches its end.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,

    /// <summary>The destination cannot be reached; the path ends at the nearest point that can.</summary>
    PathPartial = 1,

    /// <summary>There is no path (no mesh at either end, or a refused point).</summary>
    PathInvalid = 2,
}

/// <summary>Which mesh a query runs on (the agent type's) and which areas it may cross.</summary>
public record struct NavMeshQueryFilter
{
    /// <summary>Agent type 0, every area.</summary>
    public NavMeshQueryFilter() { }

    /// <summary>The agent type whose mesh is searched.</summary>
    public int AgentTypeID { get; set; }

    /// <summary>Bit a set for each area a the query may cross.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
}

/// <summary>What a point query or a raycast along the mesh found.</summary>
public record struct NavMeshHit
{
    /// <summary>The point found: on the mesh, or where the ray stopped.</summary>
    public Vector3 Position { get; set; }

    /// <summary>The normal of the edge that stopped a ray; zero otherwise.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far the point is from the query's origin.</summary>
    public float Distance { get; set; }

    /// <summary>The area bit of the polygon found (1 shifted by its area).</summary>
    public int Mask { get; set; }

    /// <summary>Whether something was found (a point, or the edge that stopped a ray).</summary>
    public bool Hit { get; set; }
}

/// <summary>
/// A path: its corners, from the start to the end, and its status. Reused from query to query: it holds its
/// buffers, so that a steady stream of queries takes no memory.
/// </summary>
public sealed class NavMeshPath
{
    /// <summary>The most corners a path keeps.</summary>
    public const int MaxCorners = 128;

    internal const int MaxPolys = 512;

    internal readonly uint[] m_Polys = new uint[MaxPolys];
    internal readonly Vector3[] m_Corners = new Vector3[MaxCorners];
    internal readonly byte[] m_Flags = new byte[MaxCorners];
    internal int m_CornerCount;

    /// <summary>Whether the last query reached its end.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners found by the last query.</summary>
    public int CornerCount => m_CornerCount;

    /// <summary>The corners, read in place (valid until the next query into this path).</summary>
    public ReadOnlySpan<Vector3> CornerSpan => m_Corners.AsSpan(0, m_CornerCount);

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => CornerSpan.ToArray();

    /// <summary>Copies the first corners into <paramref name="results"/>; answers how many.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, m_CornerCount);
        m_Corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Whether the corner at <paramref name="index"/> starts an off-mesh link.</summary>
    public bool StartsOffMeshLink(int index) =>
        (uint)index < (uint)m_CornerCount && (m_Flags[index] & 4) != 0;

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < m_CornerCount; i++)
                d += Vector3.Distance(m_Corners[i - 1], m_Corners[i]);
            return d;
        }
    }

    /// <summary>Forgets the corners; the status becomes invalid.</summary>
    public void ClearCorners()
    {
        m_CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }
}
