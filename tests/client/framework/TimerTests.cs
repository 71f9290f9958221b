/*
 * Tests the timer manager and the hashed wheel inside it on clocks the tests control. Most tests
 * build a Wheel: Step moves its Now field and then calls OnUpdate with zero deltas, so due times
 * depend on the clock alone, and callbacks log the time or an id for comparison. OnStart comes
 * before the first update, through a cast to IGameManager. Two tests take the time from the engine
 * world instead. Those on long gaps also read Tick and SlotVisits, to bound the work done as well
 * as the order of firing.
 */
using ViDizurevoz.Interfaces;
using ViDizurevoz.Timer;
using VxEngine;

namespace ViDizurevoz.Tests;

public class TimerTests
{
    /// <summary>A started timer manager on a clock in milliseconds that the test moves.</summary>
    private sealed class Wheel
    {
        /// <summary>
        /// The lambda handed to the manager reads this field on every call, so a change here takes
        /// effect at once.
        /// </summary>
        public long Now;
        public readonly TimerManager Timers;
        public readonly List<long> Fired = new();

        public Wheel(long start = 0)
        {
            // Set before OnStart, which brings the wheel's tick to the clock: a start of 3,600,000
            // must not be seen as 0.
            Now = start;
            Timers = new TimerManager(() => Now);
            ((IGameManager)Timers).OnStart();
        }

        /// <summary>
        /// Reads Now when the timer fires, not when it is added, so Fired holds update times rather
        /// than due times: a timer due at 1000 on 7 ms frames logs 1001.
        /// </summary>
        public Action Record => () => Fired.Add(Now);

        /// <summary>
        /// Moves the clock first and then updates once, however long the step, so a long step plays
        /// the part of one slow frame.
        /// </summary>
        public void Step(long milliseconds)
        {
            Now += milliseconds;
            ((IUpdater)Timers).OnUpdate(0f, 0f);
        }

        /// <summary>
        /// Runs whole frames, so it can pass the requested length: 1100 ms at 7 ms a frame is 158
        /// steps, or 1106 ms. The frame must be positive, or the loop does not end.
        /// </summary>
        public void Run(long milliseconds, long frame)
        {
            for (long t = 0; t < milliseconds; t += frame)
                Step(frame);
        }
    }

    [Fact]
    public void Handles_count_from_one()
    {
        var wheel = new Wheel();

        Assert.Equal(1, wheel.Timers.AddTimer(10, null, 0, 0));
        Assert.Equal(2, wheel.Timers.AddTimer(10, null, 0, 0));
    }

    // delay, interval, repeat, frame length (ms), run length (ms), expected firing times
    public static TheoryData<int, int, int, int, int, long[]> Schedules =>
        new()
        {
            // Repeat 0 fires once, at the next update.
            { 0, 0, 0, 10, 50, [10] },
            // Three firings at 500, 600 and 700.
            { 500, 100, 3, 10, 1000, [500, 600, 700] },
            // Repeats all due at once: one per update.
            { 0, 0, 3, 10, 100, [10, 20, 30] },
            // A negative delay is due in the past: the next update.
            { -50, 0, 1, 10, 50, [10] },
            // A frame of 300 ms: one firing per update, then back on schedule.
            { 100, 100, 5, 300, 1500, [300, 600, 900, 1200, 1500] },
            // Due at a whole number of wheel turns: on time, not a turn late.
            { 128, 0, 1, 1, 400, [128] },
            { 256, 128, 3, 1, 1000, [256, 384, 512] },
            // Beyond the wheel: the rounds count the turns.
            { 1000, 0, 1, 7, 1100, [1001] },
        };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Timers_fire_on_their_schedule(
        int delay,
        int interval,
        int repeat,
        int frame,
        int run,
        long[] expected
    )
    {
        var wheel = new Wheel();
        var handle = wheel.Timers.AddTimer(delay, wheel.Record, interval, repeat);

        // Each run lasts at least to its last expected firing. With delay 100, interval 100 and
        // 300 ms frames, the due times 100 to 500 are served by the updates at 300, 600, 900, 1200
        // and 1500.
        wheel.Run(run, frame);

        Assert.Equal(expected, wheel.Fired);
        // A timer with a finite repeat leaves the wheel after its last firing; a row with repeat
        // -1 would fail here.
        Assert.False(wheel.Timers.Wheel.Contains(handle));
    }

    [Fact]
    public void A_late_frame_is_caught_up_one_firing_per_update_and_the_schedule_stays_anchored()
    {
        var wheel = new Wheel();
        // Due at 100, 200, 300 and 400, served by the updates at 300, 333, 366 and 406. If the
        // next due time were counted from the firing, the second firing would wait until 406.
        wheel.Timers.AddTimer(100, wheel.Record, 100, -1);

        wheel.Step(300);
        wheel.Step(33);
        wheel.Step(33);
        wheel.Step(40);

        Assert.Equal([300, 333, 366, 406], wheel.Fired);
    }

    [Fact]
    public void A_100_ms_repeating_timer_fires_600_times_in_a_minute_at_30_frames_a_second()
    {
        using var world = new FrameworkWorld();
        var timers = new TimerManager();
        ((IGameManager)timers).OnStart();
        var core = new GameCoreEntry();
        // The core drives the manager from here on; the loop below does not call the manager's own
        // update.
        core.InitCore([timers]);
        var fired = 0;
        timers.AddTimer(100, () => fired++, 100, -1);

        // 1800 frames of 1/30 s make 60 s, or 600 intervals of 100 ms. Three frames make one
        // interval, so a firing that slipped a frame and pushed back the later ones would lower
        // the count.
        for (var frame = 0; frame < 1800; frame++)
        {
            // Comes before the core's update, because the deltas passed there are read from the
            // clock this call advances.
            Engine.Frame(1.0 / 30);
            core.OnUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        }

        Assert.InRange(Clock.RealTimeSinceStartup, 59.99, 60.01);
        Assert.Equal(600, fired);
    }

    [Fact]
    public void A_new_engine_run_finds_the_process_timer_manager_empty_and_on_its_own_clock()
    {
        // The instance is shared by the whole process, so what the first world leaves in it is
        // still at hand when the second one starts.
        var timers = TimerManager.Instance;
        var stale = 0;
        using (var earlier = new FrameworkWorld())
        {
            ((IGameManager)timers).OnStart();
            // Repeats without end, so it would go on firing in the second world if the manager
            // kept it.
            timers.AddTimer(50, () => stale++, 100, -1);
            for (var frame = 0; frame < 90; frame++)
            {
                earlier.Frames(1);
                ((IUpdater)timers).OnUpdate(0f, 0f);
            }
        }
        // Read after the first world is disposed; an unchanged count at the end shows that the old
        // timer did not fire again.
        int firedEarlier = stale;
        using var world = new FrameworkWorld();
        var fired = 0;

        int handle = timers.AddTimer(50, () => fired++, 100, -1);
        for (var frame = 0; frame < 30; frame++)
        {
            world.Frames(1);
            ((IUpdater)timers).OnUpdate(0f, 0f);
        }

        // Without this check the next assertion would also pass for a timer that had not fired at
        // all.
        Assert.True(firedEarlier > 20, $"the earlier run's timer fired {firedEarlier} times");
        Assert.Equal(firedEarlier, stale);
        // Handle 1 shows that counting began anew, although the test calls OnStart only in the
        // first world.
        Assert.Equal(1, handle);
        Assert.InRange(fired, 9, 10);
    }

    [Fact]
    public void Cancelling_inside_its_own_callback_stops_further_firings()
    {
        var wheel = new Wheel();
        // Declared before the timer because the callback captures the variable; AddTimer has
        // assigned the real handle by the time an update runs the callback.
        var handle = 0;
        var fired = 0;
        handle = wheel.Timers.AddTimer(
            10,
            () =>
            {
                fired++;
                wheel.Timers.CancelTimer(handle);
            },
            10,
            -1
        );

        wheel.Run(200, 5);

        Assert.Equal(1, fired);
        Assert.Equal(0, wheel.Timers.Wheel.Count);
    }

    [Fact]
    public void Cancelling_a_finished_handle_does_nothing_even_when_its_timeout_was_reused()
    {
        var wheel = new Wheel();
        // Fires once during the 5 ms step and is finished, which frees its timeout for the next
        // timer.
        var old = wheel.Timers.AddTimer(1, null, 0, 1);
        wheel.Step(5);
        var fresh = wheel.Timers.AddTimer(10, wheel.Record, 0, 1);

        // The old handle must not reach the fresh timer, which is made at 5 and so due at 15.
        wheel.Timers.CancelTimer(old);
        wheel.Run(20, 5);

        Assert.NotEqual(old, fresh);
        Assert.Equal([15], wheel.Fired);
    }

    [Fact]
    public void A_timer_added_by_a_callback_fires_later_never_in_the_same_tick()
    {
        var wheel = new Wheel();
        // The inner timer has delay 0 and is due at once, yet it is added while the update at 10
        // runs and so waits for the next one, at 11.
        wheel.Timers.AddTimer(10, () => wheel.Timers.AddTimer(0, wheel.Record, 0, 0), 0, 0);

        wheel.Step(10);
        Assert.Empty(wheel.Fired);
        wheel.Step(1);

        Assert.Equal([11], wheel.Fired);
    }

    [Fact]
    public void A_throwing_callback_is_dropped_and_its_slot_neighbours_still_fire_in_the_same_update()
    {
        var wheel = new Wheel();
        var broken = wheel.Timers.AddTimer(
            50,
            () => throw new InvalidOperationException("timer broke"),
            50,
            -1
        );
        // Due at the same tick and in the same slot, behind the broken one.
        wheel.Timers.AddTimer(50, wheel.Record, 0, 0);
        // Due on a later tick of the same 70 ms step, so the walk must go on past the slot that
        // threw.
        wheel.Timers.AddTimer(60, wheel.Record, 0, 0);

        // The exception surfaces after the update has finished its work: both healthy timers have
        // fired and the tick has reached 70.
        var error = Assert.Throws<InvalidOperationException>(() => wheel.Step(70));

        Assert.Equal("timer broke", error.Message);
        Assert.Equal([70, 70], wheel.Fired);
        Assert.Equal(70, wheel.Timers.Wheel.Tick);
        Assert.False(wheel.Timers.Wheel.Contains(broken));
        // Covers the times 100 to 250 at which the broken timer would repeat; were it still in the
        // wheel, this step would throw.
        wheel.Step(200);
        Assert.Equal(2, wheel.Fired.Count);
    }

    [Fact]
    public void Several_throwing_callbacks_of_one_update_are_raised_together()
    {
        var wheel = new Wheel();
        wheel.Timers.AddTimer(5, () => throw new InvalidOperationException("one"), 0, 0);
        wheel.Timers.AddTimer(6, () => throw new ArgumentException("two"), 0, 0);

        // A single failure is rethrown as itself, as the test above shows; two are wrapped, with
        // the inner exceptions in due order, tick 5 before tick 6.
        var error = Assert.Throws<AggregateException>(() => wheel.Step(10));

        Assert.Equal(["one", "two"], error.InnerExceptions.Select(e => e.Message));
    }

    [Fact]
    public void Start_after_an_hour_of_uptime_walks_only_what_passes_after_it()
    {
        var wheel = new Wheel(start: 3_600_000);
        wheel.Timers.AddTimer(20, wheel.Record, 0, 0);

        Assert.Equal(3_600_000, wheel.Timers.Wheel.Tick);
        wheel.Step(0);
        Assert.Empty(wheel.Fired);
        wheel.Step(20);

        Assert.Equal([3_600_020], wheel.Fired);
        // Counts visits since the wheel was made, so a walk from tick 0 to the start time would
        // break the bound.
        Assert.InRange(wheel.Timers.Wheel.SlotVisits, 0, 20);
    }

    [Fact]
    public void A_timer_made_before_start_keeps_its_due_tick()
    {
        long now = 1000;
        var timers = new TimerManager(() => now);
        var fired = new List<long>();
        // The due tick is fixed here as 1000 + 500 = 1500. Starting at 1200 must not move it to
        // 1700.
        timers.AddTimer(500, () => fired.Add(now), 0, 0);
        now = 1200;
        ((IGameManager)timers).OnStart();

        now = 1499;
        ((IUpdater)timers).OnUpdate(0f, 0f);
        Assert.Empty(fired);
        now = 1500;
        ((IUpdater)timers).OnUpdate(0f, 0f);
        Assert.Equal([1500], fired);
    }

    // How long the one frame after the timers were made lasts, in milliseconds.
    [Theory]
    [InlineData(60_000)]
    [InlineData(3_600_000)]
    public void A_long_gap_fires_what_fell_due_in_tick_order_at_a_cost_of_one_turn(long gap)
    {
        var wheel = new Wheel();
        var order = new List<string>();
        // 300 is 44 + 2 × 128, so this timer shares a slot with the next two. They are added out
        // of due order, so neither slot nor making order gives the expected result.
        wheel.Timers.AddTimer(300, () => order.Add("c"), 0, 0);
        wheel.Timers.AddTimer(44, () => order.Add("a"), 0, 0);
        wheel.Timers.AddTimer(172, () => order.Add("b"), 0, 0); // the same slot as "a", one turn later
        // Falls due at 100, between "a" and "b". Its next time, 200, has also passed by the end of
        // the gap but waits for the next update.
        int repeating = wheel.Timers.AddTimer(100, () => order.Add("r"), 100, -1);
        // Due one turn after the gap ends, so the catch-up pass meets it and must leave it in
        // place.
        wheel.Timers.AddTimer((int)gap + 128, () => order.Add("later"), 0, 0);
        long before = wheel.Timers.Wheel.SlotVisits;

        wheel.Step(gap);

        Assert.Equal(["a", "r", "b", "c"], order);
        Assert.InRange(wheel.Timers.Wheel.SlotVisits - before, 0, wheel.Timers.Wheel.WheelSize);
        // Caught up: the repeating timer fires once an update, and the late one exactly when due.
        wheel.Step(1);
        Assert.Equal(["a", "r", "b", "c", "r"], order);
        wheel.Timers.CancelTimer(repeating);
        // Brings the clock to gap + 127, one millisecond short of the last timer's due time.
        wheel.Step(126);
        Assert.DoesNotContain("later", order);
        wheel.Step(1);
        Assert.Equal("later", order[^1]);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(1000)]
    [InlineData(20_000)]
    public void One_shot_timers_fire_by_due_tick_then_by_making_order_whatever_the_frame_length(
        int frame
    )
    {
        // Seeding with the frame length gives the same delays on every run of a case.
        var random = new Random(frame);
        var wheel = new Wheel();
        var fired = new List<int>();
        var delays = new int[300];
        for (int i = 0; i < delays.Length; i++)
        {
            // A copy for each pass: the callbacks would otherwise share the loop variable and all
            // log 300.
            int id = i;
            delays[i] = random.Next(0, 5000);
            wheel.Timers.AddTimer(delays[i], () => fired.Add(id), 0, 0);
        }

        wheel.Run(6000, frame);

        // OrderBy is stable, so equal delays keep their making order. All timers are made at time
        // 0, which makes the delay the due tick.
        var expected = Enumerable.Range(0, delays.Length).OrderBy(i => delays[i]).ToArray();
        Assert.Equal(expected, fired);
    }

    // A mix of one-shot and repeating timers whose callbacks add and cancel others, run on frames of random length:
    // the one-pass catch-up must fire exactly what walking every tick fires, in the same order.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Catching_up_in_one_pass_fires_what_walking_every_tick_fires(int seed)
    {
        // Both modes draw the same timers and frames from the seed. Callbacks must not draw from
        // the generator, or a different firing order would change the later frames too.
        static List<string> Run(int seed, bool walkEveryTick)
        {
            var random = new Random(seed);
            long now = 0;
            var timers = new TimerManager(() => now);
            ((IGameManager)timers).OnStart();
            // A threshold no gap can exceed keeps the wheel walking tick by tick, which gives the
            // reference log.
            if (walkEveryTick)
                timers.Wheel.CatchUpAfter = long.MaxValue;
            var log = new List<string>();
            var handles = new List<int>();
            for (int i = 0; i < 60; i++)
            {
                int id = i;
                int repeat = random.Next(4) == 0 ? -1 : random.Next(0, 4);
                int action = random.Next(6);
                handles.Add(
                    timers.AddTimer(
                        random.Next(-10, 3000),
                        () =>
                        {
                            log.Add($"{id}@{now}");
                            // The target depends on how many handles exist by now, children
                            // included, so one firing out of order can change later cancellations
                            // and show up in the log.
                            if (action == 0 && handles.Count > 0)
                                timers.CancelTimer(handles[(id * 7) % handles.Count]);
                            else if (action == 1)
                                handles.Add(
                                    timers.AddTimer(
                                        id * 3 % 400,
                                        () => log.Add($"child{id}@{now}"),
                                        0,
                                        0
                                    )
                                );
                        },
                        random.Next(1, 700),
                        repeat
                    )
                );
            }
            for (int frame = 0; frame < 80; frame++)
            {
                // About a third of the frames last 129 to 1999 ms, more than a turn of 128; the
                // rest last 0 to 59 ms.
                now += random.Next(3) == 0 ? random.Next(129, 2000) : random.Next(0, 60);
                ((IUpdater)timers).OnUpdate(0f, 0f);
            }
            return log;
        }

        var walked = Run(seed, walkEveryTick: true);

        // Two empty logs would compare equal and prove nothing.
        Assert.NotEmpty(walked);
        Assert.Equal(walked, Run(seed, walkEveryTick: false));
    }

    [Theory]
    [InlineData(100, 128)]
    [InlineData(128, 128)]
    [InlineData(1, 1)]
    [InlineData(512, 512)]
    public void A_wheel_size_rounds_up_to_a_power_of_two(int requested, int size) =>
        Assert.Equal(size, new HashedWheelFrameTimer(requested, () => 0).WheelSize);

    [Theory]
    [InlineData(0)]
    [InlineData(513)]
    public void A_wheel_outside_1_to_512_slots_cannot_be_built(int requested) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new HashedWheelFrameTimer(requested, () => 0)
        );
}
