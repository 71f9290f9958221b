/*
 * Drives the scene profiler against frames drawn offscreen and compares its text answers with the
 * renderer's own counters, or its switches with the state they change. The constructor sets up
 * physics and a tagged main camera; a test adds its objects, flips a switch, calls Draw and then
 * reads the result, since many switches show only in the next frame. The profiler, the pipeline
 * asset and several settings are shared statics. Cleanup and the finally blocks therefore put back
 * what a test changed, so that the next one starts from the usual state.
 */
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Common;
using ViDizurevoz.PatchManagement;
using ViDizurevoz.Profiling;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;
using VxGame.PostProcessing;
using VxGame.Profiling;
using VxGame.Rendering;

namespace VxGame.Quillet.Tests;

/// <summary>
/// The scene profiler on the real renderer: its statistics are the frame's, its switches change what the next
/// frame draws, and the overdraw view counts the layers drawn onto each pixel.
/// </summary>
public sealed class ScenePerformanceProfilerTests : OffscreenTest
{
    /// <summary>
    /// The 4 to 3 ratio matters beyond the frame size: the overdraw texture takes its width from
    /// it.
    /// </summary>
    const int Width = 160,
        Height = 120;
    readonly Camera m_Camera;
    readonly GameScenePerformanceProfiler m_Profiler = GameScenePerformanceProfiler.Instance;

    public ScenePerformanceProfilerTests()
        : base(Width, Height)
    {
        Physics.Reset();
        Physics.Attach();
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 0f, -4f);
        m_Camera = eye.AddComponent<Camera>();
        m_Camera.ClearColor = new Color(0.2f, 0.3f, 0.4f);
        m_Camera.ClearFlags = CameraClearFlags.SolidColor;
        RenderSettings.AmbientColor = new Color(1f, 1f, 1f);
    }

    protected override void Cleanup()
    {
        // EndRecordOverdraw throws when no recording runs, so it is called only for a test that
        // stopped halfway through one.
        if (m_Profiler.IsRecordingOverdraw)
            m_Profiler.EndRecordOverdraw();
        m_Profiler.Disable();
        m_Profiler.OpenPipelineBatcher();
        Physics.Reset();
        // A default level replaces the one the warm-up test applies with useWarmup set.
        new VxGame.QualityManager.LaunchQuality().Apply();
    }

    // A square facing the camera, large enough to cover the whole view at distance 4 to 6.
    static void Wall(float z, float size = 40f)
    {
        var so = new SceneObject("Wall");
        so.Transform.Position = new Vector3(0f, 0f, z);
        // A quarter turn back about X takes the plane's normal from +Y to -Z, towards the camera
        // at z = -4. Facing the other way, the wall could be culled and count no layer.
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreatePlane(size, 1);
        renderer.Material = new Material(Shader.Lit, "wall");
    }

    static void Cube(Vector3 at)
    {
        var so = new SceneObject("Cube");
        so.Transform.Position = at;
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = Material.Default;
    }

    [Fact]
    public void Three_stacked_walls_give_an_overdraw_of_three_and_the_camera_comes_back_as_it_was()
    {
        Wall(0f);
        Wall(1f);
        Wall(2f);
        Assert.Equal("0", m_Profiler.GetOverDrawRate());

        // With changeCamera set, the main camera itself is altered while recording: its mask
        // shrinks to the Hidden layer and HDR goes off. The end has to undo both, which is why
        // they are checked here and again below.
        m_Profiler.StartRecordOverdraw(changeCamera: true);
        Assert.Equal(1 << Layers.NameToLayer("Hidden"), m_Camera.CullingMask);
        Assert.False(m_Camera.AllowHDR);
        // Asked after one frame, delivered at the start of a later one.
        for (int i = 0; i < 4; i++)
            Draw();
        // Each wall fills the view, so each pixel is drawn three times and the average over the
        // covered pixels is exactly 3.
        Assert.Equal(
            3f,
            float.Parse(
                m_Profiler.GetOverDrawRate(),
                System.Globalization.CultureInfo.InvariantCulture
            )
        );
        // The overdraw texture has a fixed height of 480 and keeps the view's shape: 160 / 120 *
        // 480 gives a width of 640.
        Assert.Equal(480, m_Profiler.overDrawRT!.Height);
        Assert.Equal((int)MathF.Floor(Width / (float)Height * 480), m_Profiler.overDrawRT.Width);

        m_Profiler.EndRecordOverdraw();
        Assert.Equal("0", m_Profiler.GetOverDrawRate());
        Assert.Equal(~0, m_Camera.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, m_Camera.ClearFlags);
        Assert.True(m_Camera.AllowHDR);
        // The recording's helper objects must be gone as well, or they would stay in the scene
        // after the end.
        Assert.Null(SceneObject.Find("OverdrawCam"));
        Assert.Null(SceneObject.Find("previewMainCamera"));
        // A read-back still on its way changes nothing now.
        Draw();
        Assert.Equal("0", m_Profiler.GetOverDrawRate());
    }

    [Fact]
    public void A_second_start_is_refused_and_an_end_without_a_start_too()
    {
        Assert.Throws<InvalidOperationException>(m_Profiler.EndRecordOverdraw);
        m_Profiler.StartRecordOverdraw(changeCamera: true);
        var saved = m_Profiler.previewMainCamera;

        // The refusal has to come before anything is saved. A second start that saved the camera
        // again would store the already reduced mask, and the end would then restore that instead
        // of ~0.
        Assert.Throws<InvalidOperationException>(() => m_Profiler.StartRecordOverdraw(false));

        Assert.Same(saved, m_Profiler.previewMainCamera);
        m_Profiler.EndRecordOverdraw();
        Assert.Equal(~0, m_Camera.CullingMask);
    }

    /// <summary>
    /// One layer adds 0.04 of green, so 0.12 / 0.04 gives 3 layers. Halves go to the even
    /// neighbour, which is why 1.5 and 2.5 both give 2. A pixel with green above zero counts as
    /// covered even when its layers round to 0, as 0.02 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.02f, 1f, 0f)] // 0.5 rounds to the even 0
    [InlineData(0.06f, 1f, 2f)] // 1.5 rounds to 2
    [InlineData(0.1f, 1f, 2f)] // 2.5 rounds to 2
    [InlineData(0.12f, 1f, 3f)]
    public void Each_pixel_adds_its_green_in_steps_of_a_layer(
        float green,
        float covered,
        float layers
    )
    {
        // The second pixel is black and must add neither to the covered count nor to the layers.
        var pixels = new[] { new Vector4(0f, green, 0f, 0f), Vector4.Zero };

        var data = GameScenePerformanceProfiler.GetOverDrawData(pixels, 2, 1);

        Assert.Equal((covered, layers), data);
    }

    [Fact]
    public void The_statistics_are_the_last_drawn_frames_and_the_batcher_switch_changes_them()
    {
        // Six cubes side by side, from x = -2.5 to 2.5, share one mesh and one material, which
        // lets the batcher draw them together.
        for (int i = 0; i < 6; i++)
            Cube(new Vector3(i - 2.5f, 0f, 0f));
        // A fresh profiler that was never enabled has no figures yet and answers "0" rather than
        // failing.
        Assert.Equal("0", new GameScenePerformanceProfiler().GetMemWithoutProfiler());
        m_Profiler.Enable();

        Draw();
        int batched = int.Parse(
            m_Profiler.GetDrawCall(),
            System.Globalization.CultureInfo.InvariantCulture
        );
        // The profiler must repeat the renderer's counters for the frame just drawn, so both are
        // read before the next Draw.
        Assert.Equal(Renderer.LastFrameDrawCalls, batched);
        Assert.Equal(
            Renderer.LastFrameTriangles.ToString(System.Globalization.CultureInfo.InvariantCulture),
            m_Profiler.GetTris()
        );
        Assert.NotEqual("0", m_Profiler.GetInstancedTriangles());
        m_Profiler.ClosePipelineBatcher();
        Draw();
        int oneByOne = int.Parse(
            m_Profiler.GetDrawCall(),
            System.Globalization.CultureInfo.InvariantCulture
        );

        // With batching off, the six cubes take six draws in place of one, five more than before,
        // and no triangle counts as instanced.
        Assert.Equal(batched + 5, oneByOne);
        Assert.Equal("0", m_Profiler.GetInstancedTriangles());
    }

    [Fact]
    public void The_memory_figures_count_the_live_meshes_and_clips_with_their_bytes()
    {
        static ulong Number(string text) =>
            ulong.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var memory = new MemoryStats(1000, 10, 0);
        // The lists hold their objects weakly: meshes and clips that earlier tests left unreachable would drop out
        // whenever a collection ran between two readings, so they are collected before the first.
        GC.Collect();
        // Objects with finalizers survive the first collection until those have run, so a second
        // one is needed to free them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The getters answer from the last OnProfilerStats call, so each change below is followed
        // by another call before the figures are read. The same memory argument is passed each
        // time, leaving only the object counts to differ.
        m_Profiler.OnProfilerStats(null, memory);
        ulong meshes = Number(m_Profiler.GetMeshCount()),
            meshBytes = Number(m_Profiler.GetMeshBytes()),
            clips = Number(m_Profiler.GetAnimationClipCount()),
            clipBytes = Number(m_Profiler.GetAnimationClipBytes());

        var plane = Mesh.CreatePlane(2f, 4);
        var clip = new VxEngine.Animation.Format.AnimationClip("Walk");
        clip.AddBone("hips").Position = new VxEngine.Animation.Format.VectorKeys(
            [0f, 1f],
            [Vector3.Zero, Vector3.One]
        );
        m_Profiler.OnProfilerStats(null, memory);

        Assert.Equal(meshes + 1, Number(m_Profiler.GetMeshCount()));
        Assert.Equal(
            meshBytes + (ulong)ScenePerformanceProfiler.RuntimeMemorySize(plane),
            Number(m_Profiler.GetMeshBytes())
        );
        Assert.Equal(clips + 1, Number(m_Profiler.GetAnimationClipCount()));
        // The clip holds two key times of 4 bytes and two Vector3 values of 12 bytes, 32 bytes in
        // all.
        Assert.Equal(clipBytes + 2 * 4 + 2 * 12, Number(m_Profiler.GetAnimationClipBytes()));

        // A mesh that let its CPU copy go after upload still counts, by what its buffers hold on the GPU
        // (its indices can no longer be read to count them).
        var released = Mesh.CreatePlane(2f, 4);
        released.UploadMeshData(markNoLongerReadable: true);
        m_Profiler.OnProfilerStats(null, memory);
        long releasedBytes = ScenePerformanceProfiler.RuntimeMemorySize(released);
        Assert.True(releasedBytes > 0, $"a released mesh counted {releasedBytes} bytes");
        Assert.Equal(
            meshBytes
                + (ulong)ScenePerformanceProfiler.RuntimeMemorySize(plane)
                + (ulong)releasedBytes,
            Number(m_Profiler.GetMeshBytes())
        );

        // Destroying takes the objects out of the lists at once, without waiting for a collection.
        // These calls also keep all three referenced up to here, so a collection cannot drop them
        // from the weak lists while the figures above are being compared.
        EngineObject.DestroyNow(released);
        EngineObject.DestroyNow(plane);
        EngineObject.DestroyNow(clip);
        m_Profiler.OnProfilerStats(null, memory);
        Assert.Equal(
            (meshes, clips),
            (Number(m_Profiler.GetMeshCount()), Number(m_Profiler.GetAnimationClipCount()))
        );
    }

    [Fact]
    public void Switching_shadows_off_on_the_main_camera_stops_the_shadow_map_and_its_draws()
    {
        Cube(Vector3.Zero);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3f);
        sun.Shadows = LightShadows.Hard;
        m_Profiler.Enable();
        // One frame is drawn before the counter is read. ShadowMapsDrawn adds up over frames, so
        // the test compares differences: one more map for a frame with shadows, none for a frame
        // without.
        Draw();
        long maps = Renderer.ShadowMapsDrawn;
        Draw();
        int withShadows = Renderer.LastFrameDrawCalls;
        Assert.Equal(maps + 1, Renderer.ShadowMapsDrawn);

        m_Profiler.DisableShadow();
        Draw();

        Assert.Equal(maps + 1, Renderer.ShadowMapsDrawn);
        // The cube's draw into the shadow map is gone, so the frame takes fewer draw calls than
        // the one with shadows.
        Assert.True(
            Renderer.LastFrameDrawCalls < withShadows,
            $"was {Renderer.LastFrameDrawCalls} against {withShadows}, expected <"
        );
        m_Profiler.EnableShadow();
        Draw();
        Assert.Equal(maps + 2, Renderer.ShadowMapsDrawn);
    }

    /// <summary>
    /// A feature that adds no passes, so that only its name and its IsActive flag play a part in
    /// the test.
    /// </summary>
    sealed class Marker : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) { }
    }

    [Fact]
    public void A_feature_switch_reaches_every_feature_of_that_name_and_an_unknown_name_changes_nothing()
    {
        var renderer = RenderPipeline.Asset.Renderers[0];
        // Two features share the name, so a switch that stopped at the first match would leave the
        // second one active.
        var first = new Marker { Name = "SAOFeature" };
        var second = new Marker { Name = "SAOFeature" };
        var other = new Marker { Name = "Other" };
        renderer.AddFeature(first);
        renderer.AddFeature(second);
        renderer.AddFeature(other);

        m_Profiler.SetSAOActive(false);
        // An unknown name must neither throw nor touch the others, as the still active Other
        // shows.
        GameScenePerformanceProfiler.SetRendererFeatureState("Missing", false);

        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.True(other.IsActive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_texture_filter_outside_point_bilinear_and_trilinear_is_refused(int mode)
    {
        // The texture exists before the refused call, so a filter set ahead of the range check
        // would show on it.
        var texture = new Texture2D(2, 2, "probe") { Filter = FilterMode.Point };

        Assert.Throws<ArgumentOutOfRangeException>(() =>
            GameScenePerformanceProfiler.SetTextureFilter(mode)
        );

        Assert.Equal(FilterMode.Point, texture.Filter);
        // An accepted mode then reaches the same texture, with 2 standing for bilinear. This shows
        // that the unchanged Point above came from the refusal and not from a texture the switch
        // misses.
        GameScenePerformanceProfiler.SetTextureFilter(2);
        Assert.Equal(FilterMode.Bilinear, texture.Filter);
    }

    [Fact]
    public void The_anisotropy_switch_reaches_every_loaded_texture_and_a_level_past_16_is_refused()
    {
        var first = new Texture2D(2, 2, "first");
        var second = new Texture2D(2, 2, "second");

        GameScenePerformanceProfiler.SetTextureAniso(8);
        Assert.Equal([8, 8], new[] { first.AnisoLevel, second.AnisoLevel });

        // 17 and -1 lie just outside the accepted range, while 0 is still allowed. After both
        // refusals the level must be the earlier 8, so the check comes before any texture is
        // changed.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            GameScenePerformanceProfiler.SetTextureAniso(17)
        );
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            GameScenePerformanceProfiler.SetTextureAniso(-1)
        );
        Assert.Equal(8, first.AnisoLevel);
        GameScenePerformanceProfiler.SetTextureAniso(0);
        Assert.Equal(0, second.AnisoLevel);
    }

    [Fact]
    public void The_look_up_switch_turns_every_profile_s_colour_grade_off_and_on_again()
    {
        var grade = new PostProcessProfile().AddSettings<ColorGrading>();
        grade.postExposure.Override(-2f);
        // The switch is a static flag that every colour grade reads, so it is set back even when
        // an assertion fails between closing and opening.
        try
        {
            m_Profiler.CloseLut();
            Assert.False(grade.IsOn);
            m_Profiler.OpenLut();
            Assert.True(grade.IsOn);
        }
        finally
        {
            ColorGrading.UserLutEnable = true;
        }
    }

    [Fact]
    public void The_light_volume_switch_sets_the_volumetric_light_s_technique_and_leaves_ray_marching_alone()
    {
        // Install hands back the feature whose technique is in force, and that value is kept to be
        // restored at the end.
        var before = VolumetricLightFeature.Install().m_ActiveTech;
        var device = Device.Kind;
        // Phones draw no volumetric light whatever the technique.
        Device.Kind = DeviceKind.Desktop;
        try
        {
            m_Profiler.EnableLightVolume();
            Assert.Equal(
                (int)VolumetricLightTech.LightVolume,
                VolumetricControl.GetVolumetricLightTech()
            );
            m_Profiler.DisableLightVolume();
            Assert.Equal((int)VolumetricLightTech.Off, VolumetricControl.GetVolumetricLightTech());

            // DisableLightVolume turns off only its own technique: LightVolume became Off above,
            // but RayMarching must stay as it is.
            VolumetricControl.SetVolumetricLightTech((int)VolumetricLightTech.RayMarching);
            m_Profiler.DisableLightVolume();
            Assert.Equal(
                (int)VolumetricLightTech.RayMarching,
                VolumetricControl.GetVolumetricLightTech()
            );
        }
        finally
        {
            VolumetricControl.SetVolumetricLightTech((int)before);
            Device.Kind = device;
        }
    }

    [Fact]
    public void The_shadow_cache_bias_and_radius_set_one_component_each_and_a_negative_one_is_refused()
    {
        m_Profiler.SetShadowCacheBias(0.5f);
        m_Profiler.SetShadowCacheRadius(3f);
        // Bias is X and radius is Y of one shared vector. Setting the radius second must not wipe
        // out the bias set before it.
        Assert.Equal(new Vector2(0.5f, 3f), RenderPipeline.Asset.StaticShadowCascadesBoundsBias);

        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetShadowCacheRadius(-1f));
        // NaN needs its own case, because every ordering comparison with it is false and a plain
        // test for less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetShadowCacheBias(float.NaN));
        Assert.Equal(new Vector2(0.5f, 3f), RenderPipeline.Asset.StaticShadowCascadesBoundsBias);
    }

    [Fact]
    public void The_warm_up_switch_compiles_the_listed_programs_a_number_a_drawn_frame_until_closed()
    {
        // The process id in the folder name keeps test processes that run side by side from
        // writing to the same list.
        var root = Path.Combine(Path.GetTempPath(), "vx-warmup-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "shader"));
        File.WriteAllText(
            Path.Combine(root, "shader", "shadermaterialinfos.asset"),
            "lit\nui\nlines\nlit\n"
        );
        VxFileSystem.SetVxfsDirectory(root);
        PipelineStateWarmup.Install();
        // The compiled list is static, so what earlier tests put there is cleared before counting.
        PipelineStateWarmup.Compiled.Clear();
        ViDizurevozSettings.Instance.PSOWarmupCountPerFrame = 2;
        // The level in force allows the warm-up.
        new VxGame.QualityManager.LaunchQuality { useWarmup = true }.Apply();

        m_Profiler.OpenWarmupPSO();
        Draw();
        // At two programs a frame, one frame takes just the first two of the four listed lines.
        Assert.Equal(["lit", "ui"], PipelineStateWarmup.Compiled);
        m_Profiler.CloseWarmupPSO();
        Draw();
        Draw();
        Assert.Equal(2, PipelineStateWarmup.Compiled.Count);

        // Opening again starts from the top of the list. Four frames could take eight programs,
        // but only the four lines are compiled, once through, and the repeated lit is compiled as
        // often as it is listed.
        PipelineStateWarmup.Compiled.Clear();
        m_Profiler.OpenWarmupPSO();
        for (int i = 0; i < 4; i++)
            Draw();
        Assert.Equal(["lit", "ui", "lines", "lit"], PipelineStateWarmup.Compiled);
    }

    [Fact]
    public void The_map_height_is_the_ground_under_the_point_or_50()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, 7f, 0f);
        // The box is centred at height 7 and 2 high, so its top is at 8. It reaches 5 units to
        // each side, which puts (1, 1) over it and (100, 100) past its edge, where the fallback of
        // 50 is returned.
        ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 10f);
        Physics.SyncTransforms();

        Assert.Equal(8f, m_Profiler.GetMapHeight(1f, 1f), 3);
        Assert.Equal(50f, m_Profiler.GetMapHeight(100f, 100f));
    }

    [Fact]
    public void Both_classes_answer_with_one_game_profiler_even_when_the_framework_slot_was_filled_first()
    {
        // The framework's slot holding a plain profiler, as when framework code asked for it first.
        var slot = typeof(Singleton<ScenePerformanceProfiler>).GetField(
            "m_instance",
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static
        )!;
        // Each closed generic type has its own static field, so the framework's slot is filled
        // through reflection without creating the game's profiler. Asking for the game's instance
        // must then replace the plain one in that slot. The lookup goes by field name, and a
        // rename would leave slot null here.
        slot.SetValue(null, new ScenePerformanceProfiler());

        var game = GameScenePerformanceProfiler.Instance;

        Assert.Same(game, ScenePerformanceProfiler.Instance);
        Assert.Same(game, Singleton<ScenePerformanceProfiler>.Instance);
    }
}
