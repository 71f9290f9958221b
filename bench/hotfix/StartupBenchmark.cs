/*
 * Times the building and the starting of the client with the hot-fix rewrite on and off, by
 * running it all as child processes. Report builds into one shared folder, switching the rewrite
 * each time, and starts the client straight after each build, so a start belongs to the build just
 * before it. Build and Start both go through Run, which waits for the child and throws if it
 * fails. The lowest time of each kind is printed, which leaves out runs that other load slowed
 * down.
 */
using System.Diagnostics;
using System.Globalization;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Hotfix;

/// <summary>
/// The sample world started from a client built with the hot-fix build step and from one built without it, and the
/// build of the client with and without the rewrite. Both builds go to a folder of their own under build/bench, so
/// that the client ./vx run built stays as it is; switching the step compiles the rewritten assemblies again.
/// </summary>
public static class StartupBenchmark
{
    const int Rounds = 2;
    const int Starts = 3;
    /// <summary>
    /// Start searches the client's output for this text, so it must match what the sample prints.
    /// </summary>
    const string Booted = "sample game booted";

    public static void Report()
    {
        string root = Root();
        string aside = Path.Combine(root, "build", "bench", "hotfix-startup");
        // Content is cooked only when this file is missing; content already there is used as it
        // is.
        if (!File.Exists(Path.Combine(root, "build", "content", "datas.info")))
            Run(Path.Combine(root, "vx"), "cook", root, null);
        // A first build fills the folder; only the builds that switch the step are timed.
        Build(root, aside, inject: false);
        var build = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        var start = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        // The rewrite goes on first because the untimed build had it off: in the order on, off,
        // on, off, each timed build really switches the step and none finds its work already done.
        for (int round = 0; round < Rounds; round++)
            foreach (bool inject in new[] { true, false })
            {
                build[inject].Add(Build(root, aside, inject));
                for (int i = 0; i < Starts; i++)
                    start[inject].Add(Start(root, aside));
            }
        double startOn = start[true].Min(),
            startOff = start[false].Min();
        double buildOn = build[true].Min(),
            buildOff = build[false].Min();
        BenchFigures.Print(
            "hotfix.startup",
            $"{Measured(startOn, "ms"):F1} from launch to \"{Booted}\" with the build step (no patch loaded)"
        );
        BenchFigures.PrintBaseline(
            $"  baseline, the client built without it: {Against(startOff, "ms"):F1}; ratio {Ratio(startOn / startOff):F1}"
        );
        BenchFigures.Print(
            "hotfix.startup.build",
            $"{Measured(buildOn, "ms"):F1} to build the client with the rewrite (Vx.Client, Vx.Client.Framework, Vx.Client.UI, Vx.Sample)"
        );
        BenchFigures.PrintBaseline(
            $"  baseline, the same build without it: {Against(buildOff, "ms"):F1}; ratio {Ratio(buildOn / buildOff):F1}"
        );
    }

    static double Build(string root, string aside, bool inject)
    {
        var watch = Stopwatch.StartNew();
        Run(
            "dotnet",
            $"build \"{Path.Combine(root, "host", "Vx.Host.csproj")}\" -nologo -v q -clp:ErrorsOnly "
                + $"-p:VxInject={(inject ? "true" : "false")} \"-p:ArtifactsPath={aside}\"",
            root,
            null
        );
        return watch.Elapsed.TotalMilliseconds;
    }

    // Milliseconds from launching the client to the sample's boot line.
    static double Start(string root, string aside)
    {
        string host = Path.Combine(aside, "bin", "Vx.Host", "debug", "Vx.Host.dll");
        double booted = -1;
        // Started before the process is, so the runtime's own start-up counts too.
        var watch = Stopwatch.StartNew();
        Run(
            "dotnet",
            $"\"{host}\" --root \"{root}\" --headless --frames 10",
            root,
            line =>
            {
                // Only the first match sets the time. It is taken here, as the line arrives, since
                // Run returns only once the client has drawn its frames and exited.
                if (booted < 0 && line.Contains(Booted, StringComparison.Ordinal))
                    booted = watch.Elapsed.TotalMilliseconds;
            }
        );
        if (booted < 0)
            throw new InvalidOperationException($"{host}: the sample never said \"{Booted}\"");
        return booted;
    }

    /// <summary>
    /// Runs a command to its end, handing each line of its standard output to onLine on the calling
    /// thread; an exit code other than 0 throws with all that the command wrote.
    /// </summary>
    static void Run(string file, string arguments, string root, Action<string>? onLine)
    {
        var info = new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These have SDL and OpenAL Soft do without a window and a sound device.
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        // Errors are collected on another thread while this one reads the output; left unread, a
        // full error pipe would block the child.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        string? line;
        var output = new System.Text.StringBuilder();
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            onLine?.Invoke(line);
            output.AppendLine(line);
        }
        // Without a time limit this also waits for the error reader to finish, so the text below
        // is complete.
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(
                $"{file} {arguments}: exit {process.ExitCode}\n{output}{errors}"
            );
    }

    static string Root() => Vx.Bench.ContentRoot.Path;

    static string F(double x) => x.ToString("F1", CultureInfo.InvariantCulture);
}
