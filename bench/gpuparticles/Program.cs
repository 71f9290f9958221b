using Vx.Bench;
using Vx.Bench.GpuParticles;

// Usage: Vx.Bench.GpuParticles [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("gpuparticles.step", StepBenchmark.Run));
