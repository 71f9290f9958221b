/*
 * Flips the profiler's switches and checks their effect on the renderer, mostly by drawing a small
 * offscreen scene before and after and comparing passes, counters or pixels. The constructor
 * builds a camera and a tilted white cube, which tests then extend or hide. Many switches write to
 * static state of the renderer, the pipeline or world streaming, which outlives a test. Values
 * that would disturb other tests are therefore put back at the end of a test, in a finally block
 * or in Cleanup. Several counters are running totals, so they are read before and after a frame
 * and subtracted.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;
using VxGame.PostProcessing;
using VxGame.Profiling;
using VxGame.TresselStreaming;

namespace VxGame.Quillet.Tests;

/// <summary>The profiler's pipeline switches change what the next frame does: its passes and its pixels.</summary>
public sealed class PipelineSwitchTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;
    /// <summary>
    /// One shared instance, so what a test sets through it is still set when the next test begins.
    /// </summary>
    readonly GameScenePerformanceProfiler m_Profiler = GameScenePerformanceProfiler.Instance;

    public PipelineSwitchTests()
        : base(Width, Height)
    {
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 0f, -5f);
        var camera = eye.AddComponent<Camera>();
        // Black behind a white cube makes the blended pixels along the outline stand out by
        // brightness alone, which EdgePixels relies on.
        camera.ClearColor = Color.Black;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        RenderSettings.AmbientColor = Color.White;
        var cube = new SceneObject("Cube");
        // The tilt makes the outline cross the pixel grid at a slant, which gives the jagged steps
        // that smoothing can soften.
        cube.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
        cube.Transform.LocalScale = new Vector3(1.5f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = new Material(Shader.Lit) { Color = Color.White };
        // Blits and the other pass checks read LastFramePasses, which needs recording to be on.
        Renderer.RecordPasses = true;
        // Multisampling would blend the edges by itself and blur the difference the smoothing test
        // measures.
        Renderer.Multisampling = false;
    }

    /// <summary>
    /// Both flags are static, so they go back to the values other tests expect.
    /// </summary>
    protected override void Cleanup()
    {
        Renderer.RecordPasses = false;
        Renderer.Multisampling = true;
    }

    /// <summary>
    /// Looks at the latest frame only, so a Draw has to come between flipping a switch and asking.
    /// </summary>
    static bool Blits()
    {
        foreach (var r in Renderer.LastFramePasses)
            if (r.Pass == "FinalBlit")
                return true;
        return false;
    }

    /// <summary>
    /// Counts pixels that are neither background nor fully lit cube, judged by green between 0.1
    /// and 0.6, both excluded: 0.3 counts, while 0.05 and 0.9 don't.
    /// </summary>
    static int EdgePixels(FrameImage f)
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

    [Fact]
    public void The_final_blit_switches_add_the_blit_and_its_smoothing_form_softens_the_edges()
    {
        // The first frame is drawn with no switch touched and is the baseline for both later
        // comparisons.
        int hard = EdgePixels(Draw());
        Assert.False(Blits());

        m_Profiler.EnableFinalBlit();
        Draw();
        Assert.True(Blits());
        m_Profiler.DisableFinalBlit();
        Draw();
        Assert.False(Blits());

        m_Profiler.EnableFinalBlitWithSMAA();
        int soft = EdgePixels(Draw());
        Assert.True(Blits());
        // More than 20 extra pixels are demanded, so a few stray ones can't pass for smoothing.
        Assert.True(soft > hard + 20, $"{hard} edge pixels without, {soft} with");
        m_Profiler.DisableFinalBlitWithSMAA();
        // An exact match with the baseline shows that switching off leaves no smoothing behind.
        Assert.Equal(hard, EdgePixels(Draw()));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The arrays hold the level after each of four frames drawn once the camera has moved away. A
    /// lag of 3 keeps level 0 for two frames and changes on the third, and 2.5 gives the same
    /// result, so a fraction counts like the next whole number. Without lag the first frame already
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1, 1, 1, 1 })]
    [InlineData(3f, new[] { 0, 0, 1, 1 })]
    [InlineData(2.5f, new[] { 0, 0, 1, 1 })]
    public void A_temporal_lag_holds_the_old_level_for_its_frames(float lag, int[] levels)
    {
        // Both levels stand at the same spot, beside the cube, and differ only in which of them is
        // enabled.
        MeshRenderer Level(string name)
        {
            var so = new SceneObject(name);
            so.Transform.Position = new Vector3(3f, 0f, 0f);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = new Material(Shader.Lit);
            return r;
        }
        var group = new SceneObject("Group").AddComponent<LODGroup>();
        var near = Level("Near");
        var far = Level("Far");
        // The near level holds down to the 0.1 threshold and the far one takes over below it.
        // Moving the camera from z -5 to -50 raises the distance to the group from about 5.8 to
        // 50, shrinking it to roughly a ninth, which crosses that threshold.
        group.SetLODs([new LOD(0.1f, [near]), new LOD(0f, [far])]);
        m_Profiler.SetTemporalLodLag(lag);
        Assert.Equal(lag, m_Profiler.GetLodLag());
        // A frame before the move settles the group on level 0, giving the lag an old level to
        // hold.
        Draw();
        Assert.Equal(0, group.CurrentLod);

        Camera.Main!.Transform.Position = new Vector3(0f, 0f, -50f);
        var seen = new int[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            Draw();
            seen[i] = group.CurrentLod;
            // The renderers have to follow the reported level, so that just one of the two is
            // enabled in each frame, also while the lag holds.
            Assert.Equal(seen[i] == 0, near.Enabled);
            Assert.Equal(seen[i] == 1, far.Enabled);
        }
        Assert.Equal(levels, seen);
        // The lag would otherwise carry over into later tests.
        m_Profiler.SetTemporalLodLag(0f);
    }

    [Fact]
    public void The_texture_quality_drops_mip_levels_seen_in_the_texture_memory_figure()
    {
        // Passes a stats event first, so that the figure read next is up to date. The profiler
        // gives it as text, hence the culture-independent parse.
        static ulong Bytes(GameScenePerformanceProfiler p)
        {
            p.OnProfilerStats(null, new MemoryStats(0, 0, 0));
            return ulong.Parse(
                p.GetTextureBytes(),
                System.Globalization.CultureInfo.InvariantCulture
            );
        }
        var texture = new Texture2D(64, 64, "Ground");
        var full = Bytes(m_Profiler);

        m_Profiler.SetTextureQuality(1);
        var dropped = Bytes(m_Profiler);

        Assert.Equal(1, texture.DroppedMipLevels);
        // One dropped level leaves 32 x 32 pixels at 4 bytes, 4096 bytes, where the full size
        // takes 16384.
        Assert.Equal(32 * 32 * 4, texture.ResidentBytes);
        // Other textures alive from earlier tests drop a level too, so the figure falls by at least this one's share.
        Assert.True(full - dropped >= 64 * 64 * 4 - 32 * 32 * 4, $"{full} -> {dropped}");
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetTextureQuality(-1));
        m_Profiler.SetTextureQuality(0);
        Assert.True(Bytes(m_Profiler) > dropped, $"was {Bytes(m_Profiler)}, expected > {dropped}");
        // Without this the collector could reclaim the texture after its last use above, and its
        // bytes would be missing from the final figure.
        GC.KeepAlive(texture);
    }

    [Fact]
    public void The_ambient_occlusion_switch_darkens_the_crease_where_the_floor_meets_the_wall()
    {
        // The cube would stand in the middle column, where the brightness is sampled.
        SceneObject.Find("Cube")!.GetComponent<MeshRenderer>()!.Enabled = false;
        MeshRenderer Slab(string name, Vector3 position, Vector3 scale)
        {
            var so = new SceneObject(name);
            so.Transform.Position = position;
            so.Transform.LocalScale = scale;
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = new Material(Shader.Lit) { Color = Color.White };
            return r;
        }
        // The floor's top lies at y = -1.6 + 0.1 = -1.5 and the wall's front at z = 1 - 0.1 = 0.9,
        // so the crease runs along the line where these meet, below the centre of the picture.
        Slab("Floor", new Vector3(0f, -1.6f, 0f), new Vector3(20f, 0.2f, 20f));
        Slab("Wall", new Vector3(0f, 0f, 1f), new Vector3(20f, 20f, 0.2f));
        var profile = new PostProcessProfile { Name = "ao" };
        var ao = profile.AddSettings<SSAO>();
        ao.intensity.Override(1.5f);
        ao.radius.Override(1f);
        new SceneObject("PostProcess").AddComponent<PostProcessVolume>().sharedProfile = profile;
        try
        {
            // Drawing the same scene with the switch off first leaves occlusion as the only
            // difference between the two images.
            m_Profiler.SetSSAOActive(false);
            var plain = Draw();
            Assert.DoesNotContain(Renderer.LastFramePasses.ToArray(), r => r.Pass == "SSAO");
            m_Profiler.SetSSAOActive(true);
            var shaded = Draw();
            Assert.Contains(Renderer.LastFramePasses.ToArray(), r => r.Pass == "SSAO");

            // Down the middle column: the rows by the crease darken, the open wall above keeps its light.
            float creaseDrop = 0f;
            // Row 0 is the bottom one. The largest drop in the lower half is taken, so the test
            // needn't know on which row the crease falls.
            for (int y = 0; y < Height / 2; y++)
                creaseDrop = MathF.Max(creaseDrop, Drop(plain, shaded, Width / 2, y));
            Assert.True(creaseDrop > 0.1f, $"the crease darkened by {creaseDrop}");
            Assert.True(
                Drop(plain, shaded, Width / 2, Height - 10) < 0.02f,
                $"was {Drop(plain, shaded, Width / 2, Height - 10)}, expected < 0.02f"
            );

            m_Profiler.SetSSAOActive(false);
            // Compared byte by byte: switching off has to bring back the very same image.
            Assert.Equal(plain.Rgba, Draw().Rgba);
            Assert.Empty(Errors);
        }
        finally
        {
            // The flag is static and the test leaves it off, so it is turned on again even when an
            // assertion fails.
            SSAO.SSAOEnable = true;
        }
    }

    /// <summary>
    /// Gives the mean loss over the three colour channels, positive where the second image is
    /// darker: white fading to 0.8 in each channel gives 0.2.
    /// </summary>
    static float Drop(FrameImage before, FrameImage after, int x, int y)
    {
        Color a = before.GetPixel(x, y),
            b = after.GetPixel(x, y);
        return (a.R + a.G + a.B - b.R - b.G - b.B) / 3f;
    }

    [Fact]
    public void The_occlusion_switches_cull_what_the_wall_hides_and_leave_the_shadow_setting_to_the_camera()
    {
        // With the cube out of the way the sphere is the only object the wall can hide, so the
        // expected count is exactly 1.
        SceneObject.Find("Cube")!.GetComponent<MeshRenderer>()!.Enabled = false;
        var wall = new SceneObject("Wall");
        wall.Transform.LocalScale = new Vector3(40f, 40f, 0.2f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.Position = new Vector3(0f, 0f, 3f);
        var h = hidden.AddComponent<MeshRenderer>();
        h.Mesh = Mesh.Sphere;
        h.Material = new Material(Shader.Lit);
        var camera = Camera.Main!;

        m_Profiler.OpenOCWithShadowCulling();
        Draw();
        // The total is read after one frame has been drawn with the wall in view, and only the
        // second frame is counted.
        long before = Renderer.OcclusionCulled;
        Draw();
        Assert.Equal(1, Renderer.OcclusionCulled - before);
        // The test doesn't add this component itself; it is fetched once the switch and the frames
        // have run, and has to exist by then.
        var settings = camera.SceneObject.GetComponent<PipelineCameraData>()!;
        Assert.True(camera.UseOcclusionCulling && settings.m_ShadowOcclusionCulling);

        m_Profiler.CloseOC();
        before = Renderer.OcclusionCulled;
        Draw();
        Assert.Equal(0, Renderer.OcclusionCulled - before);
        // Closing occlusion culling touches the camera's flag only; the shadow setting stays on
        // until OpenOC clears it.
        Assert.True(settings.m_ShadowOcclusionCulling);

        m_Profiler.OpenOC();
        Assert.True(camera.UseOcclusionCulling);
        Assert.False(settings.m_ShadowOcclusionCulling);

        // A bias beyond the 2.6 m between the wall and the sphere lets the sphere be drawn.
        m_Profiler.SetHiZDepthBias(5f);
        m_Profiler.HiZUseComputeShader(false);
        m_Profiler.SetHiZWaitAsyncReadBackFlag(false);
        before = Renderer.OcclusionCulled;
        Draw();
        Draw();
        Assert.Equal(0, Renderer.OcclusionCulled - before);
        Assert.False(DepthPyramid.UseComputeShader || DepthPyramid.WaitForReadback);
        // A scale of zero is refused with an exception; the valid value set next is the one
        // compared below.
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Profiler.SetHiZDepthScale(0f));
        m_Profiler.SetHiZDepthScale(2f);
        Assert.Equal(
            (5f, 2f),
            (RenderPipeline.Asset.HiZDepthBias, RenderPipeline.Asset.HiZDepthScale)
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Interlacing_puts_the_forward_renderer_in_place_and_draws_half_the_rows_until_switched_off()
    {
        var asset = RenderPipeline.Asset;
        // Makes a second renderer the default, so the switch has something to change. Index 1 is
        // right as long as the asset held just one renderer before.
        asset.AddRenderer(new PipelineRenderer(DeferredName));
        asset.DefaultRendererIndex = 1;
        long before = Renderer.InterlacedFrames;

        GameScenePerformanceProfiler.EnableInterlacedRendering();
        Draw();
        Assert.Equal(0, asset.DefaultRendererIndex);
        Assert.Equal(1, Renderer.InterlacedFrames - before);
        Assert.Contains(Renderer.LastFramePasses.ToArray(), r => r.Pass == "Interlace");

        // Set by hand once more, to show that switching off leaves the chosen renderer alone,
        // whereas switching on moved it to 0.
        asset.DefaultRendererIndex = 1;
        GameScenePerformanceProfiler.DisableInterlacedRendering();
        Draw();
        Assert.Equal(1, asset.DefaultRendererIndex);
        // Still 1, so the frame drawn after switching off was a full one.
        Assert.Equal(1, Renderer.InterlacedFrames - before);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_entity_switches_cull_through_the_hierarchy_and_merge_small_meshes_into_fewer_draws()
    {
        using var world = new World("switches");
        var system = world.GetOrCreateSystem<EntityRenderSystem>();
        var m = world.EntityManager;
        var material = new Material(Shader.Lit) { Color = Color.White };
        Mesh[] meshes = [Mesh.Cube, Mesh.CreateCube(0.5f), Mesh.Cone];
        // Lays out 15 rows of 20, two units apart. The integer division picks the row: entity 45
        // lands at x = 5 * 2 - 20 = -10 and z = 2 * 2 = 4. The meshes alternate, 100 entities
        // each, and share one material, which is what lets them be merged later.
        for (int i = 0; i < 300; i++)
        {
            var e = m.CreateEntity(
                ComponentType.ReadWrite<Translation>(),
                ComponentType.ReadWrite<LocalToWorld>(),
                ComponentType.ReadWrite<RenderBounds>(),
                ComponentType.ReadWrite<WorldRenderBounds>()
            );
            m.SetComponentData(
                e,
                new Translation { Value = new Vector3(i % 20 * 2f - 20f, -2f, i / 20 * 2f) }
            );
            m.SetComponentData(
                e,
                new RenderBounds { Value = new Bounds(Vector3.Zero, new Vector3(0.5f)) }
            );
            m.AddSharedComponentData(
                e,
                new RenderMesh { Mesh = meshes[i % 3], Material = material }
            );
        }
        try
        {
            // The world has to be updated before the frame is drawn, so that the draw uses the
            // current switches. The counter is a running total, hence the subtraction.
            int DrawsOfAFrame()
            {
                world.Update();
                long before = BatchGroup.DrawCalls;
                Draw();
                return (int)(BatchGroup.DrawCalls - before);
            }

            int draws = DrawsOfAFrame();
            int tests = system.LastCullingTests;
            int visible = system.LastVisibleCount;
            // Without the hierarchy each entity is tested on its own.
            Assert.Equal(300, tests);

            GameScenePerformanceProfiler.EnableBVH();
            // The hierarchy may save tests but mustn't change the outcome, so draws and visible
            // entities have to stay the same while the tests fall.
            Assert.Equal(draws, DrawsOfAFrame());
            Assert.Equal(visible, system.LastVisibleCount);
            Assert.True(system.LastCullingTests < tests, $"{system.LastCullingTests} tests");
            GameScenePerformanceProfiler.DisableBVH();
            DrawsOfAFrame();
            Assert.Equal(tests, system.LastCullingTests);

            GameScenePerformanceProfiler.EnableDynamicRenderMeshBatch();
            // The three meshes have one material in common, so what took a draw for each mesh now
            // takes a single one.
            Assert.Equal(draws / 3, DrawsOfAFrame());
            GameScenePerformanceProfiler.DisableDynamicRenderMeshBatch();
            Assert.Equal(draws, DrawsOfAFrame());
            Assert.Empty(Errors);
        }
        finally
        {
            // Both switches are static, so they are turned off even when an assertion fails
            // halfway.
            GameScenePerformanceProfiler.DisableBVH();
            GameScenePerformanceProfiler.DisableDynamicRenderMeshBatch();
        }
    }

    /// <summary>
    /// Each row gives whether to begin from proxies only, the switch to call, and the flag and
    /// layer mask expected after it. Mask 3 has both low bits set and 2 only the higher one. The
    /// last two rows begin from mask 2, so the 3 they expect must come from the switch itself.
    /// </summary>
    public static TheoryData<bool, string, bool, byte> HlodSwitches =>
        new()
        {
            { false, nameof(GameScenePerformanceProfiler.EnableVxHLOD), true, 3 },
            { false, nameof(GameScenePerformanceProfiler.EnableVxHLODOnly), true, 2 },
            { true, nameof(GameScenePerformanceProfiler.DisableVxHLODOnly), true, 3 },
            { true, nameof(GameScenePerformanceProfiler.DisableVxHLOD), false, 3 },
        };

    [Theory]
    [MemberData(nameof(HlodSwitches))]
    public void The_proxy_layer_switches_set_what_world_streaming_loads(
        bool fromProxiesOnly,
        string name,
        bool hlod,
        byte mask
    )
    {
        try
        {
            if (fromProxiesOnly)
                GameScenePerformanceProfiler.EnableVxHLODOnly();
            // The switches are static and take no arguments, hence the two nulls. Names come from
            // nameof, so a renamed method breaks the build and not the lookup.
            typeof(GameScenePerformanceProfiler).GetMethod(name)!.Invoke(null, null);
            Assert.Equal(hlod, StreamingRenderSettings.HasHLOD);
            Assert.Equal(mask, StreamingRenderSettings.StreamingLayerMask);
        }
        finally
        {
            // Clears the flag and returns the mask to 3, as the last row above checks, so it
            // undoes any of the four cases.
            GameScenePerformanceProfiler.DisableVxHLOD();
        }
    }

    /// <summary>
    /// Taken from the profiler's own constant, so the renderer added in the interlacing test
    /// carries the name the profiler uses.
    /// </summary>
    const string DeferredName = GameScenePerformanceProfiler.DeferredRendererName;
}
