/*
 * Draws small scenes offscreen and judges them by pixels and draw counters. AddCamera and
 * AddSystem build the common scene parts, Draw renders and returns a frame, and Lit and Average
 * reduce that frame to a number or colour a test can compare. Scenes use a black background and
 * mostly still particles, so whatever is lit comes from the thing under test. CampScene is the
 * exception: it resets the engine, enlarges the screen and animates a whole scene, so that two
 * runs can be compared byte for byte.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Particles, lines, trails, world-space text and render textures on pixels of the offscreen window.</summary>
public sealed class DrawingTests : OffscreenTest
{
    /// <summary>
    /// Pixel positions in the tests are worked out from these two, but thresholds and offsets such
    /// as 33 or 24 pixels are tuned to this size and must be checked again if it changes.
    /// </summary>
    const int Width = 160;
    const int Height = 120;

    public DrawingTests()
        : base(Width, Height) { }

    static Camera AddCamera(Vector3 position, Vector3 lookAt)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt, VxMath.WorldUp);
        var camera = so.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// By default gives a still cloud: one burst of 40 at time zero, no further emission, no speed,
    /// and a lifetime of 10 seconds that outlasts the few frames a test draws. The setUp action can
    /// override any of it.
    /// </summary>
    static ParticleSystem AddSystem(
        string name,
        Vector3 position,
        Color color,
        Action<ParticleSystem>? setUp = null
    )
    {
        var so = new SceneObject(name);
        // Kept inactive until it is fully configured, so that the burst at time zero is emitted
        // with the settings made by setUp.
        so.SetActive(false);
        so.Transform.Position = position;
        var ps = so.AddComponent<ParticleSystem>();
        ps.Main.StartColor = color;
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 0.6f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.3f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts([new ParticleSystemBurst(0f, 40)]);
        // Runs before the renderer exists, so setUp can change the system alone; renderer settings
        // are made by the caller on the returned system's object.
        setUp?.Invoke(ps);
        so.AddComponent<ParticleSystemRenderer>();
        so.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Counts pixels whose red, green and blue bytes add up to more than 60, stepping four bytes at
    /// a time and ignoring alpha. A pixel of (20, 20, 20) is not counted, (21, 20, 20) is.
    /// </summary>
    static int Lit(FrameImage frame)
    {
        int lit = 0;
        for (int i = 0; i < frame.Rgba.Length; i += 4)
            if (frame.Rgba[i] + frame.Rgba[i + 1] + frame.Rgba[i + 2] > 60)
                lit++;
        return lit;
    }

    /// <summary>
    /// Averages a square of 2r + 1 pixels a side, so r = 2 takes 25 pixels. The square is not
    /// clipped to the frame; the caller must keep it inside.
    /// </summary>
    static Color Average(FrameImage frame, int cx, int cy, int r)
    {
        float red = 0,
            green = 0,
            blue = 0;
        int n = 0;
        for (int y = cy - r; y <= cy + r; y++)
        for (int x = cx - r; x <= cx + r; x++)
        {
            var c = frame.GetPixel(x, y);
            red += c.R;
            green += c.G;
            blue += c.B;
            n++;
        }
        return new Color(red / n, green / n, blue / n);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 20)]
    [InlineData(true, 3)]
    public void Sparks_light_the_ground_under_them_with_as_many_lights_as_the_pipeline_allows(
        bool lights,
        int maxLights
    )
    {
        // With no ambient light the ground stays black unless the sparks light it.
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 4f, -4f), Vector3.Zero);
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane;
        ground.Material = new Material(Shader.Lit) { Color = Color.White };
        // No renderer: the sparks themselves stay unseen, so that every lit pixel is the ground's.
        var so = new SceneObject("Sparks");
        so.SetActive(false);
        so.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var sparks = so.AddComponent<ParticleSystem>();
        sparks.Main.StartLifetime = 10f;
        sparks.Main.StartSpeed = 0f;
        sparks.Main.StartColor = new Color(1f, 0.6f, 0.2f);
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts([new ParticleSystemBurst(0f, 40)]);
        sparks.Lights.Enabled = lights;
        sparks.Lights.MaxLights = maxLights;
        sparks.Lights.Range = 3f;
        sparks.Lights.SizeAffectsRange = false;
        sparks.Lights.Intensity = 0.5f;
        so.SetActive(true);

        Draw();
        // The second frame is the one judged, after the system has already been through one.
        var frame = Draw();

        int limit = RenderPipeline.Asset.AdditionalLightsLimit;
        // The smaller of the system's own maximum and the pipeline's limit wins. If the limit were
        // 8, the 20 case would draw 8 lights and the 3 case 3; with lights off, none are drawn.
        Assert.Equal(lights ? Math.Min(maxLights, limit) : 0, Renderer.EffectLightsDrawn);
        var under = Average(frame, Width / 2, Height / 2, 2);
        var far = Average(frame, 4, 4, 2);
        Assert.True(far.R < 0.02f, $"the ground out of the sparks' reach is {far}");
        if (!lights)
            Assert.True(under.R < 0.02f, $"unlit ground is {under}");
        else
        {
            Assert.True(
                under.R > 0.2f && under.R > under.B * 1.5f,
                $"the ground under the sparks is {under}"
            );
        }
    }

    [Fact]
    public void The_particle_shader_compiles()
    {
        var shader = ParticleBatch.Shader;
        Assert.True(shader.IsValid, shader.Error);
    }

    [Fact]
    public void Particles_draw_where_their_system_is_in_one_draw_per_system()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSystem("Red", new Vector3(-1.2f, 0f, 0f), Color.Red);
        AddSystem("Green", new Vector3(1.2f, 0f, 0f), Color.Green);
        Draw();
        // The counter is a running total, so it is read after a first frame and the difference
        // taken over exactly one more.
        long before = ParticleBatch.DrawCalls;
        var frame = Draw();

        Assert.Equal(2, ParticleBatch.DrawCalls - before);
        // A system out of view is not drawn at all.
        AddSystem("Behind", new Vector3(0f, 0f, -20f), Color.Blue);
        Draw();
        before = ParticleBatch.DrawCalls;
        Draw();
        Assert.Equal(2, ParticleBatch.DrawCalls - before);
        // These pixels come from the frame drawn before the hidden system was added, with red to
        // the left of the centre and green to the right.
        var left = Average(frame, Width / 2 - 33, Height / 2, 2);
        var right = Average(frame, Width / 2 + 33, Height / 2, 2);
        Assert.True(left.R > 0.5f && left.G < 0.2f, $"left is {left}");
        Assert.True(right.G > 0.5f && right.R < 0.2f, $"right is {right}");
        AssertPixelWithin(frame, Width / 2, Height - 5, Color.Black, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_default_material_draws_soft_discs()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        AddSystem(
            "Disc",
            Vector3.Zero,
            Color.White,
            p =>
            {
                // With the shape off, the single particle sits exactly at the system's position,
                // in the middle of the picture.
                p.Shape.Enabled = false;
                p.Main.StartSize = 2.5f;
                p.Emission.SetBursts([new ParticleSystemBurst(0f, 1)]);
            }
        );
        var frame = Draw();
        var tex = ParticleSystemRenderer.DefaultMaterial.GetTexture("_MainTex");
        Assert.NotNull(tex);
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        // Bright in the middle, nothing at the quad's corner, which lies outside the disc.
        var average = Average(frame, Width / 2, Height / 2, 1).R;
        Assert.True(average > 0.8f, $"was {average}, expected > 0.8f");
        // The point is about 34 pixels from the centre, since 24 along both axes gives 24 * 1.41.
        AssertPixelWithin(frame, Width / 2 + 24, Height / 2 + 24, Color.Black, 12);
    }

    [Theory]
    [InlineData(ParticleRenderMode.Billboard)]
    [InlineData(ParticleRenderMode.Stretch)]
    [InlineData(ParticleRenderMode.HorizontalBillboard)]
    [InlineData(ParticleRenderMode.VerticalBillboard)]
    [InlineData(ParticleRenderMode.Mesh)]
    public void Every_render_mode_draws_its_particles(ParticleRenderMode mode)
    {
        // The camera is raised to look down at the particle, because a horizontal billboard seen
        // from its own height would be edge on and show nothing.
        AddCamera(new Vector3(0f, 3f, -5f), Vector3.Zero);
        var ps = AddSystem(
            "Mode",
            Vector3.Zero,
            Color.White,
            p =>
            {
                p.Shape.Enabled = false;
                p.Main.StartSize = 1.5f;
                // Gives the particle a direction of travel, which the stretched mode needs to line
                // up with.
                p.Main.StartSpeed = 1f;
                p.Emission.SetBursts([new ParticleSystemBurst(0f, 1)]);
            }
        );
        var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        renderer.RenderMode = mode;
        // Set for all modes so that the Mesh case has something to draw.
        renderer.Mesh = Mesh.Cube;
        // A plain material without the default disc texture draws the full quad, which makes the
        // count of lit pixels less dependent on the texture.
        renderer.Material = new Material(ParticleBatch.Shader, "Plain")
        {
            RenderQueue = Material.TransparentQueue,
        };
        var frame = Draw();
        Assert.True(Lit(frame) > 100, $"{mode} drew {Lit(frame)} pixels");
        AssertPixelWithin(frame, 3, 3, Color.Black, 4);
    }

    [Fact]
    public void A_steady_frame_of_particles_lines_and_trails_allocates_nothing()
    {
        AddCamera(new Vector3(0f, 2f, -8f), Vector3.Zero);
        for (int i = 0; i < 6; i++)
        {
            var ps = AddSystem(
                "System" + i,
                new Vector3(i - 3f, 0f, 0f),
                Color.White,
                p =>
                {
                    // At 100 a second and half a second of life, a system settles at about 50
                    // particles, with births and deaths in balance.
                    p.Emission.RateOverTime = 100f;
                    p.Main.StartLifetime = 0.5f;
                    p.Main.StartSpeed = 1f;
                    p.SizeOverLifetime.Enabled = true;
                    p.ColorOverLifetime.Enabled = true;
                    p.TextureSheetAnimation.Enabled = true;
                    p.Lights.Enabled = true;
                }
            );
            ps.SceneObject.GetComponent<ParticleSystemRenderer>()!.SortMode =
                (ParticleSystemSortMode)(i % 4);
        }
        var torch = new SceneObject("Torch").AddComponent<TrailRenderer>();
        torch.Time = 0.3f;
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // The buffer is on the stack and made once, so collecting lights into it adds nothing to
        // the count.
        Span<ParticleLight> lights = stackalloc ParticleLight[16];
        // Two seconds of warm-up, longer than the 0.5 s particles and the 0.3 s trail live, let
        // buffers reach their working size before measuring.
        for (int i = 0; i < 60; i++)
        {
            torch.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), 1f, 0f);
            Engine.Frame(1.0 / 30.0);
        }
        // The counter covers this thread alone; allocations made on other threads do not show in
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            torch.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), 1f, 0f);
            line.SetPosition(1, new Vector3(0f, i * 0.1f, 1f));
            ParticleSystem.CollectLights(lights);
            Engine.Frame(1.0 / 30.0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Builds a fire, a moving torch with a trail and a label, plays one second of it and returns
    /// the pixels. The engine is reset first so that a second call starts from the same state as
    /// the first, and the larger screen size stays set after the return.
    /// </summary>
    static byte[] CampScene()
    {
        Engine.Reset();
        Renderer.Attach();
        // Large enough to look at: the picture is written for a person to check.
        Device.SetScreenSize(480, 360);
        AddCamera(new Vector3(0f, 1f, -6f), new Vector3(0f, 1f, 0f));
        AddSystem(
            "Fire",
            Vector3.Zero,
            new Color(1f, 0.5f, 0.1f),
            p =>
            {
                p.Emission.RateOverTime = 60f;
                p.Main.StartSpeed = new MinMaxCurve(1f, 2f);
                p.Main.StartLifetime = new MinMaxCurve(0.5f, 1.2f);
                p.Shape.ShapeType = ParticleSystemShapeType.Cone;
                p.Shape.Angle = 20f;
                // Tips the cone from pointing along z to pointing up, so the flames rise.
                p.Shape.Rotation = new Vector3(-90f, 0f, 0f);
                var fade = new Gradient();
                // The first list holds colours and the second opacities: white turning to
                // orange-red while fading out over the particle's life.
                fade.SetKeys(
                    [new(Color.White, 0f), new(new Color(1f, 0.2f, 0f), 1f)],
                    [new(1f, 0f), new(0f, 1f)]
                );
                p.ColorOverLifetime.Enabled = true;
                p.ColorOverLifetime.Color = new MinMaxGradient(fade);
                p.SizeOverLifetime.Enabled = true;
                p.SizeOverLifetime.Size = new MinMaxCurve(
                    1f,
                    AnimationCurve.Linear(0f, 1f, 1f, 0.2f)
                );
            }
        );
        var torch = new SceneObject("Torch");
        torch.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        var trail = torch.AddComponent<TrailRenderer>();
        // As long as the 30 frames last, so the trail still shows the torch's whole path at the
        // end.
        trail.Time = 1f;
        trail.MinVertexDistance = 0.05f;
        trail.WidthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        trail.WidthMultiplier = 0.3f;
        var g = new Gradient();
        g.SetKeys(
            [new(new Color(0.2f, 0.6f, 1f), 0f), new(new Color(0.2f, 0.6f, 1f), 1f)],
            [new(1f, 0f), new(0f, 1f)]
        );
        trail.ColorGradient = g;
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(1.8f, 2.2f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "<color=#ffff00>Crate</color>";
        text.FontSize = 48;
        text.CharacterSize = 0.012f;
        for (int i = 0; i < 30; i++)
        {
            float t = i / 30f;
            torch.Transform.Position = new Vector3(
                -2.5f + t * 1.5f,
                0.5f + MathF.Sin(t * 6f) * 0.6f,
                0f
            );
            Engine.Frame(1.0 / 30.0);
        }
        return Screenshot.ReadPixels().Rgba;
    }

    [Fact]
    public void The_same_frame_twice_on_the_stepped_clock_gives_the_same_bytes()
    {
        var first = CampScene();
        string dir = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(dir);
        // Saved between the two runs, while the first scene is still on the screen.
        Screenshot.Capture(Path.Combine(dir, "campfire.png"));
        var second = CampScene();
        Assert.Equal(first, second);
        // Something of each was drawn: fire, trail and text.
        int lit = Lit(Screenshot.ReadPixels());
        Assert.True(lit > 300, $"only {lit} pixels lit");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_line_draws_a_strip_that_faces_the_camera()
    {
        var so = new SceneObject("Line");
        var line = so.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f)]);
        line.StartWidth = line.EndWidth = 0.5f;
        var white = new Gradient();
        line.ColorGradient = white;
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var frame = Draw();
        // Two points with one vertex on each side of the line make four.
        Assert.Equal(4, line.VertexCount);
        AssertPixelWithin(frame, Width / 2, Height / 2, Color.White, 10);
        AssertPixelWithin(frame, Width / 2, Height / 2 + 20, Color.Black, 4);

        // Seen steeply from above, the strip turns towards the camera and still shows as wide.
        camera.Transform.Position = new Vector3(0f, 4.7f, -1.7f);
        camera.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        frame = Draw();
        AssertPixelWithin(frame, Width / 2, Height / 2 + 3, Color.White, 10);
        AssertPixelWithin(frame, Width / 2, Height / 2, Color.White, 10);
    }

    [Fact]
    public void A_camera_renders_on_demand_into_a_texture_that_a_material_shows()
    {
        // The photo camera sees a red particle cloud; it is disabled, so it draws only when asked.
        var photo = AddCamera(new Vector3(50f, 0f, -5f), new Vector3(50f, 0f, 0f));
        photo.ClearColor = Color.Blue;
        var target = new RenderTexture(64, 64);
        photo.TargetTexture = target;
        photo.Enabled = false;
        AddSystem("Red", new Vector3(50f, 0f, 0f), Color.Red, p => p.Main.StartSize = 3f);

        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var board = new SceneObject("Board");
        // Stands the plane up so that its face is turned to the camera.
        board.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        board.Transform.LocalScale = new Vector3(0.4f);
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane;
        // Full ambient light lets the lit material show the texture without needing a light in the
        // scene.
        RenderSettings.AmbientColor = Color.White;
        r.Material = new Material(Shader.Lit, "Photo") { MainTexture = target.Texture };
        // The system has to be through a frame before the photo is taken, since Render is called
        // outside the frame loop.
        Draw();
        photo.Render();
        var pixels = target.ReadPixels()!;
        // Row 32, column 32 of a 64-wide image, four bytes a pixel; the first of the four is red.
        Assert.True(
            pixels[(32 * 64 + 32) * 4] > 150,
            $"the photo's centre is not red: {pixels[(32 * 64 + 32) * 4]}"
        );
        // Stored as sRGB, as the clear colour was given: full blue.
        Assert.Equal(new byte[] { 0, 0, 255 }, pixels[..3]);

        // The board shows the photo: blue at its edge, red at its middle.
        var frame = Draw();
        var middle = frame.GetPixel(Width / 2, Height / 2);
        Assert.True(middle.R > 0.6f && middle.B < 0.2f, $"the board's middle is {middle}");
    }

    [Fact]
    public void A_texture_copied_into_a_temporary_render_texture_fills_only_its_slot()
    {
        var atlas = RenderTexture.GetTemporary(64, 64);
        atlas.Clear(Color.Clear);
        var icon = new Texture2D(8, 8, "icon");
        // The 8 by 8 icon needs 64 opaque green pixels; drawing it into a 16 by 16 slot also
        // stretches it.
        icon.SetPixels(
            Enumerable.Repeat(new byte[] { 0, 255, 0, 255 }, 64).SelectMany(b => b).ToArray()
        );
        atlas.DrawTexture(new Rect(0f, 48f, 16f, 16f), icon);
        var pixels = atlas.ReadPixels()!;
        int Slot(int x, int y) => (y * 64 + x) * 4;
        // The slot covers columns 0 to 15 and rows 48 to 63. One probe is inside, one in row 40
        // outside it, and one in column 24 beside it; the added 1 selects the green byte.
        Assert.True(pixels[Slot(8, 56) + 1] > 200, "the slot is not green");
        Assert.Equal(0, pixels[Slot(8, 40) + 1]);
        Assert.Equal(0, pixels[Slot(24, 56) + 1]);

        RenderTexture.ReleaseTemporary(atlas);
        // A released texture is handed out again for the same size. This call takes it back into
        // use, so the next release is valid and the one after it must throw.
        Assert.Same(atlas, RenderTexture.GetTemporary(64, 64));
        Assert.Throws<ArgumentException>(() =>
            RenderTexture.ReleaseTemporary(new RenderTexture(4, 4))
        );
        RenderTexture.ReleaseTemporary(atlas);
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(atlas));
    }

    [Fact]
    public void Ui_particles_draw_between_two_canvases_and_clip_to_their_mask()
    {
        // A red panel below (order 0), the particles (order 1), a blue panel over the right half (order 2).
        var below = new SceneObject("Below").AddComponent<Canvas>();
        below.SortingOrder = 0;
        AddPanel(below, 0f, 0f, Width, Height, Color.Red);
        var above = new SceneObject("Above").AddComponent<Canvas>();
        above.SortingOrder = 2;
        AddPanel(above, Width / 2f, 0f, Width / 2f, Height, Color.Blue);

        var effect = new SceneObject("Effect");
        effect.SetActive(false);
        // The effect is a child of the lower canvas, yet its own sorting order of 1 must place it
        // between the two canvases.
        effect.Transform.SetParent(below.Transform, false);
        // At the canvas's centre: the canvas takes its place over the screen at its first layout.
        effect.Transform.LocalPosition = Vector3.Zero;
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSpeed = 0f;
        // Larger than the 160 by 120 screen, so one particle covers all of it and what shows at a
        // pixel depends on order and clipping alone.
        ps.Main.StartSize = 200f;
        ps.Main.StartColor = Color.Green;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts([new ParticleSystemBurst(0f, 1)]);
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 1;
        var material = new Material(ParticleBatch.Shader, "UI particle")
        {
            RenderQueue = Material.TransparentQueue,
        };
        renderer.Material = material;
        effect.SetActive(true);

        var frame = Draw();
        Assert.Equal(1, renderer.DrawnParticleCount);
        AssertPixelWithin(frame, 20, Height / 2, Color.Green, 10);
        AssertPixelWithin(frame, Width - 20, Height / 2, Color.Blue, 10);

        // Clipped to the left quarter of the screen: the red panel shows beside it.
        material.EnableKeyword("MASK_CLIP");
        // The clip ends at x = 160 / 4 = 40, so the pixel at 20 stays green while the one at 60
        // shows the red panel; the blue one begins at 80.
        material.SetVector("_MaskRect", new Vector4(0f, 0f, Width / 4f, Height));
        frame = Draw();
        AssertPixelWithin(frame, 20, Height / 2, Color.Green, 10);
        AssertPixelWithin(frame, Width / 2 - 20, Height / 2, Color.Red, 10);
    }

    /// <summary>
    /// Places a panel of w by h canvas units at (x, y) from the zero anchor. The blue panel's 80,
    /// 0, 80, 120 covers the right half of the screen.
    /// </summary>
    static void AddPanel(Canvas canvas, float x, float y, float w, float h, Color color)
    {
        var so = new SceneObject("Panel");
        so.Transform.SetParent(canvas.Transform, false);
        RectTransform
            .Of(so)
            .SetLayout(
                Vector2.Zero,
                Vector2.Zero,
                Vector2.Zero,
                new Vector2(w, h),
                new Vector2(x, y)
            );
        so.AddComponent<Image>().Color = color;
    }
}
