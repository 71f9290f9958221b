using System.Globalization;
using Vx.Bench;
using Vx.Bench.Bridge;
using VxEngine;
using VxGame.Log;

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
    double perRecord = records / RecordsBenchmark.ChangesPerFrame,
        perDirect = direct / RecordsBenchmark.ChangesPerFrame;
    Console.WriteLine(
        string.Create(
            CultureInfo.InvariantCulture,
            $"bridge.records: {perRecord:F1} ns per change as a record (written by the script and applied), {perDirect:F1} ns per change as a direct bound call: {perRecord / perDirect:F2}x; {RecordsBenchmark.ChangesPerFrame} changes a frame: {records / 1000:F1} us against {direct / 1000:F1} us; {recordBytes} managed bytes per frame for the records (aim 0), {directBytes} for the direct calls"
        )
    );
}
