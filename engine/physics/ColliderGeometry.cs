using System.Numerics;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxEngine.Physics;

/// <summary>
/// A growing list of triangles with a tag on each, reused from bake to bake so that collecting shapes takes no
/// memory once it has grown. Triangles face outwards: the cross product of their second and third corners' edges
/// from the first points out of the shape (up on floors).
/// </summary>
public sealed class ColliderTriangles
{
    private Vector3[] m_vertices = new Vector3[256];
    private int[] m_indices = new int[384];
    private byte[] m_tags = new byte[128];

    /// <summary>Corners added so far.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Triangles added so far.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>The corners, of which the first <see cref="VertexCount"/> are in use.</summary>
    public Vector3[] Vertices => m_vertices;

    /// <summary>Three corner indices a triangle, for the first <see cref="TriangleCount"/> triangles.</summary>
    public int[] Indices => m_indices;

    /// <summary>The tag given with each triangle's collider.</summary>
    public byte[] Tags => m_tags;

    /// <summary>Forgets the triangles, keeping the room.</summary>
    public void Clear()
    {
        VertexCount = 0;
        TriangleCount = 0;
    }

    internal int AddVertex(Vector3 v)
    {
        if (VertexCount == m_vertices.Length)
            Array.Resize(ref m_vertices, m_vertices.Length * 2);
        m_vertices[VertexCount] = v;
        return VertexCount++;
    }

    /// <summary>Adds a triangle of corners already added, turned to face away from <paramref name="inside"/> when given.</summary>
    internal void AddTriangle(int a, int b, int c, byte tag, Vector3? inside, bool up)
    {
        var va = m_vertices[a];
        var n = Vector3.Cross(m_vertices[b] - va, m_vertices[c] - va);
        bool flip = inside is { } o
            ? Vector3.Dot(n, (va + m_vertices[b] + m_vertices[c]) / 3f - o) < 0
            : up && n.Y < 0;
        if (TriangleCount * 3 + 3 > m_indices.Length)
            Array.Resize(ref m_indices, m_indices.Length * 2);
        if (TriangleCount == m_tags.Length)
            Array.Resize(ref m_tags, m_tags.Length * 2);
        int k = TriangleCount * 3;
        m_indices[k] = a;
        m_indices[k + 1] = flip ? c : b;
        m_indices[k + 2] = flip ? b : c;
        m_tags[TriangleCount++] = tag;
    }
}

/// <summary>
/// The solid shapes of colliders as triangles, exactly where physics holds them, for work that needs the world's
/// geometry itself (navigation meshes bake from the colliders the player collides with).
/// </summary>
public static class ColliderGeometry
{
    private const int Segments = 8;

    /// <summary>
    /// Appends the triangles of <paramref name="collider"/>, moved by <paramref name="toSpace"/> (world to the
    /// caller's space), that touch <paramref name="clip"/> (in that space). Triggers and colliders without a shape
    /// add nothing.
    /// </summary>
    public static void Append(
        Collider collider,
        in Matrix4x4 toSpace,
        Bounds clip,
        ColliderTriangles output,
        byte tag
    )
    {
        if (!EngineObject.IsAlive(collider) || collider.IsTrigger || !collider.IsActiveAndEnabled)
            return;
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
            {
                int first = output.VertexCount;
                var h = box.Size * 0.5f;
                for (int i = 0; i < 8; i++)
                {
                    var local =
                        box.Center
                        + new Vector3(
                            (i & 1) == 0 ? -h.X : h.X,
                            (i & 2) == 0 ? -h.Y : h.Y,
                            (i & 4) == 0 ? -h.Z : h.Z
                        );
                    output.AddVertex(Vector3.Transform(t.TransformPoint(local), toSpace));
                }
                var center = Vector3.Transform(t.TransformPoint(box.Center), toSpace);
                BoxFaces(output, clip, first, tag, center);
                break;
            }
            case SphereCollider sphere:
            {
                var s = t.LossyScale;
                float r =
                    sphere.Radius
                    * MathF.Max(MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), MathF.Abs(s.Z));
                var c = t.TransformPoint(sphere.Center);
                Round(output, clip, toSpace, c, c, VxMath.WorldUp, r, tag);
                break;
            }
            case CapsuleCollider capsule:
            {
                var s = Vector3.Abs(t.LossyScale);
                var (along, across, axis) = capsule.Direction switch
                {
                    0 => (s.X, MathF.Max(s.Y, s.Z), new Vector3(1f, 0f, 0f)),
                    2 => (s.Z, MathF.Max(s.X, s.Y), Vector3.UnitZ),
                    _ => (s.Y, MathF.Max(s.X, s.Z), VxMath.WorldUp),
                };
                float r = capsule.Radius * across;
                float half = MathF.Max(capsule.Height * along * 0.5f - r, 0f);
                var c = t.TransformPoint(capsule.Center);
                var dir = Vector3.Transform(axis, t.Rotation);
                Round(output, clip, toSpace, c - dir * half, c + dir * half, dir, r, tag);
                break;
            }
            case MeshCollider mesh:
            {
                var vertices = mesh.MeshVertices;
                var indices = mesh.MeshIndices;
                int first = output.VertexCount;
                for (int i = 0; i < vertices.Length; i++)
                    output.AddVertex(Vector3.Transform(t.TransformPoint(vertices[i]), toSpace));
                if (indices.Length == 0 || mesh.Convex)
                {
                    // A hull: its points' box stands in for it.
                    if (vertices.Length == 0)
                        break;
                    var b = new Bounds(output.Vertices[first], Vector3.Zero);
                    for (int i = first + 1; i < output.VertexCount; i++)
                        b.Encapsulate(output.Vertices[i]);
                    AxisBox(output, clip, b, tag);
                    break;
                }
                for (int i = 0; i + 2 < indices.Length; i += 3)
                    Triangle(
                        output,
                        clip,
                        first + indices[i],
                        first + indices[i + 1],
                        first + indices[i + 2],
                        tag,
                        null
                    );
                break;
            }
            case HeightFieldCollider field:
            {
                if (field.Width < 2)
                    break;
                Grid(
                    output,
                    clip,
                    toSpace,
                    t,
                    field.Width,
                    field.Length,
                    field.CellSize,
                    field.Samples,
                    null,
                    tag
                );
                break;
            }
            case TerrainCollider terrain:
            {
                var data = terrain.TerrainData;
                if (!EngineObject.IsAlive(data))
                    break;
                int res = data!.HeightmapResolution;
                Grid(
                    output,
                    clip,
                    toSpace,
                    t,
                    res,
                    res,
                    new Vector2(data.CellSize),
                    data.Heights,
                    data,
                    tag
                );
                break;
            }
        }
    }

    private static void Triangle(
        ColliderTriangles o,
        Bounds clip,
        int a,
        int b,
        int c,
        byte tag,
        Vector3? inside
    )
    {
        var v = o.Vertices;
        var min = Vector3.Min(Vector3.Min(v[a], v[b]), v[c]);
        var max = Vector3.Max(Vector3.Max(v[a], v[b]), v[c]);
        var cmin = clip.Min;
        var cmax = clip.Max;
        if (
            max.X < cmin.X
            || max.Y < cmin.Y
            || max.Z < cmin.Z
            || min.X > cmax.X
            || min.Y > cmax.Y
            || min.Z > cmax.Z
        )
            return;
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (!(n.LengthSquared() > 1e-12f))
            return;
        o.AddTriangle(a, b, c, tag, inside, up: inside is null);
    }

    // The eight corners from first on, in bit order (1 x, 2 y, 4 z): two triangles on each of the six faces.
    private static void BoxFaces(
        ColliderTriangles o,
        Bounds clip,
        int first,
        byte tag,
        Vector3 center
    )
    {
        ReadOnlySpan<int> faces =
        [
            0,
            2,
            6,
            4,
            1,
            3,
            7,
            5,
            0,
            1,
            5,
            4,
            2,
            3,
            7,
            6,
            0,
            1,
            3,
            2,
            4,
            5,
            7,
            6,
        ];
        for (int f = 0; f < 24; f += 4)
        {
            Triangle(
                o,
                clip,
                first + faces[f],
                first + faces[f + 1],
                first + faces[f + 2],
                tag,
                center
            );
            Triangle(
                o,
                clip,
                first + faces[f],
                first + faces[f + 2],
                first + faces[f + 3],
                tag,
                center
            );
        }
    }

    private static void AxisBox(ColliderTriangles o, Bounds clip, Bounds b, byte tag)
    {
        int first = o.VertexCount;
        var lo = b.Min;
        var hi = b.Max;
        for (int i = 0; i < 8; i++)
            o.AddVertex(
                new Vector3(
                    (i & 1) == 0 ? lo.X : hi.X,
                    (i & 2) == 0 ? lo.Y : hi.Y,
                    (i & 4) == 0 ? lo.Z : hi.Z
                )
            );
        BoxFaces(o, clip, first, tag, b.Center);
    }

    // A sphere (a == b) or a capsule from a to b along axis: rings of Segments corners round each cap and the poles.
    private static void Round(
        ColliderTriangles o,
        Bounds clip,
        in Matrix4x4 toSpace,
        Vector3 a,
        Vector3 b,
        Vector3 axis,
        float r,
        byte tag
    )
    {
        var side = MathF.Abs(axis.Y) < 0.9f ? VxMath.WorldUp : new Vector3(1f, 0f, 0f);
        var u = Vector3.Normalize(Vector3.Cross(axis, side));
        var w = Vector3.Cross(axis, u);
        var inside = Vector3.Transform((a + b) * 0.5f, toSpace);
        // Rings from the bottom pole up: three rings on each half-sphere, the equators at a and at b.
        Span<float> heights = [-0.7071f, 0f, 0f, 0.7071f];
        Span<float> widths = [0.7071f, 1f, 1f, 0.7071f];
        int bottom = o.AddVertex(Vector3.Transform(a - axis * r, toSpace));
        int first = o.VertexCount;
        for (int ring = 0; ring < 4; ring++)
        {
            var c = ring < 2 ? a : b;
            for (int i = 0; i < Segments; i++)
            {
                var (s, co) = MathF.SinCos(i * MathF.Tau / Segments);
                var p = c + axis * (heights[ring] * r) + (u * co + w * s) * (widths[ring] * r);
                o.AddVertex(Vector3.Transform(p, toSpace));
            }
        }
        int top = o.AddVertex(Vector3.Transform(b + axis * r, toSpace));
        for (int i = 0; i < Segments; i++)
        {
            int j = (i + 1) % Segments;
            Triangle(o, clip, bottom, first + i, first + j, tag, inside);
            for (int ring = 0; ring < 3; ring++)
            {
                int r0 = first + ring * Segments;
                int r1 = r0 + Segments;
                Triangle(o, clip, r0 + i, r1 + i, r1 + j, tag, inside);
                Triangle(o, clip, r0 + i, r1 + j, r0 + j, tag, inside);
            }
            Triangle(o, clip, top, first + 3 * Segments + i, first + 3 * Segments + j, tag, inside);
        }
    }

    // A height grid from the object's position along +x and +z, split as the terrain's patches are; only the
    // cells under the clip box when the object is not turned.
    private static void Grid(
        ColliderTriangles o,
        Bounds clip,
        in Matrix4x4 toSpace,
        Transform t,
        int width,
        int length,
        Vector2 cell,
        ReadOnlySpan<float> heights,
        TerrainData? holes,
        byte tag
    )
    {
        int x0 = 0,
            z0 = 0,
            x1 = width - 1,
            z1 = length - 1;
        var origin = t.Position;
        var rotation = t.Rotation;
        if (rotation == Quaternion.Identity && Matrix4x4.Invert(toSpace, out var toWorld))
        {
            var world = clip.Transformed(toWorld);
            x0 = Math.Clamp((int)MathF.Floor((world.Min.X - origin.X) / cell.X), 0, width - 1);
            z0 = Math.Clamp((int)MathF.Floor((world.Min.Z - origin.Z) / cell.Y), 0, length - 1);
            x1 = Math.Clamp((int)MathF.Ceiling((world.Max.X - origin.X) / cell.X), 0, width - 1);
            z1 = Math.Clamp((int)MathF.Ceiling((world.Max.Z - origin.Z) / cell.Y), 0, length - 1);
            if (x1 <= x0 || z1 <= z0)
                return;
        }
        int w = x1 - x0 + 1;
        int first = o.VertexCount;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var local = new Vector3(x * cell.X, heights[z * width + x], z * cell.Y);
            o.AddVertex(Vector3.Transform(origin + Vector3.Transform(local, rotation), toSpace));
        }
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
        {
            if (holes is not null && holes.IsHole(x, z))
                continue;
            int a = first + (z - z0) * w + (x - x0),
                b = a + 1,
                c = a + w,
                e = c + 1;
            if (((x + z) & 1) == 0)
            {
                Triangle(o, clip, a, c, e, tag, null);
                Triangle(o, clip, a, e, b, tag, null);
            }
            else
            {
                Triangle(o, clip, a, c, b, tag, null);
                Triangle(o, clip, c, e, b, tag, null);
            }
        }
    }
}
