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

/// <summary>Runs a target over mutated seeds and reports the first input that crashes, escapes or allocates without bound.</summary>
public static class Fuzzer
{
    /// <summary>Inputs that cost more than this, plus a few kilobytes a byte, allocate without bound.</summary>
    private const long k_AllocationAllowance = 64L << 20;

    public static int Run(
        FuzzTarget target,
        int seed,
        int maxInputs,
        TimeSpan bound,
        TextWriter? progress = null
    )
    {
        using var session = target.Start();
        var mutator = new Mutator(seed, session.Seeds);
        var clock = Stopwatch.StartNew();
        int count = 0;
        foreach (var s in session.Seeds)
            RunOne(target.Name, session, s, count++);
        var nextReport = TimeSpan.FromSeconds(10);
        while (count < maxInputs && clock.Elapsed < bound)
        {
            RunOne(target.Name, session, mutator.Next(), count++);
            if (progress != null && clock.Elapsed > nextReport)
            {
                progress.WriteLine($"  {target.Name}: {count} inputs");
                nextReport += TimeSpan.FromSeconds(10);
            }
        }
        return count;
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

    /// <summary>The input that failed, kept under build/fuzz so that it can be run again.</summary>
    private static string Save(string name, byte[] input)
    {
        string folder = Path.Combine(Repository.Root, "build", "fuzz");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(
            folder,
            $"{name}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..12]}.bin"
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
