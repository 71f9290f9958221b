using Vx.Bench;
using Vx.Bench.Quality;

// Usage: Vx.Bench.Quality [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(
    args,
    ("quality.switch", QualityBenchmark.Switch),
    ("quality.post", QualityBenchmark.Post),
    ("quality.shadows", QualityBenchmark.Shadows)
);
