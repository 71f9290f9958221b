/*
 * Pins down the order of work within one Engine.Frame and how many fixed steps a stretch of time
 * yields. The tests subscribe to the engine's phase events and add behaviours that write to the
 * same list, then compare the whole sequence. Destruction is covered as the last phase: an object
 * marked in Update still goes through the rest of its frame.
 */
using VxEngine;

namespace VxEngine.Tests;

public class FrameOrderTests : EngineTest
{
    /// <summary>
    /// Recorder's journal is shared by the test classes, so entries from earlier tests must go
    /// first.
    /// </summary>
    public FrameOrderTests() => Recorder.Journal.Clear();

    [Fact]
    public void Awake_and_enable_run_inside_AddComponent_and_start_before_the_first_update()
    {
        var o = new SceneObject("thing");
        o.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);

        // At fifty fixed steps a second, 0.02 s is one step, so FixedUpdate appears once.
        Engine.Frame(0.02);

        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"],
            Recorder.Journal
        );
    }

    [Fact]
    public void The_frame_runs_input_fixed_update_routines_animate_late_render_then_destroys()
    {
        var order = new List<string>();
        Engine.Input += () => order.Add("input");
        Engine.FixedStep += () => order.Add("physics");
        Engine.Animate += () => order.Add("animate");
        Engine.Render += () => order.Add("render");
        var o = new SceneObject("thing");
        var probe = o.AddComponent<OrderProbe>();
        // Set after AddComponent has already run Awake, so nothing in the probe may use the list
        // before this.
        probe.Order = order;

        Engine.Frame(0.02);

        Assert.Equal(
            [
                "input",
                "physics",
                "fixed",
                "update",
                "routine",
                "animate",
                "late",
                "render",
                "end-of-frame",
                "destroy",
            ],
            order
        );
    }

    /// <summary>
    /// Writes to the list the events use, so engine phases and behaviour hooks fall into one
    /// sequence.
    /// </summary>
    private sealed class OrderProbe : Behaviour
    {
        public List<string> Order = null!;

        protected override void Awake() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            // Yields before touching Order, which is still null when Awake starts the routine. It
            // resumes in the first frame, after Update.
            yield return null;
            Order.Add("routine");
            yield return WaitEndOfFrame.Instance;
            Order.Add("end-of-frame");
        }

        protected override void FixedUpdate() => Order.Add("fixed");

        protected override void Update()
        {
            // Destroy marks the object early in the frame, yet "late" and "end-of-frame" still
            // follow; "destroy" comes last.
            Order.Add("update");
            Destroy(SceneObject);
        }

        protected override void LateUpdate() => Order.Add("late");

        protected override void OnDestroy() => Order.Add("destroy");
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_subtree()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "child";

        // The child is never named here: it goes because its parent does, and both stay alive
        // until the frame ends.
        EngineObject.Destroy(parent);
        Assert.True(EngineObject.IsAlive(child));

        Engine.Frame(Step);

        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.Contains("child.OnDestroy", Recorder.Journal);
        // Looks from OnDestroy onwards, so an Update earlier in that frame is allowed.
        Assert.DoesNotContain(
            "child.Update",
            Recorder.Journal.SkipWhile(e => e != "child.OnDestroy")
        );
    }

    /// <summary>
    /// Steps are frames x seconds x scale / 0.02: at scale 2, 10 x 0.02 x 2 = 0.4 s gives 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02, 10, 10)]
    [InlineData(2f, 0.02, 10, 20)]
    [InlineData(0.5f, 0.02, 10, 5)]
    [InlineData(0f, 0.02, 10, 0)]
    [InlineData(1f, 1.0, 3, 49)] // each frame is clamped to the maximum of 1/3 s: 1 s of game time, 50 steps less the first's rounding
    public void Fixed_steps_follow_scaled_time(
        float timeScale,
        double frameSeconds,
        int frames,
        int expectedSteps
    )
    {
        Clock.TimeScale = timeScale;
        int steps = 0;
        Engine.FixedStep += () => steps++;

        RunFrames(frames, frameSeconds);

        // One step more is accepted, as rounding of the summed time may tip a step over.
        Assert.InRange(steps, expectedSteps, expectedSteps + 1);
    }
}
