using Vx.Bench;
using Vx.Bench.Pipeline;

// Usage: Vx.Bench.Pipeline [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("pipeline.frame", PipelineBenchmark.Run));
