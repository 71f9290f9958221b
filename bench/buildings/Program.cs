/*
 * Measures building streaming from the first request to frames in which nothing moves any more.
 * Stream cooks the content into a temporary folder, starts the engine on it, pumps Frame until the
 * arrival callbacks have counted the buildings, and then times manager, world and rays separately.
 * The baseline afterwards copies its input out of the world that was just measured, so it must run
 * before the engine is reset. Write and Median are stateless helpers, except that Median reorders
 * the list it is given.
 */
using System.Diagnostics;
using System.Numerics;
using ViDizurevoz.Resource;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.BuildingStreaming;
using VxTools.ContentBuilder;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Buildings [NAME...]. 2,000 buildings of 25 entities streamed from one cooked building through
// the building streaming manager: the time until every one has arrived, then standing frames (the manager's update,
// the default world's update with the building LOD and distance culling systems, and 1,000 rays against the
// buildings' collision world), against the same distance culling done by a plain walk over flat arrays.
return BenchRunner.Main(args, ("buildings.stream", Stream));

static void Stream()
{
    const int Buildings = 2000;
    const int Frames = 100;
    // The camera turns 9 degrees a frame, so the 40 warm-up frames make one full turn and the 100
    // measured ones two and a half.
    const int Warmup = 40;
    const int Rays = 1000;
    // The process id keeps runs that overlap in time out of each other's folders.
    string folder = Path.Combine(Path.GetTempPath(), "vx-bench-buildings-" + Environment.ProcessId);
    Engine.Reset();
    Engine.Initialize(
        new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "persistent"),
            PackagedDataPath = Path.Combine(folder, "packaged"),
            ConsoleEcho = false,
        }
    );
    // A static setting that outlives this method, which is why it is switched back at the end.
    BackgroundWork.Repeatable = true;
    string files = Path.Combine(folder, "files");
    Directory.CreateDirectory(files);
    VxFileSystem.Cleanup();
    ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
    ResourceUtilities.Instance.RegisterProject();
    TemplateAssets.Register();
    TemplateColliders.Register();
    ModelObjects.Register();
    // The root, 4 render entities, 19 trim pieces and a collider: 25 entities a building.
    string source = Path.Combine(folder, "street.building");
    File.WriteAllText(source, """{ "seed": 3, "size": [8, 6, 10], "detail": 19 }""");
    // The source lies outside the files folder, so only the cooked results end up where the file
    // system will look.
    foreach (var (path, cooked) in SeededBuilding.Cook(source, "models/street.building"))
        Write(files, path, cooked);
    Write(files, AnimationBuildingInfoAsset.Path, "{}"u8.ToArray());
    VxFileSystem.SetVxfsDirectory(files);
    var manager = BuildingStreamingManager.Instance;
    manager.Initialize();
    manager.MainCamera = new SceneObject("camera").AddComponent<Camera>();

    // The fixed seed gives the same street in each run. The layout also depends on the order of
    // the draws, x, then z, then the turn, so an extra draw in between would move the buildings.
    var rng = new Random(11);
    int arrived = 0;
    var spawn = Stopwatch.StartNew();
    for (int b = 0; b < Buildings; b++)
        manager.CreateBuilding(
            "models/street.prefab",
            _ => arrived++,
            new Vector3(rng.NextSingle() * 2000 - 1000, 0, rng.NextSingle() * 2000 - 1000),
            new Vector3(0, rng.NextSingle() * 360, 0),
            Vector3.One,
            default
        );
    int updates = 0;
    // The cap ends the wait if some building never arrives; the spawn line prints the count that
    // was reached.
    while (arrived < Buildings && updates < 1000)
    {
        Frame();
        updates++;
    }
    spawn.Stop();
    var world = World.DefaultWorld;
    int entities = world.EntityManager.EntityCount;

    // Fetched to ask after each frame whether culling ran, since frames without a culling pass
    // must not enter its median.
    var culling = world.GetExistingSystem<BuildingSimpleCullingSystem>()!;
    var frameMs = new List<double>();
    var cullMs = new List<double>();
    var rayMs = new List<double>();
    long bytes = 0;
    int hits = 0;
    for (int f = 0; f < Frames + Warmup; f++)
    {
        // The camera turns on the spot; nothing moves.
        manager.MainCamera.Transform.Rotation = VxMath.EulerToQuaternion(new Vector3(0, f * 9f, 0));
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        BuildingStreamingManager.Update?.Invoke();
        // The culling interval starts after the manager's update, so that update counts only
        // towards the whole frame.
        long culled0 = Stopwatch.GetTimestamp();
        world.Update();
        // Waiting here charges the jobs to the culling interval; otherwise their remaining work
        // could run on into the time of the rays.
        world.CompleteAllJobs();
        long culled = Stopwatch.GetTimestamp();
        // Reset each frame, so the printed hit count is that of the last frame and not a sum.
        hits = 0;
        for (int r = 0; r < Rays; r++)
        {
            // The rays fan out evenly over a full circle at height 2: ray 250 has a quarter turn
            // and points along +X.
            float a = r * (MathF.Tau / Rays);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // A null entity in the result means that the ray hit nothing.
            if (
                !manager
                    .EntityRaycast(
                        new Vector3(0, 2, 0),
                        new Vector3(0, 2, 0) + dir * 300,
                        uint.MaxValue
                    )
                    .Entity.IsNull
            )
                hits++;
        }
        long end = Stopwatch.GetTimestamp();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Warm-up frames do the full work and are dropped only here.
        if (f < Warmup)
            continue;
        frameMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        // This list can therefore hold fewer than 100 samples, and Median returns 0 if it stays
        // empty.
        if (culling.RanLastUpdate)
            cullMs.Add(Stopwatch.GetElapsedTime(culled0, culled).TotalMilliseconds);
        rayMs.Add(Stopwatch.GetElapsedTime(culled, end).TotalMilliseconds);
        // Keeps the worst frame instead of an average, so a single allocating frame shows in the
        // figure.
        bytes = Math.Max(bytes, used);
    }

    // The baseline: the culled entities' positions and priorities as flat arrays, the same test per entity.
    var positions = new List<Vector3>();
    var priorities = new List<CullingPriority>();
    // Entities need all four components to match; RenderEnable only narrows the selection and its
    // value is not read.
    var q = world.EntityManager.CreateEntityQuery(
        ComponentType.ReadOnly<BuildingCullingData>(),
        ComponentType.ReadOnly<LocalToWorld>(),
        ComponentType.ReadOnly<CullingPriority>(),
        ComponentType.ReadOnly<RenderEnable>()
    );
    foreach (var e in q.ToEntityArray())
    {
        positions.Add(world.EntityManager.GetComponentData<LocalToWorld>(e).Position);
        priorities.Add(world.EntityManager.GetComponentData<CullingPriority>(e));
    }
    var p = positions.ToArray();
    var pr = priorities.ToArray();
    var visible = new bool[p.Length];
    var baseMs = new List<double>();
    for (int f = 0; f < Frames + Warmup; f++)
    {
        var sw = Stopwatch.StartNew();
        // Distances are taken from the origin, as the measured loop only rotates the camera and
        // never moves it.
        for (int i = 0; i < p.Length; i++)
            visible[i] = BuildingSimpleCullingSystem.IsVisible(
                true,
                pr[i],
                Vector3.Distance(p[i], Vector3.Zero)
            );
        sw.Stop();
        if (f >= Warmup)
            baseMs.Add(sw.Elapsed.TotalMilliseconds);
    }

    double cull = Median(cullMs);
    double baseline = Median(baseMs);
    Console.WriteLine(
        $"{Buildings} buildings of 25 entities ({entities} entities in the default world), {p.Length} culled each pass"
    );
    BenchFigures.Print(
        "buildings.spawn",
        $"{Measured(spawn.Elapsed.TotalMilliseconds, "ms"):F1}, {updates} manager updates until all {arrived} had arrived"
    );
    BenchFigures.Print(
        "buildings.cull",
        $"{Measured(cull, "ms"):F2} a culling frame (LOD, distance culling, transforms); plain array walk {Against(baseline, "ms"):F2}: {Ratio(cull / baseline):F2}"
    );
    BenchFigures.Print(
        "buildings.rays",
        $"{Measured(Median(rayMs), "ms"):F2} for {Rays} rays a frame ({hits} hit)"
    );
    BenchFigures.Print(
        "buildings.frame",
        $"{Measured(Median(frameMs), "ms"):F2} a standing frame, {Bytes(bytes)} managed bytes a frame"
    );
    // Resources and engine are shut down before the folder they were given is deleted.
    ResourceSystem.Dispose();
    BackgroundWork.Repeatable = false;
    Engine.Reset();
    // A file that is still held open only leaves the folder behind in the temporary directory; the
    // figures are already printed.
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException) { }

    // One step of the spawn phase, with a fixed 1/30 s engine step. It also pumps the resource
    // system, which the measured frames leave out.
    void Frame()
    {
        BuildingStreamingManager.Update?.Invoke();
        Engine.Frame(1.0 / 30);
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
    }
}

// Cooked paths contain subfolders, so these are created first; an existing file is overwritten.
static void Write(string root, string path, byte[] bytes)
{
    string full = Path.Combine(root, path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
}

// Sorts the caller's list in place, so the frame order is lost. An even count yields the upper of
// the two middle values: 1, 2, 3, 4 gives 3.
static double Median(List<double> xs)
{
    if (xs.Count == 0)
        return 0;
    xs.Sort();
    return xs[xs.Count / 2];
}
