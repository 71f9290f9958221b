/*
 * Builds tiny scenes, draws them and checks the colour of a few pixels whose place follows from
 * the geometry. A test sets the ambient light, adds a camera, lights and meshes through the
 * helpers inherited from RenderTest, calls Draw, and probes the returned image at fixed offsets
 * from the centre or at points projected through the camera. White ambient without a sun shows a
 * material's plain colour, while black ambient leaves only what the lights add. The allocation
 * tests step the engine directly instead, first to warm it up and then between two readings of the
 * thread's allocation counter. Render settings and the renderer's switches are static, so they are
 * set before drawing.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>What a frame shows, probed on a few pixels.</summary>
public sealed class DrawingTests : RenderTest
{
    /// <summary>
    /// The pixel at the middle of the screen, where whatever the camera looks at appears. Row
    /// numbers grow upwards, so Cy + n is above it.
    /// </summary>
    const int Cx = Width / 2,
        Cy = Height / 2;

    /// <summary>
    /// The switch is static and one test below turns it off; left that way it would change how
    /// later tests draw.
    /// </summary>
    protected override void Cleanup() => Renderer.OpaqueLightLists = true;

    [Fact]
    public void A_cube_facing_the_light_shows_its_colour_over_the_clear_colour()
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, clear: new Color(0.2f, 0.4f, 0.6f));
        // Without rotation the sun shines towards +z, the way the camera looks, so the face seen
        // is lit head on and shows its full colour.
        AddSun(new Vector3(0f, 0f, 0f));
        AddMesh("Cube", Mesh.Cube, Color.Red, Vector3.Zero);

        var frame = Draw();

        AssertPixel(frame, Cx, Cy, Color.Red);
        AssertPixel(frame, 2, 2, new Color(0.2f, 0.4f, 0.6f));
        AssertPixel(frame, Width - 3, Height - 3, new Color(0.2f, 0.4f, 0.6f));
    }

    [Fact]
    public void Light_adds_up_in_linear_space_and_the_screen_shows_srgb()
    {
        // The sun falls 30 degrees above the horizon: half the light reaches the ground, which is 188 in sRGB.
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 4f, -4f), Vector3.Zero);
        AddSun(new Vector3(30f, 0f, 0f));
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);

        var frame = Draw();

        // Half in linear light encodes to 1.055 * 0.5^(1/2.4) - 0.055 = 0.735, and 0.735 * 255 is
        // about 188. Without the encoding the pixel would be about 128, well outside the
        // tolerance.
        AssertPixel(frame, Cx, Cy, new Color(188 / 255f, 188 / 255f, 188 / 255f), tolerance: 3);
    }

    [Fact]
    public void The_side_of_a_sphere_towards_the_light_is_lit_and_the_far_side_gets_only_ambient()
    {
        RenderSettings.AmbientColor = Color.Black;
        AddCamera(new Vector3(0f, 0f, -3f), Vector3.Zero);
        AddSun(new Vector3(0f, 90f, 0f)); // shines towards +x, so it lights the sphere's -x side: the left of the screen
        AddMesh("Ball", Mesh.Sphere, Color.White, Vector3.Zero, scale: 2f);

        var frame = Draw();

        Assert.True(
            Brightness(frame.GetPixel(Cx - 20, Cy)) > 0.5f,
            $"the lit side is bright: {Brightness(frame.GetPixel(Cx - 20, Cy))}"
        );
        Assert.True(
            Brightness(frame.GetPixel(Cx + 20, Cy)) < 0.02f,
            $"the far side is dark: {Brightness(frame.GetPixel(Cx + 20, Cy))}"
        );
    }

    [Theory]
    [InlineData(LightShadows.Soft, true)]
    [InlineData(LightShadows.Hard, true)]
    [InlineData(LightShadows.None, false)]
    public void A_cube_casts_its_shadow_on_the_ground_away_from_the_light(
        LightShadows shadows,
        bool shaded
    )
    {
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        var camera = AddCamera(new Vector3(0f, 8f, -4f), new Vector3(1f, 0f, 0f));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(45f, 90f, 0f), shadows: shadows); // down and towards +x
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);
        AddMesh("Cube", Mesh.Cube, Color.White, new Vector3(0f, 1f, 0f));

        var frame = Draw();

        // The light moves one metre along +x for each metre it falls. The cube spans x -0.5 to 0.5
        // and y 0.5 to 1.5, so its shadow lies on the ground from x 0 to 2: 1.5 is inside it and
        // -2 is well clear.
        var inShadow = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, 0f));
        var inLight = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f));
        float dark = Brightness(frame.GetPixel((int)inShadow.X, (int)inShadow.Y));
        float lit = Brightness(frame.GetPixel((int)inLight.X, (int)inLight.Y));
        if (shaded)
        {
            Assert.True(
                dark < lit * 0.7f,
                $"shadowed ground {dark:F3} should be darker than lit ground {lit:F3}"
            );
        }
        else
        {
            // With no shadow the cube does not matter: both points lie on the same flat ground
            // under the same sun, so they must match.
            Assert.Equal(lit, dark, 0.02f);
        }
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. The rows cover a mask of all layers, of the object's
    /// layer alone, of all but that layer, and of none, which hides even layer 0.
    /// </summary>
    [Theory]
    [InlineData(8, ~0, true)]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, ~(1 << 8), false)]
    [InlineData(0, 0, false)]
    public void A_camera_draws_only_the_layers_in_its_culling_mask(int layer, int mask, bool drawn)
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.CullingMask = mask;
        var cube = AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);
        cube.SceneObject.Layer = layer;

        var frame = Draw();

        AssertPixel(frame, Cx, Cy, drawn ? Color.Green : Color.Black);
    }

    [Fact]
    public void Cameras_draw_into_their_viewports_in_order_of_depth()
    {
        var left = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Red);
        // Viewports are fractions of the screen, measured from the bottom left. The two halves do
        // not overlap, so only the inset's place in the order shows.
        left.Viewport = new Rect(0f, 0f, 0.5f, 1f);
        var right = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Blue);
        right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        var inset = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        inset.Viewport = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
        // The highest depth is drawn last, so the inset lands on top of both halves.
        inset.Depth = 1f;
        left.Depth = -1f;

        var frame = Draw();

        AssertPixel(frame, 5, 5, Color.Red);
        AssertPixel(frame, Width - 5, 5, Color.Blue);
        AssertPixel(frame, Cx, Cy, Color.White);
        // The inset spans a quarter to three quarters of the width. Three pixels outside either
        // edge the camera underneath must still show, so the inset's clear has to stay within its
        // viewport.
        AssertPixel(frame, Width / 4 - 3, Cy, Color.Red);
        AssertPixel(frame, Width * 3 / 4 + 3, Cy, Color.Blue);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_orthographic_camera_shows_true_sizes_at_any_render_scale(float renderScale)
    {
        // Half a view height of 1 m: a 1 m cube covers half the height, and 3/8 of the width at 4:3.
        RenderSettings.RenderScale = renderScale;
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);

        var frame = Draw();

        // The render scale changes the resolution the scene is drawn at, while the frame handed
        // back keeps the screen's size.
        Assert.Equal(Width, frame.Width);
        AssertPixel(frame, Cx, Cy, Color.Green);
        // The cube's edges lie 30 pixels from the centre. Probing at 27 and 33 leaves three pixels
        // on either side for the blur of scaling up or down.
        AssertPixel(frame, Cx, Cy - 27, Color.Green);
        AssertPixel(frame, Cx, Cy + 27, Color.Green);
        AssertPixel(frame, Cx, Cy - 33, Color.Black);
        AssertPixel(frame, Cx, Cy + 33, Color.Black);
        AssertPixel(frame, Cx + 27, Cy, Color.Green);
        AssertPixel(frame, Cx + 33, Cy, Color.Black);
    }

    /// <summary>
    /// The ways a renderer can drop out of the picture. The first three can be undone, which the
    /// test goes on to check; destruction cannot.
    /// </summary>
    public enum Removal
    {
        DisableRenderer,
        DeactivateObject,
        DeactivateParent,
        DestroyNow,
    }

    [Theory]
    [InlineData(Removal.DisableRenderer)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DestroyNow)]
    public void Only_live_active_enabled_renderers_are_drawn(Removal removal)
    {
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        var parent = new SceneObject("Parent");
        var cube = AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);
        cube.Transform.SetParent(parent.Transform);
        // Drawing once beforehand proves the cube was visible, so the black pixel later is due to
        // the removal and not to a bad setup.
        AssertPixel(Draw(), Cx, Cy, Color.Green);

        switch (removal)
        {
            case Removal.DisableRenderer:
                cube.Enabled = false;
                break;
            case Removal.DeactivateObject:
                cube.SceneObject.SetActive(false);
                break;
            case Removal.DeactivateParent:
                parent.SetActive(false);
                break;
            case Removal.DestroyNow:
                EngineObject.DestroyNow(cube.SceneObject);
                break;
        }
        AssertPixel(Draw(), Cx, Cy, Color.Black);

        // A destroyed object cannot be switched on again, so this case ends here.
        if (removal == Removal.DestroyNow)
            return;
        // All three switches are turned on whichever was off; for the two that were on already
        // this changes nothing.
        cube.Enabled = true;
        cube.SceneObject.SetActive(true);
        parent.SetActive(true);
        AssertPixel(Draw(), Cx, Cy, Color.Green);
    }

    [Fact]
    public void A_copy_of_a_drawn_object_draws_on_its_own_after_the_original_is_gone()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var original = AddMesh("Left", Mesh.Cube, Color.Green, new Vector3(-0.8f, 0f, 0f));
        Draw();

        // The original has been drawn once by now, so the copy is made from an object the renderer
        // already knows and must still get an entry of its own.
        var copy = EngineObject.Instantiate(original.SceneObject);
        copy.Transform.Position = new Vector3(0.8f, 0f, 0f);
        var both = Draw();
        EngineObject.DestroyNow(original.SceneObject);
        var after = Draw();

        // At about 60 pixels a metre the cubes' centres lie 48 pixels either side of the middle
        // and reach from 18 to 78, so a probe at 30 is inside one.
        AssertPixel(both, Cx - 30, Cy, Color.Green);
        AssertPixel(both, Cx + 30, Cy, Color.Green);
        AssertPixel(after, Cx - 30, Cy, Color.Black);
        AssertPixel(after, Cx + 30, Cy, Color.Green);
    }

    [Fact]
    public void A_template_is_not_drawn_but_what_is_made_from_it_is()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        // The template is made from an object already standing in the scene; wrapping it must take
        // that object out of the picture, as the next line checks.
        var template = new Template(
            AddMesh("Crate", Mesh.Cube, Color.Green, new Vector3(-0.8f, 0f, 0f)).SceneObject
        );
        AssertPixel(Draw(), Cx - 30, Cy, Color.Black);

        var made = EngineObject.Instantiate(template);
        // The new object is moved to the other side, so the left probe still tells whether the
        // template itself is drawn.
        made.Transform.Position = new Vector3(0.8f, 0f, 0f);
        var frame = Draw();

        AssertPixel(frame, Cx - 30, Cy, Color.Black);
        AssertPixel(frame, Cx + 30, Cy, Color.Green);
    }

    [Fact]
    public void Textures_keep_their_bottom_left_origin_through_png_and_onto_a_face()
    {
        // Bottom row red, green; top row blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var texture = Texture2D.FromPng(PngCodec.Encode(2, 2, rgba), "quadrants.png");
        // With point filtering each texel fills a quarter of the face with one flat colour;
        // blending between texels would tint the probes.
        texture.Filter = FilterMode.Point;
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 0.5f; // the cube's front face fills the height
        AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero).Material!.MainTexture = texture;

        var frame = Draw();

        // Lower rows of the frame are lower on the screen, so the two probes below the centre must
        // find the first row of the byte array.
        AssertPixel(frame, Cx - 20, Cy - 20, Color.Red);
        AssertPixel(frame, Cx + 20, Cy - 20, Color.Green);
        AssertPixel(frame, Cx - 20, Cy + 20, Color.Blue);
        AssertPixel(frame, Cx + 20, Cy + 20, Color.White);
    }

    [Fact]
    public void Materials_that_share_a_shader_keep_their_own_values()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        AddMesh("Left", Mesh.Cube, Color.Red, new Vector3(-0.8f, 0f, 0f));
        var plain = AddMesh("Right", Mesh.Cube, Color.White, new Vector3(0.8f, 0f, 0f));
        // If the red set for the left cube stayed in the shared shader, this cube would come out
        // red, since its material sets no colour to replace it.
        plain.Material = new Material(Shader.Lit); // no colour set: the shader's white

        var frame = Draw();

        AssertPixel(frame, Cx - 30, Cy, Color.Red);
        AssertPixel(frame, Cx + 30, Cy, Color.White);
    }

    [Fact]
    public void A_screenshot_file_holds_the_frame_that_was_drawn()
    {
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, clear: Color.Blue);
        AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);
        Draw();
        // The process id keeps test runs going on at the same time out of each other's folder. The
        // test does not create that folder and relies on the capture to do so.
        var path = Path.Combine(
            Path.GetTempPath(),
            $"vx-shot-{Environment.ProcessId}",
            "frame.png"
        );

        Screenshot.Capture(path);

        var (w, h, pixels) = PngCodec.Decode(File.ReadAllBytes(path), path);
        // The folder is deleted before the checks, so a failed assertion leaves no files behind.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        var image = new FrameImage(w, h, pixels);
        Assert.Equal((Width, Height), (w, h));
        AssertPixel(image, Cx, Cy, Color.Green);
        AssertPixel(image, 1, 1, Color.Blue);
    }

    [Fact]
    public void The_frame_follows_the_screen_size()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        AddMesh("Cube", Mesh.Cube, Color.Green, Vector3.Zero);
        Draw();

        // A frame has been drawn at the old size already, so whatever was sized for it has to
        // follow the change.
        Device.SetScreenSize(80, 40);
        var frame = Draw();

        Assert.Equal((80, 40), (frame.Width, frame.Height));
        AssertPixel(frame, 40, 20, Color.Green);
        // 40 rows now show 2 metres, which is 20 pixels a metre. The cube ends 10 pixels above the
        // centre, and 12 is just outside.
        AssertPixel(frame, 40, 20 + 12, Color.Black); // half a metre is 10 pixels now
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_allocates_nothing(bool aMeshChangesEveryFrame)
    {
        var camera = AddCamera(new Vector3(0f, 3f, -8f), Vector3.Zero);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(50f, 30f, 0f), shadows: LightShadows.Soft);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);
        for (int i = 0; i < 20; i++)
            AddMesh($"Cube {i}", Mesh.Cube, Color.Red, new Vector3(i - 10f, 0.5f, 2f));
        // A wave, say: its vertices are written in place and sent again before each draw.
        var wave = new Mesh("Wave");
        // The shared cube's positions are cloned because the steps below write into the array,
        // which would otherwise bend every cube in the scene.
        var points = (Vector3[])Mesh.Cube.Positions.Clone();
        wave.Positions = points;
        wave.Indices = Mesh.Cube.Indices;
        AddMesh("Wave", wave, Color.Blue, new Vector3(0f, 1.5f, 0f));
        void Step(int frame)
        {
            if (aMeshChangesEveryFrame)
            {
                // The height cycles through 0.5, 0.6 and 0.7. The one array is written in place
                // and handed over again, so the step allocates nothing of its own.
                points[0].Y = 0.5f + 0.1f * (frame % 3);
                wave.Positions = points;
            }
            Engine.Frame(1.0 / 30.0);
        }
        // The first frames may build buffers and compile shaders. Three of them also take the wave
        // through each of its heights before the counting starts.
        for (int i = 0; i < 3; i++)
            Step(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_camera_drawn_on_demand_every_frame_allocates_nothing_once_warm()
    {
        var camera = AddCamera(new Vector3(0f, 3f, -8f), Vector3.Zero);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(50f, 30f, 0f), shadows: LightShadows.Soft);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);
        AddMesh("Cube", Mesh.Cube, Color.Red, new Vector3(0f, 0.5f, 0f));
        // A capture that draws only when asked (an effect's emitter camera, say), asked every frame.
        var capture = AddCamera(new Vector3(0f, 6f, 0f), Vector3.Zero);
        capture.TargetTexture = new RenderTexture(16, 16);
        // Disabled, the camera is left out of the engine's own frame and draws only through the
        // explicit Render call in each step.
        capture.Enabled = false;
        void Step()
        {
            capture.Render();
            Engine.Frame(1.0 / 30.0);
        }
        for (int i = 0; i < 3; i++)
            Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_frame_that_sees_more_lights_than_any_before_allocates_nothing()
    {
        var camera = AddCamera(new Vector3(0f, 3f, -8f), Vector3.Zero);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddSun(new Vector3(50f, 30f, 0f));
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero);
        // A few lamps always in view, and a street of them far behind the camera.
        var far = new List<Light>();
        // Lamps 0 to 3 stand near the origin. The other 300 are at z -500 with a range of 3
        // metres, far out of the camera's sight.
        for (int i = 0; i < 304; i++)
        {
            var l = new SceneObject($"Lamp {i}").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 3f;
            l.Transform.Position =
                i < 4 ? new Vector3(i - 2f, 1f, 0f) : new Vector3(i * 0.1f, 1f, -500f);
            if (i >= 4)
                far.Add(l);
        }
        // These frames warm the engine up with only the few near lamps in view, so anything sized
        // by the number of visible lights has seen a small number.
        for (int i = 0; i < 3; i++)
            Engine.Frame(1.0 / 30.0);
        // The far lamps move into a grid in front of the camera: 20 across from x -10 to 9, and,
        // by integer division, 15 rows from z 0 to 14.
        for (int i = 0; i < far.Count; i++)
            far[i].Transform.Position = new Vector3(i % 20 - 10f, 1f, i / 20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Just one frame is measured, because the first to see the larger number is the one that
        // would have to grow a list or buffer.
        Engine.Frame(1.0 / 30.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check the test could pass for the wrong reason, with the moved lamps never
        // coming into view.
        Assert.True(
            RenderPipeline.CurrentVisibleLights.Count > 100,
            $"was {RenderPipeline.CurrentVisibleLights.Count}, expected > 100"
        );
        Assert.Equal(0, allocated);
    }

    // Each object's light loop stops after the last of the camera's lights that reaches it: the plane on the right
    // is reached only by the second light, which the loop must still get to.
    [Fact]
    public void Each_object_is_lit_by_the_lights_that_reach_it_and_by_no_other()
    {
        RenderSettings.AmbientColor = Color.Black;
        var camera = AddCamera(new Vector3(0f, 6f, -6f), new Vector3(0f, 0f, 1f));
        var left = AddMesh("Left", Mesh.CreatePlane(2f, 2), Color.White, new Vector3(-3f, 0f, 0f));
        var right = AddMesh("Right", Mesh.CreatePlane(2f, 2), Color.White, new Vector3(3f, 0f, 3f));
        var dark = AddMesh("Dark", Mesh.CreatePlane(2f, 2), Color.White, new Vector3(0f, 0f, 6f));
        // Each lamp hangs half a metre over the middle of one plane. The nearest corner of the
        // dark plane is almost 2.9 metres from the right lamp, beyond its range of 2.
        foreach (var at in new[] { new Vector3(-3f, 0.5f, 0f), new Vector3(3f, 0.5f, 3f) })
        {
            var l = new SceneObject("Lamp").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 2f;
            l.Intensity = 4f;
            l.Transform.Position = at;
        }

        var frame = Draw();

        foreach (var (plane, lit) in new[] { (left, true), (right, true), (dark, false) })
        {
            var p = camera.WorldToScreenPoint(plane.Transform.Position);
            float b = Brightness(frame.GetPixel((int)p.X, (int)p.Y));
            // With black ambient a plane that no lamp reaches is almost exactly black, so the wide
            // gap between the two limits tells lit from unlit without depending on exact shading.
            Assert.True(lit ? b > 0.2f : b < 0.02f, $"{plane.SceneObject.Name}: {b}");
        }
    }

    // From the camera, nearest first: a lamp over the plane's near half, one off to the side that reaches none of
    // it, one over its far half.
    [Theory]
    [InlineData(true, 0b101)]
    [InlineData(false, 0b111)]
    public void A_renderer_s_light_loop_runs_over_the_lights_that_reach_it_and_skips_those_between_that_do_not(
        bool lists,
        int mask
    )
    {
        // With the lists on, the mask names just the lights that reach the plane: bits 0 and 2, or
        // 0b101. With them off it takes in everything up to the last that does, so the middle
        // lamp's bit is set too: 0b111.
        Renderer.OpaqueLightLists = lists;
        RenderSettings.AmbientColor = Color.Black;
        var camera = AddCamera(new Vector3(0f, 6f, -6f), new Vector3(0f, 0f, 1f));
        var plane = AddMesh("Plane", Mesh.CreatePlane(2f, 2), Color.White, Vector3.Zero);
        foreach (
            var at in new[]
            {
                new Vector3(0f, 0.5f, -0.8f),
                new Vector3(-3.5f, 1.5f, 0f),
                new Vector3(0f, 0.5f, 0.8f),
            }
        )
        {
            var l = new SceneObject("Lamp").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 2f;
            l.Intensity = 4f;
            l.Transform.Position = at;
        }

        var frame = Draw();

        var material = plane.Material!;
        // The value is what the draw left in the shader's program, so it can be read only after
        // Draw. The plane is the only mesh added, so the mask is its own.
        Assert.Equal(
            mask,
            material.Shader.ProgramFor(ShaderPass.ForwardLit, material).LightMaskValue
        );
        // Both ends must be lit with either mask: skipping the middle lamp must not end the loop
        // before the far one, and looping over it must do no harm.
        foreach (var z in new[] { -0.8f, 0.8f })
        {
            var p = camera.WorldToScreenPoint(new Vector3(0f, 0f, z));
            float b = Brightness(frame.GetPixel((int)p.X, (int)p.Y));
            Assert.True(b > 0.2f, $"the plane under the lamp at z {z}: {b}");
        }
    }
}
