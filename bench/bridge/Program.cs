/*
 * Runs the record benchmark and prints what one change costs on each path. BenchRunner picks the
 * entries by the command-line names, and RunRecords then reads the figures of both benchmark
 * methods from a single summary.
 */
using System.Globalization;
using Vx.Bench;
using Vx.Bench.Bridge;
using VxEngine;
using VxGame.Log;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Bridge [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
var benchmarks = new (string Name, Action Run)[] { ("bridge.records", RunRecords) };

EngineLog.ConsoleEcho = false;
Log.LogInit();

return BenchRunner.Main(args, benchmarks);

static void RunRecords()
{
    var summary = BenchRunner.Run<RecordsBenchmark>();
    var (records, recordBytes) = BenchRunner.Figures(summary, nameof(RecordsBenchmark.Records));
    var (direct, directBytes) = BenchRunner.Figures(summary, nameof(RecordsBenchmark.Direct));
    // One benchmark call is a whole frame of 3,000 changes, timed in nanoseconds: 600,000 ns
    // become 200 ns per change here and, divided by 1000, 600 us in the printed text.
    double perRecord = records / RecordsBenchmark.ChangesPerFrame,
        perDirect = direct / RecordsBenchmark.ChangesPerFrame;
    BenchFigures.Print(
        "bridge.records",
        $"{Measured(perRecord, "ns"):F1} per change as a record (written by the script and applied), {Against(perDirect, "ns"):F1} per change as a direct bound call: {Ratio(perRecord / perDirect):F2}; {RecordsBenchmark.ChangesPerFrame} changes a frame: {records / 1000:F1} us against {direct / 1000:F1} us; {Bytes(recordBytes)} managed bytes per frame for the records (aim {Aim("0")}), {directBytes} for the direct calls"
    );
}
