using Vx.Bench;
using Vx.Bench.Lights;

// Usage: Vx.Bench.Lights [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(
    args,
    ("rain.storm", RainBenchmark.Run),
    ("lights.many", LightsBenchmark.Run),
    ("lights.fog", FogBenchmark.Run)
);
