using System.Diagnostics;
using System.Globalization;
using Vx.Bench;
using static Vx.Bench.FigureFields;

// startup.boot: the client started as its own process, headless, ten times: from the process start to the first
// frame of the sample world (its "sample game booted" line), and the share of that time from each start-up
// procedure's line to the next (the patch procedure's holds the game's own start-up, entered from its enter-game
// state). The sample ships with the splash off and patching off, so no state waits.
const int Runs = 10;
string root = FindRoot();

// The optimised client, which this program's own build (Release) has just built, as a player gets it.
string host = Path.Combine(root, "build", "bin", "Vx.Host", "release", "Vx.Host.dll");
if (!File.Exists(host))
{
    Console.Error.WriteLine("startup.boot: the client is not built: " + host);
    return 1;
}
var totals = new List<double>();
var shares = new Dictionary<string, double>(StringComparer.Ordinal);
string[] marks = ["start-up procedure: ", "sample game booted"];
for (int run = 0; run < Runs; run++)
{
    var start = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        WorkingDirectory = root,
    };
    foreach (var a in new[] { host, "--root", root, "--headless", "--frames", "40" })
        start.ArgumentList.Add(a);
    start.Environment["SDL_VIDEODRIVER"] = "offscreen";
    var steps = new List<(string Name, double Ms)>();
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double booted = -1;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        int at = line.IndexOf(marks[0], StringComparison.Ordinal);
        if (at >= 0)
            steps.Add((line[(at + marks[0].Length)..].Trim(), now));
        else if (line.Contains(marks[1], StringComparison.Ordinal) && booted < 0)
        {
            booted = now;
            // The patch procedure's share ends here: it holds the game's start-up (managers, scripts, world).
            steps.Add(("", now));
        }
    }
    process.WaitForExit();
    if (booted < 0 || process.ExitCode != 0)
    {
        Console.Error.WriteLine(
            $"startup.boot: run {run} did not boot the sample world (exit {process.ExitCode})"
        );
        return 1;
    }
    totals.Add(booted);
    // Each procedure's share runs from its line to the next; before the first is the process and engine start.
    double previous = 0;
    string name = "process and engine start";
    foreach (var (step, ms) in steps)
    {
        shares[name] = shares.GetValueOrDefault(name) + (ms - previous);
        previous = ms;
        name = step;
    }
}
totals.Sort();
double sum = shares.Values.Sum();
int rebootFailed = VxBench.Startup.Reboots.Run(root);
BenchFigures.Print(
    "startup.boot",
    $"{Measured(totals[Runs / 2], "ms"):F0} median of {Runs} runs, {totals[^1]:F0} ms worst, process start to the sample world's first frame"
);
foreach (var (name, ms) in shares.Where(s => s.Key.Length > 0))
    Console.WriteLine(
        string.Create(CultureInfo.InvariantCulture, $"  {name, -42} {100 * ms / sum, 5:F1} %")
    );
return 0;

static string FindRoot() => Vx.Bench.ContentRoot.Path;
