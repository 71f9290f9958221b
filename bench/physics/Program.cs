/*
 * Runs four physics workloads by name through BenchRunner.Main and prints median times, mostly
 * next to the same work done by native calls. A workload starts with Setup, which resets the
 * static engine and physics state, then builds its scene, times repeated frames and hands a line
 * to BenchFigures.Print. The engine's world is shared static state reached through Physics and
 * PhysicsWorld, so one scene must be finished before the next Setup. StepScene ends by calling
 * WriteBackScene, which makes no scene of its own and goes on stepping the bodies StepScene left.
 */
using System.Diagnostics;
using System.Numerics;
using Game.Movement;
using Game.Physics;
using Vx.Bench;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Physics [NAME...]. Whole-frame workloads, timed with a stopwatch over repeated frames in one
// process; each prints its median frame and its ratio to the same work done by the library's own C calls.
return BenchRunner.Main(
    args,
    ("physics.queries", Queries),
    ("physics.step", Step),
    ("physics.entities", Entities),
    ("physics.pile", Pile)
);

static void Setup()
{
    Engine.Reset();
    Physics.Reset();
    // The workloads call Simulate themselves, so that a step falls only inside the section that
    // times it.
    Physics.AutoSimulation = false;
}

// 5,000 boxes on a 256 x 256 height field.
static void World(int boxes)
{
    // A fixed seed gives the same boxes on each run, which keeps timings and hit counts
    // comparable. Adding or reordering NextSingle calls below changes the scene.
    var rng = new Random(42);
    var field = new SceneObject("field");
    // 257 samples at spacing 1 span 256 units, so moving the corner by -128 centres the ground on
    // the origin. The boxes lie within 120 of it, which leaves a rim of 8.
    field.Transform.Position = new Vector3(-128, 0, -128);
    var heights = new float[257 * 257];
    for (int z = 0; z < 257; z++)
    for (int x = 0; x < 257; x++)
        heights[z * 257 + x] = MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.13f) * 1.5f;
    field.AddComponent<HeightFieldCollider>().SetHeights(257, 257, heights, Vector2.One);
    for (int i = 0; i < boxes; i++)
    {
        var o = new SceneObject("box" + i);
        o.Transform.Position = new Vector3(
            rng.NextSingle() * 240 - 120,
            2 + rng.NextSingle() * 3,
            rng.NextSingle() * 240 - 120
        );
        o.Transform.EulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
        // Widths and depths run from 1 to 2 and heights from 1 to 4. With centres below 5, box
        // tops stay below 7, which the ray origins in Queries rely on.
        o.AddComponent<BoxCollider>().Size = new Vector3(
            1 + rng.NextSingle(),
            1 + rng.NextSingle() * 3,
            1 + rng.NextSingle()
        );
    }
    // Queries casts its rays without stepping first, so the new poses have to reach the physics
    // world here.
    Physics.SyncTransforms();
}

static double Median(List<double> xs)
{
    // Sorts the caller's list in place, so step order is lost and per-step ratios must be taken
    // beforehand. An even count gives the upper of the two middle values: 120 samples return index
    // 60, the 61st smallest. An empty list throws.
    xs.Sort();
    return xs[xs.Count / 2];
}

static unsafe void Queries()
{
    Setup();
    World(5000);
    const int Rays = 100_000;
    var origins = new Vector3[Rays];
    var dirs = new Vector3[Rays];
    var rng = new Random(7);
    for (int i = 0; i < Rays; i++)
    {
        // Height 8 is above the box tops (below 7) and the ground (at most 1.5), so rays start
        // outside the shapes.
        origins[i] = new Vector3(rng.NextSingle() * 240 - 120, 8, rng.NextSingle() * 240 - 120);
        // The sideways parts are at most half the downward one. Falling from 8 to the lowest
        // ground at -1.5 drifts at most 4.75 along an axis, so a ray from 120 stays over the
        // field, and its path of at most about 11.6 is well within the 30 allowed.
        dirs[i] = Vector3.Normalize(
            new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f)
        );
    }
    var ours = new List<double>();
    var theirs = new List<double>();
    long bytes = 0;
    int hitsOurs = 0,
        hitsTheirs = 0;
    for (int frame = 0; frame < 8; frame++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (Physics.Raycast(origins[i], dirs[i], out _, 30f, Physics.AllLayers))
                hits++;
        sw.Stop();
        // Frame 0 only warms up code and caches, which leaves seven samples. Bytes keep the
        // largest frame, so a single allocating frame still shows.
        if (frame > 0)
        {
            ours.Add(sw.Elapsed.TotalMilliseconds);
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        hitsOurs = hits;
        sw.Restart();
        // Pinning keeps the collector from moving the arrays while native code reads them. The
        // rays, the reach and the world are those of the managed loop, so the two hit counts can
        // be compared.
        fixed (Vector3* o = origins)
        fixed (Vector3* d = dirs)
            hitsTheirs = PhysicsNative.vxp_bench_bullet_rays(
                PhysicsWorld.Handle,
                o,
                d,
                30f,
                -1,
                Rays
            );
        sw.Stop();
        if (frame > 0)
            theirs.Add(sw.Elapsed.TotalMilliseconds);
    }
    BenchFigures.Print(
        "physics.rays",
        $"{Measured(Median(ours), "ms"):F2} a frame of {Rays} rays among 5000 boxes and a height field ({hitsOurs} hits, the library's own {hitsTheirs}), {Bytes(bytes)} managed bytes; the library's own from C {Against(Median(theirs), "ms"):F2}: {Ratio(Median(ours) / Median(theirs)):F2} (aim {Aim("<= 1.3x")}; load {BenchFigures.LoadAverage()})"
    );

    // 10,000 controller moves a frame on the same ground.
    GamePhysicsManager.Instance.OnAwake();
    var config = PlayerMoveSystem.DEFAULT_CCT_CONFIG;
    var controllers = new VxCharacterController[10_000];
    for (int i = 0; i < controllers.Length; i++)
    {
        var owner = new SceneObject("walker" + i) { Layer = 23 };
        // These draws continue the generator that made the rays, so changing Rays also moves the
        // walkers.
        owner.Transform.Position = new Vector3(
            rng.NextSingle() * 240 - 120,
            4,
            rng.NextSingle() * 240 - 120
        );
        controllers[i] = new VxCharacterController(owner, config);
    }
    Physics.SyncTransforms();
    var moves = new List<double>();
    long moveBytes = 0;
    for (int frame = 0; frame < 8; frame++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < controllers.Length; i++)
        {
            var c = controllers[i];
            // Moves add up over the frames, since the controllers are not put back: eight frames
            // ask for 0.8 along x and 1.6 down from the starting height of 4.
            c.Move(new Vector3(0.1f, -0.2f, 0.05f));
        }
        sw.Stop();
        if (frame > 0)
        {
            moves.Add(sw.Elapsed.TotalMilliseconds);
            moveBytes = Math.Max(moveBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
    BenchFigures.Print(
        "physics.moves",
        $"{Measured(Median(moves), "ms"):F2} a frame of 10000 controller moves, {Bytes(moveBytes)} managed bytes"
    );
}

// 1,000, 4,000 and 16,000 bodies: the same scene at each size, so that what the engine adds shows whether it grows
// with the bodies or with their contacts.
static void Step()
{
    // The suffix keeps the figure names of the three sizes apart; the smallest uses the bare name.
    StepScene(1000, "");
    StepScene(4000, "_4000");
    StepScene(16000, "_16000");
}

// Unit boxes of mass 1 that never sleep, dropped in a square grid 3 m apart onto a rippled height field four
// metres a box row wide, stepped at 1/30 s by the engine, by the library on the engine's own world, by a world of
// the library's defaults with the engine's contact rules in this process, by a plain world of the library's
// defaults and by the standalone program (the library's defaults with the engine's contact rules), in turn.
static unsafe void StepScene(int bodies, string suffix)
{
    Setup();
    // Rounded up so the grid has room for the bodies: 1000 gives 32, or 1024 places with the last
    // row part empty.
    int side = (int)MathF.Ceiling(MathF.Sqrt(bodies));
    // One sample more than cells: a side of 32 gives 129 samples over 128 units, from -64 to 64.
    // The boxes then stand at x from -48 to 45, clear of the edge.
    int width = side * 4 + 1;
    float half = (width - 1) * 0.5f;
    var field = new SceneObject("field");
    field.Transform.Position = new Vector3(-half, 0, -half);
    var heights = new float[width * width];
    // The remainder is taken before the multiplication, giving the column, so the ripple runs
    // along x only and stays within 0.5 of zero.
    for (int i = 0; i < heights.Length; i++)
        heights[i] = MathF.Sin(i % width * 0.2f) * 0.5f;
    field.AddComponent<HeightFieldCollider>().SetHeights(width, width, heights, Vector2.One);
    var rng = new Random(3);
    var positions = new Vector3[bodies];
    float angularDrag = 0;
    for (int i = 0; i < positions.Length; i++)
    {
        var o = new SceneObject("body" + i);
        // The position is stored in the array as well, because the comparison worlds and the
        // standalone program are built from it and must start with the same boxes.
        o.Transform.Position = positions[i] = new Vector3(
            (i % side) * 3 - side * 1.5f,
            2 + (i / side) * 0.1f + rng.NextSingle(),
            (i / side) * 3 - side * 1.5f
        );
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.SleepThreshold = 0;
        angularDrag = body.AngularDrag;
    }
    Physics.SyncTransforms();
    // The surfaces and damping as the engine hands them to the library: the larger friction, the bounce, and drag
    // as the fraction of turning speed kept below 1.
    var material = Physics.DefaultMaterial;
    // Drag d becomes d / (1 + d): 0 stays 0 and 1 becomes 0.5, so the result stays below 1 for any
    // finite drag that is not negative.
    var surface = (
        Friction: MathF.Max(material.DynamicFriction, material.StaticFriction),
        Restitution: material.Bounciness,
        AngularDamping: angularDrag / (1f + angularDrag)
    );
    // The same ground and boxes in worlds of the library's defaults, with the engine's contact rules and without,
    // stepped in turn with ours.
    float low = float.MaxValue,
        high = float.MinValue;
    foreach (var h in heights)
    {
        low = MathF.Min(low, h);
        high = MathF.Max(high, h);
    }
    // Bullet centres a height field shape on the middle of its height range, so the ground must be
    // placed at that height to match the engine's. A range of -0.5 to 0.5 gives 0.
    var centre = new Vector3(0, (low + high) * 0.5f, 0);
    nint ruled,
        plain;
    // The pointers hold only inside this block.
    fixed (float* h = heights)
    fixed (Vector3* p = positions)
    {
        ruled = PhysicsNative.vxp_bench_plain_world_create(
            width,
            width,
            h,
            low,
            high,
            &centre,
            positions.Length,
            p,
            1,
            surface.Friction,
            surface.Restitution,
            surface.AngularDamping
        );
        // The same ground and boxes, but with the contact rules switched off and the surface
        // values left at 0.
        plain = PhysicsNative.vxp_bench_plain_world_create(
            width,
            width,
            h,
            low,
            high,
            &centre,
            positions.Length,
            p,
            0,
            0,
            0,
            0
        );
    }
    // May be null, with the reason in why, so uses below check for it. Otherwise it is disposed
    // when this method returns, after WriteBackScene has run.
    using var program = StandaloneProgram.Start(
        width,
        width,
        heights,
        low,
        high,
        centre,
        positions,
        surface,
        out string why
    );
    var ours = new List<double>();
    var theirs = new List<double>();
    var standalone = new List<double>();
    var plainSteps = new List<double>();
    var separate = new List<double>();
    // Ratios taken step by step, so that load which rises or falls during the run weighs on both
    // sides. Their median is not the ratio of the medians: 2, 4, 6 against 1, 4, 3 gives 2 here
    // but 1.33 the other way.
    var paired = new List<double>();
    var pairedRuled = new List<double>();
    var pairedPlain = new List<double>();
    int contacts = 0,
        ruledContacts = 0,
        ourContacts = 0,
        programContacts = 0;
    // The phase counters are running totals, so they are cleared to make the averages below cover
    // just these steps.
    Array.Clear(PhysicsWorld.PhaseTicks);
    const int Steps = 120;
    for (int i = 0; i < Steps; i++)
    {
        // The program steps first on even steps and second on odd ones, so neither side always follows the other.
        double programMs = 0;
        if (program != null && i % 2 == 0)
            (programMs, programContacts) = program.Step();
        var sw = Stopwatch.StartNew();
        Physics.Simulate(1f / 30f);
        sw.Stop();
        // Kept in a local because the stopwatch is restarted for the other worlds, whose ratios
        // need this value.
        double ourMs = sw.Elapsed.TotalMilliseconds;
        ours.Add(ourMs);
        if (program != null)
        {
            if (i % 2 == 1)
                (programMs, programContacts) = program.Step();
            separate.Add(programMs);
            paired.Add(ourMs / programMs);
        }
        sw.Restart();
        // This runs on the engine's own world, so the next Simulate starts from the state it
        // leaves.
        PhysicsNative.vxp_bench_bullet_step(PhysicsWorld.Handle, 1f / 30f);
        sw.Stop();
        theirs.Add(sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        PhysicsNative.vxp_bench_plain_world_step(ruled, 1f / 30f);
        sw.Stop();
        standalone.Add(sw.Elapsed.TotalMilliseconds);
        pairedRuled.Add(ourMs / sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        PhysicsNative.vxp_bench_plain_world_step(plain, 1f / 30f);
        sw.Stop();
        plainSteps.Add(sw.Elapsed.TotalMilliseconds);
        pairedPlain.Add(ourMs / sw.Elapsed.TotalMilliseconds);
        // Counted after the stopwatch has stopped. The values are overwritten each time round, so
        // the printed ones belong to the last step.
        ruledContacts = PhysicsNative.vxp_bench_plain_world_contacts(ruled);
        contacts = PhysicsNative.vxp_bench_plain_world_contacts(plain);
        ourContacts = PhysicsNative.vxp_bench_world_contacts(PhysicsWorld.Handle);
    }
    // The collector does not know these worlds, so they are released by hand once their last
    // contacts are read.
    PhysicsNative.vxp_bench_plain_world_destroy(ruled);
    PhysicsNative.vxp_bench_plain_world_destroy(plain);
    // Average milliseconds a step: at a frequency of 1e9, 240,000,000 ticks over 120 steps give 2.
    // It must be read before WriteBackScene, whose steps add to the same counters.
    double Phase(int i) => PhysicsWorld.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / Steps;
    Console.WriteLine(
        $"{bodies} bodies, phases ms: sync {Phase(0):F3} step {Phase(1):F3} write {Phase(2):F3} events {Phase(3):F3}"
    );
    BenchFigures.Print(
        "physics.step" + suffix,
        $"{Measured(Median(ours), "ms"):F3} a step of {bodies} dynamic bodies settling on a height field (steps of 1/30 s alternating with the library's own and with worlds of the library's defaults; {ourContacts} touching contact points in ours after the last step), the library's own step from C {Against(Median(theirs), "ms"):F3}: {Ratio(Median(ours) / Median(theirs)):F2} (aim {Aim("<= 1.05x")}; load {BenchFigures.LoadAverage()})"
    );
    if (program != null)
        BenchFigures.Print(
            "physics.step_program" + suffix,
            $"{Measured(Median(ours), "ms"):F3} a step of {bodies} bodies, everything included (sync, step, write-back, contact events), against a standalone program on the installed library with the same boxes, ground, materials and contact rules, {Against(Median(separate), "ms"):F3} a step, in alternating steps: {Ratio(Median(paired)):F2} (aim {Aim("<= 1.05x")}; load {BenchFigures.LoadAverage()}); touching contact points after the last step: {ourContacts} here, {programContacts} there"
        );
    else
        Console.WriteLine(
            $"physics.step_program{suffix}: the standalone program was not run: {why}"
        );
    BenchFigures.Print(
        "physics.step_standalone" + suffix,
        $"{Measured(Median(ours), "ms"):F3} a step of {bodies} bodies, a world of the library's defaults with the same materials and contact rules in this process {Against(Median(standalone), "ms"):F3}, step by step: {Ratio(Median(pairedRuled)):F2} (aim {Aim("<= 1.05x")}; load {BenchFigures.LoadAverage()}); touching contact points after the last step: {ourContacts} here, {ruledContacts} there"
    );
    BenchFigures.Print(
        "physics.step_plain" + suffix,
        $"{Measured(Median(ours), "ms"):F3} a step of {bodies} bodies, a plain world of the library's defaults (no contact rules: what they cost) in this process {Against(Median(plainSteps), "ms"):F3}, step by step: {Ratio(Median(pairedPlain)):F2} (load {BenchFigures.LoadAverage()}); touching contact points after the last step: {ourContacts} here, {contacts} there"
    );
    // Comes last because it steps the same world further.
    WriteBackScene(bodies, suffix);
}

// The write-back of the same bodies, its poses handed over in one native call against one call a body, on
// alternating steps of the same world.
static void WriteBackScene(int bodies, string suffix)
{
    var batched = new List<double>();
    var oneByOne = new List<double>();
    long bytes = 0;
    for (int i = 0; i < 60; i++)
    {
        bool single = i % 2 == 1;
        PhysicsWorld.PosesOneByOne = single;
        // Index 2 is the phase printed as "write" above. It is a running total, so the difference
        // around Simulate is this step's share.
        long before = PhysicsWorld.PhaseTicks[2];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Physics.Simulate(1f / 30f);
        // The first two steps, one of each kind, are left out of the bytes but still count in the
        // times.
        if (i >= 2)
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - allocated);
        double us = (PhysicsWorld.PhaseTicks[2] - before) * 1e6 / Stopwatch.Frequency;
        (single ? oneByOne : batched).Add(us);
    }
    // The switch is static, so leaving it set would carry over into the next scene's steps.
    PhysicsWorld.PosesOneByOne = false;
    double ours = Median(batched),
        theirs = Median(oneByOne);
    // Microseconds times 1000 over the bodies gives nanoseconds for one: 100 us for 1000 bodies is
    // 100 ns.
    BenchFigures.Print(
        "physics.write_back" + suffix,
        $"{Measured(ours, "us"):F0} to write back {bodies} moving bodies from one native call ({ours * 1000 / bodies:F0} ns a body), one call a body {Against(theirs, "us"):F0} ({theirs * 1000 / bodies:F0} ns a body), on alternating steps: {Ratio(ours / theirs):F2}, {Bytes(bytes)} managed bytes a step (load {BenchFigures.LoadAverage()})"
    );
}

static void Entities()
{
    Setup();
    World(2000);
    // The fall system's probes for 1,000 entities with pitch and roll: one fall and four tilt casts each.
    const int Casts = 5000;
    var commands = new CapsuleCastCommand[Casts];
    var results = new RaycastHit[Casts];
    var hit = new bool[Casts];
    var rng = new Random(11);
    for (int i = 0; i < Casts; i++)
    {
        var p = new Vector3(rng.NextSingle() * 60 - 30, 3, rng.NextSingle() * 60 - 30);
        // The capsule's end points are at heights 4.6 and 3.4. With radius 0.3 its lowest point
        // starts at 3.1, and a cast of 4 downwards can take it to -0.9.
        commands[i] = new CapsuleCastCommand(
            p + new Vector3(0, 1.6f, 0),
            p + new Vector3(0, 0.4f, 0),
            0.3f,
            -VxMath.WorldUp,
            4f,
            -1
        );
    }
    var times = new List<double>();
    long bytes = 0;
    for (int frame = 0; frame < 20; frame++)
    {
        // Counts allocations of the whole process, since the batch can use worker threads that a
        // count for this thread would miss. Asking for a precise total is slow, so it stays
        // outside the timed part.
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        PhysicsBatch.CapsuleCast(commands, results, hit, Casts, 2);
        sw.Stop();
        // Two warm-up frames are dropped, leaving 18 samples.
        if (frame > 1)
        {
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes = Math.Max(bytes, GC.GetTotalAllocatedBytes(true) - before);
        }
    }
    BenchFigures.Print(
        "physics.entities",
        $"{Measured(Median(times), "ms"):F2} a frame of 5000 batched capsule casts (1000 entities within 30 m, pitch and roll on) on {PhysicsBatch.WorkerCount + 1} threads, {Bytes(bytes)} managed bytes"
    );
}

// 4,000 box colliders at one spot, every two overlapping: made, stepped once, destroyed one by one and stepped
// again, against the library's own world made with the same boxes and taken down whole, every pair at once.
static void Pile()
{
    const int Count = 4000;
    var ours = new List<double>();
    var theirs = new List<double>();
    int pairs = 0;
    for (int run = 0; run < 4; run++)
    {
        // Each run starts from an empty world, and the reset stays outside the timing.
        Setup();
        var sw = Stopwatch.StartNew();
        var pile = new SceneObject("pile");
        for (int i = 0; i < Count; i++)
        {
            var crate = new SceneObject("crate");
            // Without keeping the world pose, a crate takes its place relative to the pile, so
            // they all land on the same spot.
            crate.Transform.SetParent(pile.Transform, keepWorldPose: false);
            crate.AddComponent<BoxCollider>();
        }
        Physics.Simulate(1f / 30f);
        // Goes from the last child to the first, because destroying a child shortens the list and
        // would shift the indices still to come.
        for (int i = pile.Transform.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyNow(pile.Transform.GetChild(i).SceneObject);
        // The parent goes last, so that the crates are destroyed singly and not along with it.
        EngineObject.DestroyNow(pile);
        // A second step brings the work the removals leave for the next step into the measured
        // time.
        Physics.Simulate(1f / 30f);
        sw.Stop();
        var plain = Stopwatch.StartNew();
        pairs = PhysicsNative.vxp_bench_plain_pile(Count);
        plain.Stop();
        // Run 0 is a warm-up, so the medians come from three runs.
        if (run > 0)
        {
            ours.Add(sw.Elapsed.TotalMilliseconds);
            theirs.Add(plain.Elapsed.TotalMilliseconds);
        }
    }
    BenchFigures.Print(
        "physics.pile",
        $"{Measured(Median(ours), "ms"):F1} to make, step and destroy one by one {Count} boxes at one spot (the library's own world makes {pairs} pairs of them); the library's own world of them made and taken down whole {Against(Median(theirs), "ms"):F1}: {Ratio(Median(ours) / Median(theirs)):F2} (aim {Aim("<= 3x")}; load {BenchFigures.LoadAverage()})"
    );
}
