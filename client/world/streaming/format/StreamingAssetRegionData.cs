using System.Numerics;
using VxGame.TresselStreaming;

namespace VxGame.Regions;

/// <summary>
/// A streamed region: a polygon of the world map with an id, a priority and the region types it serves. Each
/// point is a vertex (x: world x, y: world z) with, in z, the inverse slope of the edge to the next vertex,
/// worked out when the data is cooked. The region's box is the bounds of the asset that carries it. It loads
/// nothing, so it never waits for budget.
/// </summary>
public sealed class StreamingAssetRegionData : StreamingAssetData
{
    public const string TypeName = "VxGame.Regions.StreamingAssetRegionData";

    private static int s_Registered;

    /// <summary>Unique among loaded regions; 0 is reserved for no region.</summary>
    public int regionId;
    public List<Vector3> pointList = [];

    /// <summary>Larger wins.</summary>
    public int priority;

    /// <summary>The region serves type T when this AND T's value is non-zero.</summary>
    public uint typeMask;

    /// <summary>Lets layer files hold region records; once per process.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
            return;
        StreamingLayerFile.RegisterPayload(TypeName, Read, Write);
    }

    private static StreamingAssetRegionData Read(LayerRecord r)
    {
        var points = r.Objects("pointList") ?? [];
        var data = new StreamingAssetRegionData
        {
            regionId = r.Int("regionId"),
            priority = r.Int("priority"),
            typeMask = unchecked((uint)r.Int("typeMask")),
        };
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i] is { } point
                ? LayerSurrogates.Vector3.Read(point)
                : throw r.Fail($"region {data.regionId}: point {i} is missing");
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw r.Fail($"region {data.regionId}: point {i} is not a number");
            data.pointList.Add(p);
        }
        return data;
    }

    private static GraphObject Write(StreamingAssetRegionData d)
    {
        var points = new GraphObject?[d.pointList.Count];
        for (int i = 0; i < points.Length; i++)
            points[i] = StreamingLayerFile.Values.Of(d.pointList[i]);
        return new GraphObject(TypeName, StreamingLayerFile.Library)
            .Add("regionId", d.regionId)
            .Add("pointList", points)
            .Add("priority", d.priority)
            .Add("typeMask", unchecked((int)d.typeMask));
    }

    /// <summary>
    /// The stored outline of a polygon given by its vertices (x, z): each vertex with the inverse slope of the edge
    /// that leaves it (0 for a level edge, which the test never crosses).
    /// </summary>
    public static List<Vector3> Outline(IReadOnlyList<Vector2> vertices)
    {
        var list = new List<Vector3>(vertices.Count);
        for (int i = 0; i < vertices.Count; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % vertices.Count];
            float dz = b.Y - a.Y;
            list.Add(new Vector3(a.X, a.Y, dz == 0f ? 0f : (b.X - a.X) / dz));
        }
        return list;
    }
}
