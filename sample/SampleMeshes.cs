using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>The sample's models, made from seeded noise at start.</summary>
public static class SampleMeshes
{
    /// <summary>A lumpy boulder: a sphere pushed in and out by noise, with smooth normals.</summary>
    public static Mesh Rock(uint seed, float radius)
    {
        var mesh = Mesh.CreateSphere(radius, 24, 12);
        mesh.Name = "Rock";
        var noise = new Noise(seed);
        var positions = mesh.Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var dir = Vector3.Normalize(p);
            // Sampled on two planes so that the seam and the poles get the same bump.
            float bump =
                noise.Fractal(dir.X * 2f + 4f, dir.Z * 2f + 4f, 64, 3) * 0.6f
                + noise.Fractal(dir.Y * 2f + 9f, dir.X * 2f + 9f, 64, 2) * 0.4f;
            positions[i] = dir * radius * (0.75f + 0.5f * bump) * new Vector3(1f, 0.7f, 1f);
        }
        mesh.Positions = positions;
        WeldSeam(mesh, 24, 12);
        mesh.RecalculateNormals();
        ShareSeamNormals(mesh, 24, 12);
        return mesh;
    }

    // Vertices that sit on one point take one normal, or the seam and poles would show.
    static void ShareSeamNormals(Mesh mesh, int segments, int rings)
    {
        var normals = mesh.Normals;
        int columns = segments + 1;
        for (int j = 0; j <= rings; j++)
        {
            int a = j * columns,
                b = a + segments;
            var n = Vector3.Normalize(normals[a] + normals[b]);
            normals[a] = normals[b] = n;
        }
        foreach (int row in (ReadOnlySpan<int>)[0, rings])
        {
            var sum = Vector3.Zero;
            for (int i = 0; i <= segments; i++)
                sum += normals[row * columns + i];
            var n = Vector3.Normalize(sum);
            for (int i = 0; i <= segments; i++)
                normals[row * columns + i] = n;
        }
        mesh.Normals = normals;
    }

    // The sphere repeats its first column at the end for the texture seam; the copies must match exactly.
    static void WeldSeam(Mesh mesh, int segments, int rings)
    {
        var positions = mesh.Positions;
        int columns = segments + 1;
        for (int j = 0; j <= rings; j++)
        {
            positions[j * columns + segments] = positions[j * columns];
        }
        // The poles collapse to one point each.
        for (int i = 1; i <= segments; i++)
        {
            positions[i] = positions[0];
            positions[rings * columns + i] = positions[rings * columns];
        }
        mesh.Positions = positions;
    }
}
