/*
 * Command lists are recorded here with draws and job waits, attached to a camera event or drawn
 * straight into a render texture, and judged by the pixels that come out. In most camera tests the
 * view is from 8 m above the origin, so a 4 m plane fills the middle of the picture while the
 * corner at 2,2 shows the background, unless something covers the full screen. The tests follow a
 * list through recording, replay, clearing and disposal, and check that failed jobs hold back the
 * draws that depend on them. Others cover which property values a recorded draw keeps, and what
 * replaying costs.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Command lists recorded once replay every frame until they change or are released.</summary>
public sealed class CommandListTests : RenderTest
{
    // The tint comes from an array that a job fills before the pass replays.
    const string TintFragment = """
        #version 450 core
        uniform vec4 Tint[1];
        out vec4 o_Color;
        void main() { o_Color = Tint[0]; }
        """;

    /// <summary>
    /// Each call makes a new material, so tests share no material state; the colour has to come
    /// from the property block of the draw.
    /// </summary>
    static Material TintMaterial() =>
        new(Shader.FromSource("tint-test", FullScreenVertex, TintFragment));

    /// <summary>
    /// One list goes through its whole life: replayed unchanged for two frames, cleared and
    /// recorded again while still attached to the camera, then disposed, which also takes it off
    /// the camera.
    /// </summary>
    [Fact]
    public void A_recorded_list_replays_each_frame_until_cleared_and_stops_when_released()
    {
        var camera = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
        RenderSettings.AmbientColor = Color.White;
        var list = new CommandList("Overlay");
        var red = new Material(Shader.Lit) { Color = new Color(1f, 0f, 0f) };
        // A 4 m plane under the camera: the middle of the picture, not its corners.
        list.DrawMesh(Mesh.CreatePlane(4f, 1), Matrix4x4.Identity, red);
        camera.AddCommandList(CameraEvent.AfterOpaque, list);

        for (int frame = 0; frame < 2; frame++)
        {
            var image = Draw();
            AssertPixel(image, Width / 2, Height / 2, new Color(1f, 0f, 0f));
            AssertPixel(image, 2, 2, Color.Black);
        }
        Assert.Equal(2, list.Replays);

        // Recorded again: a full-screen pass whose colour a job writes, waited on inside the list.
        var tint = new Vector4[1];
        var block = new MaterialPropertyBlock();
        block.SetVectorArray(Shader.PropertyToID("Tint"), tint);
        // The fill job depends on this gate, so it cannot write the tint before recording is over.
        // The blue frame then shows that the array's contents are read at replay and not copied
        // when the draw is recorded.
        var gate = Jobs.CreateCompletion();
        var fill = Jobs.Schedule(static t => t[0] = new Vector4(0f, 0f, 1f, 1f), tint, gate.Handle);
        list.Clear();
        list.WaitForJob(fill);
        list.DrawFullScreen(TintMaterial(), properties: block);
        // The gate must be finished before drawing: the list waits for the fill job, which waits
        // for the gate, and this same thread would be stuck in the wait.
        gate.Finish();
        var full = Draw();
        AssertPixel(full, 2, 2, new Color(0f, 0f, 1f));
        AssertPixel(full, Width / 2, Height / 2, new Color(0f, 0f, 1f));

        list.Dispose();
        Assert.Equal(0, camera.GetCommandListCount(CameraEvent.AfterOpaque));
        AssertPixel(Draw(), 2, 2, Color.Black);
        Assert.Throws<ObjectDisposedException>(() => list.WaitForJob(default));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each string picks a case in the switch of the theory below, so the two must be changed
    /// together.
    /// </summary>
    public static TheoryData<string> Destroyed =>
        new() { "after it drew", "before it ever woke", "each of two copies of one camera" };

    /// <summary>
    /// A list can outlive its cameras, and it keeps track of the ones it is attached to. Whichever
    /// way a camera goes, its entry must go too, so that only the camera added at the end is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Destroyed))]
    public void A_camera_destroyed_leaves_the_lists_it_was_on(string how)
    {
        var list = new CommandList("Kept for the run");
        list.DrawFullScreen(TintMaterial());
        switch (how)
        {
            case "after it drew":
                var drawn = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
                drawn.AddCommandList(CameraEvent.AfterTransparent, list);
                Draw();
                EngineObject.DestroyNow(drawn.SceneObject);
                break;
            case "before it ever woke":
                var off = new SceneObject("Off");
                // Deactivated before the camera is added, the object is destroyed without the
                // camera ever having woken, so the detaching cannot depend on that.
                off.SetActive(false);
                off.AddComponent<Camera>().AddCommandList(CameraEvent.AfterTransparent, list);
                EngineObject.DestroyNow(off);
                break;
            case "each of two copies of one camera":
                var original = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
                // Both copies are made before a list is attached, and each is then attached
                // separately, so the list has two entries to lose.
                var a = EngineObject.Instantiate(original);
                var b = EngineObject.Instantiate(original);
                a.AddCommandList(CameraEvent.AfterTransparent, list);
                b.AddCommandList(CameraEvent.AfterTransparent, list);
                // Each copy's lists are its own: the original draws none of them.
                Assert.Equal(0, original.GetCommandListCount(CameraEvent.AfterTransparent));
                Assert.Equal(1, b.GetCommandListCount(CameraEvent.AfterTransparent));
                EngineObject.DestroyNow(a.SceneObject);
                EngineObject.DestroyNow(b.SceneObject);
                EngineObject.DestroyNow(original.SceneObject);
                break;
        }
        var next = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
        next.AddCommandList(CameraEvent.AfterTransparent, list);

        Assert.Equal([next], list.Cameras);
    }

    /// <summary>
    /// Two lists share one event. The first draws a green plane; the second waits on a failed job,
    /// so its large white plane is skipped and the corner stays black. The failure stops only the
    /// list that holds the wait, and is reported once under that list's name.
    /// </summary>
    [Fact]
    public void A_list_after_the_blended_pass_draws_over_it_and_a_failed_wait_skips_the_rest()
    {
        var camera = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
        RenderSettings.AmbientColor = Color.White;
        var failing = Jobs.Schedule<int>(
            static _ => throw new InvalidOperationException("no data"),
            0
        );
        // Waiting here makes sure the job has already failed by the time the list meets it; the
        // failure is not thrown to this caller.
        failing.Wait();
        var after = new CommandList("After");
        after.DrawMesh(
            Mesh.CreatePlane(4f, 1),
            Matrix4x4.Identity,
            new Material(Shader.Lit) { Color = new Color(0f, 1f, 0f) }
        );
        var broken = new CommandList("Broken");
        broken.WaitForJob(failing);
        broken.DrawMesh(
            Mesh.CreatePlane(40f, 1),
            Matrix4x4.Identity,
            new Material(Shader.Lit) { Color = new Color(1f, 1f, 1f) }
        );
        camera.AddCommandList(CameraEvent.AfterTransparent, after);
        camera.AddCommandList(CameraEvent.AfterTransparent, broken);

        var image = Draw();
        AssertPixel(image, Width / 2, Height / 2, new Color(0f, 1f, 0f));
        AssertPixel(image, 2, 2, Color.Black);
        Assert.Single(Errors, e => e.Contains("\"Broken\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same camera and attached list are drawn three times, with only the fence changing: a job
    /// that succeeds, one that fails, and no job at all. The plane is green, then missing, then
    /// green again, so a failure does not carry over to later frames.
    /// </summary>
    [Fact]
    public void A_fence_holds_its_wait_for_the_draws_after_it_and_a_failed_one_skips_them_for_that_camera()
    {
        var camera = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
        RenderSettings.AmbientColor = Color.White;
        var green = new Color(0f, 1f, 0f);
        var fence = new CommandList("Culling fence");
        var after = new CommandList("After");
        after.DrawMesh(
            Mesh.CreatePlane(4f, 1),
            Matrix4x4.Identity,
            new Material(Shader.Lit) { Color = green }
        );
        camera.AddCommandList(CameraEvent.AfterOpaque, after);
        var feature = new FenceFeature(fence) { Name = "Fence" };
        // The renderer belongs to the shared pipeline asset, so the feature has to be removed in
        // the finally block, or later tests would run its pass too.
        RenderPipeline.Asset.Renderers[0].AddFeature(feature);
        try
        {
            fence.WaitForJob(Jobs.Schedule<int>(static _ => { }, 0));
            var image = Draw();
            // Executed before the opaque pass, the fence was kept for the list after it, and waited by then.
            Assert.Equal(1, feature.PendingAfterFence);
            Assert.Equal(0, Renderer.PendingFences);
            AssertPixel(image, Width / 2, Height / 2, green);

            var failing = Jobs.Schedule<int>(
                static _ => throw new InvalidOperationException("no data"),
                0
            );
            fence.Clear();
            fence.WaitForJob(failing);
            AssertPixel(Draw(), Width / 2, Height / 2, Color.Black);
            Assert.Single(Errors, e => e.Contains("\"Culling fence\"", StringComparison.Ordinal));

            fence.Clear();
            AssertPixel(Draw(), Width / 2, Height / 2, green);
        }
        finally
        {
            RenderPipeline.Asset.Renderers[0].RemoveFeature(feature);
            feature.Dispose();
        }
    }

    // Executes a fence at the start of the opaque objects, as a pass that schedules culling would.
    sealed class FenceFeature(CommandList fence) : RendererFeature
    {
        /// <summary>
        /// Starts at -1 so that a pass that never ran is told apart from one that left no fence
        /// pending.
        /// </summary>
        public int PendingAfterFence = -1;

        public override void Create() { }

        /// <summary>
        /// The pass is made anew on each call, so it writes its count to the feature, which the
        /// test holds on to.
        /// </summary>
        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) =>
            renderer.EnqueuePass(new FencePass(this, fence));

        sealed class FencePass(FenceFeature owner, CommandList fence)
            : RenderPass("Fence", RenderPassEvent.BeforeRenderingOpaques)
        {
            public override void Execute(RenderingData data)
            {
                // Executing the list only puts its wait on hold; the count read next is therefore
                // 1, and it is back to 0 by the end of the frame.
                Renderer.ExecuteCommandList(fence, data);
                owner.PendingAfterFence = Renderer.PendingFences;
            }
        }
    }

    /// <summary>
    /// Setting the block again after recording must not reach the recorded draw, which stays red
    /// rather than turning blue. This concerns which array the block holds; the contents of an
    /// array already recorded are still read at replay.
    /// </summary>
    [Fact]
    public void A_recorded_draw_keeps_the_values_its_block_held_when_recorded()
    {
        AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black)
            .AddCommandList(CameraEvent.AfterOpaque, RecordWithReusedBlock(out var block));

        // The caller reuses its block for something else after recording.
        block.SetVectorArray(Shader.PropertyToID("Tint"), [new Vector4(0f, 0f, 1f, 1f)]);

        AssertPixel(Draw(), 2, 2, new Color(1f, 0f, 0f));
    }

    static CommandList RecordWithReusedBlock(out MaterialPropertyBlock block)
    {
        block = new MaterialPropertyBlock();
        block.SetVectorArray(Shader.PropertyToID("Tint"), [new Vector4(1f, 0f, 0f, 1f)]);
        var list = new CommandList("Reused");
        list.DrawFullScreen(TintMaterial(), properties: block);
        return list;
    }

    const string WhiteFragment = """
        #version 450 core
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0); }
        """;

    [Fact]
    public void One_list_drawn_into_two_maps_from_two_views_lands_where_each_view_puts_it()
    {
        var list = new CommandList("Casters");
        var white = new Material(Shader.FromSource("placed-test", PlacedVertex, WhiteFragment));
        list.DrawMesh(Mesh.Cube, Matrix4x4.CreateScale(0.5f), white);
        // The view is 4 m wide and high, so a 32-texel map has 8 texels to the metre.
        var view = Matrix4x4.CreateOrthographic(4f, 4f, -10f, 10f);
        var left = new RenderTexture(32, 32);
        var right = new RenderTexture(32, 32);

        // Both maps in one pass: the program's first use must not fix the view of the second.
        foreach (var (map, x) in new[] { (left, -1f), (right, 1f) })
        {
            map.Clear(Color.Black, clearDepth: true);
            // With System.Numerics' row vectors the left matrix applies first: the cube is moved
            // by x metres and then projected.
            list.DrawInto(map, Matrix4x4.CreateTranslation(x, 0f, 0f) * view);
        }

        // The cube, half a metre wide, stands 1 m left or right of the middle: a quarter of the map across.
        static byte At(RenderTexture map, int column) => map.ReadPixels()![(16 * 32 + column) * 4];
        // On the middle row, x = -1 falls at column 16 - 8 = 8 and x = 1 at column 24. The cube is
        // 4 columns wide, so each map is white at its own column and black at the other's.
        Assert.Equal((255, 0), (At(left, 8), At(left, 24)));
        Assert.Equal((0, 255), (At(right, 8), At(right, 24)));
    }

    [Fact]
    public void A_list_recorded_with_a_block_and_drawn_into_its_map_every_frame_allocates_nothing_once_warm()
    {
        var list = new CommandList("Casters");
        var white = new Material(Shader.FromSource("placed-test", PlacedVertex, WhiteFragment));
        var block = new MaterialPropertyBlock();
        block.SetVector(Shader.PropertyToID("_Offset"), Vector4.One);
        var map = new RenderTexture(32, 32);
        var view = Matrix4x4.CreateOrthographic(4f, 4f, -10f, 10f);
        map.Clear(Color.Black, clearDepth: true);
        // A rain map, say: recorded again and drawn into again every frame.
        void Frame()
        {
            // Without the clear, each frame would add one more draw to the list.
            list.Clear();
            list.DrawMesh(Mesh.Cube, Matrix4x4.CreateScale(0.5f), white, properties: block);
            list.DrawInto(map, view);
        }
        // The first frames may allocate while programs and buffers are set up, so they run before
        // the count starts.
        for (int i = 0; i < 3; i++)
            Frame();

        // The counter covers this thread only, so allocations made on other threads would not show
        // in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The white centre proves that the frames did draw, so the zero is not that of an empty
        // list. The read-back returns an array and so has to come after the measurement.
        Assert.Equal(255, map.ReadPixels()![(16 * 32 + 16) * 4]);
    }

    const string GlowFragment = """
        #version 450 core
        uniform vec4 _Glow;
        out vec4 o_Color;
        void main() { o_Color = vec4(_Glow.rgb / 8.0, 1.0); }
        """;

    /// <summary>
    /// The brightest channel is split off as the intensity and only the hue is converted to linear.
    /// For green, 4 is 8 * 0.5; 0.5 becomes about 0.214 in linear light, times 8 is about 1.71, and
    /// the shader's division by 8 gives 0.214 again, which the sRGB-encoded frame shows as 0.5.
    /// </summary>
    [Fact]
    public void A_material_colour_above_1_reaches_its_shader_as_an_intensity_on_a_linear_hue()
    {
        var camera = AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, Color.Black);
        var glow = new Material(Shader.FromSource("glow-test", FullScreenVertex, GlowFragment));
        glow.SetColor("_Glow", new Color(8f, 4f, 2f));
        var list = new CommandList("Glow");
        list.DrawFullScreen(glow);
        camera.AddCommandList(CameraEvent.AfterOpaque, list);

        // A colour of 8 times (1, 0.5, 0.25), brought back to 1 by the shader: the screen shows the hue itself.
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(1f, 0.5f, 0.25f));
        list.Dispose();
    }
}
