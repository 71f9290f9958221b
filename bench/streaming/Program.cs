using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.SceneManagement;
using ViDizurevoz.SceneManagement;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

// Area triggers: 10,000 circles and rectangles (a third of them turned) over a 2 km square, and 100 entities
// walking straight lines across it at 30 m/s, each tested against its own copy of the triggers every frame.
const int Triggers = 10_000;
const int Entities = 100;
const int WarmFrames = 60;
const int Frames = 600;
const float Dt = 1f / 30f;

var random = new Random(23);
var shapes = new (TriggerShapeType Type, Vector3 Centre, Vector3 Size, float Rotation)[Triggers];
for (int i = 0; i < Triggers; i++)
{
    var centre = new Vector3(random.NextSingle() * 2048, 5, random.NextSingle() * 2048);
    float a = 4 + random.NextSingle() * 30;
    float b = 4 + random.NextSingle() * 30;
    shapes[i] =
        (i % 2 == 0)
            ? (TriggerShapeType.Circle, centre, new Vector3(a, 10, a), 0)
            : (
                TriggerShapeType.Rect,
                centre,
                new Vector3(a, 10, b),
                i % 3 == 0 ? random.NextSingle() * 360 : 0
            );
}

long reports = 0;
var scenes = new GameSceneManager[Entities];
var starts = new Vector3[Entities];
var steps = new Vector3[Entities];
for (int e = 0; e < Entities; e++)
{
    var list = new List<TriggerInfo>(Triggers);
    for (int i = 0; i < Triggers; i++)
        list.Add(
            new TriggerInfo
            {
                id = i + 1,
                type = shapes[i].Type,
                bound = new Bounds(shapes[i].Centre, shapes[i].Size),
                rotation = shapes[i].Rotation,
                enterAreaEventID = [1],
                exitAreaEventID = [2],
            }
        );
    var scene = new GameSceneManager { Reporter = (_, _, _) => reports++ };
    scene.LoadSceneTriggers(1, list);
    scenes[e] = scene;
    starts[e] = new Vector3(random.NextSingle() * 2048, 5, random.NextSingle() * 2048);
    float heading = random.NextSingle() * MathF.Tau;
    steps[e] = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * (30 * Dt);
}

var times = new double[Frames];
long bytesBefore = 0;
for (int f = 0; f < WarmFrames + Frames; f++)
{
    if (f == WarmFrames)
        bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    for (int e = 0; e < Entities; e++)
    {
        var p = starts[e] + steps[e] * f;
        // Entities bounce off the square's edges, so that they stay among the triggers.
        p.X = Bounce(p.X);
        p.Z = Bounce(p.Z);
        scenes[e].UpdateTrigger(p);
    }
    if (f >= WarmFrames)
        times[f - WarmFrames] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
}
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
Array.Sort(times);

BenchFigures.Print(
    "streaming.triggers",
    $"{Measured(times[Frames / 2], "us"):F1} per frame median, {times[^1]:F1} us worst, {Triggers} triggers and {Entities} entities, {reports} reports, {Bytes(bytes / Frames)} bytes per frame (aim {Aim("0 bytes")})"
);

// Arguments: a world size in square kilometres (0.25, 1 or 4) walks that world alone, printing its figures;
// "growth" walks worlds of 0.25, 1 and 4 km² only and prints the exponent between neighbouring sizes. The streaming
// grid is 32 sectors of 64 m a side, so 4 km² (2,048 m square) is the largest world it holds.
if (args.Length > 0)
    return WalkArgument(args[0]);
if (WalkBench.Run() != 0 || WalkGrowth() != 0)
    return 1;
if (reports == 0)
{
    Console.Error.WriteLine(
        "streaming.triggers: no entity entered or left a trigger; the walk tests nothing"
    );
    return 1;
}
return 0;

static int WalkArgument(string argument)
{
    if (argument == "growth")
        return WalkGrowth();
    if (
        !double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var km2)
        || SideFor(km2) is not int side
    )
    {
        Console.Error.WriteLine(
            $"streaming: \"{argument}\" is neither \"growth\" nor a world size in square kilometres (0.25, 1 or 4)"
        );
        return 2;
    }
    return WalkBench.Run(side, growth: false, out _);
}

// Sectors along a side for an area; a side of 64 m sectors, 16 of them to the square kilometre's 1,024 m.
static int? SideFor(double km2)
{
    double side = Math.Sqrt(km2) * 16;
    return km2 > 0 && side <= 32 + 1e-9 && Math.Abs(side - Math.Round(side)) < 1e-9 && side >= 4
        ? (int)Math.Round(side)
        : null;
}

static int WalkGrowth()
{
    int[] sides = [8, 16, 32];
    var ticks = new double[sides.Length];
    // The smallest world is walked once first and not counted: the first walk of a process meets cold code.
    if (WalkBench.Run(sides[0], growth: true, out _) != 0)
        return 1;
    for (int i = 0; i < sides.Length; i++)
        if (WalkBench.Run(sides[i], growth: true, out ticks[i]) != 0)
            return 1;
    var inv = CultureInfo.InvariantCulture;
    var line = new System.Text.StringBuilder("streaming.walk.growth: ");
    for (int i = 1; i < sides.Length; i++)
    {
        double exponent =
            Math.Log(ticks[i] / ticks[i - 1])
            / Math.Log(
                WalkBench.SquareKilometres(sides[i]) / WalkBench.SquareKilometres(sides[i - 1])
            );
        line.Append(
            inv,
            $"{(i > 1 ? ", " : "")}{exponent:F2} exponent of the mean tick from {WalkBench.SquareKilometres(sides[i - 1]):0.##} to {WalkBench.SquareKilometres(sides[i]):0.##} km²"
        );
    }
    // The figure is the first step's exponent, the one the line gives first.
    BenchFigures.Add(
        new BenchFigure(
            "streaming.walk.growth",
            Math.Log(ticks[1] / ticks[0])
                / Math.Log(
                    WalkBench.SquareKilometres(sides[1]) / WalkBench.SquareKilometres(sides[0])
                ),
            "exponent",
            Aim: "1.00 or less"
        )
    );
    line.Append(" (aim 1.00 or less); mean ticks");
    for (int i = 0; i < sides.Length; i++)
        line.Append(inv, $" {WalkBench.SquareKilometres(sides[i]):0.##} km²: {ticks[i]:F1} us");
    Console.WriteLine(line.ToString());
    return 0;
}

static float Bounce(float v)
{
    float m = v % 4096;
    if (m < 0)
        m += 4096;
    return m > 2048 ? 4096 - m : m;
}
