using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;

namespace Game.Sample;

/// <summary>
/// The fields' instanced scenery: seeded pine and boulder meshes at three levels each (the pine's last a card),
/// named for the scenery files in <c>world/fields/</c>, and the render feature that culls and draws them.
/// </summary>
public static class SampleScenery
{
    public static void Build()
    {
        SceneryAssets.Register();
        SceneryAssets.RegisterMesh("pine_lod0", () => Pine(16, 3));
        SceneryAssets.RegisterMesh("pine_lod1", () => Pine(6, 2));
        SceneryAssets.RegisterMesh("boulder_lod0", () => Boulder(20, 10, 0));
        SceneryAssets.RegisterMesh("boulder_lod1", () => Boulder(8, 4, 0));
        HierarchicalInstancedRendering.Install();
    }

    /// <summary>A pine: a trunk (sub-mesh 0) and stacked cones of needles (sub-mesh 1), about 7 m tall.</summary>
    public static Mesh Pine(int segments, int tiers)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var trunk = new List<int>();
        var crown = new List<int>();
        Cone(positions, normals, trunk, Vector3.Zero, 0.22f, 2.4f, 6);
        for (int t = 0; t < tiers; t++)
        {
            float y = 1.4f + t * (4.6f / tiers);
            float radius = 1.9f * (1f - t / (float)(tiers + 0.6f));
            Cone(
                positions,
                normals,
                crown,
                new Vector3(0, y, 0),
                radius,
                3.2f - t * 0.4f,
                segments
            );
        }
        var mesh = new Mesh("Pine") { Positions = [.. positions], Normals = [.. normals] };
        mesh.SetIndices([.. trunk], 0);
        mesh.SetIndices([.. crown], 1);
        return mesh;
    }

    // An open cone standing on its base centre, with sloped normals.
    static void Cone(
        List<Vector3> p,
        List<Vector3> n,
        List<int> tris,
        Vector3 at,
        float radius,
        float height,
        int segments
    )
    {
        int first = p.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir * height + new Vector3(0, radius, 0));
            p.Add(at + dir * radius);
            n.Add(normal);
            p.Add(at + new Vector3(0, height, 0));
            n.Add(normal);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = first + 2 * i;
            // Clockwise seen from outside.
            tris.Add(b);
            tris.Add(b + 1);
            tris.Add(b + 2);
        }
    }

    /// <summary>A boulder: a sphere pushed in and out by seeded noise, flattened, about 1.6 m across.</summary>
    public static Mesh Boulder(int segments, int rings, uint seed)
    {
        var mesh = Mesh.CreateSphere(0.8f, segments, rings);
        mesh.Name = "Boulder";
        var noise = new Noise(7919 + seed);
        var positions = mesh.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            var d = Vector3.Normalize(positions[i]);
            float bump = noise.Fractal(d.X * 2f + 5f, d.Z * 2f + 5f + d.Y, 64, 3);
            positions[i] =
                d * 0.8f * (0.75f + 0.5f * bump) * new Vector3(1f, 0.6f, 1f)
                + new Vector3(0, 0.25f, 0);
        }
        mesh.Positions = positions;
        mesh.RecalculateNormals();
        return mesh;
    }
}
