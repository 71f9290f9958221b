/*
 * Checks when a component system with an update interval runs, by advancing the engine clock in
 * fixed frames and calling Execute once per pass. Counting records the calls that get through to
 * OnExecute, and the helpers compare its counter before and after a pass. The engine's clock is
 * global, so it is reset before and after each test.
 */
using Game.ViewObject;
using VxEngine;
using VxGame.Log;

namespace EntityWorldTests;

[Collection("world")]
public sealed class SystemIntervalTests : IDisposable
{
    private sealed class Counting : BaseComponentSystem
    {
        public int Runs;

        public Counting()
            : base(Contexts.sharedInstance) { }

        protected override void OnExecute() => Runs++;
    }

    public SystemIntervalTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    // Runs one pass of the system per frame of the given length and returns the passes in which it ran.
    private static List<int> RunsOver(Counting system, double frameSeconds, int frames)
    {
        var ran = new List<int>();
        for (int frame = 0; frame < frames; frame++)
        {
            // The clock moves before the pass, so index n sees (n + 1) frames of time: with 0.125
            // s frames, index 1 is at 0.25 s.
            Engine.Frame(frameSeconds);
            int before = system.Runs;
            system.Execute();
            if (system.Runs > before)
                ran.Add(frame);
        }
        return ran;
    }

    [Fact]
    public void An_interval_system_runs_on_the_first_due_pass_then_at_least_the_interval_apart()
    {
        var system = new Counting();
        system.SetUpdateInterval(0.25f);

        // 0.125 s frames: due at 0.25 s, then 0.5 s, 0.75 s, 1 s, measured from each run.
        Assert.Equal([1, 3, 5, 7], RunsOver(system, 0.125, 8));
    }

    [Fact]
    public void A_paused_game_does_not_delay_an_interval_system()
    {
        var system = new Counting();
        system.SetUpdateInterval(0.25f);
        // A scale of 0 stops game time, so the runs at 0.25 s and 0.5 s show that the interval
        // follows unscaled time.
        Clock.TimeScale = 0f;

        Assert.Equal([1, 3], RunsOver(system, 0.125, 4));
        Clock.TimeScale = 1f;
    }

    /// <summary>
    /// 0.05 is the smallest of these values that passes without a warning. The 0.0625 s frames are
    /// longer than all three intervals, so the system is due on every pass.
    /// </summary>
    [Theory]
    [InlineData(0.04f, true)]
    [InlineData(0f, true)]
    [InlineData(0.05f, false)]
    public void A_short_interval_is_warned_about_and_still_applied(float interval, bool warned)
    {
        var records = new List<string>();
        LogTextHandler listen = (_, text) => records.Add(text.ToString());
        Log.PostProcessFunction += listen;
        var system = new Counting();

        system.SetUpdateInterval(interval);

        // The event is static, so a handler left on it would outlive the test.
        Log.PostProcessFunction -= listen;
        Assert.Equal(
            warned,
            records.Exists(r =>
                r.Contains(
                    "ComponentSystem Counting updateInterval too small",
                    StringComparison.Ordinal
                )
            )
        );
        Assert.Equal([0, 1, 2], RunsOver(system, 0.0625, 3));
    }

    [Fact]
    public void A_disabled_system_does_not_run_and_reset_makes_it_due_again()
    {
        var system = new Counting();
        system.SetUpdateInterval(1f);
        Assert.Equal([1], RunsOver(system, 0.6, 3)); // at 1.2 s; 1.8 s is not due

        system.SetEnable(false);
        // Time keeps passing while the system is disabled, so it is overdue once enabled again.
        Assert.Empty(RunsOver(system, 0.6, 3));
        system.SetEnable(true);
        Assert.Equal([0], RunsOver(system, 0.1, 1)); // 3.1 s: more than 1 s since the run at 1.2 s

        // Only 0.1 s after the last run the system is not due. Reset then makes it due without
        // another frame.
        Engine.Frame(0.1);
        Assert.Equal(0, CountRun(system));
        system.Reset();
        Assert.Equal(1, CountRun(system));
    }

    /// <summary>
    /// Runs one pass without moving the clock, so a changed result can only come from the system's
    /// own state.
    /// </summary>
    private static int CountRun(Counting system)
    {
        int before = system.Runs;
        system.Execute();
        return system.Runs - before;
    }
}
