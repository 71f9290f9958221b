/*
 * Draws small scenes through the render pipeline and checks the order of hooks and passes, the
 * choice of renderer, and the pixels that settings, shaders and weather globals produce. FillPass
 * and RecordingFeature write what happens to them into the shared list m_Log, which a test then
 * compares with the expected sequence. Picture tests draw once as a baseline or with a known
 * colour, change one input and draw again. Many inputs are static, such as pipeline events, global
 * shader values and renderer switches, so tests put them back in finally blocks. Pixel rows count
 * from the bottom of the picture.
 */
using System.Numerics;
using System.Text;
using Silk.NET.OpenGL;
using VxEngine;
using VxEngine.Rendering;
using Shader = VxEngine.Rendering.Shader;

namespace VxEngine.Tests;

public sealed class PipelineTests : RenderTest
{
    /// <summary>Fills a rectangle of the camera's viewport with a colour, at its event, and says so in the log.</summary>
    sealed class FillPass(
        string name,
        RenderPassEvent at,
        Color color,
        int x,
        int y,
        int size,
        List<string> log
    ) : RenderPass(name, at)
    {
        /// <summary>
        /// Logged apart from Execute, so that a test can see that the passes of a camera are all
        /// configured before the first one runs.
        /// </summary>
        public override void Configure(RenderingData data) => log.Add("configure " + Name);

        public override void Execute(RenderingData data)
        {
            log.Add("execute " + Name);
            var gl = Graphics.Gl;
            // The camera's own target has to be bound before clearing; otherwise the fill would
            // land in whatever framebuffer was bound last.
            data.BindTarget();
            // A clear normally covers the whole target; the scissor rectangle confines it to the
            // square. It has to be switched off again afterwards, or later clears would be cut to
            // the same square.
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(x, y, (uint)size, (uint)size);
            // The clear value is handed over in linear light, not as the Color's own components.
            var c = color.Linear;
            gl.ClearColor(c.X, c.Y, c.Z, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Disable(EnableCap.ScissorTest);
        }

        public override void FrameCleanup(RenderingData data) => log.Add("cleanup " + Name);
    }

    /// <summary>
    /// Logs its life cycle and hands its passes to the renderer in the order given. That order can
    /// differ on purpose from the order of their events, to show who does the sorting.
    /// </summary>
    sealed class RecordingFeature(List<string> log, params FillPass[] passes) : RendererFeature
    {
        /// <summary>
        /// Counts calls to Create, to show that the pipeline sets a feature up once.
        /// </summary>
        public int Created;

        public override void Create() => Created++;

        protected override void OnEnable() => log.Add("enable " + Name);

        protected override void OnDisable() => log.Add("disable " + Name);

        public override void OnPreCull(Camera camera) => log.Add("pre-cull " + Name);

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
            log.Add("add passes " + Name);
            foreach (var p in passes)
                renderer.EnqueuePass(p);
        }

        protected override void Dispose(bool disposing) => log.Add("dispose " + Name);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty without
    /// being cleared.
    /// </summary>
    readonly List<string> m_Log = [];

    /// <summary>
    /// The 1.5 m cube covers the middle of the picture and leaves the corners black. Its front face
    /// is 4.25 m away, where a 60-degree view is about 4.9 m high, so it spans roughly 37 of 120
    /// rows.
    /// </summary>
    Camera SceneWithCube(Color cube)
    {
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        AddSun(new Vector3(0f, 0f, 0f));
        AddMesh("Cube", Mesh.Cube, cube, Vector3.Zero, 1.5f);
        return camera;
    }

    [Fact]
    public void The_first_frame_after_a_reset_starts_with_its_listeners_though_its_number_was_drawn_before()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        Draw();
        // The frame numbering starts over here, so the next frame carries a number that has
        // already been drawn. A check that skips a number it has seen would swallow BeginFrame for
        // that frame.
        Engine.Reset();
        int raised = 0;
        void Count() => raised++;
        RenderPipeline.BeginFrame += Count;
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);

        // Two draws must raise the event twice: the first shows that the repeated number is not
        // skipped, the second that counting goes on as usual.
        Draw();
        Draw();

        RenderPipeline.BeginFrame -= Count;
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_frame_runs_its_hooks_and_passes_in_order_and_passes_of_one_event_as_enqueued()
    {
        var camera = SceneWithCube(Color.White);
        var cube = FindRenderer("Cube");
        // Compares references, so that the log shows the callback got the very camera being drawn.
        cube.WillRender = c =>
            m_Log.Add("will render " + (ReferenceEquals(c, camera) ? "camera" : "?"));
        RenderPipeline.BeginCamera += OnBegin;
        RenderPipeline.VisibleLights += OnLights;
        RenderPipeline.EndCamera += OnEnd;
        // The passes are given almost in reverse, so the expected log can come about only by
        // sorting on the event. Passes a and b share an event and must keep the order in which
        // they were enqueued. The last pass uses 1001, a value cast to the enum, which sorts after
        // the others.
        var feature = new RecordingFeature(
            m_Log,
            new FillPass("last", (RenderPassEvent)1001, Color.Red, 0, 0, 4, m_Log),
            new FillPass(
                "after transparent",
                RenderPassEvent.AfterRenderingTransparents,
                Color.Red,
                0,
                0,
                4,
                m_Log
            ),
            new FillPass(
                "before opaque a",
                RenderPassEvent.BeforeRenderingOpaques,
                Color.Red,
                0,
                0,
                4,
                m_Log
            ),
            new FillPass(
                "before opaque b",
                RenderPassEvent.BeforeRenderingOpaques,
                Color.Red,
                0,
                0,
                4,
                m_Log
            )
        )
        {
            Name = "Recorder",
        };
        RenderPipeline.Asset.Renderers[0].AddFeature(feature);
        try
        {
            Draw();
        }
        finally
        {
            // The events are static and would go on calling this instance's handlers in later
            // tests.
            RenderPipeline.BeginCamera -= OnBegin;
            RenderPipeline.VisibleLights -= OnLights;
            RenderPipeline.EndCamera -= OnEnd;
        }

        // The feature is enabled during the camera's first draw, after "begin camera", and not
        // when it is added. Passes then go through three full rounds: all are configured, then all
        // executed, then all cleaned up. A pass may therefore rely on what another one set up in
        // Configure, and its resources last until the executing is done.
        Assert.Equal(
            [
                "begin camera",
                "enable Recorder",
                "pre-cull Recorder",
                "will render camera",
                "visible lights 1",
                "add passes Recorder",
                "configure before opaque a",
                "configure before opaque b",
                "configure after transparent",
                "configure last",
                "execute before opaque a",
                "execute before opaque b",
                "execute after transparent",
                "execute last",
                "cleanup before opaque a",
                "cleanup before opaque b",
                "cleanup after transparent",
                "cleanup last",
                "end camera",
            ],
            m_Log
        );
        Assert.Equal(1, feature.Created);
    }

    void OnBegin(Camera c) => m_Log.Add("begin camera");

    /// <summary>
    /// Reads the list while the event is being raised; the sun is the scene's one light, so the log
    /// says 1.
    /// </summary>
    void OnLights(Camera c) =>
        m_Log.Add("visible lights " + RenderPipeline.CurrentVisibleLights.Count);

    void OnEnd(Camera c) => m_Log.Add("end camera");

    /// <summary>
    /// The scene must hold an object of this name with a MeshRenderer. A missing one ends in a null
    /// reference, which fails the test.
    /// </summary>
    static MeshRenderer FindRenderer(string name) =>
        SceneObject.Find(name)!.GetComponent<MeshRenderer>()!;

    [Theory]
    [InlineData(RenderPassEvent.BeforeRenderingOpaques, false)]
    [InlineData(RenderPassEvent.AfterRenderingTransparents, true)]
    [InlineData((RenderPassEvent)1001, true)]
    public void A_pass_before_the_opaque_objects_is_drawn_over_and_one_after_them_is_not(
        RenderPassEvent at,
        bool green
    )
    {
        SceneWithCube(Color.White);
        // The square of 8 pixels is centred on the picture and lies wholly on the cube. It
        // survives only if its pass runs after the cube has been drawn.
        RenderPipeline
            .Asset.Renderers[0]
            .AddFeature(
                new RecordingFeature(
                    m_Log,
                    new FillPass("fill", at, Color.Green, Width / 2 - 4, Height / 2 - 4, 8, m_Log)
                )
            );

        var frame = Draw();

        var centre = frame.GetPixel(Width / 2, Height / 2);
        // Red is checked as well, because a white cube may be bright in green too.
        Assert.Equal(green, centre.G > 0.9f && centre.R < 0.1f);
    }

    [Fact]
    public void A_camera_draws_with_the_renderer_it_picks_by_name_or_index_and_inactive_features_add_nothing()
    {
        var camera = SceneWithCube(Color.White);
        // A new asset already has a renderer at index 0, which is why "Other" gets index 1 below.
        // The camera starts on the first and shows no green.
        var asset = new RenderPipelineAsset();
        var other = new PipelineRenderer("Other");
        var feature = new RecordingFeature(
            m_Log,
            new FillPass("corner", RenderPassEvent.AfterRendering, Color.Green, 0, 0, 6, m_Log)
        )
        {
            Name = "Corner",
        };
        other.AddFeature(feature);
        asset.AddRenderer(other);
        RenderPipeline.Asset = asset;

        // Pixel (2, 2) lies inside the 6-pixel corner square and outside the cube, so its green
        // tells whether the feature's pass ran.
        float green = Draw().GetPixel(2, 2).G;
        Assert.True(green < 0.1f, $"was {green}, expected < 0.1f");
        Assert.True(camera.SetRenderer("Other"));
        Assert.Equal(1, camera.RendererIndex);
        green = Draw().GetPixel(2, 2).G;
        Assert.True(green > 0.9f, $"was {green}, expected > 0.9f");
        // An unknown name is reported by the return value and not by an exception.
        Assert.False(camera.SetRenderer("Missing"));

        // An inactive feature adds no passes but stays in its renderer's list, so FindFeature
        // still returns it.
        feature.SetActive(false);
        green = Draw().GetPixel(2, 2).G;
        Assert.True(green < 0.1f, $"was {green}, expected < 0.1f");
        Assert.Same(feature, other.FindFeature("Corner"));

        asset.Dispose();
        // Switching the feature off and then disposing the asset gives one "disable" in total,
        // followed by "dispose". The filter looks at the first word and drops the entries for
        // passes and culling.
        Assert.Equal(
            ["enable Corner", "disable Corner", "dispose Corner"],
            m_Log.FindAll(l => l.Split(' ')[0] is "enable" or "disable" or "dispose")
        );
    }

    [Fact]
    public void The_ui_stays_at_the_window_size_when_the_scene_is_drawn_smaller()
    {
        SceneWithCube(Color.White);
        // At a scale of 0.25 a scene pixel covers four screen pixels, and column 81 lies inside
        // the block 80 to 83. An overlay drawn at scene size would spill into columns 80 and 82,
        // which are checked to be dark.
        var line = new OverlayColumn(81);
        Renderer.RegisterSorted(line);
        try
        {
            RenderSettings.RenderScale = 0.25f;
            var frame = Draw();
            // The scene is coarse: along the cube's edge, its pixels come in runs of four.
            Assert.True(
                frame.GetPixel(81, 5).G > 0.9f,
                $"was {frame.GetPixel(81, 5).G}, expected > 0.9f"
            );
            Assert.True(
                frame.GetPixel(80, 5).G < 0.1f && frame.GetPixel(82, 5).G < 0.1f,
                $"pixels {frame.GetPixel(80, 5)}, {frame.GetPixel(82, 5)}"
            );
        }
        finally
        {
            Renderer.UnregisterSorted(line);
        }
    }

    [Fact]
    public void Blended_meshes_under_the_screen_overlay_draw_in_screen_pixels_and_in_no_camera()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        // Writes plain green without lighting or textures, so a green pixel means that one of
        // these meshes was drawn there.
        var green = Shader.FromSource(
            "overlay-green",
            PlacedVertex,
            """
            #version 450 core
            out vec4 o_Color;
            void main() { o_Color = vec4(0.0, 1.0, 0.0, 1.0); }
            """
        );
        // The transparent queue matters here: the case is about blended meshes, which the overlay
        // has to draw itself.
        MeshRenderer Blended(string name, Vector3 at, float scale)
        {
            var r = AddMesh(name, Mesh.Cube, Color.White, at, scale);
            r.Material = new Material(green) { RenderQueue = Material.TransparentQueue };
            return r;
        }
        // A picture on a panel, 20 pixels wide round pixel (40, 30); and one at the world's origin, where the
        // camera looks, that belongs to the overlay too.
        Blended("Overlay picture", new Vector3(40f, 30f, 0f), 20f);
        Blended("Overlay model", Vector3.Zero, 1f);
        // Chooses by name which objects belong to the overlay. It is set after the meshes are made
        // and before the draw, and both names begin with "Overlay".
        Renderer.OnScreenOverlay = so => so.Name.StartsWith("Overlay", StringComparison.Ordinal);
        try
        {
            var frame = Draw();

            // Twenty pixels round column 40 reach from 30 to 50, so column 60 is clear of the
            // picture. In screen pixels the model sits in the corner at (0, 0); green in the
            // centre could only come from the camera.
            Assert.True(frame.GetPixel(40, 30).G > 0.9f, $"the picture: {frame.GetPixel(40, 30)}");
            Assert.True(frame.GetPixel(60, 30).G < 0.1f, $"beside it: {frame.GetPixel(60, 30)}");
            var centre = frame.GetPixel(Width / 2, Height / 2);
            Assert.True(centre.G < 0.1f, $"the camera drew the overlay's model: {centre}");
        }
        finally
        {
            // The predicate is static; left in place, it would keep objects of such names away
            // from the cameras of later tests.
            Renderer.OnScreenOverlay = null;
        }
    }

    /// <summary>A one-pixel green column drawn in the UI overlay.</summary>
    sealed class OverlayColumn(int x) : ISortedDrawable
    {
        public int SortingLayerValue => 0;
        public int SortingOrder => 0;
        public int RenderQueue => 3000;
        public int HierarchyOrder => 0;

        /// <summary>
        /// The overlay is drawn with no camera, so this takes part there and refuses every camera's
        /// own drawing.
        /// </summary>
        public bool DrawsIn(Camera? camera) => camera == null;

        public void Draw(in SortedDrawContext context)
        {
            var gl = Graphics.Gl;
            gl.Enable(EnableCap.ScissorTest);
            // The height comes from the context and not from a constant, so the column fills
            // whatever target it is drawn into.
            gl.Scissor(x, 0, 1, (uint)context.Height);
            gl.ClearColor(0f, 1f, 0f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Disable(EnableCap.ScissorTest);
        }
    }

    [Fact]
    public void Fxaa_softens_a_hard_edge()
    {
        // Multisampling would already blend the edge in the first picture and leave FXAA little to
        // show.
        Renderer.Multisampling = false;
        try
        {
            var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
            AddSun(new Vector3(0f, 0f, 0f));
            var cube = AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero, 1.5f);
            // Upright edges would fall along pixel columns; turned by 20 degrees they become
            // staircases, which is what FXAA smooths.
            cube.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
            // Counts pixels whose green lies between the black background and the lit face. Such
            // values appear along edges that have been blended.
            int Intermediate(FrameImage f)
            {
                int n = 0;
                for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    float g = f.GetPixel(x, y).G;
                    if (g > 0.1f && g < 0.6f)
                        n++;
                }
                return n;
            }
            // Both counts come from the same scene, so the switch alone explains the difference.
            // The margin of 20 pixels keeps a few stray in-between values from passing as
            // smoothing.
            int hard = Intermediate(Draw());
            RenderPipeline.Asset.Fxaa = true;
            int smooth = Intermediate(Draw());
            Assert.True(
                smooth > hard + 20,
                $"{hard} edge pixels between the two colours without, {smooth} with"
            );
        }
        finally
        {
            Renderer.Multisampling = true;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_shader_reads_the_opaque_colour_copy_when_the_settings_ask_for_it(
        bool copy,
        bool sees
    )
    {
        SceneWithCube(Color.Red);
        var shader = Shader.FromSource(
            "read-opaque",
            PlacedVertex,
            """
            #version 450 core
            uniform sampler2D vx_CameraOpaqueTexture;
            out vec4 o_Color;
            // Shows the copy in green, so that the cube's red is told apart from what was read.
            void main() { o_Color = vec4(0.0, texture(vx_CameraOpaqueTexture, gl_FragCoord.xy / vec2(160.0, 120.0)).r, 0.0, 1.0); }
            """
        );
        // Stands between the camera and the red cube and covers the middle pixel, so what is read
        // there comes through this mesh's shader.
        var quad = AddMesh("Glass", Mesh.Cube, Color.White, new Vector3(0f, 0f, -2f), 1.2f);
        // The copy holds the opaque objects, so its reader has to draw after them. In an opaque
        // queue it would run before the copy is made.
        quad.Material = new Material(shader) { RenderQueue = Material.TransparentQueue };
        RenderPipeline.Asset.OpaqueTexture = copy;

        var centre = Draw().GetPixel(Width / 2, Height / 2);

        // The cube is pure red and the shader writes its reading into green, so green in the
        // middle can come only from the copy. Without the setting the shader must find nothing
        // bright there.
        Assert.Equal(sees, centre.G > 0.3f);
    }

    [Fact]
    public void The_light_limit_and_the_shadow_switch_change_the_picture()
    {
        // Slightly off the vertical, because a view direction parallel to the up axis leaves the
        // camera's roll undefined.
        AddCamera(new Vector3(0f, 6f, -0.01f), Vector3.Zero, Color.Black);
        // With black ambient light and no sun the lamp is the scene's only light, so the ground
        // goes dark once the lamp is dropped.
        RenderSettings.AmbientColor = Color.Black;
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, 2f);
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 1f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 4f;
        light.Intensity = 3f;

        float Lit() => Brightness(Draw().GetPixel(Width / 2, Height / 2));

        float on = Lit();
        // A limit of zero leaves no room for any additional light; the sun would not count against
        // it.
        RenderPipeline.Asset.AdditionalLightsLimit = 0;
        float off = Lit();
        Assert.True(on > 0.3f && off < 0.02f, $"lamp within the limit {on}, beyond it {off}");
    }

    [Fact]
    public void Switching_main_light_shadows_off_lights_what_was_in_shadow()
    {
        // The tag is needed by Camera.Main in the local function below.
        AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black).SceneObject.Tag =
            Camera.MainCameraTag;
        AddSun(new Vector3(90f, 0f, 0f), shadows: LightShadows.Hard);
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, 2f);
        // The roof fills y 2.5 to 3.5 and z 2.5 to 3.5. The line from the camera at height 8 to
        // the ground at z 3 passes those heights at z 2.1 and 1.7, in front of the roof, so the
        // shadowed ground stays visible from above.
        AddMesh("Roof", Mesh.Cube, Color.White, new Vector3(0f, 3f, 3f));
        // The ground straight below the roof, seen past its near side.
        var shadowed = new Vector3(0f, 0f, 3f);
        // Draws a new frame on each call, so it shows the settings in force at that moment.
        float Ground()
        {
            var frame = Draw();
            var p = Camera.Main!.WorldToScreenPoint(shadowed);
            return Brightness(frame.GetPixel((int)p.X, (int)p.Y));
        }

        float with = Ground();
        RenderPipeline.Asset.MainLightShadows = false;
        float without = Ground();
        // Compares a difference and not an absolute value, since some ambient light may also reach
        // the shadowed ground.
        Assert.True(without > with + 0.3f, $"in shadow {with}, without shadows {without}");
    }

    [Fact]
    public void Loose_weather_globals_fog_the_scene_and_tint_ambient_from_three_colours()
    {
        SceneWithCube(Color.White);
        // Taken before any fog is set; the last assertion compares with it to show that nothing of
        // the fog remains.
        var clear = Brightness(Draw().GetPixel(Width / 2, Height / 2));

        Shader.SetGlobalVector(Shader.PropertyToID("_FogParam"), new Vector4(0f, 1f, 5f, 0f));
        Shader.SetGlobalVector(Shader.PropertyToID("_FogColor"), new Vector4(1f, 0f, 0f, 1f));
        try
        {
            var fogged = Draw();
            // The white cube has to turn almost fully into the fog colour. The tolerance of 12
            // allows for a small remainder of its own shading.
            AssertPixelWithin(fogged, Width / 2, Height / 2, Color.Red, 12);
            // The clear colour is no surface: it is not fogged.
            AssertPixelWithin(fogged, 1, 1, Color.Black, 3);
        }
        finally
        {
            // Zeroing the parameters is enough to end the fog. The fog colour stays red, and the
            // final draw shows that it has no effect by itself.
            Shader.SetGlobalVector(Shader.PropertyToID("_FogParam"), Vector4.Zero);
        }
        Assert.Equal(clear, Brightness(Draw().GetPixel(Width / 2, Height / 2)), 2);
    }

    [Fact]
    public void Three_colour_ambient_lights_tops_with_the_sky_and_bottoms_with_the_ground()
    {
        // No sun is added, so the ball is lit by the ambient colours alone and its shading depends
        // on which way the surface faces.
        AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero, Color.Black);
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = new Color(0f, 0f, 1f);
        // Black at the equator keeps the sides from adding light, so blue at the top and red at
        // the bottom come from the sky and ground colours.
        RenderSettings.AmbientEquatorColor = Color.Black;
        RenderSettings.AmbientGroundColor = new Color(1f, 0f, 0f);
        AddMesh("Ball", Mesh.Sphere, Color.White, Vector3.Zero, 3f);

        var frame = Draw();

        // Eighteen rows above and below the middle are still on the ball, but where its surface
        // tilts clearly up or down.
        var top = frame.GetPixel(Width / 2, Height / 2 + 18);
        var bottom = frame.GetPixel(Width / 2, Height / 2 - 18);
        Assert.True(top.B > 0.4f && top.R < 0.2f, $"top {top}");
        Assert.True(bottom.R > 0.4f && bottom.B < 0.2f, $"bottom {bottom}");
    }

    [Fact]
    public void The_skybox_material_fills_what_the_scene_leaves_with_the_weather_sky()
    {
        AddCamera(new Vector3(0f, 0f, -5f), new Vector3(0f, 1f, 0f), Color.Black);
        RenderSettings.Skybox = new Material(Shader.Find("sky"));
        // Drawn before the sky globals are set: the material alone must leave the background
        // black.
        var frame0 = Draw();
        // Five rows below the upper edge, where no scene object covers the sky.
        AssertPixelWithin(frame0, Width / 2, Height - 5, Color.Black, 3);

        Shader.SetGlobalVector(Shader.PropertyToID("_SkyTint"), new Vector4(0.2f, 0.4f, 1f, 0f));
        Shader.SetGlobalFloat(Shader.PropertyToID("_SkyExposure"), 1f);
        Shader.SetGlobalFloat(Shader.PropertyToID("_SkyAtmosphereThickness"), 1f);
        try
        {
            var sky = Draw().GetPixel(Width / 2, Height - 5);
            // Blue has to exceed red, as it does in the tint, so a merely bright or white sky does
            // not pass.
            Assert.True(sky.B > 0.3f && sky.B > sky.R, $"sky {sky}");
        }
        finally
        {
            // Global values apply to every later draw that uses the sky shader, so the sky is put
            // back to dark here.
            Shader.SetGlobalFloat(Shader.PropertyToID("_SkyExposure"), 0f);
            Shader.SetGlobalVector(Shader.PropertyToID("_SkyTint"), Vector4.Zero);
        }
        // Errors collects what the engine reported; a shader that fails to load or compile should
        // fail the test even if the pixels happen to fit.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Cloud_shadows_and_wet_ground_darken_the_ground_only_while_the_weather_asks()
    {
        AddCamera(new Vector3(0f, 6f, -0.01f), Vector3.Zero, Color.Black);
        AddSun(new Vector3(90f, 0f, 0f), intensity: 0.6f);
        // With ambient light off, the ground's brightness comes from the sun, which is what clouds
        // are meant to dim.
        RenderSettings.AmbientColor = Color.Black;
        AddMesh("Ground", Mesh.Plane, Color.White, Vector3.Zero, 2f);
        // Averages a grid of samples, because cloud shadows form a pattern and a single pixel
        // could fall into a gap. On the 160 by 120 picture x runs from 10 to 150 and y from 10 to
        // 110, which gives the 15 * 11 = 165 samples in the divisor. A change of picture size has
        // to change the divisor too.
        float Mean()
        {
            var frame = Draw();
            float sum = 0f;
            for (int y = 10; y < Height; y += 10)
            for (int x = 10; x < Width; x += 10)
                sum += Brightness(frame.GetPixel(x, y));
            return sum / (15 * 11);
        }
        int isCloudShadow = Shader.PropertyToID("_IsCloudShadow"),
            scale = Shader.PropertyToID("_CloudShadowScale"),
            roughness = Shader.PropertyToID("_WeatherRainRoughness"),
            darkness = Shader.PropertyToID("_RainGroundDarkness");

        float dry = Mean();
        try
        {
            Shader.SetGlobalFloat(isCloudShadow, 1f);
            Shader.SetGlobalFloat(scale, 0.2f);
            float clouded = Mean();
            // Clouds go off before the rain values are set, so the wet picture is compared with
            // the dry one without their shadow.
            Shader.SetGlobalFloat(isCloudShadow, 0f);
            Assert.True(clouded < dry - 0.05f, $"clear {dry}, under clouds {clouded}");

            Shader.SetGlobalFloat(roughness, 0.7f);
            Shader.SetGlobalFloat(darkness, 0.5f);
            Assert.Equal(dry, Mean(), 3); // wetness needs the rain keyword too
            // The same roughness and darkness left the picture unchanged a moment ago; the keyword
            // is what brings them into the shader.
            Shader.EnableGlobalKeyword("_RAIN_EFFECT");
            float wet = Mean();
            Assert.True(wet < dry - 0.1f, $"dry {dry}, wet {wet}");
        }
        finally
        {
            Shader.SetGlobalFloat(isCloudShadow, 0f);
            Shader.SetGlobalFloat(roughness, 0f);
            Shader.SetGlobalFloat(darkness, 0f);
            // Keywords are global as well and must be switched off like the values.
            Shader.DisableGlobalKeyword("_RAIN_EFFECT");
        }
        // The cloud scale keeps its 0.2 and the picture still matches the first one, so the scale
        // has no effect while the cloud switch is 0.
        Assert.Equal(dry, Mean(), 3);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.9f, true)]
    public void A_lightning_bolt_shows_as_far_as_its_clip_value(float clip, bool shown)
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        // A new cube and not Mesh.Cube, because its vertex colours are overwritten next.
        var ribbon = Mesh.CreateCube();
        // Vertex colours go by index with the positions, so the array needs exactly as many
        // entries.
        var colors = new Color[ribbon.Positions.Length];
        // Red: brightness; green: how far along the bolt, here halfway.
        Array.Fill(colors, new Color(1f, 0.5f, 0f));
        ribbon.Colors = colors;
        var bolt = AddMesh("Bolt", ribbon, Color.White, Vector3.Zero, 2f);
        bolt.Material = new Material(Shader.Find("lightning"))
        {
            RenderQueue = Material.TransparentQueue,
        };
        // The bolt is drawn where its green value lies within the clip value. With 0.5 on all
        // vertices, a clip of 0.1 hides the whole mesh and 0.9 shows all of it.
        bolt.Material.SetFloat(Shader.PropertyToID("_ClipValue"), clip);

        var centre = Draw().GetPixel(Width / 2, Height / 2);

        Assert.Equal(shown, Brightness(centre) > 0.5f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_sun_flare_draws_its_sprite_tinted_by_the_vertex_colours()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var quad = Mesh.CreateCube();
        var colors = new Color[quad.Positions.Length];
        Array.Fill(colors, new Color(1f, 0.5f, 0f));
        quad.Colors = colors;
        var flare = AddMesh("Flare", quad, Color.White, Vector3.Zero, 2f);
        flare.Material = new Material(Shader.Find("sunflare"))
        {
            RenderQueue = Material.TransparentQueue,
        };

        var centre = Draw().GetPixel(Width / 2, Height / 2);

        // The bounds follow the vertex colour (1, 0.5, 0). Green gets a wide range because 0.5 in
        // linear light is stored as about 0.74 after sRGB encoding; the range still rules out a
        // white or a purely red sprite.
        Assert.True(
            centre.R > 0.9f && centre.G > 0.3f && centre.G < 0.9f && centre.B < 0.1f,
            $"{centre}"
        );
        Assert.Empty(Errors);
    }

    // The sheet fills the view: twice as wide as tall, so its bow is round. The camera's 60-degree view at 5 m
    // sees a little under 6 m from top to bottom.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_sky_feature_draws_its_bow_of_colours_and_fades_with_its_tint_s_alpha(
        float alpha,
        bool shown
    )
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var sheet = AddMesh("Rainbow", Mesh.CreateCube(), Color.White, Vector3.Zero);
        // At 5 m the view is about 5.8 m high, so a height of 6 covers it from edge to edge. The
        // small depth makes the cube a flat sheet.
        sheet.Transform.LocalScale = new Vector3(12f, 6f, 0.01f);
        sheet.Material = new Material(Shader.Find(TemplateRenderers.SkyFeatureShader))
        {
            RenderQueue = Material.TransparentQueue,
        };
        // The tint is white, so the bow keeps its own colours and the alpha alone changes between
        // the two rows.
        sheet.Material.SetColor(Shader.PropertyToID("_TintColor"), new Color(1f, 1f, 1f, alpha));

        var picture = Draw();
        // The sheet's middle lies inside the bow; the bow crosses the middle column near the top.
        var inside = picture.GetPixel(Width / 2, Height / 2);
        Color brightest = Color.Black;
        // Searches the upper half of the middle column for its brightest pixel, so the test need
        // not know the row at which the bow crosses it.
        for (int y = Height / 2; y < Height; y++)
        {
            var c = picture.GetPixel(Width / 2, y);
            if (c.R + c.G + c.B > brightest.R + brightest.G + brightest.B)
                brightest = c;
        }

        // The inside has to stay dark in both rows, which shows that the sheet does not simply
        // light up as a whole.
        Assert.True(Brightness(inside) < 0.05f, $"{inside}");
        Assert.Equal(shown, Brightness(brightest) > 0.2f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Screen_space_particles_scroll_each_layer_by_its_own_offset_in_its_own_colour()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var sheet = AddMesh("Streaks", Mesh.CreateCube(), Color.White, Vector3.Zero);
        sheet.Transform.LocalScale = new Vector3(6f, 4f, 0.01f);
        var material = new Material(Shader.Find("screenparticles"))
        {
            RenderQueue = Material.TransparentQueue,
        };
        sheet.Material = material;
        // Opaque in the first half of u, clear in the second: an offset of half a tile swaps the halves.
        const int size = 8;
        // A new byte array is all zero, so the right half of the texture is black and fully clear
        // without being written.
        var pixels = new byte[size * size * 4];
        // Fills columns 0 to 3 with red and alpha at 255. Green and blue stay 0, yet the middle
        // layer shows green later on, so a layer's colour does not come from the texture's colour
        // channels alone.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size / 2; x++)
            pixels[(y * size + x) * 4 + 3] = pixels[(y * size + x) * 4] = 255;
        // Point filtering keeps the border between the halves sharp; smooth filtering would blend
        // opaque into clear.
        var texture = new Texture2D(size, size, "Streaks") { Filter = FilterMode.Point };
        texture.SetPixels(pixels);
        material.SetTexture(Shader.PropertyToID("_MainTex"), texture);
        // The near layer alone has an alpha of 1. The other two start clear, so the first two
        // pictures show just the near one.
        material.SetColor(Shader.PropertyToID("_NearColor"), new Color(1f, 0f, 0f, 1f));
        material.SetColor(Shader.PropertyToID("_MidColor"), new Color(0f, 1f, 0f, 0f));
        material.SetColor(Shader.PropertyToID("_FarColor"), new Color(0f, 0f, 1f, 0f));
        var near = Shader.PropertyToID("_UVSpeed");
        var midFar = Shader.PropertyToID("_N_M_F_Speed");
        // Columns 60 and 100, about 1 m either side of the centre. The sheet's halves are 3 m wide
        // each, so both points lie well inside different halves.
        int left = Width / 2 - Width / 8,
            right = Width / 2 + Width / 8;

        var still = Draw();
        // Half a tile is exactly the width of the opaque part, so the lit and the dark side change
        // places.
        material.SetVector(near, new Vector4(0.5f, 0f, 0f, 0f));
        var scrolled = Draw();
        // The near layer faded out: the middle one shows alone, in its colour, scrolled by its own offset.
        material.SetColor(Shader.PropertyToID("_NearColor"), new Color(1f, 0f, 0f, 0f));
        material.SetColor(Shader.PropertyToID("_MidColor"), new Color(0f, 1f, 0f, 1f));
        // The near layer still has its offset but is clear by now, so the swap seen in the third
        // picture is the middle layer's own.
        material.SetVector(midFar, new Vector4(0.5f, 0f, 0f, 0f));
        var middle = Draw();

        // Finds out which side is lit instead of assuming it, as the cube face may run its u
        // coordinate either way. The later checks are all stated relative to this value.
        bool leftLit = still.GetPixel(left, Height / 2).R > 0.5f;
        Assert.NotEqual(leftLit, still.GetPixel(right, Height / 2).R > 0.5f);
        Assert.Equal(!leftLit, scrolled.GetPixel(left, Height / 2).R > 0.5f);
        Assert.Equal(leftLit, scrolled.GetPixel(right, Height / 2).R > 0.5f);
        // The middle layer is shifted by half a tile, so it is lit on the side that was dark in
        // the first picture.
        var green = middle.GetPixel(leftLit ? right : left, Height / 2);
        Assert.True(green.G > 0.3f && green.R < 0.1f, $"{green}");
        Assert.True(
            Brightness(middle.GetPixel(leftLit ? left : right, Height / 2)) < 0.05f,
            $"was {(Brightness(middle.GetPixel(leftLit ? left : right, Height / 2)))}, expected < 0.05f"
        );
        Assert.Empty(Errors);
    }

    /// <summary>Draws another camera on demand from inside the camera being drawn.</summary>
    sealed class DrawCameraPass(Camera other, List<string> log)
        : RenderPass("draw other", RenderPassEvent.AfterRenderingOpaques)
    {
        public override void Execute(RenderingData data)
        {
            // The request is made in the middle of the outer camera's frame. It returns without
            // drawing, and the other camera follows once the current one is finished, as the log
            // order below shows.
            other.Render();
            // Written right after the request, so "begin Lens" standing later in the log proves
            // that the draw was put off.
            log.Add("asked for " + other.Name + " inside " + data.Camera.Name);
        }
    }

    /// <summary>
    /// Hands ready-made passes to the renderer for cameras that draw to the screen.
    /// </summary>
    sealed class PassesFeature(params RenderPass[] passes) : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
            // The camera drawn on demand runs this renderer too: it asks for nothing more.
            if (data.Camera.TargetTexture == null)
                foreach (var p in passes)
                    renderer.EnqueuePass(p);
        }
    }

    [Fact]
    public void A_camera_asked_to_draw_inside_another_camera_s_pass_draws_after_it_and_leaves_its_picture_whole()
    {
        var screen = SceneWithCube(Color.White);
        // Placed 300 m aside, so the cube is out of its view and its picture is nothing but the
        // blue clear colour.
        var lens = AddCamera(new Vector3(300f, 0f, -5f), new Vector3(300f, 0f, 0f), Color.Blue);
        lens.SceneObject.Name = "Lens";
        // A disabled camera is left out of the ordinary frame, so "begin Lens" can come only from
        // the request inside the pass.
        lens.Enabled = false;
        lens.TargetTexture = new RenderTexture(16, 16);
        RenderPipeline.BeginCamera += OnBegin;
        RenderPipeline
            .Asset.Renderers[0]
            .AddFeature(
                new PassesFeature(
                    new DrawCameraPass(lens, m_Log),
                    new FillPass(
                        "after transparent",
                        RenderPassEvent.AfterRenderingTransparents,
                        Color.Green,
                        0,
                        0,
                        6,
                        m_Log
                    )
                )
            );
        FrameImage frame;
        try
        {
            // One frame contains both cameras: the lens is drawn before Draw returns, so its
            // texture can be read afterwards.
            frame = Draw();
        }
        finally
        {
            RenderPipeline.BeginCamera -= OnBegin;
        }

        // The screen camera's later passes still draw into its own picture, over its own view.
        Assert.True(
            frame.GetPixel(2, 2).G > 0.9f,
            $"the fill after the transparent objects is on screen: {frame.GetPixel(2, 2).G}"
        );
        // If the lens had drawn over the screen's target, its blue clear colour or its empty view
        // would have replaced the cube here.
        Assert.True(
            Brightness(frame.GetPixel(Width / 2, Height / 2)) > 0.3f,
            $"the cube is on screen: {Brightness(frame.GetPixel(Width / 2, Height / 2))}"
        );
        // The fill of the outer camera runs before "begin Lens", so that camera finishes its
        // remaining passes first.
        Assert.Equal(
            [
                "begin Camera",
                "asked for Lens inside Camera",
                "execute after transparent",
                "begin Lens",
            ],
            m_Log.Where(l =>
                l.StartsWith("begin", StringComparison.Ordinal)
                || l.StartsWith("asked", StringComparison.Ordinal)
                || l.StartsWith("execute", StringComparison.Ordinal)
            )
        );
        // Four bytes a pixel with red first and blue third. The first pixel is enough, since the
        // whole picture has one colour.
        var lensPixels = lens.TargetTexture.ReadPixels()!;
        Assert.True(
            lensPixels[2] > 200 && lensPixels[0] < 50,
            "the lens drew its own clear colour"
        );

        // This local function hides the class's method of the same name within the test, and logs
        // the camera's name so that the two cameras can be told apart.
        void OnBegin(Camera c) => m_Log.Add("begin " + c.Name);
    }
}
