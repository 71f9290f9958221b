using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vx.Bench.Frame;

/// <summary>
/// The client's own frames with no engine: a run of the client is traced at the GL (every call, its data and its
/// state), and the tracer's player plays the trace's frames after the warm-up on the same GL, in turns with the
/// client's measured frames in this run. The player draws the same draws with the same shaders, state,
/// targets and triangles; what the client takes above it is what the engine adds (scene walks, culling, sorting,
/// state tracking, uniform uploads, scripts).
/// </summary>
static partial class ReplayFrames
{
    /// <summary>The argument that makes this program a traced client run instead of a benchmark.</summary>
    public const string CaptureArgument = "--trace-capture";

    /// <summary>
    /// The environment variable that tells a traced client run with --passes where to write its frames' steps.
    /// </summary>
    public const string StepsVariable = "VX_FRAME_TRACE_STEPS";

    /// <summary>
    /// The environment variable that tells a traced client run where to write how many frames it drew before the
    /// first measured one.
    /// </summary>
    public const string WarmupVariable = "VX_FRAME_TRACE_WARMUP";

    const int SigCont = 18;
    const int SigStop = 19;

    /// <summary>Why no replay can be run here, or null when it can.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "apitrace", "eglretrace" })
            if (!OnPath(tool))
                return $"\"{tool}\" is not installed (Debian's apitrace package)";
        return null;
    }

    /// <summary>
    /// Runs this program again as the client alone, <paramref name="frames"/> frames under the tracer, into
    /// <paramref name="trace"/>; null when it worked, else what went wrong.
    /// </summary>
    public static string? Capture(
        string trace,
        int frames,
        IReadOnlyList<string> options,
        bool passes = false
    )
    {
        foreach (var old in new[] { trace, StepsPath(trace), WarmupPath(trace) })
            if (File.Exists(old))
                File.Delete(old);
        var start = new ProcessStartInfo("apitrace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (passes)
            start.Environment[StepsVariable] = StepsPath(trace);
        start.Environment[WarmupVariable] = WarmupPath(trace);
        foreach (
            var a in new[]
            {
                "trace",
                "--api",
                "egl",
                "--output",
                trace,
                "dotnet",
                typeof(ReplayFrames).Assembly.Location,
                CaptureArgument,
                frames.ToString(CultureInfo.InvariantCulture),
            }
        )
            start.ArgumentList.Add(a);
        if (passes)
            start.ArgumentList.Add("--passes");
        foreach (var o in options)
            start.ArgumentList.Add(o);
        using var process = Process.Start(start)!;
        var log = new List<string>();
        process.OutputDataReceived += (_, e) => Keep(log, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode == 0 && File.Exists(trace))
            return null;
        lock (log)
            return $"the traced client ended with {process.ExitCode}: "
                + string.Join(" / ", log.TakeLast(5));
    }

    /// <summary>
    /// Where a traced run writes how many frames came before its first measured one, and the draw calls and
    /// triangles of its last measured frame.
    /// </summary>
    public static string WarmupPath(string trace) => trace + ".warmup";

    /// <summary>What a traced run writes into <see cref="WarmupPath"/>.</summary>
    public static string TracedRunText(int warmup, int drawCalls, long triangles) =>
        string.Create(CultureInfo.InvariantCulture, $"{warmup} {drawCalls} {triangles}");

    /// <summary>
    /// The frames the traced run drew before its first measured one and its last measured frame's draw calls and
    /// triangles, as it wrote them; null, with <paramref name="why"/>, when it wrote no such line.
    /// </summary>
    public static (int Warmup, int DrawCalls, long Triangles)? TracedRun(
        string trace,
        out string? why
    )
    {
        string path = WarmupPath(trace);
        why = null;
        var parts = File.Exists(path)
            ? File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            : [];
        var c = CultureInfo.InvariantCulture;
        if (
            parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.None, c, out int warmup)
            && warmup > 0
            && int.TryParse(parts[1], NumberStyles.None, c, out int draws)
            && long.TryParse(parts[2], NumberStyles.None, c, out long triangles)
        )
            return (warmup, draws, triangles);
        why = $"{path}: the traced run wrote no count of its warm-up frames and its frame's draws";
        return null;
    }

    /// <summary>Where a traced run with --passes writes its frames' steps.</summary>
    public static string StepsPath(string trace) => trace + ".steps";

    /// <summary>
    /// Plays <paramref name="trace"/> once more with each call's CPU time profiled and sums the calls of each
    /// step the traced client recorded between its glFinish boundaries; null, with <paramref name="why"/>, when
    /// the player or its profile fails.
    /// </summary>
    public static StepTimes? ProfileSteps(string trace, out string why)
    {
        List<List<(int Depth, string Key)>> steps;
        string stepsPath = StepsPath(trace);
        try
        {
            using var reader = new StreamReader(stepsPath);
            steps = ReplaySteps.Read(reader, stepsPath);
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            why = e.Message;
            return null;
        }
        var start = new ProcessStartInfo("eglretrace")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["WAFFLE_PLATFORM"] = "surfaceless_egl";
        // Every call, however short: the steps' sums leave none out.
        foreach (
            var a in new[] { "--headless", "--benchmark", "--pcpu", "--min-cpu-time=0", trace }
        )
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.BeginErrorReadLine();
        StepTimes times;
        try
        {
            times = ReplayProfile.SumSteps(
                ReplayProfile.ReadFrames(
                    process.StandardOutput,
                    "the player's profile of " + trace
                ),
                steps
            );
        }
        catch (FormatException e)
        {
            process.Kill();
            process.WaitForExit();
            why = e.Message;
            return null;
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            lock (errors)
                why =
                    $"the profiling player ended with {process.ExitCode}: "
                    + string.Join(" / ", errors.TakeLast(5));
            return null;
        }
        why = "";
        return times;
    }

    static void Keep(List<string> log, string? line)
    {
        if (line == null)
            return;
        lock (log)
        {
            log.Add(line);
            if (log.Count > 50)
                log.RemoveAt(0);
        }
    }

    static bool OnPath(string tool)
    {
        foreach (
            var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(
                ':',
                StringSplitOptions.RemoveEmptyEntries
            )
        )
            if (File.Exists(Path.Combine(dir, tool)))
                return true;
        return false;
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    static void Signal(Process process, int signal)
    {
        if (Kill(process.Id, signal) != 0 && !process.HasExited)
            throw new InvalidOperationException(
                $"the trace's player could not be sent signal {signal}: error {Marshal.GetLastPInvokeError()}"
            );
    }

    /// <summary>
    /// The player of one trace, held stopped between its turns so that it never runs beside the client. Each frame
    /// it plays it reports the moment it finished, on the machine's monotonic clock.
    /// </summary>
    public sealed class Player : IDisposable
    {
        readonly Process m_Process;
        readonly List<long> m_Finished = [];
        readonly List<string> m_Errors = [];
        readonly object m_Lock = new();
        bool m_Ended;

        /// <summary>Frames played in turns, each a duration in milliseconds.</summary>
        public List<double> Frames { get; } = [];

        Player(Process process)
        {
            m_Process = process;
        }

        /// <summary>
        /// Starts the player over <paramref name="trace"/> and lets it play the trace's first
        /// <paramref name="warmup"/> frames (the client's start and warm-up) before it is stopped for its first
        /// turn; null, with <paramref name="why"/>, when it does not get there.
        /// </summary>
        public static Player? Start(string trace, int warmup, out string why)
        {
            var start = new ProcessStartInfo("eglretrace")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // No display: the player's window library makes its context on a surfaceless EGL display, as the
            // client's offscreen driver does.
            start.Environment["WAFFLE_PLATFORM"] = "surfaceless_egl";
            foreach (var a in new[] { "--headless", "--benchmark", "--pframe-times", trace })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var player = new Player(process);
            process.OutputDataReceived += (_, e) => player.OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => player.OnError(e.Data);
            process.Exited += (_, _) =>
            {
                lock (player.m_Lock)
                {
                    player.m_Ended = true;
                    Monitor.PulseAll(player.m_Lock);
                }
            };
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!player.WaitFor(warmup - 1, long.MinValue, TimeSpan.FromMinutes(30), out _))
            {
                why = player.Failure("did not play the warm-up");
                player.Dispose();
                return null;
            }
            Signal(process, SigStop);
            why = "";
            return player;
        }

        /// <summary>
        /// Lets the player run for <paramref name="frames"/> whole frames and stops it again; they join
        /// <see cref="Frames"/>, and their median comes back.
        /// </summary>
        public double Turn(int frames)
        {
            long resumed = PlayedFrames.Now();
            Signal(m_Process, SigCont);
            bool played = WaitFor(frames, resumed, TimeSpan.FromMinutes(5), out var turn);
            Signal(m_Process, SigStop);
            if (!played)
                throw new InvalidOperationException(Failure("stopped playing"));
            Frames.AddRange(turn!);
            return ClientFrames.Median([.. turn!]);
        }

        // Waits until count whole frames have finished after the moment after.
        bool WaitFor(int count, long after, TimeSpan limit, out double[]? turn)
        {
            var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
            lock (m_Lock)
                while (true)
                {
                    turn = PlayedFrames.Turn(m_Finished, after, count);
                    if (turn != null)
                        return true;
                    long left = until - Stopwatch.GetTimestamp();
                    if (m_Ended || left <= 0)
                        return false;
                    Monitor.Wait(
                        m_Lock,
                        TimeSpan.FromSeconds(Math.Min(1.0, left / (double)Stopwatch.Frequency))
                    );
                }
        }

        // The lines of the calls it plays are passed by.
        void OnLine(string? line)
        {
            if (!PlayedFrames.TryReadFinished(line, out long ns))
                return;
            lock (m_Lock)
            {
                m_Finished.Add(ns);
                Monitor.PulseAll(m_Lock);
            }
        }

        void OnError(string? line) => Keep(m_Errors, line);

        string Failure(string what)
        {
            lock (m_Errors)
                return $"the trace's player {what}"
                    + (m_Process.HasExited ? $" (it ended with {m_Process.ExitCode})" : "")
                    + ": "
                    + string.Join(" / ", m_Errors.TakeLast(5));
        }

        public void Dispose()
        {
            if (!m_Process.HasExited)
            {
                Signal(m_Process, SigCont);
                m_Process.Kill();
                m_Process.WaitForExit();
            }
            m_Process.Dispose();
        }
    }
}
