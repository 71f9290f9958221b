/*
 * Renders the terrain to an image and looks for magenta, the colour these tests take as a sign
 * that no ground covers a pixel. Each test loads a world, places the camera relative to the real
 * ground height and lets streaming settle before it draws. One expects no such pixel between
 * patches of different levels, the other expects some only after a hole is cut.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.Terrain.Tests;

/// <summary>The terrain on screen: patches of different levels meet without gaps, and a hole shows what is below.</summary>
public sealed class DrawTests
{
    static int Magenta(FrameImage image)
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

    /// <summary>
    /// Takes at least six steps, then stops as soon as no read is in flight. After 40 steps it
    /// draws whatever is there, so a stalled read cannot hang the test.
    /// </summary>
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

    [Theory]
    [InlineData(40f)]
    [InlineData(300f)]
    public void Patches_of_different_levels_leave_no_gap(float height)
    {
        using var world = new TerrainWorld(2048, draw: true);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        var camera = world.AddCamera(new Vector3(1000f, 400f, 700f), new Vector3(1000f, 0f, 1100f));
        world.Load();
        // The ground height is asked for only after loading and a few steps; NaN would mean there
        // is no ground at that point.
        world.Step(3);
        float ground = TerrainScript.GroundHeight(1000f, 700f);
        Assert.False(float.IsNaN(ground));
        camera.Transform.Position = new Vector3(1000f, ground + height, 700f);
        // Looks down at 45 degrees, since the target lies as far ahead as the camera is high.
        camera.Transform.LookAt(new Vector3(1000f, ground, 700f + height), new Vector3(0f, 1f, 0f));
        var image = Settle(world);
        var r = world.Terrain!.Renderer!;
        var levels = new HashSet<float>();
        foreach (var p in r.NearPlacements)
            levels.Add(p.Z);
        foreach (var p in r.FarPlacements)
            levels.Add(p.Z);
        // With a single level there would be no seams, and a count of zero magenta pixels would
        // prove nothing.
        Assert.True(levels.Count >= 2, "the view should hold patches of several levels");
        Assert.Equal(0, Magenta(image));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_hole_is_seen_through()
    {
        using var world = new TerrainWorld(2048, draw: true);
        // The 0.1 offset keeps the view from pointing exactly straight down.
        var camera = world.AddCamera(new Vector3(800f, 400f, 800f), new Vector3(800f, 0f, 800.1f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(800f, 800f);
        camera.Transform.Position = new Vector3(800f, ground + 30f, 780f);
        camera.Transform.LookAt(new Vector3(800f, ground, 800f), new Vector3(0f, 1f, 0f));
        // Zero before the cut, so the magenta counted afterwards comes from the hole.
        Assert.Equal(0, Magenta(Settle(world)));
        TerrainScript.AddHole(800f, 800f, 5f);
        int seen = Magenta(Settle(world));
        // The upper bound of half the image catches a cut that takes away far more than the hole.
        Assert.InRange(seen, 20, TerrainWorld.Width * TerrainWorld.Height / 2);
    }
}
