using System.Globalization;
using Vx.Bench;
using Vx.Bench.Lua;
using VxEngine;
using VxGame.Log;

// Usage: Vx.Bench.Lua [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[]
{
    ("lua.bound_call", RunBoundCall),
    ("lua.call_function", RunCallFunction),
    ("lua.arrays", RunArrays),
};

EngineLog.ConsoleEcho = false;
Log.LogInit();

return BenchRunner.Main(args, benchmarks);

static void RunBoundCall()
{
    var summary = BenchRunner.Run<BoundCallBenchmark>();
    var (bound, boundBytes) = BenchRunner.Figures(summary, nameof(BoundCallBenchmark.Bound));
    var (plain, _) = BenchRunner.Figures(summary, nameof(BoundCallBenchmark.PlainC));
    double perBound = bound / BoundCallBenchmark.Calls,
        perPlain = plain / BoundCallBenchmark.Calls;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.bound_call: {perBound:F1} ns per bound call (int, vector), {perPlain:F1} ns per plain C call: {perBound / perPlain:F2}x (aim at most 1.5x); {boundBytes} managed bytes per {BoundCallBenchmark.Calls} calls"
        )
    );
}

static void RunCallFunction()
{
    var (ns, bytes) = BenchRunner.Figures(
        BenchRunner.Run<CallFunctionBenchmark>(),
        nameof(CallFunctionBenchmark.Frame)
    );
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.call_function: {ns / CallFunctionBenchmark.CallsPerFrame:F1} ns per cached CallFunction (int, vector), {CallFunctionBenchmark.CallsPerFrame} a frame: {ns / 1000:F1} us a frame, {bytes} managed bytes per frame (aim 0)"
        )
    );
}

static void RunArrays()
{
    var (ns, bytes) = BenchRunner.Figures(
        BenchRunner.Run<ArraysBenchmark>(),
        nameof(ArraysBenchmark.Frame)
    );
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"lua.arrays: {ns / ArraysBenchmark.Slots:F2} ns per shared-array slot ({ArraysBenchmark.Slots} a frame: {ns / 1000:F1} us), {bytes} managed bytes per frame (aim 0)"
        )
    );
}
