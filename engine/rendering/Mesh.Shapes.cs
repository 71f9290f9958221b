using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>The built-in shapes, shared by everything that draws them.</summary>
public sealed partial class Mesh
{
    static Mesh? s_Cube;
    static Mesh? s_Plane;
    static Mesh? s_Sphere;
    static Mesh? s_CoarseSphere;
    static Mesh? s_Cone;

    /// <summary>A cube of side 1 around the origin.</summary>
    public static Mesh Cube => IsAlive(s_Cube) ? s_Cube : s_Cube = CreateCube();

    /// <summary>A 10 by 10 square in the x-z plane facing +y, in 10 by 10 cells.</summary>
    public static Mesh Plane => IsAlive(s_Plane) ? s_Plane : s_Plane = CreatePlane(10f, 10);

    /// <summary>A sphere of radius 0.5 around the origin.</summary>
    public static Mesh Sphere =>
        IsAlive(s_Sphere) ? s_Sphere : s_Sphere = CreateSphere(0.5f, 32, 16);

    /// <summary>
    /// <see cref="Sphere"/> in 144 triangles instead of 1,024: a far level of detail, whose facets are under a
    /// pixel once the sphere is a few dozen pixels across.
    /// </summary>
    public static Mesh CoarseSphere =>
        IsAlive(s_CoarseSphere) ? s_CoarseSphere : s_CoarseSphere = CreateSphere(0.5f, 12, 6);

    /// <summary>A cone of length 1 and base radius 1, its tip at the origin, opening along +z (where a spot light shines).</summary>
    public static Mesh Cone => IsAlive(s_Cone) ? s_Cone : s_Cone = CreateCone(1f, 1f, 32);

    /// <summary>
    /// A new open cone (its side alone, no base) with its tip at the origin, opening along +z to a base ring of
    /// <paramref name="radius"/> at <paramref name="length"/>. Texture v runs from 0 at the tip to 1 at the base.
    /// </summary>
    public static Mesh CreateCone(float radius, float length, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        int columns = segments + 1;
        var positions = new Vector3[columns * 2];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2f * MathF.PI * i / segments;
            var radial = new Vector3(MathF.Sin(phi), MathF.Cos(phi), 0f);
            // Out from the axis and back towards the tip, square to the side.
            var n = Vector3.Normalize(radial * length - Vector3.UnitZ * radius);
            positions[i] = Vector3.Zero;
            positions[columns + i] = radial * radius + Vector3.UnitZ * length;
            normals[i] = normals[columns + i] = n;
            uvs[i] = new Vector2(i / (float)segments, 0f);
            uvs[columns + i] = new Vector2(i / (float)segments, 1f);
        }
        var indices = new int[segments * 6];
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            // The sphere's rows turned so that its pole lies on the tip: the same winding seen from outside.
            int a = i,
                b = a + 1,
                d = a + columns,
                c = d + 1;
            k = ShapeBuilder.AddQuad(indices, k, b, a, d, c);
        }
        return new Mesh("Cone")
        {
            Positions = positions,
            Normals = normals,
            Uvs = uvs,
            Indices = indices,
        };
    }

    /// <summary>
    /// A new cube of edge <paramref name="size"/> metres centred on the origin, with a face's normals and UVs per side.
    /// </summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var builder = new ShapeBuilder();
        float h = size * 0.5f;
        Vector3 right = Vector3.UnitX,
            up = new(0f, 1f, 0f),
            forward = Vector3.UnitZ;
        builder.Quad(-forward * h, -forward, up, size);
        builder.Quad(forward * h, forward, up, size);
        builder.Quad(-right * h, -right, up, size);
        builder.Quad(right * h, right, up, size);
        builder.Quad(up * h, up, forward, size);
        builder.Quad(-up * h, -up, -forward, size);
        return builder.Build("Cube");
    }

    /// <summary>A square of side <paramref name="size"/> in the x-z plane facing +y; its texture spans it once.</summary>
    public static Mesh CreatePlane(float size, int cells)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        int n = cells + 1;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)cells,
                    v = j / (float)cells;
                positions[j * n + i] = new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size);
                normals[j * n + i] = new Vector3(0f, 1f, 0f);
                uvs[j * n + i] = new Vector2(u, v);
            }
        }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                int bl = j * n + i,
                    br = bl + 1,
                    tl = bl + n,
                    tr = tl + 1;
                k = ShapeBuilder.AddQuad(indices, k, tl, tr, br, bl);
            }
        }
        var mesh = new Mesh("Plane")
        {
            Positions = positions,
            Normals = normals,
            Uvs = uvs,
            Indices = indices,
        };
        return mesh;
    }

    /// <summary>A latitude-longitude sphere; the texture wraps once around it.</summary>
    public static Mesh CreateSphere(float radius, int segments, int rings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        int columns = segments + 1;
        var positions = new Vector3[columns * (rings + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (int j = 0; j <= rings; j++)
        {
            float theta = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(
                    MathF.Sin(theta) * MathF.Sin(phi),
                    MathF.Cos(theta),
                    MathF.Sin(theta) * MathF.Cos(phi)
                );
                positions[j * columns + i] = n * radius;
                normals[j * columns + i] = n;
                uvs[j * columns + i] = new Vector2(i / (float)segments, 1f - j / (float)rings);
            }
        }
        var indices = new int[segments * rings * 6];
        int k = 0;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                // Seen from outside, longitude grows to the left and latitude downwards.
                int a = j * columns + i,
                    b = a + 1,
                    d = a + columns,
                    c = d + 1;
                k = ShapeBuilder.AddQuad(indices, k, b, a, d, c);
            }
        }
        var mesh = new Mesh("Sphere")
        {
            Positions = positions,
            Normals = normals,
            Uvs = uvs,
            Indices = indices,
        };
        return mesh;
    }

    /// <summary>Collects flat quads for box-like shapes.</summary>
    sealed class ShapeBuilder
    {
        readonly List<Vector3> m_Positions = [];
        readonly List<Vector3> m_Normals = [];
        readonly List<Vector2> m_Uvs = [];
        readonly List<int> m_Indices = [];

        /// <summary>A square facing <paramref name="normal"/>, with <paramref name="up"/> as its texture's up.</summary>
        public void Quad(Vector3 center, Vector3 normal, Vector3 up, float size)
        {
            var right = Vector3.Cross(normal, up);
            var h = size * 0.5f;
            int first = m_Positions.Count;
            m_Positions.Add(center - right * h + up * h);
            m_Positions.Add(center + right * h + up * h);
            m_Positions.Add(center + right * h - up * h);
            m_Positions.Add(center - right * h - up * h);
            m_Uvs.Add(new Vector2(0f, 1f));
            m_Uvs.Add(new Vector2(1f, 1f));
            m_Uvs.Add(new Vector2(1f, 0f));
            m_Uvs.Add(new Vector2(0f, 0f));
            for (int i = 0; i < 4; i++)
                m_Normals.Add(normal);
            m_Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        /// <summary>Two clockwise triangles from corners given clockwise from the top left.</summary>
        public static int AddQuad(
            int[] indices,
            int k,
            int topLeft,
            int topRight,
            int bottomRight,
            int bottomLeft
        )
        {
            indices[k++] = topLeft;
            indices[k++] = topRight;
            indices[k++] = bottomRight;
            indices[k++] = topLeft;
            indices[k++] = bottomRight;
            indices[k++] = bottomLeft;
            return k;
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Positions = m_Positions.ToArray(),
                Normals = m_Normals.ToArray(),
                Uvs = m_Uvs.ToArray(),
                Indices = m_Indices.ToArray(),
            };
            return mesh;
        }
    }
}
