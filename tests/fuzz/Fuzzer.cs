using System.Diagnostics;

namespace VxFuzz;

/// <summary>One reader under test: its seeds, made by the project's own writers, and one run over an input.</summary>
public interface IFuzzSession : IDisposable
{
    IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Reads the input; the reader's own error is caught inside, anything else escapes as a fault.</summary>
    void Run(byte[] input);
}

public sealed record FuzzTarget(string Name, Func<IFuzzSession> Start);

/// <summary>What a run did: how many inputs it read, and the one that took longest.</summary>
public sealed record FuzzReport(
    int Inputs,
    TimeSpan Slowest,
    int SlowestNumber,
    byte[] SlowestInput
)
{
    public override string ToString() =>
        $"{Inputs} inputs, slowest input {Slowest.TotalMilliseconds:F1} ms (number {SlowestNumber}, {SlowestInput.Length} bytes)";
}

/// <summary>
/// Runs a target over mutated seeds and reports the first input that crashes, escapes, allocates without bound or
/// runs past the time limit of one input. The target runs on a thread of its own, from its start to its disposal,
/// so that a reader caught in an endless loop is seen from outside: its input is saved and the run fails, the
/// stuck thread left behind.
/// </summary>
public static class Fuzzer
{
    /// <summary>Inputs that cost more than this, plus a few kilobytes a byte, allocate without bound.</summary>
    private const long k_AllocationAllowance = 64L << 20;

    /// <summary>
    /// Runs <paramref name="target"/> until <paramref name="maxInputs"/> inputs or <paramref name="bound"/> have
    /// passed. With <paramref name="inputLimit"/>, an input that takes longer fails the run.
    /// </summary>
    public static FuzzReport Run(
        FuzzTarget target,
        int seed,
        int maxInputs,
        TimeSpan bound,
        TimeSpan? inputLimit = null,
        TextWriter? progress = null
    )
    {
        var run = new FuzzRun(target, seed, maxInputs, bound, progress);
        var thread = new Thread(run.Loop) { IsBackground = true, Name = "fuzz " + target.Name };
        thread.Start();
        var poll =
            inputLimit is { } l && l < TimeSpan.FromSeconds(1)
                ? l / 4
                : TimeSpan.FromMilliseconds(250);
        while (!thread.Join(poll))
        {
            if (inputLimit is not { } limit || run.Current() is not { } current)
                continue;
            if (current.Elapsed > limit)
                throw new FuzzFault(
                    target.Name,
                    current.Number,
                    Save(target.Name, current.Input),
                    $"ran for more than {limit.TotalSeconds:0.#} s",
                    null
                );
        }
        run.Failure?.Throw();
        return run.Report!;
    }

    /// <summary>The state the watching thread reads: the input being read and since when.</summary>
    private sealed class FuzzRun(
        FuzzTarget target,
        int seed,
        int maxInputs,
        TimeSpan bound,
        TextWriter? progress
    )
    {
        private readonly Lock m_Lock = new();
        private byte[]? m_Input;
        private int m_Number;
        private long m_StartedAt;
        private long m_SlowestTicks = -1;
        private byte[] m_Slowest = [];
        private int m_SlowestNumber;

        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure;
        public FuzzReport? Report;

        public (byte[] Input, int Number, TimeSpan Elapsed)? Current()
        {
            lock (m_Lock)
                return m_Input == null
                    ? null
                    : (m_Input, m_Number, Stopwatch.GetElapsedTime(m_StartedAt));
        }

        public void Loop()
        {
            try
            {
                using var session = target.Start();
                var mutator = new Mutator(seed, session.Seeds);
                var clock = Stopwatch.StartNew();
                int count = 0;
                // The seeds' first reads pay for compiling the reader: timed against the limit, not ranked.
                foreach (var s in session.Seeds)
                    One(session, s, count++, rank: false);
                var nextReport = TimeSpan.FromSeconds(10);
                while (count < maxInputs && clock.Elapsed < bound)
                {
                    One(session, mutator.Next(), count++, rank: true);
                    if (progress != null && clock.Elapsed > nextReport)
                    {
                        progress.WriteLine($"  {target.Name}: {count} inputs");
                        nextReport += TimeSpan.FromSeconds(10);
                    }
                }
                Report = new FuzzReport(
                    count,
                    TimeSpan.FromTicks(Math.Max(0, m_SlowestTicks)),
                    m_SlowestNumber,
                    m_Slowest
                );
            }
            catch (Exception e)
            {
                Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }

        private void One(IFuzzSession session, byte[] input, int number, bool rank)
        {
            long started = Stopwatch.GetTimestamp();
            lock (m_Lock)
            {
                m_Input = input;
                m_Number = number;
                m_StartedAt = started;
            }
            RunOne(target.Name, session, input, number);
            long ticks = Stopwatch.GetElapsedTime(started).Ticks;
            lock (m_Lock)
                m_Input = null;
            if (rank && ticks > m_SlowestTicks)
            {
                m_SlowestTicks = ticks;
                m_Slowest = input;
                m_SlowestNumber = number;
            }
        }
    }

    private static void RunOne(string name, IFuzzSession session, byte[] input, int number)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            session.Run(input);
        }
        catch (Exception e)
        {
            throw new FuzzFault(
                name,
                number,
                Save(name, input),
                $"escaped as {e.GetType().Name}: {e.Message}",
                e
            );
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > k_AllocationAllowance + 4096L * input.Length)
            throw new FuzzFault(
                name,
                number,
                Save(name, input),
                $"allocated {allocated} bytes for {input.Length}",
                null
            );
    }

    /// <summary>
    /// An input kept under build/fuzz so that it can be run again: one that failed by its digest, or under
    /// <paramref name="as"/>.
    /// </summary>
    public static string Save(string name, byte[] input, string? @as = null)
    {
        string folder = Path.Combine(Repository.Root, "build", "fuzz");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(
            folder,
            $"{name}-{@as ?? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..12]}.bin"
        );
        File.WriteAllBytes(path, input);
        return path;
    }
}

public sealed class FuzzFault(
    string target,
    int number,
    string saved,
    string problem,
    Exception? inner
) : Exception($"{target}: input {number} (saved as {saved}) {problem}", inner);

/// <summary>The checkout the tests run from, found by its entry script.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (
                File.Exists(Path.Combine(dir.FullName, "vx"))
                && Directory.Exists(Path.Combine(dir.FullName, "sample"))
            )
                return dir.FullName;
        throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }

    public static string Sample(string relative) => Path.Combine(Root, "sample", relative);
}
