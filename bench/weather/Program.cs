using Vx.Bench;
using Vx.Bench.Weather;

// Usage: Vx.Bench.Weather [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("weather.blend", WeatherBenchmark.Run));
