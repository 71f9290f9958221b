using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VxGame.Terrain.Tests;

/// <summary>The near ground split finely and pushed along its normal by its materials' heights, and back again.</summary>
public sealed class TessellationTests
{
    static int Differing(FrameImage a, FrameImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            float d = MathF.Max(
                MathF.Abs(p.R - q.R),
                MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))
            );
            if (d > 0.03f)
                n++;
        }
        return n;
    }

    static int Background(FrameImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = image.GetPixel(x, y);
            if (c.R > 0.9f && c.B > 0.9f && c.G < 0.1f)
                n++;
        }
        return n;
    }

    static FrameImage Settle(TerrainWorld world)
    {
        for (int i = 0; i < 40; i++)
        {
            world.Step();
            if (world.Terrain!.Renderer!.ReadsInFlight == 0 && i > 4)
                break;
        }
        return world.Draw();
    }

    static TerrainWorld LowOverTheGround(out VxTerrain terrain)
    {
        // The sample's material file, where the terrain looks for it (before the folder is mounted).
        string folder = TerrainWorld.Bake(512);
        Directory.CreateDirectory(Path.Combine(folder, "Shader"));
        File.Copy(
            Repository.Sample(VxTerrain.TessellationMaterialPath),
            Path.Combine(folder, VxTerrain.TessellationMaterialPath),
            overwrite: true
        );
        var world = new TerrainWorld(512, draw: true);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var camera = world.AddCamera(new Vector3(250f, 100f, 250f), new Vector3(250f, 0f, 260f));
        terrain = world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(250f, 250f);
        Assert.False(float.IsNaN(ground));
        // Two metres up, looking down the slope of the view: all of it within the tessellation distance.
        camera.Transform.Position = new Vector3(250f, ground + 2f, 250f);
        camera.Transform.LookAt(new Vector3(250f, ground, 254f), new Vector3(0f, 1f, 0f));
        return world;
    }

    [Fact]
    public void Tessellation_displaces_the_near_ground_and_switching_it_off_restores_it()
    {
        try
        {
            Displaces();
        }
        finally
        {
            // The baked folder serves every test of the run: the others see it as it was.
            Directory.Delete(Path.Combine(TerrainWorld.Bake(512), "Shader"), true);
        }
    }

    static void Displaces()
    {
        using var world = LowOverTheGround(out var terrain);
        var flat = Settle(world);

        terrain.EnableTerrainTessellation();
        var displaced = Settle(world);

        var material = terrain.tessellationMaterial!;
        Assert.True(material.Shader.HasTessellation);
        Assert.Same(material, world.Terrain!.Renderer!.BatchGroup!.GetMaterial(0));
        Assert.Equal(0.65f, material.GetFloat("_DisplacementScale"));
        Assert.Equal(32f, material.GetFloat("_TessellationFactor"));
        // The near material's values came along: the ground is textured as before, not the shader's defaults.
        Assert.True(material.HasTexture(VxGame.SectorEditor.ShaderPropertyId.HeightMapArrayId));
        // Still ground everywhere (the split triangles face the way the patches do), lit by its bumps.
        Assert.Equal(0, Background(displaced));
        int moved = Differing(flat, displaced);
        Assert.True(
            moved > flat.Width * flat.Height / 10,
            $"{moved} pixels changed: the ground should move under a tenth of the view or more"
        );

        terrain.DisableTerrainTessellation();
        var back = Settle(world);

        Assert.True(
            Differing(flat, back) < flat.Width * flat.Height / 200,
            $"was {Differing(flat, back)}, expected < {flat.Width * flat.Height / 200}"
        );
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Without_its_material_file_the_terrain_keeps_its_near_material_and_says_so()
    {
        var file = Path.Combine(TerrainWorld.Bake(512), VxTerrain.TessellationMaterialPath);
        if (File.Exists(file))
            File.Delete(file);
        using var world = new TerrainWorld(512);
        var terrain = world.Load();
        var near = terrain.nearMaterial;

        terrain.EnableTerrainTessellation();

        Assert.Same(near, terrain.Renderer!.BatchGroup!.GetMaterial(0));
        Assert.Contains(world.Warnings, w => w.Contains(VxTerrain.TessellationMaterialPath));
    }
}
