/*
 * Checks when the script JIT can get memory for machine code, and what a state does when it
 * cannot. Each test method plays two parts, chosen by an environment variable: without its role it
 * starts the test program again through RunChild, filtered to the same method, and with its role
 * it does the real work. The parent only judges the child's exit code and shows its output on
 * failure. CodeWindowFill creates the shortage by occupying the free addresses around the loaded
 * library.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Scripting;

namespace VxEngine.Tests;

/// <summary>
/// The script JIT needs room for machine code near its library. These run in child processes of this test
/// program, since where the library lands depends on how the process started.
/// </summary>
public sealed class JitCodeSpaceTests
{
    /// <summary>
    /// Set only for child processes. Each test compares it with its own role, and that is what
    /// stops a child from starting children of its own.
    /// </summary>
    const string RoleVariable = "VX_JIT_TEST_ROLE";
    const string LossText = "scripts run interpreted";

    [Fact]
    public void A_state_with_no_room_for_machine_code_runs_interpreted_and_says_so_once()
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) != "crowded")
        {
            var run = RunChild(
                nameof(A_state_with_no_room_for_machine_code_runs_interpreted_and_says_so_once),
                "crowded",
                preload: false
            );
            Assert.True(run.ExitCode == 0, run.Output);
            return;
        }

        // The handler has to be in place before the first state is made, or the warning could be
        // missed.
        var warnings = new List<string>();
        EngineLog.MessageReceived += (type, message, _) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };
        // The order matters: the library must be mapped before Take() looks for it, and the space
        // must be full before a state is opened. The usings end in reverse order, so the states
        // close before the space is given back.
        NativeLibrary.Load(LuaJitPath());
        using var fill = CodeWindowFill.Take();

        using var state = new LuaState();
        Assert.False(state.JitCompiles);
        Assert.Equal(1, state.JitAllocationFailures);
        var sum = state.DoString<double>(
            "local s = 0 for i = 1, 3000000 do s = s + i % 7 end return s"
        );
        // Each seven steps add 0 + 1 + ... + 6 = 21. Three million is 428571 * 7 + 3, so the sum
        // is 428571 * 21 + 1 + 2 + 3 = 8999997. Interpreted code must still give the exact result.
        Assert.Equal(8999997.0, sum);
        // A second state in the same crowded process must not repeat the warning, which is why
        // exactly one is expected below.
        using var second = new LuaState();
        second.DoString("local s = 0 for i = 1, 100000 do s = s + i end");
        Assert.Equal(1, state.JitAllocationFailures);
        Assert.Single(warnings, w => w.Contains(LossText, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Twenty_starts_with_the_library_preloaded_all_compile()
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) == "preloaded")
        {
            using var state = new LuaState();
            Assert.True(state.JitCompiles);
            state.DoString("local s = 0 for i = 1, 3000000 do s = s + i % 7 end");
            // Looked at after a long loop, since a shortage may show only once there is code to
            // compile.
            Assert.Equal(0, state.JitAllocationFailures);
            Assert.True(state.JitCompiles);
            return;
        }
        var runs = new List<(int ExitCode, string Output)>();
        // Four batches of five make the twenty starts, with at most five children alive at a time.
        for (int batch = 0; batch < 4; batch++)
        {
            var tasks = Enumerable
                .Range(0, 5)
                .Select(_ =>
                    Task.Run(() =>
                        RunChild(
                            nameof(Twenty_starts_with_the_library_preloaded_all_compile),
                            "preloaded",
                            preload: true
                        )
                    )
                )
                .ToArray();
            runs.AddRange(await Task.WhenAll(tasks));
        }
        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.Output));
    }

    [Fact]
    public void A_state_that_loads_and_calls_thousands_of_fresh_chunks_keeps_compiling()
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) != "fresh-chunks")
        {
            var run = RunChild(
                nameof(A_state_that_loads_and_calls_thousands_of_fresh_chunks_keeps_compiling),
                "fresh-chunks",
                preload: true
            );
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}");
            return;
        }

        // How a test polls a script value: a new chunk defines a function, which is called from outside, over
        // and over, while old chunks die and their traces are freed and their numbers reused.
        using var state = new LuaState();
        Assert.True(state.JitCompiles);
        state.DoString("heard = nil");
        // Each pass loads two new chunks, so about ten thousand come and go. Every 500th pass adds
        // a loop that makes strings and garbage as well.
        for (int i = 0; i < 5000; i++)
        {
            state.DoString("function __global() return tostring(heard) end");
            Assert.Equal("nil", state.DoString<string>("return __global()"));
            if (i % 500 == 0)
                state.DoString("local t = {} for k = 1, 300 do t[k] = tostring(k) .. 'x' end");
        }
        Assert.True(state.JitCompiles);
        Assert.Equal(0, state.JitAllocationFailures);
    }

    /// <summary>
    /// Starts the test program again for a single test method and returns its exit code with both
    /// output streams joined.
    /// </summary>
    static (int ExitCode, string Output) RunChild(string method, string role, bool preload)
    {
        var self = typeof(JitCodeSpaceTests).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (
            var a in new[]
            {
                self,
                "-method",
                $"{typeof(JitCodeSpaceTests).FullName}.{method}",
                "-noLogo",
                "-noColor",
            }
        )
            info.ArgumentList.Add(a);
        info.Environment[RoleVariable] = role;
        // Preloading maps the library at process start, before the runtime takes up addresses.
        // Otherwise the variable is removed, so that a value inherited from the parent cannot blur
        // the difference.
        if (preload)
            info.Environment["LD_PRELOAD"] = LuaJitPath();
        else
            info.Environment.Remove("LD_PRELOAD");
        using var process = Process.Start(info)!;
        // Both streams are read while the child runs. Waiting first could hang for ever, with the
        // child blocked on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Returns the first match in the order listed and throws if no directory has the library, so
    /// the tests fail with a clear reason.
    /// </summary>
    static string LuaJitPath()
    {
        foreach (
            var dir in new[]
            {
                "/usr/lib/x86_64-linux-gnu",
                "/usr/lib64",
                "/usr/lib",
                "/usr/local/lib",
            }
        )
        {
            var path = Path.Combine(dir, "libluajit-5.1.so.2");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("libluajit-5.1.so.2 is not installed");
    }

    /// <summary>Maps every free page within reach of the script JIT's library, so that no code area fits there.</summary>
    sealed class CodeWindowFill : IDisposable
    {
        /// <summary>
        /// PROT_NONE reserves addresses without making them usable, and MAP_FIXED_NOREPLACE makes
        /// mmap fail rather than overwrite a mapping that is already there.
        /// </summary>
        const int ProtNone = 0,
            MapPrivate = 0x02,
            MapAnonymous = 0x20,
            MapFixedNoReplace = 0x100000;
        /// <summary>
        /// 1024 + 64 = 1088 MiB, applied on each side of the library's code.
        /// </summary>
        const ulong Reach = (1UL << 30) + (64UL << 20);

        /// <summary>
        /// Holds only the ranges that were really mapped, so Dispose unmaps nothing that belongs to
        /// others.
        /// </summary>
        readonly List<(nint Address, nuint Length)> m_Maps = [];

        [DllImport("libc", SetLastError = true)]
        static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        static extern int munmap(nint addr, nuint length);

        public static CodeWindowFill Take()
        {
            var fill = new CodeWindowFill();
            var regions = ReadMaps();
            // Throws if the library is not loaded yet, so it must be loaded before this call.
            var text = regions.First(r =>
                r.Name.Contains("libluajit", StringComparison.Ordinal) && r.Executable
            );
            ulong low = text.Start - Reach,
                high = text.End + Reach;
            // The main thread's stack grows into the space below it: leave that alone.
            var stack = regions.FirstOrDefault(r => r.Name == "[stack]");
            ulong previous = low;
            // Walks the regions in address order and maps the gap before each. The empty region
            // added at high closes the last gap. With low 100, high 200 and regions 120-150 and
            // 150-180, it maps 100-120 and 180-200.
            foreach (var r in regions.Append(new Region(high, high, "", false)))
            {
                // The second test is strict so that the closing region, which starts exactly at
                // high, is not skipped.
                if (r.End <= low || r.Start > high)
                    continue;
                ulong from = previous,
                    to = Math.Min(r.Start, high);
                // Without a [stack] line, FirstOrDefault gives a default Region whose Name is
                // null, and then no gap is spared.
                bool belowStack = stack.Name != null && r.Start == stack.Start;
                if (to > from && !belowStack)
                    fill.Map(from, to);
                previous = Math.Max(previous, r.End);
            }
            return fill;
        }

        void Map(ulong from, ulong to)
        {
            var length = (nuint)(to - from);
            var p = mmap(
                (nint)from,
                length,
                ProtNone,
                MapPrivate | MapAnonymous | MapFixedNoReplace,
                -1,
                0
            );
            // mmap reports failure as -1; such a range is passed over and not recorded.
            if (p != -1)
                m_Maps.Add((p, length));
        }

        record struct Region(ulong Start, ulong End, string Name, bool Executable);

        /// <summary>
        /// Reads the whole list before anything is mapped, since mapping changes the file being
        /// read. A line has five fields and an optional path. Splitting into at most six parts
        /// keeps a path with spaces whole, and anonymous regions get an empty name.
        /// </summary>
        static List<Region> ReadMaps()
        {
            var list = new List<Region>();
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                list.Add(
                    new Region(
                        ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        parts.Length > 5 ? parts[5].Trim() : "",
                        parts[1].Contains('x')
                    )
                );
            }
            return list;
        }

        public void Dispose()
        {
            foreach (var (address, length) in m_Maps)
                munmap(address, length);
        }
    }
}
