namespace VxFuzz;

/// <summary>
/// Every reader of outside bytes takes mutated inputs without crashing, hanging, allocating without bound or
/// letting an exception other than its own error escape. Each run is short, with a fixed seed; "./vx fuzz NAME
/// [SECONDS]" runs one target for longer through <see cref="One_target_for_longer"/>.
/// </summary>
public class FuzzTests
{
    public static TheoryData<string> Names
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var t in Targets.All)
                data.Add(t.Name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_reader_survives_mutated_inputs(string name)
    {
        // The time bound only keeps a slow machine from taking long; the outcome never depends on it.
        int ran = Fuzzer.Run(
            Targets.Find(name)!,
            seed: 28,
            maxInputs: 1500,
            TimeSpan.FromSeconds(4)
        );

        Assert.True(ran > 0, $"was {ran}, expected > 0");
    }

    /// <summary>Runs the target named by VX_FUZZ_TARGET for VX_FUZZ_SECONDS; passes at once when none is named.</summary>
    [Fact]
    public void One_target_for_longer()
    {
        string? name = Environment.GetEnvironmentVariable("VX_FUZZ_TARGET");
        if (string.IsNullOrEmpty(name))
            return;
        var target =
            Targets.Find(name)
            ?? throw new ArgumentException(
                $"no fuzz target \"{name}\"; the targets are {string.Join(", ", Array.ConvertAll(Targets.All, t => t.Name))}"
            );
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("VX_FUZZ_SECONDS"), out int s)
            ? s
            : 60;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("VX_FUZZ_SEED"), out int v)
            ? v
            : Environment.TickCount;
        Console.Error.WriteLine($"fuzz {name}: seed {seed}, {seconds} s");
        int ran = Fuzzer.Run(
            target,
            seed,
            int.MaxValue,
            TimeSpan.FromSeconds(seconds),
            Console.Error
        );
        Console.Error.WriteLine($"fuzz {name}: {ran} inputs, no fault");
    }
}
