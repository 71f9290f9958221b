using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Normal maps read along the tangents that a mesh hands the GPU beside its vertices.</summary>
public sealed class NormalMapTests : RenderTest
{
    // A square on the ground, clockwise seen from above; u runs along +x, or along -x when mirrored.
    static Mesh Square(bool mirrored)
    {
        float u0 = mirrored ? 1f : 0f,
            u1 = mirrored ? 0f : 1f;
        var mesh = new Mesh("Square")
        {
            Positions = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(-1f, 0f, 1f), new(1f, 0f, 1f)],
            Normals = [VxMath.WorldUp, VxMath.WorldUp, VxMath.WorldUp, VxMath.WorldUp],
            Uvs = [new(u0, 0f), new(u1, 0f), new(u0, 1f), new(u1, 1f)],
            Indices = [0, 2, 1, 2, 3, 1],
        };
        mesh.RecalculateTangents();
        return mesh;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_normal_map_leans_the_surface_along_its_tangents(bool mirrored, bool lit)
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 4f, -3f), Vector3.Zero);
        // The sun comes down from +x at 45 degrees.
        AddSun(new Vector3(45f, -90f, 0f));
        // Leans the normal 45 degrees along the tangent: towards the sun where u runs along +x.
        var normalMap = new Texture2D(1, 1, "Lean") { IsLinear = true };
        normalMap.SetPixel(0, 0, new Color(0.5f + 0.5f * 0.7071f, 0.5f, 0.5f + 0.5f * 0.7071f));
        var square = AddMesh("Square", Square(mirrored), Color.White, Vector3.Zero);
        var material = square.Material!;
        material.EnableKeyword("_NORMALMAP");
        material.SetTexture("_NormalMap", normalMap);

        var frame = Draw();

        var c = frame.GetPixel(Width / 2, Height / 2);
        // Flat, the square would show 0.707 of the sun (219 in sRGB): leaning it gives all or nothing.
        if (lit)
            Assert.True(
                Brightness(c) > 0.97f,
                $"was {Brightness(c)}, expected a square facing the sun"
            );
        else
            Assert.True(
                Brightness(c) < 0.2f,
                $"was {Brightness(c)}, expected a square turned away"
            );
        Assert.True(square.Mesh!.DrawsWithTangents);
    }

    [Fact]
    public void Tangents_run_along_u_square_to_the_normal_and_a_wrong_count_is_refused()
    {
        var plain = Square(mirrored: false);
        var mirrored = Square(mirrored: true);

        Assert.All(plain.Tangents, t => Assert.Equal(new Vector4(1f, 0f, 0f, -1f), t));
        Assert.All(mirrored.Tangents, t => Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), t));

        plain.Tangents = [Vector4.UnitX];
        AddMesh("Bad", plain, Color.White, Vector3.Zero);
        AddCamera(new Vector3(0f, 4f, -3f), Vector3.Zero);
        Draw();
        Assert.False(plain.DrawsWithTangents);
    }
}
