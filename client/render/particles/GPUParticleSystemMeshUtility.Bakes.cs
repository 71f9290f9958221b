using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

// Emitter and target meshes baked into square textures of surface samples, and skinned meshes converted so
// that their triangles can be drawn, every step, into a position texture by area.
public static partial class GPUParticleSystemMeshUtility
{
    /// <summary>How emitter points are sampled from a mesh.</summary>
    public enum BakeType
    {
        /// <summary>Random vertices.</summary>
        Vertex = 0,

        /// <summary>Random points on random triangle edges.</summary>
        Edge = 1,

        /// <summary>Random points on triangles, uniform over the surface.</summary>
        Triangle = 2,
    }

    /// <summary>The seed of every bake, so that one mesh always bakes to the same texture.</summary>
    public const int BakeSeed = 1234;

    // Shared work arrays of the bakes, sized per call.
    static Vector4[] s_PositionColours = [];
    static Vector4[] s_NormalColours = [];
    static float[] s_Weights = [];

    /// <summary>
    /// Bakes <paramref name="mesh"/> into a position and a normal texture of size x size samples; false (and no
    /// textures) when the mesh has nothing to sample or no normals.
    /// </summary>
    public static bool MeshToPositionNormals(
        out RenderTexture? positions,
        out RenderTexture? normals,
        Mesh mesh,
        int bakeType,
        int size
    )
    {
        positions = normals = null;
        if (!CanBake(mesh, bakeType, normal: true) || size < 1)
            return false;
        CreateTextureColours(mesh, bakeType, size, withNormals: true);
        positions = Upload("Mesh emitter positions", size, s_PositionColours);
        normals = Upload("Mesh emitter normals", size, s_NormalColours);
        return true;
    }

    /// <summary>Bakes <paramref name="mesh"/> into a position texture; null when the mesh has nothing to sample.</summary>
    public static RenderTexture? MeshToPosition(Mesh mesh, int bakeType, int size)
    {
        if (!CanBake(mesh, bakeType, normal: false) || size < 1)
            return null;
        CreateTextureColours(mesh, bakeType, size, withNormals: false);
        return Upload("Mesh target positions", size, s_PositionColours);
    }

    static bool CanBake(Mesh mesh, int bakeType, bool normal)
    {
        if (!EngineObject.IsAlive(mesh))
            return false;
        var positions = mesh.Positions;
        if (positions.Length == 0)
            return false;
        if (normal && mesh.Normals.Length < positions.Length)
            return false;
        return bakeType == (int)BakeType.Vertex || SourceIndices(mesh).Length >= 3;
    }

    static RenderTexture Upload(string name, int size, Vector4[] colours)
    {
        var t = new RenderTexture(size, size, RenderTextureFormat.ARGBHalf)
        {
            Name = name,
            Filter = FilterMode.Point,
        };
        t.SetPixelData(colours.AsSpan(0, size * size));
        return t;
    }

    static void CreateTextureColours(Mesh mesh, int bakeType, int size, bool withNormals)
    {
        int n = size * size;
        if (s_PositionColours.Length != n)
        {
            s_PositionColours = new Vector4[n];
            s_NormalColours = new Vector4[n];
        }
        Array.Clear(s_PositionColours);
        Array.Clear(s_NormalColours);
        var verts = mesh.Positions;
        var norms = mesh.Normals;
        var tris = SourceIndices(mesh);
        // A private generator: a bake must not restart the sequence the rest of the game draws from.
        var random = new Random(BakeSeed);
        if (bakeType == (int)BakeType.Triangle)
            CalculateTriangles(verts, tris);
        for (int i = 0; i < n; i++)
        {
            if (withNormals)
                GenerateRandomPoint(random, bakeType, verts, norms, tris, i);
            else
                GenerateRandomPoint(random, bakeType, verts, tris, i);
        }
    }

    // One sample of position alone.
    static void GenerateRandomPoint(Random random, int bakeType, Vector3[] verts, int[] tris, int i)
    {
        if (
            GenerateRandomPosition(
                random,
                bakeType,
                verts,
                tris,
                out var p,
                out _,
                out _,
                out _,
                out _
            )
        )
            AssignPosition(i, p, bakeType == (int)BakeType.Triangle ? 0f : 1f);
    }

    // One sample of position and normal: the normal comes from the same vertex, edge or triangle.
    static void GenerateRandomPoint(
        Random random,
        int bakeType,
        Vector3[] verts,
        Vector3[] norms,
        int[] tris,
        int i
    )
    {
        if (
            !GenerateRandomPosition(
                random,
                bakeType,
                verts,
                tris,
                out var p,
                out int a,
                out int b,
                out int c,
                out float f
            )
        )
            return;
        float w = bakeType == (int)BakeType.Triangle ? 0f : 1f;
        AssignPosition(i, p, w);
        AssignNormal(i, GenerateRandomNormal(bakeType, norms, a, b, c, f), w);
    }

    // Draws a sample by the bake type: a vertex (a), a point at f between corners a and b of a triangle, or a point
    // on triangle (a, b, c) by area. Draws are vertex; triangle, corner, corner, fraction; or r, a, s.
    static bool GenerateRandomPosition(
        Random random,
        int bakeType,
        Vector3[] verts,
        int[] tris,
        out Vector3 position,
        out int a,
        out int b,
        out int c,
        out float f
    )
    {
        a = b = c = 0;
        f = 0f;
        position = default;
        switch ((BakeType)bakeType)
        {
            case BakeType.Vertex:
                a = random.Next(verts.Length);
                position = verts[a];
                return true;
            case BakeType.Edge:
            {
                int t = random.Next(tris.Length / 3);
                int ca = random.Next(3);
                int cb = ca == 2 ? 0 : random.Next(1, 3);
                f = random.NextSingle();
                a = tris[3 * t + ca];
                b = tris[3 * t + cb];
                position = Vector3.Lerp(verts[a], verts[b], f);
                return true;
            }
            case BakeType.Triangle:
            {
                int t = GetWeights(random.NextSingle(), tris.Length / 3);
                a = tris[3 * t];
                b = tris[3 * t + 1];
                c = tris[3 * t + 2];
                position = GetRandomPointOnTriangle(random, verts[a], verts[b], verts[c]);
                return true;
            }
            default:
                return false;
        }
    }

    static Vector3 GenerateRandomNormal(
        int bakeType,
        Vector3[] norms,
        int a,
        int b,
        int c,
        float f
    ) =>
        (BakeType)bakeType switch
        {
            BakeType.Vertex => norms[a],
            BakeType.Edge => Vector3.Lerp(norms[a], norms[b], f),
            _ => GetNormalOfTriangle(norms[a], norms[b], norms[c]),
        };

    static void AssignPosition(int i, Vector3 p, float w) =>
        s_PositionColours[i] = new Vector4(p, w);

    static void AssignNormal(int i, Vector3 n, float w) => s_NormalColours[i] = new Vector4(n, w);

    // Area weights of the triangles, normalised to sum to 1.
    static void CalculateTriangles(Vector3[] verts, int[] tris)
    {
        int count = tris.Length / 3;
        if (s_Weights.Length < count)
            s_Weights = new float[count];
        float total = 0f;
        for (int t = 0; t < count; t++)
        {
            var a0 = verts[tris[3 * t]];
            var b0 = verts[tris[3 * t + 1]];
            var c0 = verts[tris[3 * t + 2]];
            s_Weights[t] = Vector3.Cross(a0 - b0, a0 - c0).Length() / 2f;
            total += s_Weights[t];
        }
        for (int t = 0; t < count; t++)
            s_Weights[t] /= total;
    }

    // The first triangle whose running sum of weights reaches r; triangle 0 when none does (zero total area).
    static int GetWeights(float r, int count)
    {
        float sum = 0f;
        for (int t = 0; t < count; t++)
        {
            sum += s_Weights[t];
            if (sum >= r)
                return t;
        }
        return 0;
    }

    static Vector3 GetRandomPointOnTriangle(Random random, Vector3 a0, Vector3 b0, Vector3 c0)
    {
        float a = MathF.Sqrt(random.NextSingle());
        float s = random.NextSingle();
        return (1f - a) * a0 + a * (1f - s) * b0 + a * s * c0;
    }

    static Vector3 GetNormalOfTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        VxMath.SafeNormalize((a + b + c) / 3f);

    /// <summary>
    /// The skinned mesh in a form whose triangles can be drawn into a position texture by area: one vertex per
    /// triangle corner, and in the vertex colour's red and green the triangle's place on a strip of unit height
    /// with areas proportional to surface area (skinning carries the colour through unchanged). Null when a
    /// vertex its triangles use lacks a texture coordinate, a normal or a bone weight.
    /// </summary>
    public static Mesh? ProcessSkinnedMesh(Mesh mesh)
    {
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var normals = mesh.Normals;
        var weights = mesh.BoneWeights;
        int subMeshes = Math.Max(1, mesh.SubMeshCount);
        var lists = new int[subMeshes][];
        int total = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            lists[s] = (int[])mesh.GetIndices(s).Clone();
            total += lists[s].Length;
        }
        var outPositions = new Vector3[total];
        var outUvs = new Vector2[total];
        var outNormals = new Vector3[total];
        var outWeights = new BoneWeight4[total];
        var strip = new Color[total];
        int next = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            var list = lists[s];
            for (int i = 0; i < list.Length; i++)
            {
                int v = list[i];
                if (
                    (uint)v >= (uint)positions.Length
                    || v >= uvs.Length
                    || v >= normals.Length
                    || v >= weights.Length
                )
                    return null;
                outPositions[next] = positions[v];
                outUvs[next] = uvs[v];
                outNormals[next] = normals[v];
                outWeights[next] = weights[v];
                list[i] = next++;
            }
        }
        var triangleWeights = WeightTriangles(outPositions, lists);
        DistributeUV(triangleWeights, lists, strip);
        var converted = new Mesh(mesh.Name + " sme")
        {
            Positions = outPositions,
            Uvs = outUvs,
            Normals = outNormals,
            Colors = strip,
        };
        for (int s = 0; s < subMeshes; s++)
            converted.SetIndices(lists[s], s);
        converted.BoneWeights = outWeights;
        converted.BindPoses = mesh.BindPoses;
        return converted;
    }

    /// <summary>One weight a complete triangle of each index list, its share of the total surface area.</summary>
    public static float[] WeightTriangles(Vector3[] verts, int[][] tris)
    {
        int count = 0;
        foreach (var list in tris)
            count += list.Length / 3;
        var weights = new float[count];
        float sum = 0f;
        int w = 0;
        foreach (var list in tris)
            for (int t = 0; t + 2 < list.Length; t += 3)
            {
                weights[w] = TriangleSize(verts[list[t]], verts[list[t + 1]], verts[list[t + 2]]);
                sum += weights[w++];
            }
        for (int i = 0; i < count; i++)
            weights[i] /= sum;
        return weights;
    }

    /// <summary>The area of a triangle.</summary>
    public static float TriangleSize(Vector3 v1, Vector3 v2, Vector3 v3) =>
        Vector3.Cross(v1 - v2, v1 - v3).Length() / 2f;

    // The strip: triangles in pairs, the first of a pair on the top edge, the second on the bottom edge, each
    // covering its weight of the unit square. Both edges carry on across index lists.
    static void DistributeUV(float[] weights, int[][] tris, Color[] strip)
    {
        float b = 0f,
            t = 0f;
        int w = 0;
        foreach (var list in tris)
        {
            int triangles = list.Length / 3;
            for (int i = 0; i < triangles; i++)
            {
                float weight = weights[w++];
                int v = list[3 * i];
                if (i % 2 == 0)
                {
                    strip[v] = new Color(b, 0f, 0f, 1f);
                    strip[v + 1] = new Color(t, 1f, 0f, 1f);
                    strip[v + 2] = new Color(t + 2f * weight, 1f, 0f, 1f);
                    t += 2f * weight;
                }
                else
                {
                    strip[v] = new Color(b, 0f, 0f, 1f);
                    strip[v + 1] = new Color(t, 1f, 0f, 1f);
                    strip[v + 2] = new Color(b + 2f * weight, 0f, 0f, 1f);
                    b += 2f * weight;
                }
            }
        }
    }

    /// <summary>The strip coordinates (channel 1) of a converted skinned mesh, one a vertex.</summary>
    public static Vector2[] StripCoordinates(Mesh converted)
    {
        var colors = converted.Colors;
        var result = new Vector2[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            result[i] = new Vector2(colors[i].R, colors[i].G);
        return result;
    }
}
