using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame;
using VxGame.SectorEditor.TerrainEditor;
using VxGame.Terrain;
using VxTools.ContentBuilder;
using static Vx.Bench.FigureFields;

// terrain.fly: a camera flies 2,048 m over the baked 2 km terrain at 30 m/s, 60 m above the ground, drawn in an
// offscreen window; the terrain streams its node records, colliders and materials on the way. terrain.fly_cdlod
// flies the same way in the continuous (morphing) level-of-detail mode.
// terrain.height: 100,000 ground height and material-id lookups at random points of the loaded sectors.
var c = CultureInfo.InvariantCulture;
string folder = Path.Combine(AppContext.BaseDirectory, "terrain-bench");
if (Directory.Exists(folder))
    Directory.Delete(folder, true);

// Baked as a loose run bakes it, with the settings beside the baked files for the loader.
string sample = Path.Combine(Repository(), "sample");
TerrainBaker.BakeInto(sample, folder, TextWriter.Null);
File.Copy(
    Path.Combine(sample, "terrain/sample/terrain.json"),
    Path.Combine(folder, "terrain/sample/terrain.json")
);

Engine.Initialize(new EngineOptions { ConsoleEcho = false });
EngineLog.ConsoleEcho = false;
int errors = 0;
EngineLog.MessageReceivedThreaded += (type, message, _) =>
{
    if (type is LogType.Error or LogType.Exception)
    {
        Interlocked.Increment(ref errors);
        Console.Error.WriteLine(message);
    }
};
Physics.Attach();
BenchScreen.Attach(320, 180);
VxFileSystem.SetVxfsDirectory(folder);
var sun = new SceneObject("Sun");
sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
sun.AddComponent<Light>().Shadows = LightShadows.Soft;
var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
var camera = cameraObject.AddComponent<Camera>();
camera.Far = 3000f;
var terrain = TerrainSceneLoader.Load("terrain/sample");
if (terrain is null)
{
    Console.Error.WriteLine("terrain: the baked sample terrain did not load");
    return 1;
}

const float Speed = 30f;
const double Dt = 1.0 / 30.0;
const int Warm = 60;
int frames = (int)(2048f / (Speed * (float)Dt)) - Warm;
var heights = new float[frames + Warm + 1];
float altitude = 0f;
var drawCalls = new long[frames + Warm];
var reads = new int[frames + Warm];
long lastDraws = 0;
void Place(int f)
{
    float z = Math.Min(2047f, f * Speed * (float)Dt);
    float ground = TerrainScript.GroundHeight(1024f, z);
    if (!float.IsNaN(ground))
        altitude = ground + 60f;
    cameraObject.Transform.Position = new Vector3(1024f, altitude, z);
    cameraObject.Transform.LookAt(
        new Vector3(1024f, altitude - 40f, z + 200f),
        new Vector3(0f, 1f, 0f)
    );
    if (f > 0)
    {
        drawCalls[f - 1] = BatchGroup.DrawCalls - lastDraws;
        reads[f - 1] = terrain.Renderer!.ReadsInFlight;
    }
    lastDraws = BatchGroup.DrawCalls;
}

// One flight in each level-of-detail mode, in the same process: stitched first, then continuous (morphing).
var report = Fly("terrain.fly", false);
var cdlod = Fly("terrain.fly_cdlod", true);
BenchFigures.Print(
    "terrain.fly_modes",
    $"continuous median {Measured(cdlod.Report.MedianFrameMs, "ms"):F2} vs stitched {Against(report.Report.MedianFrameMs, "ms"):F2}: {Ratio(cdlod.Report.MedianFrameMs / report.Report.MedianFrameMs):F2}; draw calls {cdlod.Draws:F2} vs {report.Draws:F2} per frame; {cdlod.Report.ThreadBytesPerFrame:F0} vs {Bytes(report.Report.ThreadBytesPerFrame):F0} managed bytes per frame"
);
TerrainScript.SetContinuous(false);

// Before a flight, a quick pass out over the first rows of collider sectors and back: the sector grid pools then
// hold what streaming needs at its busiest (nine sectors in use and the next row loading), as they do after a
// player's first minute, and the flight shows the steady state. What the pass took is printed apart.
(long Bytes, int Grids) WarmPools()
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    int made = TerrainData.GridsMade;
    for (int i = 0; i <= 40; i++)
    {
        cameraObject.Transform.Position = new Vector3(1024f, 300f, (i <= 20 ? i : 40 - i) * 30f);
        Engine.Frame(Dt);
    }
    return (GC.GetAllocatedBytesForCurrentThread() - before, TerrainData.GridsMade - made);
}

(FrameReport Report, double Draws) Fly(string name, bool continuous)
{
    TerrainScript.SetContinuous(continuous);
    if (terrain.Renderer!.Cdlod != continuous)
        throw new InvalidOperationException($"{name}: the terrain did not switch its mode");
    altitude = 200f;
    Array.Clear(drawCalls);
    Array.Clear(reads);
    var (warmBytes, warmGrids) = WarmPools();
    int sectors = terrain.Physics!.LoadsStarted,
        textures = terrain.Renderer.MaterialIdStreaming.LoadsStarted,
        grids = TerrainData.GridsMade,
        pixels = TextureAssets.PixelBuffersMade;
    lastDraws = BatchGroup.DrawCalls;
    var run = FrameHarness.Run(
        name,
        new FrameRun
        {
            Frames = frames,
            WarmupFrames = Warm,
            FrameSeconds = Dt,
            BeforeFrame = Place,
        }
    );
    run.Print();
    int madeGrids = TerrainData.GridsMade - grids,
        madeBuffers = TextureAssets.PixelBuffersMade - pixels;
    BenchFigures.Print(
        $"{name}_pools",
        $"{Measured(madeGrids + madeBuffers, "made"):F0} sector grids and pixel buffers over the flight ({madeGrids} grids, {madeBuffers} buffers; aim {Aim("0")}) for its {terrain.Physics!.LoadsStarted - sectors} collider sector and {terrain.Renderer!.MaterialIdStreaming.LoadsStarted - textures} texture loads, warm-up included; the pass before it made {warmGrids} grids and {warmBytes / 1024} KB"
    );
    double firstHalf = 0,
        secondHalf = 0;
    int half = (frames + Warm) / 2;
    for (int i = Warm; i < half; i++)
        firstHalf += drawCalls[i];
    for (int i = half; i < frames + Warm - 1; i++)
        secondHalf += drawCalls[i];
    firstHalf /= half - Warm;
    secondHalf /= frames + Warm - 1 - half;
    int maxReads = 0;
    double meanReads = 0;
    for (int i = Warm; i < frames + Warm - 1; i++)
    {
        maxReads = Math.Max(maxReads, reads[i]);
        meanReads += reads[i];
    }
    meanReads /= frames - 1;
    BenchFigures.Print(
        $"{name}_draws",
        $"{Measured(secondHalf, "draw calls"):F2} per frame over the second kilometre, first kilometre {Against(firstHalf, "draw calls"):F2}: {Ratio(secondHalf / firstHalf):F2} (aim {Aim("1x: independent of the distance flown")})"
    );
    BenchFigures.Print(
        $"{name}_reads",
        $"{Measured(meanReads, "node reads"):F2} in flight per frame on average, {maxReads} at most, worst frame {run.WorstFrameMs:F2} ms, median {run.MedianFrameMs:F2} ms, {Bytes(run.ThreadBytesPerFrame):F0} managed bytes per frame (their aim 0; the reads have none)"
    );
    return (run, (firstHalf + secondHalf) / 2);
}

// The same flight without the terrain, for what the rest of the frame allocates and costs.
var terrainObject = terrain.SceneObject;
terrainObject.SetActive(false);
var bare = FrameHarness.Run(
    "terrain.fly_bare",
    new FrameRun
    {
        Frames = 300,
        WarmupFrames = 30,
        FrameSeconds = Dt,
        BeforeFrame = f =>
            cameraObject.Transform.Position = new Vector3(1024f, 200f, f * Speed * (float)Dt),
    }
);

// The aim judges what the terrain adds to the frame's bytes: a ratio only where the frame without it makes some.
double addedStitched = report.Report.ThreadBytesPerFrame - bare.ThreadBytesPerFrame,
    addedContinuous = cdlod.Report.ThreadBytesPerFrame - bare.ThreadBytesPerFrame;
if (bare.ThreadBytesPerFrame > 0)
    BenchFigures.Print(
        "terrain.fly_bytes",
        $"{Measured(addedStitched, "B"):F0} managed bytes per frame added by the stitched terrain, {addedContinuous:F0} by the continuous one; {report.Report.ThreadBytesPerFrame:F0} and {cdlod.Report.ThreadBytesPerFrame:F0} with them, without {Against(bare.ThreadBytesPerFrame, "B"):F0}: {Ratio(report.Report.ThreadBytesPerFrame / bare.ThreadBytesPerFrame):F2} and {cdlod.Report.ThreadBytesPerFrame / bare.ThreadBytesPerFrame:F2}x (aim {Aim("0 B: the terrain adds none")})"
    );
else
    BenchFigures.Print(
        "terrain.fly_bytes",
        $"{Measured(addedStitched, "B"):F0} managed bytes per frame added by the stitched terrain, {addedContinuous:F0} by the continuous one (the frame without it makes none; aim {Aim("0 B: the terrain adds none")})"
    );
terrainObject.SetActive(true);

// Lookups on the colliders around the end of the flight and the whole-terrain splat map.
LogicInterface.StreamingRefPosition = () => new Vector3(1024f, 0f, 1024f);
Engine.Frame(Dt);
Engine.Frame(Dt);
const int Lookups = 100_000;
var points = new Vector3[Lookups];
var random = new Random(11);
for (int i = 0; i < Lookups; i++)
    points[i] = new Vector3(
        800f + random.NextSingle() * 440f,
        0f,
        800f + random.NextSingle() * 440f
    );
var collider = terrain.Physics!.GetLoadedTerrainCollider(Utility.SectorToKey(3, 3))!;
var data = collider.TerrainData!;
var grid = data.Heights.ToArray();
double best = double.MaxValue,
    baseline = double.MaxValue;
long bytes = long.MaxValue;
float sink = 0;
for (int round = 0; round < 5; round++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < Lookups; i++)
    {
        var p = points[i];
        sink += TerrainScript.GroundHeight(p.X, p.Z) + MatIdManager.GetMatId(p);
    }
    best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalNanoseconds / Lookups);
    bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
    start = Stopwatch.GetTimestamp();
    for (int i = 0; i < Lookups; i++)
    {
        // The baseline: a bilinear read of a plain array of one sector's heights.
        float fx = (points[i].X - 768f) / 2f,
            fz = (points[i].Z - 768f) / 2f;
        int x = Math.Clamp((int)fx, 0, 127),
            z = Math.Clamp((int)fz, 0, 127);
        float tx = fx - x,
            tz = fz - z;
        sink += float.Lerp(
            float.Lerp(grid[z * 129 + x], grid[z * 129 + x + 1], tx),
            float.Lerp(grid[(z + 1) * 129 + x], grid[(z + 1) * 129 + x + 1], tx),
            tz
        );
    }
    baseline = Math.Min(baseline, Stopwatch.GetElapsedTime(start).TotalNanoseconds / Lookups);
}
BenchFigures.Print(
    "terrain.height",
    $"{Measured(best, "ns"):F1} per height and material-id lookup, {Bytes(bytes)} bytes for {Lookups} lookups (aim {Aim("0 bytes")})"
);
BenchFigures.PrintBaseline(
    $"  baseline, a bilinear read of a plain height array: {Against(baseline, "ns"):F1}; ratio {Ratio(best / baseline):F2} (aim: {Aim("a small multiple")})"
);
if (sink == 12345.678f)
    Console.WriteLine("");
if (errors > 0)
{
    Console.Error.WriteLine($"terrain: {errors} errors were logged");
    return 1;
}
return 0;

static string Repository() => ContentRoot.Path;
