using Vx.Bench;
using Vx.Bench.Input;
using VxEngine;

// Usage: Vx.Bench.Input [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
EngineLog.ConsoleEcho = false;

return BenchRunner.Main(args, ("input.touches", TouchesBenchmark.Run));
