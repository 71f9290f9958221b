namespace VxFuzz;

/// <summary>
/// Every reader of outside bytes takes mutated inputs without crashing, allocating without bound or letting an
/// exception other than its own error escape. Each run is short, with a fixed seed, and its inputs are not timed
/// (a loaded machine must not fail a test); "./vx fuzz NAME [SECONDS]" runs one target for longer through <see
/// cref="One_target_for_longer"/>, with a time limit on each input, and names the slowest.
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
        var report = Fuzzer.Run(
            Targets.Find(name)!,
            seed: 28,
            maxInputs: 1500,
            TimeSpan.FromSeconds(4)
        );

        Assert.True(report.Inputs > 0, $"was {report.Inputs}, expected > 0");
        TestContext.Current.TestOutputHelper?.WriteLine($"{name}: {report}");
    }

    /// <summary>
    /// Runs the target named by VX_FUZZ_TARGET for VX_FUZZ_SECONDS, failing on an input that takes longer than
    /// VX_FUZZ_INPUT_SECONDS (10 by default). The slowest input is saved as build/fuzz/NAME-slowest.bin. Explicit:
    /// only "./vx fuzz NAME" runs it, so that a run of every test never counts it as passed.
    /// </summary>
    [Fact(Explicit = true)]
    public void One_target_for_longer()
    {
        string name = Environment.GetEnvironmentVariable("VX_FUZZ_TARGET") is { Length: > 0 } named
            ? named
            : throw new ArgumentException(
                "VX_FUZZ_TARGET names no fuzz target: run it as ./vx fuzz NAME"
            );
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
        double limit = double.TryParse(
            Environment.GetEnvironmentVariable("VX_FUZZ_INPUT_SECONDS"),
            System.Globalization.CultureInfo.InvariantCulture,
            out double l
        )
            ? l
            : 10;
        Console.Error.WriteLine(
            $"fuzz {name}: seed {seed}, {seconds} s, at most {limit:0.###} s an input"
        );
        var report = Fuzzer.Run(
            target,
            seed,
            int.MaxValue,
            TimeSpan.FromSeconds(seconds),
            TimeSpan.FromSeconds(limit),
            Console.Error
        );
        string slowest = Fuzzer.Save(name, report.SlowestInput, "slowest");
        Console.Error.WriteLine($"fuzz {name}: {report}, saved as {slowest}; no fault");
    }
}
