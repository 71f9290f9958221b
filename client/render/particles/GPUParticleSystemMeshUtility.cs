using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// The meshes particles are drawn through. They hold no particle positions: each vertex knows its particle's
/// texel in the state textures (channel 0) and its place in the particle's shape (channel 1), and the drawing
/// shader does the rest, so a mesh is built once per configuration. Holder sizes keep every mesh within 16-bit
/// indices. Also bakes emitter meshes and converts skinned meshes and curves (other files of this class).
/// </summary>
public static partial class GPUParticleSystemMeshUtility
{
    /// <summary>Particles in one holder, by builder.</summary>
    public const int PointsPerHolder = 65535,
        TrianglesPerHolder = 21845,
        QuadsPerHolder = 16250,
        DoubleQuadsPerHolder = 13100;

    [StructLayout(LayoutKind.Sequential)]
    struct HolderVertex
    {
        internal Vector3 Position;
        internal Vector3 Normal;
        internal Vector4 Tangent;
        internal Vector2 Address;
        internal Vector2 Shape;
    }

    static readonly VertexAttributeDescriptor[] s_Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2),
    ];

    // Shared by every build; two builds never run at once (main thread only).
    static HolderVertex[] s_Vertices = [];
    static ushort[] s_Indices = [];

    static readonly Vector3 s_Back = new(0f, 0f, -1f);
    static readonly Vector4 s_Right = new(1f, 0f, 0f, 0f);

    /// <summary>The texel centre of particle <paramref name="p"/> in a width x height buffer.</summary>
    public static Vector2 Address(int p, int width, int height) =>
        new(
            (p % width) / (float)width + 0.5f / width,
            ((p / width) % height) / (float)height + 0.5f / height
        );

    enum Shape
    {
        Point,
        Triangle,
        Quad,
        DoubleQuad,
    }

    static int PerHolder(Shape s) =>
        s switch
        {
            Shape.Point => PointsPerHolder,
            Shape.Triangle => TrianglesPerHolder,
            Shape.Quad => QuadsPerHolder,
            _ => DoubleQuadsPerHolder,
        };

    /// <summary>Holders for all width x height particles as points.</summary>
    public static SceneObject[] CreateParticlesPoint(int width, int height, Material material) =>
        Holders(Shape.Point, width, height, material);

    /// <summary>Holders for all width x height particles as triangles.</summary>
    public static SceneObject[] CreateParticlesTriangle(int width, int height, Material material) =>
        Holders(Shape.Triangle, width, height, material);

    /// <summary>Holders for all width x height particles as quads.</summary>
    public static SceneObject[] CreateParticlesQuad(int width, int height, Material material) =>
        Holders(Shape.Quad, width, height, material);

    /// <summary>Holders for all width x height particles as stretched double quads.</summary>
    public static SceneObject[] CreateParticlesDoubleQuad(
        int width,
        int height,
        Material material
    ) => Holders(Shape.DoubleQuad, width, height, material);

    static SceneObject[] Holders(Shape shape, int width, int height, Material material)
    {
        int n = width * height;
        int per = PerHolder(shape);
        int holders = (n + per - 1) / per;
        var result = new SceneObject[holders];
        int first = 0;
        for (int i = 0; i < holders; i++)
        {
            int count = i < holders - 1 ? per : n - per * (holders - 1);
            var mesh = shape switch
            {
                Shape.Point => CreateParticlesPointMesh(width, height, count, first),
                Shape.Triangle => CreateParticlesTriangleMesh(width, height, count, first),
                Shape.Quad => CreateParticlesQuadMesh(width, height, count, first),
                _ => CreateParticlesDoubleQuadMesh(width, height, count, first),
            };
            result[i] = Holder(i, mesh, material);
            first += count;
        }
        return result;
    }

    /// <summary>A hidden, never-saved holder "ParticleHolder_N" drawing <paramref name="mesh"/> with the material itself.</summary>
    static SceneObject Holder(int number, Mesh mesh, Material material)
    {
        var holder = new SceneObject(
            "ParticleHolder_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture)
        )
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return holder;
    }

    static void Size(int vertices, int indices)
    {
        if (s_Vertices.Length < vertices)
            s_Vertices = new HolderVertex[vertices];
        else
            Array.Clear(s_Vertices, 0, vertices);
        if (s_Indices.Length < indices)
            s_Indices = new ushort[indices];
    }

    static Mesh Finish(
        string name,
        int vertices,
        int indices,
        MeshTopology topology = MeshTopology.Triangles
    )
    {
        var mesh = new Mesh(name) { HideFlags = HideFlags.HideAndDontSave, Topology = topology };
        mesh.SetVertexBufferParams(vertices, s_Layout);
        mesh.SetVertexBufferData<HolderVertex>(s_Vertices.AsSpan(0, vertices), 0);
        mesh.SetIndexBufferParams(indices, IndexFormat.UInt16);
        mesh.SetIndexBufferData<ushort>(s_Indices.AsSpan(0, indices));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, indices));
        return mesh;
    }

    /// <summary>One holder's mesh of <paramref name="createParticlesNum"/> points from particle <paramref name="particlesIndexOffset"/>.</summary>
    public static Mesh CreateParticlesPointMesh(
        int width,
        int height,
        int createParticlesNum,
        int particlesIndexOffset
    )
    {
        Size(createParticlesNum, createParticlesNum);
        for (int j = 0; j < createParticlesNum; j++)
        {
            s_Vertices[j].Address = Address(particlesIndexOffset + j, width, height);
            s_Indices[j] = (ushort)j;
        }
        return Finish("Mesh", createParticlesNum, createParticlesNum, MeshTopology.Points);
    }

    static readonly Vector2[] s_TriangleShape = [new(0f, 0f), new(1f, 0f), new(0.5f, 1f)];
    static readonly int[] s_TriangleIndices = [0, 2, 1];

    /// <summary>One holder's mesh of camera-facing triangles.</summary>
    public static Mesh CreateParticlesTriangleMesh(
        int width,
        int height,
        int createParticlesNum,
        int particlesIndexOffset
    )
    {
        Fill(
            createParticlesNum,
            particlesIndexOffset,
            width,
            height,
            s_TriangleShape,
            s_TriangleIndices,
            null,
            tangents: false
        );
        return Finish("Particle Mesh", createParticlesNum * 3, createParticlesNum * 3);
    }

    static readonly Vector2[] s_QuadShape = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
    static readonly int[] s_QuadIndices = [0, 3, 1, 1, 3, 2];

    /// <summary>One holder's mesh of quads.</summary>
    public static Mesh CreateParticlesQuadMesh(
        int width,
        int height,
        int createParticlesNum,
        int particlesIndexOffset
    )
    {
        Fill(
            createParticlesNum,
            particlesIndexOffset,
            width,
            height,
            s_QuadShape,
            s_QuadIndices,
            null,
            tangents: true
        );
        return Finish("Mesh", createParticlesNum * 4, createParticlesNum * 6);
    }

    static readonly Vector2[] s_DoubleQuadShape =
    [
        new(0f, 0.5f),
        new(0.5f, 1f),
        new(0.5f, 0f),
        new(1f, 1f),
        new(1f, 0f),
    ];
    static readonly int[] s_DoubleQuadIndices = [0, 1, 2, 1, 3, 2, 2, 3, 4];

    /// <summary>One holder's mesh of double quads whose vertex 0, at (1, 0, 0), marks the stretched tail.</summary>
    public static Mesh CreateParticlesDoubleQuadMesh(
        int width,
        int height,
        int createParticlesNum,
        int particlesIndexOffset
    )
    {
        Fill(
            createParticlesNum,
            particlesIndexOffset,
            width,
            height,
            s_DoubleQuadShape,
            s_DoubleQuadIndices,
            0,
            tangents: false
        );
        return Finish("Mesh", createParticlesNum * 5, createParticlesNum * 9);
    }

    static void Fill(
        int count,
        int offset,
        int width,
        int height,
        Vector2[] shape,
        int[] triangles,
        int? marked,
        bool tangents
    )
    {
        int vpp = shape.Length;
        Size(count * vpp, count * triangles.Length);
        for (int j = 0; j < count; j++)
        {
            var address = Address(offset + j, width, height);
            int v0 = j * vpp;
            for (int k = 0; k < vpp; k++)
            {
                ref var v = ref s_Vertices[v0 + k];
                v.Address = address;
                v.Shape = shape[k];
                v.Normal = s_Back;
                v.Tangent = tangents ? s_Right : default;
                v.Position = marked == k ? new Vector3(1f, 0f, 0f) : Vector3.Zero;
            }
            int i0 = j * triangles.Length;
            for (int k = 0; k < triangles.Length; k++)
                s_Indices[i0 + k] = (ushort)(v0 + triangles[k]);
        }
    }

    /// <summary>Trails per holder for <paramref name="segments"/> segments a trail.</summary>
    public static int TrailsPerHolder(int segments) => 65530 / (2 * segments);

    /// <summary>Holders for <paramref name="numTrails"/> trails of <paramref name="numSegmentsPerTrail"/> segments (one buffer row each).</summary>
    public static SceneObject[] CreateTrails(
        int numSegmentsPerTrail,
        int numTrails,
        Material material
    )
    {
        int per = TrailsPerHolder(numSegmentsPerTrail);
        int holders = (numTrails + per - 1) / per;
        var result = new SceneObject[holders];
        for (int i = 0; i < holders; i++)
        {
            int trails = i < holders - 1 ? per : numTrails - per * (holders - 1);
            result[i] = Holder(
                i,
                CreateTrailsMesh(numSegmentsPerTrail, numTrails, trails, i * per),
                material
            );
        }
        return result;
    }

    /// <summary>One holder's mesh of <paramref name="createParticlesNum"/> trails from trail <paramref name="firstTrail"/>.</summary>
    public static Mesh CreateTrailsMesh(
        int numSegmentsPerTrail,
        int numTrails,
        int createParticlesNum,
        int firstTrail
    )
    {
        int segments = numSegmentsPerTrail;
        int vertices = 2 * segments * createParticlesNum;
        int indices = 6 * (segments - 1) * createParticlesNum;
        Size(vertices, indices);
        int index = 0;
        for (int j = 0; j < createParticlesNum; j++)
        {
            int t = firstTrail + j;
            float v = (t + 0.5f) / numTrails;
            int base0 = j * 2 * segments;
            for (int k = 0; k < segments; k++)
            {
                float u = k / (float)segments + 0.5f / segments;
                float along = 1f - k / (float)segments;
                for (int side = 0; side < 2; side++)
                {
                    ref var vert = ref s_Vertices[base0 + 2 * k + side];
                    vert.Address = new Vector2(u, v);
                    vert.Shape = new Vector2(along, side);
                    vert.Normal = s_Back;
                    vert.Tangent = s_Right;
                }
            }
            for (int k = 0; k < segments - 1; k++)
            {
                int g = base0 + 2 * k;
                s_Indices[index++] = (ushort)g;
                s_Indices[index++] = (ushort)(g + 3);
                s_Indices[index++] = (ushort)(g + 1);
                s_Indices[index++] = (ushort)g;
                s_Indices[index++] = (ushort)(g + 2);
                s_Indices[index++] = (ushort)(g + 3);
            }
        }
        return Finish("Mesh", vertices, indices);
    }

    /// <summary>The most vertices a particle mesh may have.</summary>
    public const int MaxMeshParticleVertices = 65000;

    /// <summary>
    /// Holders drawing <paramref name="mesh"/> once per particle; throws for a mesh of more than 65,000 vertices,
    /// which no holder can take. <paramref name="secondUv"/> is accepted and changes nothing.
    /// </summary>
    public static SceneObject[] CreateMeshParticles(
        Mesh mesh,
        int width,
        int height,
        Material material,
        bool secondUv
    )
    {
        _ = secondUv;
        var positions = mesh.Positions;
        int vertexCount = positions.Length;
        if (vertexCount == 0 || vertexCount > MaxMeshParticleVertices)
            throw new ArgumentException(
                $"particle mesh \"{mesh.Name}\": {vertexCount} vertices; a particle mesh has 1 to {MaxMeshParticleVertices}"
            );
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var source = SourceIndices(mesh);
        int indexCount = source.Length;
        int n = width * height;
        int per = MaxMeshParticleVertices / vertexCount;
        int holders = (n + per - 1) / per;
        var result = new SceneObject[holders];
        int q0 = 0;
        for (int i = 0; i < holders; i++)
        {
            int particles = i < holders - 1 ? per : n - per * (holders - 1);
            Size(particles * vertexCount, particles * indexCount);
            for (int m = 0; m < particles * vertexCount; m++)
            {
                int s = m % vertexCount;
                ref var v = ref s_Vertices[m];
                v.Position = positions[s];
                v.Normal = s < normals.Length ? normals[s] : s_Back;
                v.Shape = s < uvs.Length ? uvs[s] : Vector2.Zero;
                v.Address = Address((q0 + m) / vertexCount, width, height);
            }
            for (int m = 0; m < particles * indexCount; m++)
                s_Indices[m] = (ushort)(source[m % indexCount] + (m / indexCount) * vertexCount);
            var holderMesh = Finish("Mesh", particles * vertexCount, particles * indexCount);
            result[i] = Holder(i, holderMesh, material);
            q0 += particles * vertexCount;
        }
        return result;
    }

    static int[] SourceIndices(Mesh mesh)
    {
        if (mesh.SubMeshCount <= 1)
            return mesh.GetIndices(0);
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
            all.AddRange(mesh.GetIndices(s));
        return all.ToArray();
    }

    /// <summary>One holder drawing a one-particle point mesh once per particle.</summary>
    public static SceneObject CreateParticlesPointGPUInstance(
        int width,
        int height,
        Material material
    ) =>
        CreateParticlesGPUInstance(
            width,
            height,
            material,
            CreateParticlesPointMesh(width, height, 1, 0)
        );

    /// <summary>One holder drawing a one-particle triangle mesh once per particle.</summary>
    public static SceneObject CreateParticlesTriangleGPUInstance(
        int width,
        int height,
        Material material
    ) =>
        CreateParticlesGPUInstance(
            width,
            height,
            material,
            CreateParticlesTriangleMesh(width, height, 1, 0)
        );

    /// <summary>One holder drawing a one-particle quad mesh once per particle.</summary>
    public static SceneObject CreateParticlesQuadGPUInstance(
        int width,
        int height,
        Material material
    ) =>
        CreateParticlesGPUInstance(
            width,
            height,
            material,
            CreateParticlesQuadMesh(width, height, 1, 0)
        );

    /// <summary>One holder drawing a one-particle double-quad mesh once per particle.</summary>
    public static SceneObject CreateParticlesDoubleQuadGPUInstance(
        int width,
        int height,
        Material material
    ) =>
        CreateParticlesGPUInstance(
            width,
            height,
            material,
            CreateParticlesDoubleQuadMesh(width, height, 1, 0)
        );

    /// <summary>
    /// One holder drawing trail 0's mesh width x height times; the shader moves instance i to trail i and
    /// collapses the instances past the last trail.
    /// </summary>
    public static SceneObject CreateTrailsGPUInstance(int width, int height, Material material) =>
        CreateParticlesGPUInstance(width, height, material, CreateTrailsMesh(width, height, 1, 0));

    /// <summary>
    /// One holder drawing the particle mesh itself once per particle. The holder draws the caller's mesh, which
    /// it does not own: clearing the holders must leave it alone.
    /// </summary>
    public static SceneObject CreateMeshParticlesGPUInstance(
        Mesh mesh,
        int width,
        int height,
        Material material,
        bool secondUv
    )
    {
        _ = secondUv;
        return CreateParticlesGPUInstance(width, height, material, mesh);
    }

    /// <summary>The one holder of the GPU-instance draw mode, hidden, with its instance renderer set up.</summary>
    public static SceneObject CreateParticlesGPUInstance(
        int width,
        int height,
        Material material,
        Mesh mesh
    )
    {
        var holder = new SceneObject("ParticleHolder_0") { HideFlags = HideFlags.HideAndDontSave };
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // The instance renderer draws; the filter only carries the mesh.
        renderer.Enabled = false;
        holder
            .AddComponent<GPUParticleSystemInstanceRenderer>()
            .Init(mesh, material, width * height);
        return holder;
    }
}
