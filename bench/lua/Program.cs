/*
 * Runs the Lua benchmarks picked by name and prints one line per figure. BenchRunner.Main calls
 * the chosen entries of the table, and each runs its BenchmarkDotNet class, then scales the time
 * of a whole invocation down to one call or slot. The call benchmarks take their allocation
 * figures from SteadyBytes, which runs the same methods again on a separate instance. The bound
 * call entry also ends with paired timings in alternating rounds, which do not use
 * BenchmarkDotNet's results.
 */
using System.Globalization;
using Vx.Bench;
using Vx.Bench.Lua;
using VxEngine;
using VxGame.Log;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Lua [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[]
{
    ("lua.bound_call", RunBoundCall),
    ("lua.call_function", RunCallFunction),
    ("lua.arrays", RunArrays),
};

// Logging is set up before the runner starts, so the echo is already off when the first figure is
// printed.
EngineLog.ConsoleEcho = false;
Log.LogInit();

return BenchRunner.Main(args, benchmarks);

static void RunBoundCall()
{
    // One run times all five loops, and the three reports below read different pairs of methods
    // from this summary.
    var summary = BenchRunner.Run<BoundCallBenchmark>();
    // Used only for counting bytes. It can serve three times because SteadyBytes does its own
    // setup and cleanup around each count, giving each one a new Lua state.
    var b = new BoundCallBenchmark();
    // One run is enough for the byte count, as a single Bound() already makes 10,000,000 calls;
    // SteadyBytes makes one such run to warm up and one to count.
    Report(
        summary,
        "lua.bound_call",
        nameof(BoundCallBenchmark.Bound),
        nameof(BoundCallBenchmark.PlainC),
        "bound call (int, vector)",
        1.5,
        SteadyBytes(b.SetupBound, () => b.Bound(), b.Cleanup, runs: 1)
    );
    Report(
        summary,
        "lua.bound_call.add",
        nameof(BoundCallBenchmark.BoundAdd),
        nameof(BoundCallBenchmark.PlainCAdd),
        "minimal bound call add(i, 1)",
        1.3,
        SteadyBytes(b.SetupBoundAdd, () => b.BoundAdd(), b.Cleanup, runs: 1)
    );
    // Sets the same bound method against a cheaper peer, so its ratio also includes the price of
    // argument checks that the peer leaves out.
    Report(
        summary,
        "lua.bound_call.add_minimal",
        nameof(BoundCallBenchmark.BoundAdd),
        nameof(BoundCallBenchmark.MinimalCAdd),
        "minimal bound call add(i, 1)",
        1.3,
        SteadyBytes(b.SetupBoundAdd, () => b.BoundAdd(), b.Cleanup, runs: 1),
        "C call that checks nothing"
    );

    Alternating();

    static void Report(
        BenchmarkDotNet.Reports.Summary summary,
        string figure,
        string bound,
        string plain,
        string shape,
        double aim,
        long bytes,
        string peer = "plain C call"
    )
    {
        // The second figure is dropped in both lines; the bytes printed are those passed in from
        // SteadyBytes.
        var (boundNs, _) = BenchRunner.Figures(summary, bound);
        var (plainNs, _) = BenchRunner.Figures(summary, plain);
        // The figures are nanoseconds for a whole loop, so 25,000,000 ns over 10,000,000 calls is
        // 2.5 ns a call. If the peer takes 2.0 ns, the ratio is 1.25.
        double perBound = boundNs / BoundCallBenchmark.Calls,
            perPlain = plainNs / BoundCallBenchmark.Calls;
        BenchFigures.Print(
            figure,
            $"{Measured(perBound, "ns"):F1} per {shape}, {Against(perPlain, "ns"):F1} per {peer}: {Ratio(perBound / perPlain):F2} (aim {Aim("at most " + aim.ToString("F1", CultureInfo.InvariantCulture) + "x")}; load {BenchFigures.LoadAverage()}); {Bytes(bytes)} managed bytes per {BoundCallBenchmark.Calls} calls"
        );
    }
}

// The minimal bound call and its C peers (the checked one, then the one that checks nothing), each in a state of
// its own, timed in alternating rounds so that the ratio holds whatever load the machine carries.
static void Alternating()
{
    AlternatingWith(
        "lua.bound_call.add_alternating",
        b => b.SetupPlainAdd(),
        "plain C call",
        "at most 1.3x"
    );
    AlternatingWith(
        "lua.bound_call.add_minimal_alternating",
        b => b.SetupMinimalAdd(),
        "C call that checks nothing",
        "at most 1.3x"
    );

    // Times the bound add loop against the peer chosen by setupPeer, which must leave its instance
    // ready for Loop.
    static void AlternatingWith(
        string figure,
        Action<BoundCallBenchmark> setupPeer,
        string peer,
        string aim
    )
    {
        // A tenth of the calls in the main benchmark, which keeps rounds short so that a change in
        // machine load tends to touch both sides. Paired.Run gets the same number as the loops,
        // and the two must stay equal for the per-call times to hold.
        const int Calls = 1_000_000;
        // Two instances are needed because each keeps one state and one loop; a second setup on
        // the same object would replace the first.
        var bound = new BoundCallBenchmark();
        var plain = new BoundCallBenchmark();
        bound.SetupBoundAdd();
        setupPeer(plain);
        try
        {
            var figures = Paired.Run(
                () => (int)bound.Loop(Calls),
                () => (int)plain.Loop(Calls),
                Calls
            );
            BenchFigures.Print(
                figure,
                $"{Measured(figures.FirstNs, "ns"):F1} per minimal bound call add(i, 1), {Against(figures.SecondNs, "ns"):F1} per {peer}, in alternating rounds: {Ratio(figures.Ratio):F2} (aim {Aim(aim)}; load {BenchFigures.LoadAverage()})"
            );
        }
        finally
        {
            // Both Lua states are released even when a round throws.
            bound.Cleanup();
            plain.Cleanup();
        }
    }
}

static void RunCallFunction()
{
    // One Frame makes 2,000 calls, so 400,000 ns is printed as 200 ns a call and 400 us a frame.
    var (ns, _) = BenchRunner.Figures(
        BenchRunner.Run<CallFunctionBenchmark>(),
        nameof(CallFunctionBenchmark.Frame)
    );
    var c = new CallFunctionBenchmark();
    const int Frames = 1000;
    // SteadyBytes returns the total of 1,000 counted frames, and the whole-number division makes
    // it a per-frame figure: 24,000 bytes become 24, and a total under 1,000 becomes 0.
    long bytes = SteadyBytes(c.Setup, c.Frame, c.Cleanup, Frames) / Frames;
    BenchFigures.Print(
        "lua.call_function",
        $"{Measured(ns / CallFunctionBenchmark.CallsPerFrame, "ns"):F1} per cached CallFunction (int, vector), {CallFunctionBenchmark.CallsPerFrame} a frame: {ns / 1000:F1} us a frame, {Bytes(bytes)} managed bytes per frame (aim {Aim("0")})"
    );
}

static void RunArrays()
{
    // Here both time and bytes come from BenchmarkDotNet, with no separate count. A frame touches
    // 10,000 slots, so 50,000 ns is 5 ns a slot.
    var (ns, bytes) = BenchRunner.Figures(
        BenchRunner.Run<ArraysBenchmark>(),
        nameof(ArraysBenchmark.Frame)
    );
    BenchFigures.Print(
        "lua.arrays",
        $"{Measured(ns / ArraysBenchmark.Slots, "ns"):F2} per shared-array slot ({ArraysBenchmark.Slots} a frame: {ns / 1000:F1} us), {Bytes(bytes)} managed bytes per frame (aim {Aim("0")})"
    );
}

// The managed bytes that `runs` runs allocate on this thread once warm. The benchmark library counts the
// whole process during short in-process runs, which takes in the runtime's own work while code is still being
// compiled to its final tier; this counts only what the measured code itself allocates.
static long SteadyBytes(Action setup, Action run, Action cleanup, int runs)
{
    setup();
    try
    {
        // The first pass does the same work uncounted, so that compilation and caches filled on
        // first use are paid for before the baseline is read.
        for (int i = 0; i < runs; i++)
            run();
        // This counter only grows and a collection does not lower it, so the difference is what
        // was allocated, not what survived. Allocations on other threads are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
            run();
        // The difference is worked out before the finally block runs, so whatever cleanup
        // allocates is not part of it.
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
    finally
    {
        cleanup();
    }
}
