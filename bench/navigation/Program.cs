/*
 * Measures path queries and tile rebakes on a generated world, and hands the aim benchmark to the
 * same runner. World builds terrain and boxes from fixed seeds, bakes one surface and returns
 * points to walk between; Paths and Rebake both start with it, so neither depends on what ran
 * before. Paths times managed queries against a native loop over the same points. Rebake lets
 * agents walk while the tile beneath them is baked again, and reports main-thread frame times.
 */
using System.Diagnostics;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Navigation;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Navigation [NAME...]. A 2 km world of terrain sectors and scattered boxes, baked in 64 m tiles;
// each benchmark prints its figures and, where it has one, the ratio to the library's own calls from C.
return BenchRunner.Main(
    args,
    ("navigation.paths", Paths),
    ("navigation.rebake", Rebake),
    ("aim.targets", Vx.Bench.Navigation.AimTargets.Run)
);

// Ground height for any world position, staying between 2.5 and 17.5 since the two waves add at
// most 7.5 either way. Terrain, boxes and query points share it, so changing it moves them
// together.
static float Height(float x, float z) =>
    10f
    + 6f * MathF.Sin(x * 0.011f) * MathF.Cos(z * 0.013f)
    + 1.5f * MathF.Sin(x * 0.07f + z * 0.05f);

// 8 by 8 terrain sectors of 256 m (2 m cells) and boxes standing on them, under one surface baked on the workers.
static NavMeshSurface World(int boxes, out Vector3[] open)
{
    // Physics and navigation are reset along with the engine, so that colliders and baked data of
    // an earlier benchmark do not end up in this world.
    Engine.Reset();
    Physics.Reset();
    NavMesh.Reset();
    Physics.AutoSimulation = false;
    BackgroundWork.Repeatable = false;
    const int Cells = 128;
    // 128 cells need 129 samples a side. Neighbouring sectors share their border samples: column
    // 128 of the first sector and column 0 of the second both lie at x = -768, so the ground has
    // no steps between them.
    var heights = new float[(Cells + 1) * (Cells + 1)];
    for (int sz = 0; sz < 8; sz++)
    for (int sx = 0; sx < 8; sx++)
    {
        var o = new SceneObject($"terrain {sx},{sz}");
        // Origins run from -1024 to 768, and with 256 m a sector the ground covers -1024 to 1024
        // on both axes.
        var origin = new Vector3(-1024 + sx * 256, 0, -1024 + sz * 256);
        o.Transform.Position = origin;
        var data = new TerrainData(Cells, 256f);
        for (int z = 0; z <= Cells; z++)
        for (int x = 0; x <= Cells; x++)
            heights[z * (Cells + 1) + x] = Height(origin.X + x * 2f, origin.Z + z * 2f);
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
    }
    // One generator serves the boxes and then the open points, so changing the number of boxes
    // also changes the points.
    var rng = new Random(11);
    for (int i = 0; i < boxes; i++)
    {
        // Positions stay within 1000 of the centre, which leaves a margin of 24 m to the edge of
        // the terrain.
        float x = rng.NextSingle() * 2000 - 1000,
            z = rng.NextSingle() * 2000 - 1000;
        var o = new SceneObject("box" + i);
        o.Transform.Position = new Vector3(x, Height(x, z), z);
        o.Transform.EulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(
            2 + rng.NextSingle() * 6,
            3 + rng.NextSingle() * 4,
            2 + rng.NextSingle() * 6
        );
    }
    var s = new SceneObject("surface").AddComponent<NavMeshSurface>();
    s.Center = new Vector3(0, 15, 0);
    // With the centre at y = 15 the volume spans -5 to 35, which holds the highest ground at 17.5
    // with a 7 m box on it.
    s.Size = new Vector3(2048, 40, 2048);
    s.OverrideVoxelSize = true;
    s.VoxelSize = 0.4f;
    var sw = Stopwatch.StartNew();
    s.BuildNavMesh();
    sw.Stop();
    var data0 = s.NavMeshData!;
    Console.WriteLine(
        $"world: {data0.TileCount} tiles of 64 m, {data0.PolygonCount} polygons, {boxes} boxes on 64 terrain sectors; baked in {sw.Elapsed.TotalSeconds:F1} s on {Jobs.WorkerCount} workers"
    );
    // Each random point is moved to the mesh if some lies within 4 m. Otherwise the plain ground
    // point is kept, so an entry is not guaranteed to be on the mesh.
    open = new Vector3[4096];
    for (int i = 0; i < open.Length; i++)
    {
        float x = rng.NextSingle() * 1900 - 950,
            z = rng.NextSingle() * 1900 - 950;
        open[i] = NavMesh.SamplePosition(
            new Vector3(x, Height(x, z), z),
            out var hit,
            4f,
            NavMesh.AllAreas
        )
            ? hit.Position
            : new Vector3(x, Height(x, z), z);
    }
    return s;
}

// Both sides answer the same 1000 queries in turn within one frame, so a change in machine load
// tends to touch both. The printed ratio compares the best managed frame with the best native one.
static unsafe void Paths()
{
    World(3000, out var open);
    const int Queries = 1000;
    var rng = new Random(5);
    var starts = new Vector3[Queries];
    var ends = new Vector3[Queries];
    for (int i = 0; i < Queries; i++)
    {
        starts[i] = open[rng.Next(open.Length)];
        // Ends lie 10 to 60 m from their start. Starts are at most about 954 from the centre, so
        // ends still fall on the terrain, but they are not snapped to the mesh and may land in a
        // box; the complete count shows how many queries got through.
        float a = rng.NextSingle() * MathF.Tau,
            d = 10 + rng.NextSingle() * 50;
        var e = starts[i] + new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
        ends[i] = new Vector3(e.X, Height(e.X, e.Z), e.Z);
    }
    var data = NavMesh.Data[0];
    // One path object is reused for all queries, which keeps its creation out of the byte count.
    var path = new NavMeshPath();
    var extents = data.Extents;
    double best = double.MaxValue,
        baseline = double.MaxValue;
    long bytes = 0;
    int complete = 0;
    for (int frame = 0; frame < 30; frame++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        int c = 0;
        for (int i = 0; i < Queries; i++)
            if (
                NavMesh.CalculatePath(starts[i], ends[i], NavMesh.AllAreas, path)
                && path.Status == NavMeshPathStatus.PathComplete
            )
                c++;
        double ours = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Queries;
        // Read before the native call, so the figure covers the managed queries alone.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        start = Stopwatch.GetTimestamp();
        // The arrays are pinned so that the collector cannot move them while native code reads
        // through the pointers.
        fixed (Vector3* s = starts)
        fixed (Vector3* e = ends)
            NavigationNative.nav_bench_paths(data.m_Mesh, s, e, Queries, &extents);
        double theirs = Stopwatch.GetElapsedTime(start).TotalMicroseconds / Queries;
        // The first three frames are warm-up, which leaves 27 that count.
        if (frame < 3)
            continue;
        // Time takes the minimum, the frame least disturbed by other work, while bytes take the
        // maximum so that a single allocating frame shows.
        best = Math.Min(best, ours);
        baseline = Math.Min(baseline, theirs);
        bytes = Math.Max(bytes, used);
        complete = c;
    }
    BenchFigures.Print(
        "navigation.paths",
        $"{Measured(best, "µs"):F2} per query, {Queries} queries a frame of 10 to 60 m ({complete} complete), {Bytes(bytes)} managed bytes a frame; Detour's own from C {Against(baseline, "µs"):F2}; ratio {Ratio(best / baseline):F2} (aim {Aim("<= 1.2x")})"
    );
}

static void Rebake()
{
    var surface = World(1500, out var open);
    var rng = new Random(9);
    // 18 agents walking between open points, sent on again when they arrive.
    var agents = new NavMeshAgent[18];
    var centre = open[0];
    for (int i = 0; i < agents.Length; i++)
    {
        var o = new SceneObject("walker" + i);
        // The agents start in a grid 3 m apart, six along x and three along z, since i / 6 is an
        // integer division.
        o.Transform.Position = centre + new Vector3(i % 6 * 3f, 0, i / 6 * 3f);
        var a = o.AddComponent<NavMeshAgent>();
        // On arrival an agent is sent to a point up to 20 m away on either axis from where it
        // stands, so the crowd keeps moving for the whole run. The handler is attached before the
        // first destination is given.
        a.Arrived += x =>
            x.SetDestination(
                x.NextPosition
                    + new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20)
            );
        agents[i] = a;
    }
    Engine.Frame(1 / 60f);
    foreach (var a in agents)
        a.SetDestination(a.NextPosition + new Vector3(30, 0, 30));
    // The tile under the crowd, rebaked on the workers again and again while the frames are measured.
    var tileBox = new Bounds(centre + new Vector3(8, 0, 8), new Vector3(8, 8, 8));
    // Held outside the callback so that it lasts from one frame to the next; null means that no
    // rebake has been started yet.
    NavMeshBakeOperation? op = null;
    int rebakes = 0;
    var report = FrameHarness.Run(
        "navigation.rebake",
        new FrameRun
        {
            Frames = 600,
            WarmupFrames = 60,
            BeforeFrame = _ =>
            {
                // A new rebake starts once the previous one is done, so one at most is in flight.
                // The count goes up when a finished one is noticed here, which leaves out a rebake
                // still running when the frames end.
                if (op is null || op.IsDone)
                {
                    if (op is not null)
                        rebakes++;
                    op = surface.Rebake(tileBox);
                }
            },
        }
    );
    BenchFigures.Print(
        "navigation.rebake",
        $"{Measured(report.WorstFrameMs, "ms"):F2} worst main-thread frame, median {report.MedianFrameMs:F3} ms, {rebakes} rebakes of a 64 m tile on the workers while 18 agents walk, {Bytes(report.ThreadBytesPerFrame):F0} managed bytes a frame"
    );
    // Shows whether the agents kept their footing while the tile beneath them was being replaced.
    int onMesh = 0;
    foreach (var a in agents)
        if (a.IsOnNavMesh)
            onMesh++;
    Console.WriteLine($"  agents on the mesh at the end: {onMesh} of {agents.Length}");
}
