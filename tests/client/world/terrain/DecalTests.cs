/*
 * Draws a terrain through the virtual texture and judges the result by the pixel in the middle of
 * the picture, which the camera aims at the point under test. A test loads the world, finds the
 * ground height, places the camera, starts the virtual texture pass and then draws until pages
 * have been baked. Two tests paint a red decal, near the camera and far from it. The third
 * compares paged ground with directly drawn ground. The pass and the decal manager are static, so
 * they are reset before use and released in a finally block.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Rendering.VirtualTexturing;

namespace VxGame.Terrain.Tests;

/// <summary>What decals paint into the virtual texture's pages shows on the terrain's own picture.</summary>
public sealed class DecalTests
{
    // The sample's near-ground features, and the continuous level of detail.
    const string SampleFeatures =
        "\"OneVertexEveryTwoMeters\", \"_ENABLE_HEIGHT_BLEND\", \"_ENABLE_ANTI_TILLING_JITTER\", "
        + "\"_SAMPLE_NORMALMAP_PERPIXEL\", \"_SAMPLE_GLOBALMAP_PERPIXEL\", \"DynamicHole\"";

    /// <summary>
    /// The decal test runs once with fixed sample features and once with continuous level of
    /// detail, as both ways of drawing the ground must show the page.
    /// </summary>
    public static TheoryData<string> FeatureSets =>
        [SampleFeatures, DrawTests.Features(continuous: true)];

    [Theory]
    [MemberData(nameof(FeatureSets))]
    public void A_red_decal_shows_on_the_ground_under_the_camera(string features)
    {
        var at = new Vector3(14f, 0f, 1f);
        var from = new Vector3(14f, 10f, -6f);
        using var world = new TerrainWorld(2048, draw: true, features: features);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        // The target is 0.1 m off the vertical, because a view straight along the up axis has no
        // defined roll. The camera is moved to its real place once the ground height is known.
        var camera = world.AddCamera(new Vector3(300f, 200f, 300f), new Vector3(300f, 0f, 300.1f));
        var terrain = world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(at.X, at.Z);
        Assert.False(float.IsNaN(ground));
        // Both ends of the view are raised by the ground height, so the camera stays 10 m above
        // the target and 7 m behind it whatever the terrain's height.
        camera.Transform.Position = from + new Vector3(0f, ground, 0f);
        camera.Transform.LookAt(at + new Vector3(0f, ground, 0f), VxMath.WorldUp);

        // Clears what an earlier user of the static pass may have left, so that the start below
        // begins from a known state.
        VirtualTexturePass.Disable();
        VirtualTexturePass.GetMatIDStreaming = null;
        DecalManager.InitSingleton();
        try
        {
            Assert.True(
                VirtualTexturePass.InitVTPass(
                    new VirtualTextureResources(),
                    terrain.nearMaterial,
                    terrain.terrainSize
                )
            );
            // Drawn before the decal exists and used only in the failure message, to tell a
            // missing decal from ground that was already reddish.
            var before = world.Draw().GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            var so = new SceneObject("Decal");
            // Kept inactive until its transform and material are set, so the proxy never becomes
            // active half configured.
            so.SetActive(false);
            so.Transform.Position = at + new Vector3(0f, ground, 0f);
            so.Transform.LocalScale = new Vector3(6f, 2f, 6f);
            so.AddComponent<Decalproxy>().DecalMaterial = new Material(Shader.Lit)
            {
                Color = new Color(1f, 0f, 0f, 1f),
            };
            so.SetActive(true);
            FrameImage image = world.Draw();
            // Baking and showing a page may take more than one frame, so only the last of seven
            // pictures is judged.
            for (int i = 0; i < 6; i++)
                image = world.Draw();

            var c = image.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            // Lighting changes the decal's exact colour, so red only has to lead the other
            // channels by a clear margin.
            Assert.True(
                c.R > c.G + 0.15f && c.R > c.B + 0.15f,
                $"under the decal {c}, before it {before}"
            );
            Assert.Empty(world.Errors);
        }
        finally
        {
            VirtualTexturePass.Disable();
            DecalManager.Instance?.Release();
        }
    }

    [Fact]
    public void A_page_the_camera_sees_far_off_is_baked_through_the_feedback()
    {
        // Forty metres ahead, more than two pages of 16 m away; the pages round the camera reach none past its own.
        var at = new Vector3(600f, 0f, 640f);
        using var world = new TerrainWorld(2048, draw: true, features: DrawTests.Features(false));
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var camera = world.AddCamera(new Vector3(600f, 200f, 600f), new Vector3(600f, 0f, 600.1f));
        var terrain = world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(at.X, at.Z);
        at.Y = ground;
        camera.Transform.Position = new Vector3(at.X, ground + 25f, at.Z - 40f);
        camera.Transform.LookAt(at, VxMath.WorldUp);

        VirtualTexturePass.Disable();
        VirtualTexturePass.GetMatIDStreaming = null;
        DecalManager.InitSingleton();
        try
        {
            // With no radius around the camera's own page, the distant page has to be asked for by
            // the feedback.
            var resources = new VirtualTextureResources { FeedbackRadius = 0 };
            Assert.True(
                VirtualTexturePass.InitVTPass(resources, terrain.nearMaterial, terrain.terrainSize)
            );
            var so = new SceneObject("Decal");
            so.SetActive(false);
            so.Transform.Position = at;
            so.Transform.LocalScale = new Vector3(12f, 4f, 12f);
            so.AddComponent<Decalproxy>().DecalMaterial = new Material(Shader.Lit)
            {
                Color = new Color(1f, 0f, 0f, 1f),
            };
            so.SetActive(true);
            var cache = VirtualTexturePass.s_VirtualTexture!;
            int page = cache.PageAt(at.X, at.Z);
            // Guards the setup: if both points shared a page, it would be baked for the camera and
            // prove nothing about feedback. With 16 m pages, z = 640 starts row 40, while the
            // camera at z = 600 is in row 37.
            Assert.NotEqual(
                cache.PageAt(camera.Transform.Position.X, camera.Transform.Position.Z),
                page
            );

            FrameImage image = world.Draw();
            for (int i = 0; i < 8 && !cache.IsResident(page); i++)
                image = world.Draw();
            // The loop stops once the page is resident, but its last picture may have been drawn
            // before the page could be used, so one more is taken.
            image = world.Draw();

            // The checks follow the page's path, from feedback read back, through the page being
            // listed, to its baking, so a failure tells which stage broke.
            Assert.True(VirtualTexturePass.FeedbackReads > 0, "no feedback was read back");
            Assert.Contains(page, VirtualTexturePass.GpuFeedbackPages);
            Assert.True(cache.IsResident(page), "the page under the decal was not baked");
            var c = image.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            Assert.True(c.R > c.G + 0.15f && c.R > c.B + 0.15f, $"under the far decal {c}");
            Assert.Empty(world.Errors);
        }
        finally
        {
            VirtualTexturePass.Disable();
            DecalManager.Instance?.Release();
        }
    }

    [Fact]
    public void Pages_bake_the_grounds_materials_and_ground_seen_from_afar_draws_from_them()
    {
        var at = new Vector3(700f, 0f, 700f);
        using var world = new TerrainWorld(2048, draw: true, features: SampleFeatures);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        var camera = world.AddCamera(new Vector3(700f, 200f, 700f), new Vector3(700f, 0f, 700.1f));
        var terrain = world.Load();
        world.Step(3);
        at.Y = TerrainScript.GroundHeight(at.X, at.Z);
        // High above: a texel of a page is smaller than a pixel here.
        camera.Transform.Position = at + new Vector3(0f, 150f, -1f);
        camera.Transform.LookAt(at, VxMath.WorldUp);
        // Gives streaming time to settle, so the direct picture is a steady reference for the
        // paged one.
        for (int i = 0; i < 10; i++)
            world.Step();
        // Must be taken before the pass starts, while the ground is still drawn straight from its
        // materials.
        var direct = world.Draw().GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);

        VirtualTexturePass.Disable();
        VirtualTexturePass.GetMatIDStreaming = null;
        DecalManager.InitSingleton();
        try
        {
            Assert.True(
                VirtualTexturePass.InitVTPass(
                    new VirtualTextureResources(),
                    terrain.nearMaterial,
                    terrain.terrainSize
                )
            );
            var cache = VirtualTexturePass.s_VirtualTexture!;
            int page = cache.PageAt(at.X, at.Z);
            // Stops early once the page is resident and gives up after twelve draws, leaving the
            // assertion below to report the failure.
            for (int i = 0; i < 12 && !cache.IsResident(page); i++)
                world.Draw();
            var paged = world.Draw().GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);

            Assert.True(cache.IsResident(page), "the page under the camera was not baked");
            Assert.True(cache.GroundPagesBaked > 0, "no page held the ground's materials");
            Assert.Equal(TextureFormat.BC7, cache.Atlas.Format);
            // The page table holds four bytes per page, so a page's entry starts at page * 4. The
            // fourth byte must be 255 here.
            Assert.Equal(255, cache.PageTable.GetPixels()[page * 4 + 3]);
            // The baked ground looks as the terrain's own materials do.
            Assert.True(
                MathF.Abs(paged.R - direct.R) < 0.08f
                    && MathF.Abs(paged.G - direct.G) < 0.08f
                    && MathF.Abs(paged.B - direct.B) < 0.08f,
                $"through the pages {paged}, drawn directly {direct}"
            );

            // And it is the page that draws: a page of blue blocks shows blue.
            var table = cache.PageTable.GetPixels();
            // The slice number is split over two bytes, low byte first: 44 and 1 would give 44 +
            // 256 = 300.
            int slice = table[page * 4] + 256 * table[page * 4 + 1];
            var blue = new byte[cache.Atlas.SliceBytes];
            var texels = new byte[64];
            for (int i = 0; i < 16; i++)
                (texels[i * 4], texels[i * 4 + 1], texels[i * 4 + 2], texels[i * 4 + 3]) = (
                    (byte)0,
                    (byte)0,
                    (byte)255,
                    (byte)0
                );
            // A BC7 block takes 16 bytes for 4 × 4 texels, so the same blue block is written
            // across the whole slice.
            for (int at16 = 0; at16 < blue.Length; at16 += 16)
                BlockCompression.EncodeBC7(texels, blue.AsSpan(at16, 16));
            // Overwrites the baked slice while the table still points to it, so blue can only
            // appear if the ground samples this page.
            cache.Atlas.SetSlice(slice, blue);
            var shown = world.Draw().GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            Assert.True(
                shown.B > shown.R + 0.1f && shown.B > shown.G + 0.1f,
                $"over a blue page {shown}"
            );
            Assert.Empty(world.Errors);
        }
        finally
        {
            VirtualTexturePass.Disable();
            DecalManager.Instance?.Release();
        }
    }
}
