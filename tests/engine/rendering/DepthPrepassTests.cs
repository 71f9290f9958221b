using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// A camera with a depth pre-pass lays its opaque depth down first and shades against it: the picture is the one it
/// draws without, cut-out and dithered surfaces keep their holes, and what sets its own depth state draws as before.
/// </summary>
public sealed class DepthPrepassTests : RenderTest
{
    static readonly Color Red = new(0.9f, 0.15f, 0.1f);

    protected override void Cleanup()
    {
        Renderer.Multisampling = true;
        RenderPipeline.Asset.DepthPrepassRenderers = false;
        Renderer.DrawDepthPrepassCallback.Clear();
        Renderer.OpaqueFrontToBack = true;
        Renderer.RecordPasses = false;
    }

    /// <summary>
    /// A lit, shadowed field: a ground, a red box behind a front panel, cubes of two materials as renderers and as a
    /// batch group's instances, one of them drawn over everything by its own depth state.
    /// </summary>
    static (Camera Camera, MeshRenderer Panel, BatchGroup Group) Scene()
    {
        Renderer.Multisampling = false;
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        AddSun(new Vector3(50f, -35f, 0f), shadows: LightShadows.Soft);
        var camera = AddCamera(new Vector3(0f, 2f, -8f), new Vector3(0f, 1.2f, 0f));
        AddMesh("Ground", Mesh.CreatePlane(30f, 4), Color.White, Vector3.Zero);
        AddMesh("Box", Mesh.Cube, Red, new Vector3(0f, 1.2f, 1f), 2.5f);
        for (int x = 1; x <= 3; x++)
        {
            AddMesh("Cube", Mesh.Cube, Color.Green, new Vector3(x * 1.5f, 0.5f, -1f), 0.7f);
            AddMesh("Cube", Mesh.Cube, Color.Blue, new Vector3(x * -1.5f, 0.5f, -1f), 0.7f);
        }
        var front = AddMesh("Panel", Mesh.Cube, Color.White, new Vector3(0f, 1.2f, -3f), 1.5f);
        var always = AddMesh(
            "OverAll",
            Mesh.Cube,
            Color.Magenta,
            new Vector3(2.2f, 0.6f, 3f),
            0.8f
        );
        always.Material!.SetFloat("_ZTest", BatchGroup.ZTestAlways);

        var group = new BatchGroup(static (_, _) => default);
        // The scenery shader draws its own depth-only pass: the pre-pass uses it, and its depth must be the lit pass's.
        var material = new Material(Shader.Find("scenery")) { Color = new Color(0.9f, 0.6f, 0.2f) };
        int batch = group.AddBatch(
            Mesh.Cube,
            0,
            material,
            0,
            ShadowCastingMode.On,
            true,
            false,
            new Bounds(Vector3.Zero, new Vector3(40f)),
            0,
            null,
            ~0UL
        );
        var instances = new Matrix4x4[8];
        for (int i = 0; i < 4; i++)
        {
            var model =
                Matrix4x4.CreateScale(0.8f)
                * Matrix4x4.CreateTranslation(-3f + i * 2f, 0.4f, 0.6f + (i & 1) * 0.5f);
            instances[i * 2] = model;
            instances[i * 2 + 1] = Matrix4x4.Identity;
        }
        group.SetInstanceMatrices(batch, 4, instances);
        return (camera, front, group);
    }

    // The pixels that differ by more than a rounding step, as "x,y: before/after" for the failure's message.
    static List<string> Differing(FrameImage a, FrameImage b)
    {
        var differing = new List<string>();
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            bool differs = false;
            for (int k = 0; k < 3; k++)
                differs |= Math.Abs(a.Rgba[i + k] - b.Rgba[i + k]) > 2;
            if (differs)
                differing.Add(
                    $"{i / 4 % Width},{i / 4 / Width}: {a.Rgba[i]} {a.Rgba[i + 1]} {a.Rgba[i + 2]} / {b.Rgba[i]} {b.Rgba[i + 1]} {b.Rgba[i + 2]}"
                );
        }
        return differing;
    }

    static void MakeCutOut(Material material)
    {
        // Stripes of alpha 0 and 1, a few texels each: the panel's upper half is cut away where alpha is 0.
        var texture = new Texture2D(8, 8, "Stripes");
        var rgba = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            int at = (y * 8 + x) * 4;
            rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
            rgba[at + 3] = (byte)((x & 2) == 0 ? 255 : 0);
        }
        texture.SetPixels(rgba);
        material.SetTexture("_MainTex", texture);
        material.SetFloat("_Surface", 4f);
        material.SetFloat("_Cutoff", 0.5f);
    }

    [Theory]
    [InlineData("opaque", false)]
    [InlineData("opaque", true)]
    [InlineData("cut out", true)]
    [InlineData("dithered", true)]
    [InlineData("dithered", false)]
    public void The_picture_is_the_one_drawn_without_the_pre_pass_and_holes_in_front_show_what_is_behind(
        string panel,
        bool renderers
    )
    {
        // Without the renderers the pre-pass lays the batch's depth alone, and the renderers draw over it whole.
        RenderPipeline.Asset.DepthPrepassRenderers = renderers;
        var (camera, front, group) = Scene();
        using var _ = group;
        if (panel != "opaque")
        {
            var material = new Material(Shader.Find("character")) { Color = Color.White };
            if (panel == "cut out")
                MakeCutOut(material);
            else
            {
                material.EnableKeyword("_DITHER");
                material.SetFloat("_Alpha", 0.5f);
            }
            front.Material = material;
        }
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 1.2f, -3.75f));

        camera.RequiresDepthPrepass = false;
        Draw();
        var without = Draw();
        int callsWithout = Renderer.LastFrameDrawCalls;
        camera.RequiresDepthPrepass = true;
        long prepasses = Renderer.DepthPrepasses;
        Draw();
        var with = Draw();

        Assert.Equal(prepasses + 2, Renderer.DepthPrepasses);
        // The batch, and the renderers when they take part, lay their depth down in draws of their own.
        Assert.Equal(renderers, Renderer.LastFrameDepthPrepassTriangles > 4 * 12);
        Assert.True(
            Renderer.LastFrameDrawCalls > callsWithout,
            $"{Renderer.LastFrameDrawCalls} calls"
        );
        var differing = Differing(without, with);
        Assert.True(differing.Count == 0, string.Join("; ", differing));
        // Through the holes of a cut-out or dithered panel the red box behind it shows, with the pre-pass too.
        int red = 0;
        for (int dy = -6; dy <= 6; dy++)
        for (int dx = -6; dx <= 6; dx++)
        {
            var c = with.GetPixel((int)centre.X + dx, (int)centre.Y + dy);
            if (c.R > 0.25f && c.R > 2f * c.G)
                red++;
        }
        Assert.Equal(panel != "opaque", red > 20);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_camera_follows_the_pipeline_unless_it_says_otherwise_and_the_callbacks_run_only_in_a_pre_pass()
    {
        var (camera, _, group) = Scene();
        using var _ = group;
        int called = 0;
        void Count(RenderingData data) => called += data.Camera == camera ? 1 : 100;

        bool setting = RenderPipeline.Asset.DepthPrepass;
        try
        {
            foreach (
                var (own, pipeline, expected) in new (bool?, bool, bool)[]
                {
                    (null, true, true),
                    (null, false, false),
                    (false, true, false),
                    (true, false, true),
                }
            )
            {
                camera.RequiresDepthPrepass = own;
                RenderPipeline.Asset.DepthPrepass = pipeline;
                called = 0;
                long before = Renderer.DepthPrepasses;
                // Added for this camera only: the list is emptied as the camera ends.
                Renderer.DrawDepthPrepassCallback.Add(Count);
                Draw();
                Draw();

                Assert.Equal(expected, Renderer.RequiresDepthPrepass(camera));
                Assert.Equal(expected ? 2 : 0, Renderer.DepthPrepasses - before);
                Assert.Equal(expected ? 1 : 0, called);
                Assert.Empty(Renderer.DrawDepthPrepassCallback);
            }
        }
        finally
        {
            RenderPipeline.Asset.DepthPrepass = setting;
        }
    }

    [Fact]
    public void Renderers_in_the_pre_pass_shade_each_covered_sample_once_whatever_their_order()
    {
        Renderer.Multisampling = false;
        AddSun(new Vector3(40f, 30f, 0f));
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.RequiresDepthPrepass = true;
        // Drawn back to front: the far wall's material is made first and the order by nearness is off.
        AddMesh("Far", Mesh.Cube, Red, new Vector3(0f, 0f, 12f), 20f);
        AddMesh("Near", Mesh.Cube, Color.Green, new Vector3(0.5f, 0f, 0f), 2f);
        Renderer.OpaqueFrontToBack = false;
        Renderer.RecordPasses = true;

        var shaded = new long[2];
        var frames = new FrameImage[2];
        foreach (bool renderers in new[] { false, true })
        {
            RenderPipeline.Asset.DepthPrepassRenderers = renderers;
            frames[renderers ? 1 : 0] = Draw();
            foreach (var r in Renderer.LastFramePasses)
                if (r.Pass == "Renderers")
                    shaded[renderers ? 1 : 0] = r.Samples;
        }

        // Every pixel of the view is covered once by the wall or the cube.
        Assert.Equal(Width * Height, shaded[1]);
        Assert.True(shaded[0] > shaded[1] + 1000, $"{shaded[0]} samples shaded without");
        Assert.Empty(Differing(frames[0], frames[1]));
    }
}
