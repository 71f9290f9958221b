using System.Globalization;
using Vx.Bench;
using Vx.Bench.Soak;
using static Vx.Bench.FigureFields;

// soak: the whole sample played for MINUTES minutes of game time (60 by default) on the stepped clock, a tour of
// every place and system over and over, the game rebooted every ten minutes; every minute, after a full
// collection, a census of memory, handles, GL objects, scene objects, entities, pools, script memory, sound and
// streaming, with the minute's median and 99th percentile frame. It ends with each figure's growth from the first
// window to the last, its slope after warm-up and whether it grows (aim: no count grows, memory within 1 % after
// warm-up, a flat frame), and the samples in build/bench/soak.tsv, written anew after every minute. Ctrl-C (or
// a TERM) ends the run early with the table of the minutes played. Before it starts, the client is changed in one
// method and built aside, and the signed hot-fix patch of that change is served beside the downloaded update; the
// first boot downloads and loads it, and the run fails unless the method then answers as changed. It is built
// patchable for that (./vx bench soak builds it so). The soak is about growth, not the picture: the client draws
// a small one (320x180, no multisampling, as the scenarios do) unless other client options follow the minutes, and
// its scene at render scale 0.5 whatever the quality level sets (160x90; the desktop's levels set 2, sixteen times
// the pixels): every system still does its work, only the software GL shades fewer pixels, which at render scale 1
// took half of a game minute's time (the opaque pass's pixels most of it). Mesa's software rasterizer draws
// with four threads unless LP_NUM_THREADS says otherwise. The frame's thread waits for them wherever the driver
// needs what is queued drawn (a barrier, a copy, a full queue of scenes): with two it slept through about half of
// each frame of the tour, and four drew the tour's frames about a third sooner for about 4 % more processor time;
// six gave nothing more, and one a processor hands the small picture's tiles around more than it draws them.
// --reboot-every N reboots every N minutes instead of ten, so that a short run shows what outlives a reboot.
// --passes times the render steps of one frame in fifteen and prints where a frame's time went at the end.
// --table FILE judges the samples a past run wrote (build/bench/soak.tsv, its names beside it) without playing; the
// run's reboots are said as they were played (ten minutes unless --reboot-every follows).
// Usage: Vx.Bench.Soak [MINUTES [--reboot-every N] [--passes] [CLIENT OPTIONS...]]
//        Vx.Bench.Soak --table FILE [--reboot-every N]
BenchFigures.Attach();
var c = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--table")
    return JudgeAgain(args[1..]);
bool timePasses = args.Length > 1 && args.Contains("--passes");
if (timePasses)
    args = [.. args.Where(a => a != "--passes")];
int minutes = 60;
if (args.Length > 0 && !SoakOptions.TryParseMinutes(args[0], out minutes))
{
    Console.Error.WriteLine(
        $"soak: the length is a whole number of game minutes, 1 or more (the census is taken each minute), not '{args[0]}'"
    );
    return 2;
}
int rebootEvery = 10;
int rest = 1;
if (args.Length > 1 && args[1] == "--reboot-every")
{
    if (
        args.Length < 3
        || !int.TryParse(args[2], NumberStyles.None, c, out rebootEvery)
        || rebootEvery < 1
    )
    {
        Console.Error.WriteLine("soak: --reboot-every takes a whole number of minutes, 1 or more");
        return 2;
    }
    rest = 3;
}
string[] client = args.Length > rest ? args[rest..] : ["--size", "320x180", "--no-msaa"];
RasterThreads.LimitUnlessSet(4);
string root = FindRoot();
if (!Directory.Exists(Path.Combine(root, "build", "content")))
{
    Console.Error.WriteLine("soak: the sample is not cooked (build/content): run ./vx cook first");
    return 1;
}

// A folder of the run's own, as on a fresh machine, so that two soaks never share one.
string persistent = Path.Combine(
    root,
    "build",
    "bench",
    "soak-persistent",
    Environment.ProcessId.ToString(c)
);
if (Directory.Exists(persistent))
    Directory.Delete(persistent, recursive: true);

// The run's own folders (its game's files, its published build, its hot-fix build: about 150 MB) go with it; the
// samples stay in build/bench/soak.tsv.
string[] runFolders =
[
    persistent,
    Path.Combine(root, "build", "bench", "soak-publish", Environment.ProcessId.ToString(c)),
    Path.Combine(root, "build", "bench", "soak-hotfix", Environment.ProcessId.ToString(c)),
];
AppDomain.CurrentDomain.ProcessExit += (_, _) =>
{
    foreach (var folder in runFolders)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"soak: could not remove {folder}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"soak: could not remove {folder}: {e.Message}");
        }
    }
};
string samples = Path.Combine(root, "build", "bench", "soak.tsv");

// The client runs as the published build and patches itself once from the local server as it first starts.
using var patched = new PatchedBuild(root, runFolders[1]);

// The hot-fix: this very client changed in one method, built aside, its signed patch served beside the update.
string configuration =
    new DirectoryInfo(AppContext.BaseDirectory).Name == "debug" ? "Debug" : "Release";
SoakHotfix hotfix;
try
{
    hotfix = SoakHotfix.Make(
        root,
        AppContext.BaseDirectory,
        configuration,
        runFolders[2],
        Path.Combine(patched.PackagedFolder, "settings", "VxSettingInfo.json"),
        patched.ServedFolder,
        Console.Out
    );
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("soak: the hot-fix patch could not be made: " + e.Message);
    return 1;
}
var run = new SoakRun(
    new SoakOptions(
        minutes,
        root,
        persistent,
        Path.Combine(AppContext.BaseDirectory, "soak.lua"),
        [.. client, "--packaged", patched.PackagedFolder],
        samples,
        patched.Url,
        RenderScale: 0.5f,
        RebootEveryMinutes: rebootEvery
    )
);
var passes = timePasses ? new SoakPasses() : null;
passes?.Attach();
int rc;
try
{
    rc = run.Run();
}
finally
{
    passes?.Detach();
}
var table = run.Table;
if (table.SampleCount == 0)
{
    Console.Error.WriteLine($"soak: the client ended with {rc} before its first minute");
    return 1;
}
Console.WriteLine();
Console.Write(table.Format());
if (passes != null)
    Console.Write(passes.Format());

int growing = PrintVerdict(table, run.NamesGrown(), run.Reboots);
var walls = run.WallPerMinute.Order().ToList();
BenchFigures.Print(
    "soak.patch",
    $"{Measured(run.SawPatchedLine ? 1 : 0, "patches")} downloaded from the local server and applied, {patched.Requests} requests served (aim: {Aim(1)})"
);
BenchFigures.Print(
    "soak.hotfix",
    $"{Measured(run.HotfixApplied ? 1 : 0, "patches")} of the hot-fix built aside ({hotfix.Replaced.Count} methods) downloaded, loaded and seen in the running client, holding through {run.HotfixHeldBoots} of {run.Reboots} reboots (aim: {Aim(1)})"
);
BenchFigures.Print(
    "soak.wall_per_minute",
    $"{Measured(walls[walls.Count / 2], "s"):F1} median wall time per game minute ({SoakRun.FrameSeconds * 1000:F1} ms frames, {walls[^1]:F1} s the slowest)"
);
var cpus = run.CpuPerMinute.Order().ToList();
BenchFigures.Print(
    "soak.cpu_per_minute",
    $"{Measured(cpus[cpus.Count / 2], "s"):F1} median processor time per game minute, all threads ({RasterThreads.Current} raster threads, {cpus[^1]:F1} s the most)"
);
return rc == 0 && growing == 0 && run.HotfixApplied ? 0 : 1;

// The names behind the counts (meshes, materials, textures and open files that there are more of in the last sample
// than in the one it is compared with) and the count of figures that grow.
static int PrintVerdict(
    SoakTable table,
    List<(string Name, int First, int Last)> namesGrown,
    int reboots
)
{
    foreach (var (name, first, last) in namesGrown.Take(20))
        Console.WriteLine($"grew by name: {name} {first} -> {last}");
    var verdicts = table.Verdicts();
    int growing = verdicts.Count(v => v.Grows);
    BenchFigures.Print(
        "soak.growing",
        $"{Measured(growing, "figures")} growing of {verdicts.Count}, over {table.SampleCount} minutes of game time with {reboots} reboots (aim: {Aim(0)})"
    );
    return growing;
}

static int JudgeAgain(string[] args)
{
    var c = CultureInfo.InvariantCulture;
    int every = 10;
    if (
        args.Length is not (1 or 3)
        || (
            args.Length == 3
            && (
                args[1] != "--reboot-every"
                || !int.TryParse(args[2], NumberStyles.None, c, out every)
                || every < 1
            )
        )
    )
    {
        Console.Error.WriteLine(
            "soak: --table takes a samples file and, after it, --reboot-every N"
        );
        return 2;
    }
    string file = args[0];
    SoakTable table;
    try
    {
        table = SoakTable.Read(File.ReadAllText(file), file, every, Census.Describe);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine("soak: " + e.Message);
        return 1;
    }
    if (table.SampleCount == 0)
    {
        Console.Error.WriteLine($"soak: {file} holds no samples");
        return 1;
    }
    Console.Write(table.Format());
    // The names file beside it, when the run wrote one.
    string namesFile = Path.ChangeExtension(file, ".names.tsv");
    var names = File.Exists(namesFile) ? SoakRun.ReadNames(File.ReadAllText(namesFile)) : [];
    var grown =
        names.Count == table.SampleCount ? SoakRun.Grown(names, table.ComparedSample()) : [];
    int minutes = table.SampleCount;
    return PrintVerdict(table, grown, (minutes - 1) / every) == 0 ? 0 : 1;
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
        dir = dir.Parent;
    return dir?.FullName
        ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
}
