using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;
using static VxGame.WeatherSystem.Tests.SceneryFixture;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Instanced scenery on screen: drawn from the culling's runs, in shadows, hidden one by one, swaying.</summary>
public sealed class SceneryDrawTests : WeatherTest
{
    static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    readonly Material m_Material;

    public SceneryDrawTests()
    {
        Reset();
        // The levels chosen here follow the global level-of-detail settings, which other tests change.
        LODGroup.LodBias = 1f;
        LODGroup.MaximumLOD = 0;
        HierarchicalInstancedRendering.Install();
        Camera.CullingMask |= 1 << 17;
        m_Material = new Material(Shader.Find("scenery"), "red") { Color = Red };
        Sun.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        Sun.Shadows = LightShadows.Hard;
        Sun.Intensity = 1.2f;
    }

    protected override void Cleanup() => Reset();

    [Fact]
    public void Scenery_draws_where_it_stands_and_a_hidden_instance_leaves_its_place_empty()
    {
        var data = Data("boxes", m_Material, 500f);
        var block = Renderer(data, Block([new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f)], 2f));
        var before = Draw();
        Assert.True(
            IsRed(before.GetPixel(Width / 2, Height / 2)),
            $"{before.GetPixel(Width / 2, Height / 2)}"
        );

        // Instance 0 of the baked order is the one at x = 0 or 4: hide whichever stands in the middle.
        int middle = MiddleInstance(block);
        block.SetInstanceVisibility(middle, false, true);
        Draw();
        var after = Draw();

        Assert.False(IsRed(after.GetPixel(Width / 2, Height / 2)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recorded_draws_replay_the_culling_s_runs_without_recording_again_with_or_without_a_depth_pre_pass(
        bool depthPrepass
    )
    {
        HierarchicalInstancedRendering.s_EnableBatchRenderGroup = false;
        // The camera's own need of a pre-pass is what the scenery follows.
        Camera.RequiresDepthPrepass = depthPrepass;
        HIMRScriptableRenderPass.CullingFrameGap = 0;
        var data = Data("boxes", m_Material, 500f);
        var block = Renderer(data, Block([new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f)], 2f));
        var before = Draw();
        Assert.True(
            IsRed(before.GetPixel(Width / 2, Height / 2)),
            $"{before.GetPixel(Width / 2, Height / 2)}"
        );
        var pass = HierarchicalInstancedRendering.s_RenderPasses.Single();
        var drawn = depthPrepass ? pass.PreDepthCache : pass.OpaqueCache;
        Assert.True(
            pass.OpaqueCache.command.Count > 0,
            $"was {pass.OpaqueCache.command.Count}, expected > 0"
        );
        int recorded = pass.OpaqueCache.command.Count;
        int replays = pass.OpaqueCache.command.Replays;

        // The records the draws read are culled again each frame: a hidden instance goes without recording anew.
        block.SetInstanceVisibility(MiddleInstance(block), false, true);
        Draw();
        var after = Draw();

        Assert.False(IsRed(after.GetPixel(Width / 2, Height / 2)));
        Assert.Equal(recorded, pass.OpaqueCache.command.Count);
        Assert.True(
            pass.OpaqueCache.command.Replays >= replays + 2,
            $"was {pass.OpaqueCache.command.Replays} against {replays + 2}, expected >="
        );
        // With the pre-pass the opaque draws read the pre-pass's culling and cull nothing of their own.
        Assert.Equal(depthPrepass, pass.OpaqueCache.rendererIndexList.Count == 0);
        Assert.Equal(depthPrepass, drawn.command.Count > 0 && drawn != pass.OpaqueCache);
    }

    // Notes, at its point in the camera's passes, whether the scenery's culling is scheduled and its fence armed
    // but not executed, and how many executed fences the engine holds unwaited.
    sealed class CullingProbe(RenderPassEvent at, HIMRScriptableRenderPass pass) : RendererFeature
    {
        public readonly List<(bool Opaque, bool Depth, int Fences)> Seen = [];
        readonly Probe m_Probe = new(at, pass);

        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
            m_Probe.Seen = Seen;
            renderer.EnqueuePass(m_Probe);
        }

        sealed class Probe(RenderPassEvent at, HIMRScriptableRenderPass pass)
            : RenderPass("CullingProbe", at)
        {
            public List<(bool, bool, int)> Seen = [];

            public override void Execute(RenderingData data) =>
                Seen.Add(
                    (
                        pass.OpaqueCache.CullingPending,
                        pass.PreDepthCache.CullingPending,
                        VxEngine.Rendering.Renderer.PendingFences
                    )
                );
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recorded_draws_have_their_culling_scheduled_as_the_camera_starts_and_wait_for_it_only_at_the_draws(
        bool depthPrepass
    )
    {
        HierarchicalInstancedRendering.s_EnableBatchRenderGroup = false;
        Camera.RequiresDepthPrepass = depthPrepass;
        HIMRScriptableRenderPass.CullingFrameGap = 0;
        var data = Data("boxes", m_Material, 500f);
        Renderer(data, Block([new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f)], 2f));
        Draw();
        var pass = HierarchicalInstancedRendering.s_RenderPasses.Single();
        var renderer = RenderPipeline.Asset.Renderers[0];
        var shadows = new CullingProbe(RenderPassEvent.AfterRenderingShadows, pass);
        var opaques = new CullingProbe(RenderPassEvent.AfterRenderingOpaques, pass);
        renderer.AddFeature(shadows);
        renderer.AddFeature(opaques);

        var frame = Draw();

        Assert.True(
            IsRed(frame.GetPixel(Width / 2, Height / 2)),
            $"{frame.GetPixel(Width / 2, Height / 2)}"
        );
        // Past the shadows the culling is scheduled and its wait is held by the armed fence, not yet executed:
        // the main thread drew the shadows while the culling ran. Past the opaque objects the draws have taken it.
        // With the pre-pass the opaque draws read the pre-pass's culling and schedule none of their own.
        Assert.Equal([(!depthPrepass, depthPrepass, 0)], shadows.Seen);
        Assert.Equal([(false, false, 0)], opaques.Seen);
    }

    [Fact]
    public void A_steady_frame_of_scenery_with_its_shadows_and_depth_pre_pass_makes_no_garbage()
    {
        var data = Data("boxes", m_Material, 20f, 500f);
        Renderer(data, Block(Row(40, 1.5f, 8f, -30f), 0.5f));
        // Work done once, some frames after the scene changes (what the tests before this one left being let go),
        // is no steady frame's: the frames measured come after it.
        for (int i = 0; i < 30; i++)
            Engine.Frame(1.0 / 30.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Engine.Frame(1.0 / 30.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(BatchGroup.DrawCalls > 0, $"was {BatchGroup.DrawCalls}, expected > 0");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Draw_calls_stay_the_same_for_ten_or_two_thousand_instances()
    {
        var data = Data("boxes", m_Material, 500f);
        Renderer(data, Block(Row(10, 1f, 8f, -5f), 0.5f));
        Draw();
        Draw();
        long few = Calls();

        Renderer(data, Block(Grid(2000, 0.6f, 10f), 0.3f));
        Draw();
        Draw();
        long many = Calls();

        Assert.Equal(few, many);
        Assert.True(few > 0, $"was {few}, expected > 0");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tree_outside_the_view_casts_its_shadow_into_it_and_loses_it_when_hidden(
        bool batched
    )
    {
        // Without the batch group the scenery's shadow slices replay their recorded draws.
        HierarchicalInstancedRendering.s_EnableBatchRenderGroup = batched;
        var ground = Luma(Draw().GetPixel(Width / 2, 6));
        var data = Data("column", m_Material, 500f);
        // A tall column behind the camera: the sun shines along +z, so its shadow falls forward into the view.
        var block = Renderer(
            data,
            Block([new Vector3(0f, 10f, -14f)], size: new Vector3(1.5f, 20f, 1.5f))
        );
        Draw();
        var shaded = Luma(Draw().GetPixel(Width / 2, 6));

        block.SetInstanceVisibility(0, false, true);
        Draw();
        var unshaded = Luma(Draw().GetPixel(Width / 2, 6));

        Assert.True(shaded < ground - 0.05f, $"ground {ground}, with the column {shaded}");
        Assert.True(unshaded > shaded + 0.05f, $"hidden {unshaded}, shaded {shaded}");
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void Batched_scenery_draws_and_shadows_alike_whoever_schedules_its_culling(
        bool later,
        bool early,
        bool prepass
    )
    {
        // Later: the pass schedules the camera's culling (the depth pre-pass's callback, when the camera draws
        // one); early: the slice's callback schedules its own. Otherwise the batch group's culling callback does.
        Camera.RequiresDepthPrepass = prepass;
        HierarchicalInstancedRendering.s_DrawCullLaterDispatch = later;
        HierarchicalInstancedRendering.s_ShadowCullEarlyDispatch = early;
        // Every frame culls, so that every frame's pass has a culling to fence.
        HIMRScriptableRenderPass.CullingFrameGap = 0;
        var ground = Luma(Draw().GetPixel(Width / 2, 6));
        var data = Data("boxes", m_Material, 500f);
        // A box in view beside the shadow of a column behind the camera, which falls into the view's foreground.
        var box = Renderer(data, Block([new Vector3(4f, 2f, 0f)], 2f), "box");
        var at = Camera.WorldToScreenPoint(new Vector3(4f, 2f, 0f));
        var column = Renderer(
            data,
            Block([new Vector3(0f, 10f, -14f)], size: new Vector3(1.5f, 20f, 1.5f)),
            "column"
        );
        var probe = new FenceProbe();
        var renderer = RenderPipeline.Asset.RendererAt(RenderPipeline.Asset.DefaultRendererIndex)!;
        renderer.AddFeature(probe);
        try
        {
            Draw();
            var shown = Draw();
            Assert.True(
                IsRed(shown.GetPixel((int)at.X, (int)at.Y)),
                $"{shown.GetPixel((int)at.X, (int)at.Y)}"
            );
            Assert.True(
                Luma(shown.GetPixel(Width / 2, 6)) < ground - 0.05f,
                $"the column casts no shadow: {Luma(shown.GetPixel(Width / 2, 6))} against {ground - 0.05f}"
            );
            // The pass leaves the culling's wait in the frame, for the batches to wait on, and none outlives it.
            Assert.Equal(later ? 1 : 0, probe.PendingAfterScenery);
            Assert.Equal(prepass, HierarchicalInstancedRendering.s_EnableDepthPrePass);
            Assert.Equal(0, VxEngine.Rendering.Renderer.PendingFences);

            box.SetInstanceVisibility(0, false, true);
            column.SetInstanceVisibility(0, false, true);
            Draw();
            var hidden = Draw();
            Assert.False(IsRed(hidden.GetPixel((int)at.X, (int)at.Y)));
            Assert.True(
                Luma(hidden.GetPixel(Width / 2, 6)) > ground - 0.05f,
                $"the hidden column keeps its shadow: {Luma(hidden.GetPixel(Width / 2, 6))} against {ground - 0.05f}"
            );
            Assert.Empty(Errors);
        }
        finally
        {
            renderer.RemoveFeature(probe);
            probe.Dispose();
        }
    }

    [Theory]
    [InlineData(false, false, true, 0)]
    [InlineData(true, false, true, 2)]
    [InlineData(false, true, true, 1)]
    [InlineData(true, true, false, 0)]
    public void Depth_pre_pass_batches_are_the_alpha_tested_levels_and_the_impostor_reading_the_opaque_records(
        bool alphaTested,
        bool impostor,
        bool prepass,
        int expected
    )
    {
        var material = new Material(Shader.Find("scenery"), "leaves") { Color = Red };
        if (alphaTested)
            material.EnableKeyword("_ALPHATEST_ON");
        var data = Data("trees", material, 50f, 500f);
        data.useImposter = impostor;
        data.imposterMaterial = impostor ? new Material(Shader.Find("scenery"), "card") : null;
        data.enableDepthPrepass = prepass;
        Renderer(data, Block([new Vector3(0f, 2f, 0f)]));
        using var group = new BatchGroup(static (_, _) => default);
        var depth = new Dictionary<int, nint>();
        var opaque = new Dictionary<int, nint>();

        data.PrepareCullMainThread(PassType.DrawObject);
        data.ExtractPreDepthRenderers(group, depth);
        data.ExtractOpaqueRenderers(group, opaque);

        Assert.Equal(expected, depth.Count);
        foreach (var record in depth.Values)
            Assert.Contains(record, opaque.Values);
    }

    // Reads the fences pending right after the scenery's pass, before the engine's opaque objects draw; with a
    // depth pre-pass, right after the scenery's depth callback, before the pre-pass draws.
    sealed class FenceProbe : RendererFeature
    {
        public int PendingAfterScenery = -1;
        readonly Pass m_Pass;
        readonly Action<RenderingData> m_AfterDepthCallback;

        public FenceProbe()
        {
            m_Pass = new Pass(this);
            m_AfterDepthCallback = _ =>
                PendingAfterScenery = VxEngine.Rendering.Renderer.PendingFences;
        }

        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
        {
            if (data.RequiresDepthPrepass)
                VxEngine.Rendering.Renderer.DrawDepthPrepassCallback.Add(m_AfterDepthCallback);
            else
                renderer.EnqueuePass(m_Pass);
        }

        sealed class Pass(FenceProbe owner)
            : RenderPass("FenceProbe", RenderPassEvent.BeforeRenderingOpaques)
        {
            public override void Execute(RenderingData data) =>
                owner.PendingAfterScenery = VxEngine.Rendering.Renderer.PendingFences;
        }
    }

    [Fact]
    public void The_wind_of_the_kind_s_shared_block_bends_the_top_of_every_instance()
    {
        m_Material.SetFloat("_TreeWindHeight", 0.5f);
        var data = Data("column", m_Material, 500f);
        Renderer(data, Block([new Vector3(0f, 2f, 0f)], size: new Vector3(1f, 3f, 1f)));
        int x = Width / 2,
            y = Height / 2 + 6;
        Draw();
        var still = Draw();
        Assert.True(IsRed(still.GetPixel(x, y)));

        // A gust towards +x at a quarter phase: the column's top leans over by a few metres.
        data.GetSharedPropertyBlock()
            .SetVector(TreeWindComponent.WindId, new Vector4(6f, 0f, MathF.PI / 2f, 0.5f));
        Draw();
        var bent = Draw();

        Assert.False(IsRed(bent.GetPixel(x, y)));
    }

    [Fact]
    public void A_level_change_fades_through_a_dither_of_both_levels_and_ends_on_the_new_one()
    {
        // Level 0 is red and level 1 blue, so that each pixel says which level drew it.
        var data = Data("cards", new Material(Shader.Find("scenery"), "white"), 35f, 500f);
        data.ditheredLODFade = true;
        data.meshLOD[0].mesh = Tinted(new Color(1f, 0.05f, 0.05f));
        data.meshLOD[1].mesh = Tinted(new Color(0.05f, 0.05f, 1f));
        // 30 m ahead of the camera: level 0; 40 m once the camera steps 10 m back.
        Renderer(data, Block([new Vector3(0f, 2f, 20f)], size: new Vector3(6f, 6f, 1f)));
        Draw();
        var near = Count(Draw());
        Assert.True(near.Red > 20 && near.Blue == 0, $"before: {near}");

        Camera.Transform.Position = new Vector3(0f, 2f, -20f);
        // A second's fade: somewhere in it both levels share the pixels.
        var seen = new List<(int Red, int Blue)>();
        for (int i = 0; i < 30; i++)
            seen.Add(Count(Draw()));
        Assert.True(
            seen.Exists(c => c.Red > 4 && c.Blue > 4),
            $"while fading: {string.Join(' ', seen)}; t {HierarchicalInstancedRendering.GetTemporalLODState(Camera).GetTemporalLODTransition()}"
        );

        for (int i = 0; i < 10; i++)
            Draw();
        var far = Count(Draw());
        Assert.True(far.Blue > 20 && far.Red == 0, $"after: {far}");
    }

    static Mesh Tinted(Color color)
    {
        var mesh = Mesh.CreateCube();
        var colors = new Color[mesh.Positions.Length];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>Pixels of the middle of the view that are plainly red or plainly blue.</summary>
    static (int Red, int Blue) Count(FrameImage image)
    {
        int red = 0,
            blue = 0;
        for (int y = Height / 2 - 3; y < Height / 2 + 3; y++)
        for (int x = Width / 2 - 3; x < Width / 2 + 3; x++)
        {
            var c = image.GetPixel(x, y);
            if (IsRed(c))
                red++;
            else if (c.B > 0.2f && c.B > 2f * c.R && c.B > 2f * c.G)
                blue++;
        }
        return (red, blue);
    }

    long Calls()
    {
        long start = BatchGroup.DrawCalls;
        Draw();
        return BatchGroup.DrawCalls - start;
    }

    static unsafe int MiddleInstance(HierarchicalInstancedMeshRenderer block) =>
        MathF.Abs(block.instancesData.instanceMatrices[0].M41) < 1f ? 0 : 1;

    static IEnumerable<Vector3> Grid(int count, float step, float z0)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
            yield return new Vector3((i % side - side / 2) * step, 0.3f, z0 + i / side * step);
    }

    static bool IsRed(Color c) => c.R > 0.3f && c.R > 2f * c.G && c.R > 2f * c.B;
}
