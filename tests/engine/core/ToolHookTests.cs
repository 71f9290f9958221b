/*
 * Checks the engine's hooks for surrounding code: the main-thread context that carries awaits,
 * posts and sends into the frame, the start-up hooks found by attribute, and the per-frame
 * statistics. Work queued on the context waits in Pending until RunFrames pumps it, so the tests
 * can look at the state before and after a frame.
 */
using VxEngine;

namespace VxEngine.Tests;

public class ToolHookTests : EngineTest
{
    [Fact]
    public void An_await_on_the_main_thread_resumes_there_in_the_next_frame_pump()
    {
        // Must be set before Resume runs, because an await captures the context current at that
        // moment.
        SynchronizationContext.SetSynchronizationContext(Engine.MainThreadContext);
        int resumedOn = 0;
        var gate = new TaskCompletionSource();
        var flow = Resume();
        async Task Resume()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Completing the task from another thread would run the rest of Resume right there, had
        // the await captured no context; with one, the continuation is posted and Pending becomes
        // 1.
        var completer = new Thread(gate.SetResult);
        completer.Start();
        completer.Join();
        Assert.Equal(0, resumedOn); // waits for the frame, not run on the completing thread
        Assert.Equal(1, Engine.MainThreadContext.Pending);

        RunFrames(1);
        Assert.Equal(Engine.MainThreadId, resumedOn);
        Assert.True(flow.IsCompleted);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_of_the_pump_runs_while_a_repost_waits_a_frame()
    {
        var ran = new List<string>();
        var context = Engine.MainThreadContext;
        context.Post(_ => throw new InvalidOperationException("boom"), null);
        context.Post(
            _ =>
            {
                ran.Add("second");
                // Posted while the pump is running, so it must wait for the next frame. Otherwise
                // a callback that reposts itself would keep one pump going without end.
                context.Post(_ => ran.Add("reposted"), null);
            },
            null
        );

        RunFrames(1);
        Assert.Equal(["second"], ran);
        Assert.Contains(Logged, l => l.Message.Contains("boom"));
        RunFrames(1);
        Assert.Equal(["second", "reposted"], ran);
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_pump_and_carries_the_failure_back()
    {
        Exception? failure = null;
        var sender = new Thread(() =>
        {
            try
            {
                Engine.MainThreadContext.Send(_ => throw new ArgumentException("bad"), null);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        sender.Start();
        // Waits until Send has queued its callback. A frame run earlier would find nothing to
        // pump, and the Join below would block for ever, since the sender waits for the pump.
        while (Engine.MainThreadContext.Pending == 0)
            Thread.Yield();
        RunFrames(1);
        sender.Join();
        // The failure arrives wrapped, with the callback's own exception inside.
        Assert.IsType<ArgumentException>(
            Assert.IsType<InvalidOperationException>(failure).InnerException
        );
    }

    /// <summary>
    /// Static because the hooks are static methods; the test clears it first so that runs from
    /// elsewhere do not count.
    /// </summary>
    static readonly List<string> s_hookRuns = [];

    [StartupHook(StartupPhase.BeforeSplash)]
    static void EarlyHook() => s_hookRuns.Add("early");

    [StartupHook(StartupPhase.AfterFirstScene)]
    static void LateHook() => s_hookRuns.Add("late");

    [StartupHook(StartupPhase.AfterFirstScene)]
    static void FailingHook() => throw new InvalidOperationException("hook failed");

    [Fact]
    public void Start_up_hooks_run_once_per_phase_and_a_failing_one_is_logged()
    {
        s_hookRuns.Clear();
        Assert.Contains(typeof(ToolHookTests).Assembly, StartupHooks.ProgramAssemblies());

        StartupHooks.Run(StartupPhase.BeforeSplash);
        Assert.Equal(["early"], s_hookRuns);
        StartupHooks.Run(StartupPhase.AfterFirstScene);
        // The second run of the phase must add nothing. FailingHook belongs to the same phase, so
        // "late" in the list also shows that its exception does not keep LateHook from running.
        StartupHooks.Run(StartupPhase.AfterFirstScene);
        Assert.Equal(["early", "late"], s_hookRuns);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("hook failed"));
    }

    [Fact]
    public void The_frame_statistics_callback_sees_each_frame_and_what_it_allocated()
    {
        var frames = new List<FrameStats>();
        EngineStats.FrameMeasured += frames.Add;
        var o = new SceneObject("allocating");
        o.AddComponent<Allocator>();

        RunFrames(3);
        Assert.Equal(3, frames.Count);
        Assert.Equal([0L, 1L, 2L], frames.ConvertAll(f => f.FrameCount));
        Assert.All(
            frames,
            f =>
                Assert.True(
                    f.AllocatedBytes >= 100_000,
                    $"was {f.AllocatedBytes}, expected >= 100_000"
                )
        );
        Assert.All(frames, f => Assert.Equal(Step, f.RealDeltaSeconds, 9));
    }

    sealed class Allocator : Behaviour
    {
        /// <summary>
        /// Storing the array in a static field keeps the allocation observable, so it cannot be
        /// optimised away.
        /// </summary>
        public static byte[]? Last;

        protected override void Update() => Last = new byte[100_000];
    }
}
