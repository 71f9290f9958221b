using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// The vertex data of a mesh sprite or mesh texture, built in reused arrays and handed to its engine mesh in one
/// copy: positions, colours (linear), normals and tangents (the mask's colours) and texture coordinate sets 0 to 3.
/// </summary>
public sealed class SpriteMesh
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        internal Vector3 Position;
        internal Vector3 Normal;
        internal Vector4 Tangent;
        internal Vector4 Color;
        internal Vector2 Uv0;
        internal Vector2 Uv1;
        internal Vector2 Uv2;
        internal Vector2 Uv3;
    }

    static readonly VertexAttributeDescriptor[] s_Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 2),
    ];

    readonly Vertex[] m_Data = new Vertex[16];
    int[] m_Triangles = [];
    int m_UploadedCount = -1;
    int[]? m_UploadedTriangles;

    internal readonly Vector3[] Positions = new Vector3[16];
    internal readonly Vector2[] Uv0 = new Vector2[16];
    internal readonly Vector2[] Uv1 = new Vector2[16];
    internal readonly Vector2[] Uv2 = new Vector2[16];
    internal readonly Vector2[] Uv3 = new Vector2[16];
    internal readonly Vector4[] Colors = new Vector4[16];
    internal readonly Vector3[] Normals = new Vector3[16];
    internal readonly Vector4[] Tangents = new Vector4[16];

    public SpriteMesh(string name) => Mesh = new Mesh(name);

    /// <summary>The engine mesh the data goes to.</summary>
    public Mesh Mesh { get; private set; }

    /// <summary>Vertices written by the last fill: 4 or 16.</summary>
    public int VertexCount { get; set; }

    public ReadOnlySpan<int> Triangles => m_Triangles;

    /// <summary>The vertex count the engine mesh holds now.</summary>
    public int MeshVertexCount => IsAliveMesh ? Mesh.VertexCount : 0;

    bool IsAliveMesh => EngineObject.IsAlive(Mesh);

    /// <summary>Sets every written vertex's extra channels to zero before a fill.</summary>
    public void Begin(int count)
    {
        VertexCount = count;
        Array.Clear(Uv1);
        Array.Clear(Uv2);
        Array.Clear(Uv3);
        Array.Clear(Normals);
        Array.Clear(Tangents);
    }

    public void SetTriangles(int[] triangles) => m_Triangles = triangles;

    /// <summary>Makes the engine mesh anew, destroying the old one at once.</summary>
    public void Renew(string name)
    {
        if (IsAliveMesh)
            EngineObject.DestroyNow(Mesh);
        Mesh = new Mesh(name);
        m_UploadedCount = -1;
        m_UploadedTriangles = null;
    }

    /// <summary>Copies the arrays into the engine mesh; the layout and triangles go only when they change.</summary>
    public void Apply()
    {
        if (!IsAliveMesh)
            Mesh = new Mesh("MeshSpriteInstance");
        int n = VertexCount;
        for (int i = 0; i < n; i++)
            m_Data[i] = new Vertex
            {
                Position = Positions[i],
                Normal = Normals[i],
                Tangent = Tangents[i],
                Color = Colors[i],
                Uv0 = Uv0[i],
                Uv1 = Uv1[i],
                Uv2 = Uv2[i],
                Uv3 = Uv3[i],
            };
        if (m_UploadedCount != n)
        {
            Mesh.SetVertexBufferParams(n, s_Layout);
            m_UploadedCount = n;
            m_UploadedTriangles = null;
        }
        Mesh.SetVertexBufferData<Vertex>(m_Data.AsSpan(0, n), 0);
        if (!ReferenceEquals(m_UploadedTriangles, m_Triangles))
        {
            Mesh.SetIndexBufferParams(m_Triangles.Length, IndexFormat.UInt16);
            Span<ushort> indices = stackalloc ushort[m_Triangles.Length];
            for (int i = 0; i < indices.Length; i++)
                indices[i] = (ushort)m_Triangles[i];
            Mesh.SetIndexBufferData<ushort>(indices);
            Mesh.SetSubMesh(0, new SubMeshDescriptor(0, m_Triangles.Length));
            m_UploadedTriangles = m_Triangles;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        if (n > 0)
            Mesh.Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Every written vertex's colour, converted from gamma to linear space.</summary>
    public void SetColor(Color color)
    {
        var linear = color.Linear;
        for (int i = 0; i < VertexCount; i++)
            Colors[i] = linear;
    }

    public void Destroy()
    {
        if (IsAliveMesh)
            EngineObject.DestroyNow(Mesh);
    }
}
