/*
 * Runs two scenery measurements one after the other in a single engine and returns 1 if an error
 * was logged or the content failed to load. The first builds a large instanced field, times
 * culling for five views on worker threads, and compares it with a plain loop over the same
 * positions in all. That field is then destroyed, and terrain and lighting are baked into a
 * temporary folder for a flight driven by the frame harness. A shorter run with the scenery
 * disabled supplies the flight's baseline. Order matters throughout, as later steps reuse the
 * engine, the random sequence, the camera and its last altitude.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame;
using VxGame.GI;
using VxGame.HIMR;
using VxGame.Terrain;
using VxTools.ContentBuilder;
using static Vx.Bench.FigureFields;

// scenery.cull: 200,000 instances in 60 kinds of scenery (blocks of about 400) culled for one camera and four
// shadow cascades a frame on the workers, against the baseline of testing every instance's box on one thread
// (the same instances without the tree). Figures: worker time, what the main thread waits, managed bytes a frame.
// scenery.fly: a camera flies 2,048 m over the baked terrain at 30 m/s with 100,000 pines and boulders, drawn in
// an offscreen window, with the scene's baked GI streamed along the flight as the client streams it: worst frame,
// bytes a frame (on frames that load GI and on frames that do not), terrain node reads in flight, GI sector reads
// and slices uploaded, draw calls.
var c = CultureInfo.InvariantCulture;
Engine.Initialize(new EngineOptions { ConsoleEcho = false });
EngineLog.ConsoleEcho = false;
// Raised from the log handler, which may run on several threads at once, hence the interlocked
// increment. It ends up in the flight's figures and in the exit code.
int errors = 0;
EngineLog.MessageReceivedThreaded += (type, message, _) =>
{
    if (type is LogType.Error or LogType.Exception)
    {
        Interlocked.Increment(ref errors);
        Console.Error.WriteLine(message);
    }
};
BenchScreen.Attach(320, 180);

// ---- scenery.cull ----
const int Kinds = 60;
const int Instances = 200_000;
var random = new Random(5);
var material = new Material(Shader.Find("scenery"), "bench");
var kinds = new SharedRendererData[Kinds];
var all = new List<Vector3>(Instances);
for (int k = 0; k < Kinds; k++)
{
    kinds[k] = new SharedRendererData($"kind{k}")
    {
        materials = [material],
        layer = 17,
        meshLOD =
        [
            new InstancedMeshLOD { mesh = Mesh.Cube, maxDistance = 60f },
            new InstancedMeshLOD { mesh = Mesh.Cube, maxDistance = 200f },
            new InstancedMeshLOD { mesh = Mesh.Cube, maxDistance = 600f },
        ],
    };
}

// 2 km square, blocks of 64 m: each block holds instances of several kinds.
int perBlock = Instances / (32 * 32 * 4);
// Shares out the remainder so that the total is exact: 200,000 over 4,096 blocks is 48 each, with
// 3,392 left over, so blocks with an index below 3,392 get 49.
int extra = Instances - perBlock * 32 * 32 * 4;
for (int bx = 0; bx < 32; bx++)
for (int bz = 0; bz < 32; bz++)
for (int part = 0; part < 4; part++)
{
    var raw = new RawInstancesData();
    // Numbers the blocks from 0 to 4,095 without gaps, which the sharing of the remainder relies
    // on.
    int index = (bx * 32 + bz) * 4 + part;
    for (int i = 0; i < perBlock + (index < extra ? 1 : 0); i++)
    {
        var p = new Vector3((bx + random.NextSingle()) * 64f, 0f, (bz + random.NextSingle()) * 64f);
        all.Add(p);
        raw.instances.Add(
            new RawInstance
            {
                position = p,
                rotation = Quaternion.Identity,
                scale = Vector3.One * 2f,
            }
        );
    }
    var go = new SceneObject($"block {bx} {bz} {part}");
    // Kept inactive until the shared data and the baked block are both set, so the renderer does
    // not become active half filled; SetActive(true) below completes it.
    go.SetActive(false);
    var r = go.AddComponent<HierarchicalInstancedMeshRenderer>();
    // The four parts of a square differ by 17 in this sum, so they always get four different
    // kinds: square (0, 0) gets kinds 0, 17, 34 and 51.
    r.rendererData = kinds[(bx * 7 + bz * 3 + part * 17) % Kinds];
    // The bounds are those of one unscaled instance. With the scale of 2 they become 2 m wide and
    // 12 m high, which is the box that the baseline loop tests.
    r.SetSerializedRenderData(
        InstanceBlockWriter.Bake(raw, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 6f, 0.5f))
    );
    go.SetActive(true);
}
HIMRCollection.UpdateOrderAndLayerMaskIfNeeded();
var groups = new List<int>();
for (int g = 0; g < HIMRCollection.renderGroups.Count; g++)
    groups.Add(g);
var eye = new Vector3(1024f, 30f, 900f);
var view = Matrix4x4.CreateLookAtLeftHanded(
    eye,
    eye + new Vector3(0.2f, -0.1f, 1f),
    VxMath.WorldUp
);
var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 16f / 9f, 0.3f, 1000f);
var cameraPlanes = new Vector4[6];
// System.Numerics multiplies row vectors, so the view comes before the projection; swapping them
// would give the wrong planes.
HIMRCollection.CalculateFrustumPlanes(view * projection, cameraPlanes);
var cascadePlanes = new Vector4[4][];
var sunView = Matrix4x4.CreateLookAtLeftHanded(
    eye,
    eye + new Vector3(0.3f, -0.8f, 0.5f),
    VxMath.WorldUp
);
for (int i = 0; i < 4; i++)
{
    // Each cascade is three times as wide as the one before: 40, 120, 360 and 1,080 m.
    float size = 40f * MathF.Pow(3f, i);
    cascadePlanes[i] = new Vector4[6];
    HIMRCollection.CalculateFrustumPlanes(
        sunView * Matrix4x4.CreateOrthographicLeftHanded(size, size, -500f, 500f),
        cascadePlanes[i]
    );
}
// Slot 0 is the camera and slots 1 to 4 are the cascades, here and in handles. The camera's
// results go under index 11, which the count of drawn instances reads back through GetRecord, so
// the two must agree.
var jobs = new CullingWithHierarchyJob[5];
for (int p = 0; p < 5; p++)
    jobs[p]
        .InitJobData(
            groups,
            p == 0 ? PassType.DrawObject : PassType.ShadowCast,
            p == 0 ? 11 : p - 1
        );
var handles = new JobHandle[5];
// Culls one frame for all five views. It schedules every job before waiting for any, so they can
// overlap, and reports separately the time the main thread spends scheduling and the time it
// spends blocked.
void CullFrame(out double scheduleMs, out double waitMs)
{
    long start = Stopwatch.GetTimestamp();
    for (int p = 0; p < 5; p++)
    {
        jobs[p].InitJobWithCamera(null, eye);
        jobs[p].SetupFrustumCulling(p == 0 ? cameraPlanes : cascadePlanes[p - 1], p > 0);
        handles[p] = jobs[p].Schedule(1);
    }
    scheduleMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    long waitStart = Stopwatch.GetTimestamp();
    JobHandle.CompleteAll(handles);
    waitMs = Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds;
}
// Twenty unmeasured frames come first, so that compilation and first-use allocations stay out of
// the figures.
for (int i = 0; i < 20; i++)
    CullFrame(out _, out _);
const int Rounds = 60;
double total = 0,
    schedule = 0,
    wait = 0,
    best = double.MaxValue;
// Two counters are kept because the jobs run on workers: the first sees only the main thread, the
// second the whole process.
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
long totalBefore = GC.GetTotalAllocatedBytes(true);
for (int i = 0; i < Rounds; i++)
{
    long start = Stopwatch.GetTimestamp();
    CullFrame(out double s, out double w);
    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    total += ms;
    best = Math.Min(best, ms);
    schedule += s;
    wait += w;
}
// Whole-number division, so the result is cut down: 59 bytes over the 60 rounds show as 0.
long mainBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / Rounds;
long allBytes = (GC.GetTotalAllocatedBytes(true) - totalBefore) / Rounds;
// Sums the camera's instances over the three detail levels, from the records left by the last
// round. It must come before the jobs are released and the groups destroyed below.
int visible = 0;
unsafe
{
    foreach (var g in HIMRCollection.renderGroups)
        for (int l = 0; l < 3; l++)
            visible += g.rendererData.GetRecord(11, l)->totalInstanceCount;
}

// The baseline: every instance's box against the camera and the four cascades, one thread.
Span<PlanePacket4> packets = stackalloc PlanePacket4[2];
double brute = double.MaxValue;
int bruteVisible = 0;
for (int round = 0; round < 5; round++)
{
    long start = Stopwatch.GetTimestamp();
    // Zeroed each round so that the count describes a single round. The boxes are tested for all
    // five views, but only those that pass for the camera are counted.
    bruteVisible = 0;
    for (int p = 0; p < 5; p++)
    {
        int n = FrustumCulling.BuildSOAPlanePackets(
            p == 0 ? cameraPlanes : cascadePlanes[p - 1],
            packets
        );
        // The box repeats the baked bounds as centre and half size: 6 m above the instance's foot,
        // reaching 1 m sideways and 6 m up and down.
        foreach (var at in all)
            if (
                FrustumCulling.IntersectAABB(
                    packets[..n],
                    new AABB(at + new Vector3(0, 6f, 0), new Vector3(1f, 6f, 1f))
                ) != AABBCullResult.Culled
            )
                bruteVisible += p == 0 ? 1 : 0;
    }
    brute = Math.Min(brute, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
}
BenchFigures.Print(
    "scenery.cull",
    $"{all.Count} instances in {HIMRCollection.renderGroups.Count} groups, a camera and 4 cascades: {Measured(total / Rounds, "ms"):F3} a frame on {Jobs.WorkerCount} workers (best {best:F3}), main thread {schedule / Rounds:F3} ms scheduling and {wait / Rounds:F3} ms waiting, {Bytes(mainBytes)} managed bytes a frame on the main thread ({allBytes} in the whole process); {visible} instances drawn by the camera"
);
// Divides the mean tree time by the fastest of five plain rounds, which favours the baseline.
BenchFigures.Print(
    "scenery.cull_baseline",
    $"every instance's box tested on one thread: {Measured(brute, "ms"):F3} ({bruteVisible} in the camera's view): the tree's culling takes {Ratio(total / Rounds / brute):F3} of it"
);
for (int p = 0; p < 5; p++)
    jobs[p].Release();
// Both lists are copied first, because destroying a renderer can change the collections being
// walked.
foreach (var g in HIMRCollection.renderGroups.ToArray())
foreach (var r in g.himrList.ToArray())
    EngineObject.DestroyNow(r.SceneObject);
Engine.Frame(1.0 / 30.0);

// ---- scenery.fly ----
string folder = Path.Combine(AppContext.BaseDirectory, "scenery-bench");
if (Directory.Exists(folder))
    Directory.Delete(folder, true);

// Baked as a loose run bakes it, with the settings beside the baked files for the loader.
string sample = Path.Combine(Repository(), "sample");
TerrainBaker.BakeInto(sample, folder, TextWriter.Null);
File.Copy(
    Path.Combine(sample, "terrain/sample/terrain.json"),
    Path.Combine(folder, "terrain/sample/terrain.json")
);
Physics.Attach();
VxFileSystem.SetVxfsDirectory(folder);
HierarchicalInstancedRendering.Install();
var sun = new SceneObject("Sun");
sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
sun.AddComponent<Light>().Shadows = LightShadows.Soft;
var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
var camera = cameraObject.AddComponent<Camera>();
camera.Far = 3000f;
// Null means that the baked terrain could not be loaded. The program then stops with 1, since the
// heights used below come from it.
var terrain = TerrainSceneLoader.Load("terrain/sample");
if (terrain is null)
{
    Console.Error.WriteLine("scenery: the baked sample terrain did not load");
    return 1;
}

// The flight's baked GI: the content builder's baker lights coloured walls every 128 m beside the path, over a map
// of the whole 2 km. Only the sectors that the volume's 5 x 5 ring passes over are written, and the client's own
// manager and loader stream them from the files.
var walls = new List<GIBaker.Surface>();
// Walls stand at z = 64, 192 and so on up to 1,984, alternating between 12 m left and right of the
// flight line at x = 1024.
for (int w = 0; w < 16; w++)
{
    float wz = 64f + w * 128f,
        wx = 1024f + (w % 2 == 0 ? -12f : 12f);
    float wy = TerrainScript.GroundHeight(wx, wz);
    // A NaN height means no ground was found, and the wall then gets 1.5; otherwise it sits 1.5 m
    // above the ground, held within 1.5 to 190.
    wy = float.IsNaN(wy) ? 1.5f : Math.Clamp(wy + 1.5f, 1.5f, 190f);
    walls.Add(
        new GIBaker.Surface(
            $"wall {w}",
            new Vector3(wx, wy, wz),
            new Vector3(0.3f, 3f, 6f),
            w % 3 == 0 ? new Vector3(0.8f, 0.1f, 0.08f)
                : w % 3 == 1 ? new Vector3(0.1f, 0.6f, 0.15f)
                : new Vector3(0.15f, 0.2f, 0.8f)
        )
    );
}
var giBake = new GIBaker.Settings(
    Scenes.Active.Name,
    new Vector4(0f, 0f, 2048f, 2048f),
    0.3f,
    new Vector3(0.35f, 0.8f, -0.5f),
    new Vector3(1.6f, 1.52f, 1.36f),
    6f,
    [.. walls]
);
// Only the first baked item, the configuration, is taken; the sectors are made one by one below.
var (giConfigPath, giConfigBytes) = GIBaker.Bake(giBake).First();
WriteContent(giConfigPath, giConfigBytes);
var pathSectors = new List<(int X, int Z)>();
// The map is 2,048 m across in 32 sectors of 64 m, so x = 1024 falls in column 16. Two columns on
// either side give 14 to 18, and all 32 rows make 160 sectors.
for (int sx = 14; sx <= 18; sx++)
for (int sz = 0; sz < 32; sz++)
    pathSectors.Add((sx, sz));
// Each sector has its own file name, such as Sector_14_03.bin, so the parallel writers never share
// a file.
Parallel.ForEach(
    pathSectors,
    p =>
        WriteContent(
            string.Format(
                c,
                "Scene/{0}/ReleaseData/SHData~/Sector_{1:00}_{2:00}.bin",
                giBake.Scene,
                p.X,
                p.Z
            ),
            GIBaker.Sector(giBake, p.X, p.Z)
        )
);
// The lighting files were written after the folder was first set, so it is set again before the
// manager looks for them.
VxFileSystem.SetVxfsDirectory(folder);
// Evaluated at each call, so streaming follows the camera as the flight moves it.
LogicInterface.StreamingRefPosition = () => cameraObject.Transform.Position;
var gi = new SceneObject("GI").AddComponent<GIManager>();
if (gi.Config is null)
{
    Console.Error.WriteLine("scenery: the flight's baked GI did not load");
    return 1;
}

var pine = new SharedRendererData("pine")
{
    layer = 17,
    materials = [new Material(Shader.Find("scenery")) { Color = new Color(0.2f, 0.4f, 0.2f) }],
    meshLOD =
    [
        new InstancedMeshLOD { mesh = Mesh.Cube, maxDistance = 60f },
        new InstancedMeshLOD { mesh = Mesh.Cube, maxDistance = 300f },
    ],
};
// 1,024 squares with 98 instances each make 100,352, the number printed in the flight's figures.
for (int bx = 0; bx < 32; bx++)
for (int bz = 0; bz < 32; bz++)
{
    var raw = new RawInstancesData();
    for (int i = 0; i < 98; i++)
    {
        float x = (bx + random.NextSingle()) * 64f,
            z = (bz + random.NextSingle()) * 64f;
        float y = TerrainScript.GroundHeight(x, z);
        // Where no ground height is found the instance is placed at 0, since a NaN position would
        // spoil the bounds of its block.
        raw.instances.Add(
            new RawInstance
            {
                position = new Vector3(x, float.IsNaN(y) ? 0f : y, z),
                rotation = Quaternion.Identity,
                scale = new Vector3(1.5f, 6f, 1.5f),
            }
        );
    }
    var go = new SceneObject($"fields {bx} {bz}");
    go.SetActive(false);
    var r = go.AddComponent<HierarchicalInstancedMeshRenderer>();
    r.rendererData = pine;
    r.SetSerializedRenderData(
        InstanceBlockWriter.Bake(raw, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 1f, 0.5f))
    );
    go.SetActive(true);
}
// Adds the scenery's layer to the camera's mask without disturbing the other bits; it has to match
// the layer set on the pines.
camera.CullingMask |= 1 << 17;
const float Speed = 30f;
const double Dt = 1.0 / 30.0;
const int Warm = 60;
// At 30 m/s and 30 frames a second the camera moves about 1 m a frame, so 2,048 m take about 2,048
// frames, of which the 60 warm-up frames are not measured.
int frames = (int)(2048f / (Speed * (float)Dt)) - Warm;
// Holds the last good altitude: where the ground height is NaN the camera stays at its previous
// level, starting from 200.
float altitude = 200f;
int maxReads = 0;
long draws = 0;

// Each frame's managed bytes, told apart by whether the frame read a GI sector or uploaded a slice.
long lastBytes = 0,
    lastSlices = 0,
    lastGIReads = 0;
long loadFrames = 0,
    loadBytes = 0,
    quietFrames = 0,
    quietBytes = 0;
long slicesBefore = 0,
    giReadsBefore = 0;
var run = FrameHarness.Run(
    "scenery.fly",
    new FrameRun
    {
        Frames = frames,
        WarmupFrames = Warm,
        FrameSeconds = Dt,
        BeforeFrame = f =>
        {
            // f includes the warm-up frames, so the camera is already about 60 m along when
            // measuring starts. The cap keeps it inside the 2,048 m map.
            float z = Math.Min(2047f, f * Speed * (float)Dt);
            float ground = TerrainScript.GroundHeight(1024f, z);
            if (!float.IsNaN(ground))
                altitude = ground + 25f;
            cameraObject.Transform.Position = new Vector3(1024f, altitude, z);
            cameraObject.Transform.LookAt(
                new Vector3(1024f, altitude - 15f, z + 200f),
                VxMath.WorldUp
            );
            // Sampled between frames, so this is the highest number of reads still pending when a
            // new frame begins.
            maxReads = Math.Max(maxReads, terrain.Renderer!.ReadsInFlight);
            // Overwritten before each frame, so after the run the difference from the counter is
            // the draw count of the last frame alone.
            draws = BatchGroup.DrawCalls;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // The first measured frame only sets the starting points. Each later callback charges
            // the bytes since the previous callback to the frame that lies between them, so the
            // last frame is not sorted into either group.
            if (f == Warm)
            {
                slicesBefore = GIManager.SlicesUploaded;
                giReadsBefore = GILoader.SectorReads;
            }
            else if (f > Warm)
            {
                // Either counter moving marks the frame as a loading one: a read and its upload
                // may fall in different frames.
                bool loaded =
                    GIManager.SlicesUploaded != lastSlices || GILoader.SectorReads != lastGIReads;
                if (loaded)
                {
                    loadFrames++;
                    loadBytes += bytes - lastBytes;
                }
                else
                {
                    quietFrames++;
                    quietBytes += bytes - lastBytes;
                }
            }
            lastBytes = bytes;
            lastSlices = GIManager.SlicesUploaded;
            lastGIReads = GILoader.SectorReads;
        },
    }
);
run.Print();
long drawn = BatchGroup.DrawCalls - draws;
long giSlices = GIManager.SlicesUploaded - slicesBefore,
    giReads = GILoader.SectorReads - giReadsBefore;
BenchFigures.Print(
    "scenery.fly_figures",
    $"{32 * 32 * 98} instances, worst frame {Measured(run.WorstFrameMs, "ms"):F2}, median {run.MedianFrameMs:F2} ms, {Bytes(run.ThreadBytesPerFrame):F0} managed bytes per frame (aim {Aim("0")}), at most {maxReads} terrain node reads in flight, {drawn} batch draws in the last frame; {errors} errors"
);
// Both averages guard against a group without frames and print 0 instead of dividing by zero.
BenchFigures.Print(
    "scenery.fly_gi",
    $"{Measured(giSlices, "GI slices")} uploaded, {giReads} GI sector reads ({gi.Loader?.FailedSectors ?? 0} refused) of {pathSectors.Count} sectors on the path; {Bytes(loadFrames > 0 ? loadBytes / (double)loadFrames : 0):F0} managed bytes a frame on {loadFrames} frames that load GI, {(quietFrames > 0 ? quietBytes / (double)quietFrames : 0):F0} on {quietFrames} frames that do not; {GIManager.BytesUploaded} B of cell runs uploaded since start"
);

// The baseline: the same flight with the scenery switched off.
foreach (var g in HIMRCollection.renderGroups.ToArray())
foreach (var r in g.himrList.ToArray())
    r.Enabled = false;
// Covers 330 frames, so z runs from 0 to about 329. The camera keeps the altitude and the rotation
// it had at the end of the long flight.
var bare = FrameHarness.Run(
    "scenery.fly_bare",
    new FrameRun
    {
        Frames = 300,
        WarmupFrames = 30,
        FrameSeconds = Dt,
        BeforeFrame = f =>
        {
            float z = Math.Min(2047f, f * Speed * (float)Dt);
            cameraObject.Transform.Position = new Vector3(1024f, altitude, z);
        },
    }
);
BenchFigures.Print(
    "scenery.fly_baseline",
    $"median {Measured(run.MedianFrameMs, "ms"):F2} with the scenery, {Against(bare.MedianFrameMs, "ms"):F2} without: {Ratio(run.MedianFrameMs / bare.MedianFrameMs):F2}; {run.ThreadBytesPerFrame:F0} vs {Bytes(bare.ThreadBytesPerFrame):F0} managed bytes per frame"
);
// A single logged error is enough to fail the run, even though all figures have been printed by
// then.
return errors == 0 ? 0 : 1;

// Writes below the bake folder and creates missing directories first. The parallel sector loop
// calls it too, which works because creating an existing directory does nothing.
void WriteContent(string path, byte[] bytes)
{
    string full = Path.Combine(folder, path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
}

// Walks up from the program's own directory to the nearest parent that holds a file named vx, so
// the benchmark can be started from anywhere. A directory of that name does not count, and
// reaching the root without a match throws.
static string Repository()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("not inside the repository");
}
