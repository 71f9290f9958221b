/*
 * Checks which instances of scenery survive culling and at which level of detail they are drawn.
 * Most of the tests follow one path: Data sets the distance at which each level ends, Block and
 * Renderer place instances, Cull walks them, and Runs reads back the stretches of consecutive
 * instances kept for a level. Text turns those stretches into short strings to compare. Others
 * test the plane packets and the per-camera fade state directly. Reset runs before and after each
 * test, so that no scenery carries over.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.HIMR;
using static VxGame.WeatherSystem.Tests.SceneryFixture;

namespace VxGame.WeatherSystem.Tests;

/// <summary>The culling of instanced scenery: packed planes, the tree walk, levels of detail and hidden instances.</summary>
public sealed class SceneryCullingTests : WeatherTest
{
    readonly Material m_Material = new(Shader.Find("scenery"), "scenery");

    public SceneryCullingTests() => Reset();

    protected override void Cleanup() => Reset();

    [Fact]
    public void The_fade_state_of_a_destroyed_camera_goes_when_a_new_camera_asks_for_one()
    {
        var gone = CameraUsedAndDestroyed();
        var next = new SceneObject("Next camera").AddComponent<Camera>();

        // A frame lets the engine drop what it still listed of the destroyed camera.
        Engine.Frame(1.0 / 30.0);
        // Asking for another camera's state is what drops the entry of the destroyed one, so this
        // call has to come before the collection.
        var state = HierarchicalInstancedRendering.GetTemporalLODState(next);
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection can then reclaim the objects.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive, "the destroyed camera is still held by its fade state");
        // The clean-up must not touch living cameras: the same state object has to come back.
        Assert.Same(state, HierarchicalInstancedRendering.GetTemporalLODState(next));
    }

    // Made out of line, so that no local of the test holds the camera.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    static WeakReference CameraUsedAndDestroyed()
    {
        var camera = new SceneObject("Cut-scene camera").AddComponent<Camera>();
        HierarchicalInstancedRendering.GetTemporalLODState(camera);
        EngineObject.DestroyNow(camera.SceneObject);
        return new WeakReference(camera);
    }

    [Fact]
    public void Five_planes_make_two_packets_whose_filler_lanes_never_cull_and_touching_boxes_are_culled()
    {
        // A packet holds four planes, so five planes fill one packet and a single lane of the
        // next. The other three lanes are fillers, and Y is the first of them.
        Span<PlanePacket4> packets = stackalloc PlanePacket4[2];
        Vector4[] planes = [.. Enumerable.Repeat(new Vector4(0, 1, 0, 0), 5)];

        Assert.Equal(2, FrustumCulling.BuildSOAPlanePackets(planes, packets));
        Assert.Equal(FrustumCulling.FillerDistance, packets[1].Distances.Y);

        // Above the planes (y = 0 up) and far out to the left: the fillers still let it pass.
        var far = new AABB(new Vector3(-32000f, 5f, 0f), new Vector3(1f));
        Assert.Equal(AABBCullResult.FullyInside, FrustumCulling.IntersectAABB(packets, far));
        // Touching from outside (d + r = 0) is culled; distance equal to radius is only partly inside.
        var touching = new AABB(new Vector3(0f, -1f, 0f), new Vector3(1f));
        var onEdge = new AABB(new Vector3(0f, 1f, 0f), new Vector3(1f));
        // The touching box has d = -1 and r = 1, which sum to 0. The box on the edge has d = 1 and
        // r = 1, and as fully inside needs d greater than r, it counts as partial. The far box
        // passes with 5 against 1.
        Assert.Equal(AABBCullResult.Culled, FrustumCulling.IntersectAABB(packets, touching));
        Assert.Equal(AABBCullResult.PartiallyInside, FrustumCulling.IntersectAABB(packets, onEdge));
        // With no planes nothing can reject a box, so even the one culled above is fully inside.
        Assert.Equal(AABBCullResult.FullyInside, FrustumCulling.IntersectAABB([], touching));
    }

    /// <summary>
    /// Hiding 3 and 4 of eight leaves 0 to 2 and 5 to 7, written "0+3 5+3". Hiding both ends only
    /// shortens the run, and hiding all eight leaves no run at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, "0+3 5+3")]
    [InlineData(new[] { 0, 7 }, "1+6")]
    [InlineData(new int[0], "0+8")]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, "")]
    public void Hidden_instances_split_the_runs_they_fall_in(int[] hidden, string expected)
    {
        // One level reaching 500 m holds the whole row at 20 m, so only hiding can split the run.
        var data = Data("rocks", m_Material, 500f);
        var block = Renderer(data, Block(Row(8, 2f, 20f)));
        foreach (int h in hidden)
            block.SetInstanceVisibility(h, false, true);

        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

        Assert.Equal(expected, Text(Runs(data, 0, block)));
    }

    [Fact]
    public void Showing_an_instance_again_restores_one_run_and_hidden_lists_stay_sorted_without_duplicates()
    {
        var data = Data("rocks", m_Material, 500f);
        var block = Renderer(data, Block(Row(8, 2f, 20f)));
        block.SetInstanceVisibility(5, false, true);
        block.SetInstanceVisibility(2, false, true);
        block.SetInstanceVisibility(5, false, true);
        Assert.Equal([2, 5], block.HiddenInstances.ToArray());

        block.SetInstanceVisibility(2, true, true);
        // Had the second hiding of 5 been stored twice, showing it once would leave it hidden and
        // the result would be "0+5 6+2".
        block.SetInstanceVisibility(5, true, true);
        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

        Assert.Equal("0+8", Text(Runs(data, 0, block)));
    }

    [Fact]
    public void A_block_of_many_leaves_wholly_inside_at_one_level_becomes_one_run()
    {
        var data = Data("rocks", m_Material, 500f);
        // 40 instances make several leaves of the tree; adjacent leaves merge.
        var block = Renderer(data, Block(Row(40, 1.5f, 30f, -30f)));

        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

        // Makes sure that the tree really has several nodes. With one node the single run below
        // would prove nothing about merging.
        Assert.True(
            block.instancesData.numNodes > 1,
            $"was {block.instancesData.numNodes}, expected > 1"
        );
        Assert.Equal("0+40", Text(Runs(data, 0, block)));
    }

    [Fact]
    public void Instances_outside_the_view_or_beyond_the_last_level_are_not_drawn()
    {
        var data = Data("rocks", m_Material, 50f, 100f);
        // Behind the camera, in view within reach, and in view beyond the last level.
        var behind = Renderer(data, Block(Row(4, 2f, -20f)));
        var near = Renderer(data, Block(Row(4, 2f, 20f)));
        var far = Renderer(data, Block(Row(4, 2f, 300f)));

        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

        var runs = Runs(data, 0, near);
        Assert.Equal("0+4", Text(runs));
        unsafe
        {
            // The record belongs to the data that all three blocks share, so a count of zero shows
            // that the far block was not drawn at the last level either.
            Assert.Equal(0, data.GetRecord(SharedRendererData.kOpaquePassIndex, 1)->rangeCount);
        }
        Assert.NotNull(behind);
        Assert.NotNull(far);
    }

    [Fact]
    public void A_leaf_spanning_two_levels_draws_at_the_finer_one_and_at_both_while_the_levels_fade()
    {
        var data = Data("rocks", m_Material, 30f, 60f, 200f);
        data.ditheredLODFade = true;
        data.InitLodDistances();
        // One leaf whose instances stand from 20 m to 80 m away: levels 0 to 2.
        var block = Renderer(
            data,
            Block(Row(4, 20f, 20f, 0f).Select(p => new Vector3(0, 0, p.X + 20f)))
        );

        // Without a fade state the leaf goes whole to the level of its nearest instance: 20 m is
        // within the first level's 30 m.
        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);
        Assert.Equal("0+4", Text(Runs(data, 0, block)));
        Assert.Empty(Runs(data, 1, block));

        var fading = new TemporalLODState { temporalLag = 0.5f };
        // Two updates at different times and places are needed for a fade: the camera jumps 50 m
        // between them, so the state has an old and a new position to blend.
        fading.UpdateTemporalLODTransition(1f, new Vector3(0, 0, -50f));
        fading.UpdateTemporalLODTransition(2f, Vector3.Zero);
        // Confirms that the fade is still running. A finished one would not exercise the case with
        // two levels.
        Assert.True(fading.temporalLag > 0f, $"was {fading.temporalLag}, expected > 0f");
        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero, fading);
        Assert.Equal("0+4", Text(Runs(data, 0, block)));
        Assert.Equal("0+4", Text(Runs(data, 1, block)));
    }

    [Fact]
    public void With_the_dither_switch_off_a_running_fade_still_draws_every_leaf_at_one_level()
    {
        var data = Data("rocks", m_Material, 30f, 60f, 200f);
        data.ditheredLODFade = true;
        var block = Renderer(
            data,
            Block(Row(4, 20f, 20f, 0f).Select(p => new Vector3(0, 0, p.X + 20f)))
        );
        var dither = new Rendering.DitherFadeSwitch { EnableDither = false };
        Assert.Equal(511, (int)dither.RequestShaderLod());
        // The fade below is set up exactly as in the test before, which drew two levels, so the
        // empty second level here comes from applying this switch.
        dither.Apply();

        var fading = new TemporalLODState { temporalLag = 0.5f };
        fading.UpdateTemporalLODTransition(1f, new Vector3(0, 0, -50f));
        fading.UpdateTemporalLODTransition(2f, Vector3.Zero);
        Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero, fading);

        Assert.Equal("0+4", Text(Runs(data, 0, block)));
        Assert.Empty(Runs(data, 1, block));
        Assert.Equal(24, (int)new Rendering.DitherFadeSwitch().RequestShaderLod());
    }

    [Fact]
    public void A_depth_pyramid_culls_a_box_hidden_behind_what_was_drawn_and_keeps_one_in_front()
    {
        var data = Data("rocks", m_Material, 500f);
        var block = Renderer(data, Block([new Vector3(0, 0, 10f), new Vector3(0, 0, 60f)]));
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, VxMath.WorldUp);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            MathF.PI / 2f,
            1f,
            0.1f,
            1000f
        );
        var viewProj = view * projection;
        // A wall at 30 m fills the picture: its depth everywhere.
        float wall = Vector4.Transform(new Vector4(0, 0, 30f, 1f), viewProj) is var c
            ? c.Z / c.W
            : 0f;
        var depth = Enumerable.Repeat(wall, 64 * 64).ToArray();
        using var pyramid = new DepthPyramid();
        pyramid.Build(depth, 64, 64, viewProj);
        // Cull takes no pyramid argument. It picks up the shared one set here.
        DepthPyramid.Main = pyramid;
        try
        {
            Assert.True(pyramid.View.IsVisible(new Vector3(0, 0, 10f), new Vector3(0.5f)));
            Assert.False(pyramid.View.IsVisible(new Vector3(0, 0, 60f), new Vector3(0.5f)));

            Cull(ForwardPlanes(Vector3.Zero), Vector3.Zero);

            var runs = Runs(data, 0, block);
            Assert.Single(runs);
            unsafe
            {
                // A run's First indexes the block's own matrix array, whose order need not be that
                // of the positions passed in, so the surviving instance is recognised by its z
                // translation, M43.
                var kept = block.instancesData.instanceMatrices[runs[0].First];
                Assert.Equal(10f, kept.M43, 3);
            }
        }
        finally
        {
            // Runs before the using declaration disposes the pyramid at the end of the method, so
            // the shared field never refers to a disposed one, even when an assertion fails.
            DepthPyramid.Main = null;
        }
    }

    /// <summary>
    /// Writes each run as first index plus count, separated by spaces. No runs give an empty
    /// string.
    /// </summary>
    static string Text(List<(int First, int Count)> runs) =>
        string.Join(" ", runs.Select(r => $"{r.First}+{r.Count}"));
}
