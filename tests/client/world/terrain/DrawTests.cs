using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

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

    // A crack between patches is often less than a pixel wide at the fixture's size; at this one the cracks of
    // unmorphed edges and of edges drawn from records of different levels show.
    static void LargeFrames() => Device.SetScreenSize(640, 480);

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

    /// <summary>The features of the sample in either level-of-detail mode.</summary>
    public static string Features(bool continuous) =>
        continuous
            ? "\"OneVertexEveryTwoMeters\", \"DynamicHole\", \"_ENABLE_CDLOD\", \"_SAMPLE_NORMALMAP_PERPIXEL\""
            : "\"OneVertexEveryTwoMeters\", \"DynamicHole\"";

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(false, 300f)]
    [InlineData(true, 12f)]
    [InlineData(true, 40f)]
    [InlineData(true, 300f)]
    public void Patches_of_different_levels_leave_no_gap(bool continuous, float height)
    {
        using var world = new TerrainWorld(2048, draw: true, features: Features(continuous));
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        // Looking 45 degrees down towards +z from the middle of the terrain's south half: its far edge stays out
        // of the view even from 300 m up.
        var camera = world.AddCamera(new Vector3(1000f, 400f, 500f), new Vector3(1000f, 0f, 900f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(1000f, 500f);
        Assert.False(float.IsNaN(ground));
        camera.Transform.Position = new Vector3(1000f, ground + height, 500f);
        camera.Transform.LookAt(new Vector3(1000f, ground, 500f + height), new Vector3(0f, 1f, 0f));
        LargeFrames();
        var image = Settle(world);
        var r = world.Terrain!.Renderer!;
        var levels = new HashSet<float>();
        foreach (var p in r.NearPlacements)
            levels.Add(p.Z);
        foreach (var p in r.FarPlacements)
            levels.Add(p.Z);
        Assert.Equal(continuous, r.Cdlod);
        Assert.True(
            levels.Count >= 2,
            $"the view should hold patches of several levels: {levels.Count}"
        );
        Assert.Equal(0, Magenta(image));
        Assert.Empty(world.Errors);
    }

    // Two drawn patches over one square (a coarse stand-in over a finer patch left below it) give the neighbours
    // two levels to stitch to there; null when every square is drawn once.
    static string? Overlap(TerrainRenderer r)
    {
        // Stitched patches are 64 m at scale 1, continuous ones 16 m.
        float edge = r.Cdlod ? 16f : 64f;
        var squares = new List<(float X, float Z, float Size)>();
        foreach (var p in r.NearPlacements)
            squares.Add((p.X, p.Y, edge * p.Z));
        foreach (var p in r.FarPlacements)
            squares.Add((p.X, p.Y, edge * p.Z));
        for (int i = 0; i < squares.Count; i++)
        for (int j = i + 1; j < squares.Count; j++)
        {
            var (a, b) = (squares[i], squares[j]);
            if (
                a.X < b.X + b.Size
                && b.X < a.X + a.Size
                && a.Z < b.Z + b.Size
                && b.Z < a.Z + a.Size
            )
                return $"patches at {a} and {b} overlap";
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slow_reads_never_show_the_background_through_the_ground(bool continuous)
    {
        using var world = new TerrainWorld(2048, draw: true, features: Features(continuous));
        var camera = world.AddCamera(new Vector3(900f, 400f, 600f), new Vector3(900f, 0f, 600.1f));
        // One record a frame: for a while most of the view is drawn from coarser records than it asks for.
        TerrainRenderer.s_UploadsPerFrame = 1;
        world.Load();
        world.Step();
        float ground = TerrainScript.GroundHeight(900f, 600f);
        Assert.False(float.IsNaN(ground));
        // Looking down at 45 degrees: ground from the camera's feet to far off, no sky.
        camera.Transform.Position = new Vector3(900f, ground + 60f, 600f);
        camera.Transform.LookAt(new Vector3(960f, ground, 660f), new Vector3(0f, 1f, 0f));
        var r = world.Terrain!.Renderer!;
        int frames = 0;
        LargeFrames();
        while (frames++ < 400 && (r.Uploads == 0 || r.ReadsInFlight > 0))
        {
            var image = world.Draw();
            // The first frame after the camera's jump still draws the patches culled for the view before it.
            if (r.Uploads == 0 || frames == 1)
                continue;
            string? overlap = Overlap(r);
            Assert.True(overlap == null, overlap);
            Assert.True(
                Magenta(image) == 0,
                $"the background shows through the ground after {r.Uploads} uploads"
            );
        }
        Assert.True(r.Uploads > 20, $"only {r.Uploads} records were read");
        Assert.Equal(0, r.ReadsInFlight);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_right_after_a_mode_switch_draws_the_ground(bool toContinuous)
    {
        using var world = new TerrainWorld(2048, draw: true, features: Features(!toContinuous));
        var camera = world.AddCamera(new Vector3(900f, 400f, 600f), new Vector3(900f, 0f, 600.1f));
        world.Load();
        world.Step();
        float ground = TerrainScript.GroundHeight(900f, 600f);
        Assert.False(float.IsNaN(ground));
        // Looking down at 45 degrees: ground from the camera's feet to far off, no sky.
        camera.Transform.Position = new Vector3(900f, ground + 60f, 600f);
        camera.Transform.LookAt(new Vector3(960f, ground, 660f), new Vector3(0f, 1f, 0f));
        LargeFrames();
        Assert.Equal(0, Magenta(Settle(world)));
        // The switch rebuilds the renderer; the very next frame shows the ground of the new mode, whole.
        TerrainScript.SetContinuous(toContinuous);
        var image = world.Draw();
        var r = world.Terrain!.Renderer!;
        Assert.Equal(toContinuous, r.Cdlod);
        Assert.True(
            r.NearInstances + r.FarInstances > 0,
            $"no patch is drawn after the switch: {r.NearInstances + r.FarInstances}"
        );
        Assert.Equal(0, Magenta(image));
        Assert.Equal(0, Magenta(Settle(world)));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hole_is_seen_through(bool continuous)
    {
        using var world = new TerrainWorld(2048, draw: true, features: Features(continuous));
        var camera = world.AddCamera(new Vector3(800f, 400f, 800f), new Vector3(800f, 0f, 800.1f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(800f, 800f);
        camera.Transform.Position = new Vector3(800f, ground + 30f, 780f);
        camera.Transform.LookAt(new Vector3(800f, ground, 800f), new Vector3(0f, 1f, 0f));
        Assert.Equal(0, Magenta(Settle(world)));
        TerrainScript.AddHole(800f, 800f, 5f);
        int seen = Magenta(Settle(world));
        Assert.InRange(seen, 20, TerrainWorld.Width * TerrainWorld.Height / 2);
    }

    static double MeanBrightness(FrameImage image, int rows)
    {
        double sum = 0;
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = image.GetPixel(x, y);
            sum += c.R + c.G + c.B;
        }
        return sum / (3.0 * rows * image.Width);
    }

    [Fact]
    public void Per_pixel_normals_and_global_colour_come_from_the_records_block_atlases()
    {
        // Without the whole-terrain global map the records carry the colour.
        using var noMap = TerrainWorld.SetAside(2048, "terrain/t/globalmap_uncompress.tga");
        using var world = new TerrainWorld(
            2048,
            draw: true,
            features: "\"OneVertexEveryTwoMeters\", \"_SAMPLE_NORMALMAP_PERPIXEL\", \"_SAMPLE_GLOBALMAP_PERPIXEL\""
        );
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        var camera = world.AddCamera(new Vector3(1000f, 400f, 700f), new Vector3(1000f, 0f, 1100f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(1000f, 700f);
        camera.Transform.Position = new Vector3(1000f, ground + 40f, 700f);
        // Down at the ground, so that the lower rows hold terrain only.
        camera.Transform.LookAt(new Vector3(1000f, ground, 740f), new Vector3(0f, 1f, 0f));
        double lit = MeanBrightness(Settle(world), TerrainWorld.Height / 2);
        var r = world.Terrain!.Renderer!;
        Assert.Equal(TextureFormat.BC5, r.NormalMapAtlas!.Format);
        Assert.Equal(TextureFormat.BC7, r.GlobalMapAtlas!.Format);
        Assert.True(
            r.NormalMapAtlas.SliceWrites > 0 && r.GlobalMapAtlas.SliceWrites > 0,
            $"slice writes: normal map {r.NormalMapAtlas.SliceWrites}, global map {r.GlobalMapAtlas.SliceWrites}"
        );

        // Normals that all lie flat towards -x: every slice rewritten with blocks of x = 0, z = 128.
        var blocks = new byte[r.NormalMapAtlas.SliceBytes];
        for (int at = 0; at < blocks.Length; at += 16)
            blocks[at + 8] = blocks[at + 9] = 128;
        for (int slice = 0; slice < r.NormalMapAtlas.Slices; slice++)
            r.NormalMapAtlas.SetSlice(slice, blocks);
        double tilted = MeanBrightness(world.Draw(), TerrainWorld.Height / 2);
        Assert.True(
            Math.Abs(tilted - lit) > 0.05,
            $"brightness {lit:F3} with the baked normals, {tilted:F3} tilted"
        );

        // A black global colour (mode 6 blocks with both ends 0) darkens all of it to nothing.
        Array.Clear(blocks);
        for (int at = 0; at < blocks.Length; at += 16)
            blocks[at] = 1 << 6;
        for (int slice = 0; slice < r.GlobalMapAtlas.Slices; slice++)
            r.GlobalMapAtlas.SetSlice(slice, blocks);
        double black = MeanBrightness(world.Draw(), TerrainWorld.Height / 2);
        Assert.True(black < 0.02, $"brightness {black:F3} under a black global colour");
        Assert.Empty(world.Errors);
    }

    // Global colour blocks of one colour and alpha: BC7 mode 6 with both ends (r, g, b, a) in 7 bits, low bits 1.
    static byte[] GlobalBlocks(int bytes, int r, int g, int b, int a)
    {
        var blocks = new byte[bytes];
        for (int at = 0; at < bytes; at += 16)
        {
            int bit = 0;
            void Write(int value, int count)
            {
                for (int i = 0; i < count; i++, bit++)
                    if (((value >> i) & 1) != 0)
                        blocks[at + (bit >> 3)] |= (byte)(1 << (bit & 7));
            }
            Write(1 << 6, 7);
            foreach (int v in new[] { r, r, g, g, b, b, a, a })
                Write(v, 7);
            Write(1, 1);
            Write(1, 1);
        }
        return blocks;
    }

    /// <summary>Where the global colour comes from: the whole-terrain map, or the records when the map is refused.</summary>
    public enum GlobalSource
    {
        WholeTerrainMap,
        RecordsForABrokenMap,
    }

    [Theory]
    [InlineData(false, GlobalSource.WholeTerrainMap)]
    [InlineData(true, GlobalSource.WholeTerrainMap)]
    [InlineData(false, GlobalSource.RecordsForABrokenMap)]
    [InlineData(true, GlobalSource.RecordsForABrokenMap)]
    public void Far_patches_show_the_global_colour_and_near_ones_only_its_tint(
        bool continuous,
        GlobalSource source
    )
    {
        TextureAssets.Register();
        // No red, half green, full blue everywhere, with the tint that leaves the near materials as they are.
        const string Map = "terrain/t/globalmap_uncompress.tga";
        using var aside = TerrainWorld.SetAside(2048, Map);
        var rgba = new byte[64 * 64 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (
                (byte)0,
                (byte)128,
                (byte)255,
                (byte)128
            );
        var written = TgaCodec.Encode(64, 64, rgba);
        if (source == GlobalSource.RecordsForABrokenMap)
            written[2] = 7; // an image type no reader knows
        File.WriteAllBytes(Path.Combine(TerrainWorld.Bake(2048), Map), written);
        using var world = new TerrainWorld(
            2048,
            draw: true,
            features: "\"OneVertexEveryTwoMeters\", \"_SAMPLE_NORMALMAP_PERPIXEL\", \"_SAMPLE_GLOBALMAP_PERPIXEL\""
                + (continuous ? ", \"_ENABLE_CDLOD\"" : "")
        );
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var camera = world.AddCamera(new Vector3(1000f, 400f, 300f), new Vector3(1000f, 0f, 900f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(1000f, 300f);
        camera.Transform.Position = new Vector3(1000f, ground + 50f, 300f);
        camera.Transform.LookAt(new Vector3(1000f, ground + 20f, 1300f), new Vector3(0f, 1f, 0f));
        Settle(world);
        var atlas = world.Terrain!.Renderer!.GlobalMapAtlas;
        if (source == GlobalSource.WholeTerrainMap)
        {
            Assert.Null(atlas);
            Assert.Empty(world.Errors);
        }
        else
        {
            // Refused by name; the records' colour draws instead, made the same here.
            var error = Assert.Single(world.Errors);
            Assert.Contains("terrain/t/globalmap_uncompress.tga: TGA image type 7", error);
            var blocks = GlobalBlocks(atlas!.SliceBytes, 0, 64, 127, 64);
            for (int slice = 0; slice < atlas.Slices; slice++)
                atlas.SetSlice(slice, blocks);
        }
        var image = world.Draw();

        // The highest rows of ground lie far away; the lowest near the camera.
        int top = image.Height - 1;
        while (top > 0 && IsMagenta(image.GetPixel(image.Width / 2, top)))
            top--;
        Assert.InRange(top, 10, image.Height - 2);
        var far = image.GetPixel(image.Width / 2, top - 2);
        var near = image.GetPixel(image.Width / 2, 2);
        // Far away the global colour itself, not a tint of some other colour; near, the materials' red stays.
        Assert.True(
            far.R < 0.05f && far.B > 1.2f * far.G && far.G > 0.1f,
            $"far ground {far}, expected the global colour"
        );
        Assert.True(near.R > 0.1f, $"near ground {near}, expected its own materials");
    }

    static bool IsMagenta(Color c) => c.R > 0.9f && c.B > 0.9f && c.G < 0.1f;
}
