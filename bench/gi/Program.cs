using Vx.Bench;
using Vx.Bench.GI;

// Usage: Vx.Bench.GI [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("gi.upload", GIUploadBenchmark.Run));
