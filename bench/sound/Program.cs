using Vx.Bench;

// Usage: Vx.Bench.Sound [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
try
{
    return BenchRunner.Main(
        args,
        ("sound.objects", SoundBench.Objects),
        ("sound.plays", SoundBench.Plays),
        ("sound.world", SoundWorldBench.World),
        ("sound.churn", SoundWorldBench.Churn)
    );
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"sound benchmark failed: {e.Message}");
    return 1;
}
