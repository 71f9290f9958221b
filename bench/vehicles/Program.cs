using System.Diagnostics;
using System.Numerics;
using Game.Physics;
using Game.Vehicle.Skidmark;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Vehicles [NAME...]. Whole-frame workloads timed with a stopwatch over repeated frames in one
// process: cars on wheel colliders over a height field laying skid marks, and a wall broken by ten hits.
return BenchRunner.Main(args, ("vehicles.drive", Drive), ("destruction.break", Break));

static void Setup()
{
    Engine.Reset();
    Physics.Reset();
    Physics.AutoSimulation = false;
    Clock.TargetFrameRate = 30;
}

static double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}

static void Terrain()
{
    var field = new SceneObject("field");
    field.Transform.Position = new Vector3(-128, 0, -128);
    var heights = new float[257 * 257];
    for (int z = 0; z < 257; z++)
    for (int x = 0; x < 257; x++)
        heights[z * 257 + x] = MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) * 0.6f;
    field.AddComponent<HeightFieldCollider>().SetHeights(257, 257, heights, Vector2.One);
}

static (Rigidbody Body, WheelCollider[] Wheels) Car(int index)
{
    var chassis = new SceneObject("car" + index);
    chassis.Transform.Position = new Vector3((index % 5) * 8 - 16, 2f, (index / 5) * 10 - 20);
    var box = new SceneObject("Body");
    box.Transform.SetParent(chassis.Transform, false);
    box.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);
    var body = chassis.AddComponent<Rigidbody>();
    body.Mass = 1200f;
    var wheels = new WheelCollider[4];
    int i = 0;
    foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
    {
        var node = new SceneObject("wheel" + i);
        node.Transform.SetParent(chassis.Transform, false);
        node.Transform.LocalPosition = new Vector3(x, -0.3f, z);
        var w = node.AddComponent<WheelCollider>();
        w.Radius = 0.35f;
        w.ForceAppPointDistance = 0.25f;
        wheels[i++] = w;
    }
    return (body, wheels);
}

static unsafe void Drive()
{
    Setup();
    Terrain();
    const int Cars = 20;
    var cars = new (Rigidbody Body, WheelCollider[] Wheels)[Cars];
    var marks = new Skidmarks[Cars];
    var last = new int[Cars * 4];
    Array.Fill(last, -1);
    for (int c = 0; c < Cars; c++)
    {
        cars[c] = Car(c);
        var so = new SceneObject("marks" + c);
        so.SetActive(false);
        marks[c] = so.AddComponent<Skidmarks>();
        so.SetActive(true);
    }
    Physics.SyncTransforms();
    const float Dt = 1f / 30f;
    // Settle on the springs, then drive and steer in wide circles.
    for (int f = 0; f < 60; f++)
        Physics.Simulate(Dt);
    var frames = new List<double>();
    var wheelTimes = new List<double>();
    var perFrame = new List<double>();
    var origins = new Vector3[Cars * 4];
    var dirs = new Vector3[Cars * 4];
    float reach = 0;
    for (int frame = 0; frame < 330; frame++)
    {
        // A timestamp, not a stopwatch: a stopwatch is an object, and its 40 bytes would count as the frame's.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        for (int c = 0; c < Cars; c++)
        {
            var (_, wheels) = cars[c];
            for (int k = 0; k < 4; k++)
            {
                wheels[k].MotorTorque = k >= 2 ? 350f : 0f;
                if (k < 2)
                    wheels[k].SteerAngle = 15f;
            }
        }
        Physics.Simulate(Dt);
        for (int c = 0; c < Cars; c++)
        {
            var (_, wheels) = cars[c];
            for (int k = 0; k < 4; k++)
                if (wheels[k].GetGroundHit(out var hit))
                    last[c * 4 + k] = marks[c]
                        .AddSkidMark(hit.Point, hit.Normal, 0.5f, last[c * 4 + k], 1f);
            marks[c].Upload();
        }
        double elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (frame >= 30)
        {
            frames.Add(elapsed);
            perFrame.Add(allocated);
        }
    }
    // The same casts in a loop of Bullet's own ray test from C: one ray down each wheel's suspension.
    for (int c = 0; c < Cars; c++)
    for (int k = 0; k < 4; k++)
    {
        var t = cars[c].Wheels[k].Transform;
        origins[c * 4 + k] = t.Position;
        dirs[c * 4 + k] = -t.Up;
        reach = cars[c].Wheels[k].LastRayDistance;
    }
    // The wheels alone, stepped on the ground where the cars now stand, against the same rays from C: the two take
    // turns, so that a busy machine slows both alike, and the ratio is the median of the turns' ratios.
    var theirs = new List<double>();
    var ratios = new List<double>();
    // Turns untimed first, then a pause: the runtime moves the step to its optimised code in the background once
    // the turns have called it often enough, and on a busy machine that came late enough that some runs timed
    // the first, unoptimised code instead (twice as slow, in runs at random).
    for (int r = 0; r < 300; r++)
    {
        WheelCollider.StepAll(Dt);
        fixed (Vector3* o = origins)
        fixed (Vector3* d = dirs)
            PhysicsNative.vxp_bench_bullet_rays(
                PhysicsWorld.Handle,
                o,
                d,
                reach,
                -1,
                origins.Length
            );
    }
    Thread.Sleep(1000);
    for (int r = 0; r < 300; r++)
    {
        long w0 = Stopwatch.GetTimestamp();
        WheelCollider.StepAll(Dt);
        double ours = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
        long r0 = Stopwatch.GetTimestamp();
        fixed (Vector3* o = origins)
        fixed (Vector3* d = dirs)
            PhysicsNative.vxp_bench_bullet_rays(
                PhysicsWorld.Handle,
                o,
                d,
                reach,
                -1,
                origins.Length
            );
        double rays = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
        wheelTimes.Add(ours);
        theirs.Add(rays);
        ratios.Add(ours / rays);
    }
    float speed = 0;
    foreach (var (body, _) in cars)
        speed += body.Velocity.Length();
    // The median frame's allocation: the steady frame, not a one-off growth of some list.
    double bytes = Median(perFrame);
    double frame50 = Median(frames),
        wheels50 = Median(wheelTimes),
        rays50 = Median(theirs);
    Console.WriteLine(
        $"vehicles: {Cars} cars on 80 wheel colliders over a height field, laying skid marks, mean speed {speed / Cars:F1} m/s"
    );
    BenchFigures.Print(
        "vehicles.drive",
        $"{Measured(frame50, "ms"):F3} a frame (physics step, wheels, skid marks), {Bytes(bytes)} managed bytes a frame"
    );
    BenchFigures.Print(
        "vehicles.wheels",
        $"{Measured(wheels50, "ms"):F4} for the 80 wheels, plain Bullet rays from C {Against(rays50, "ms"):F4}: {Ratio(Median(ratios)):F2} (aim {Aim("<= 1.5x")})"
    );
}

static void Break()
{
    Setup();
    PhysicsDestructionManager.Reset();
    var ground = new SceneObject("ground");
    ground.Transform.Position = new Vector3(0, -0.5f, 0);
    ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    // A wall of 20 x 10 bricks, each bonded to its neighbours; the asset stores the pieces mirrored in x.
    const int Columns = 20,
        Rows = 10;
    var model = new SceneObject("wall");
    var chunks = new System.Text.StringBuilder();
    var bonds = new System.Text.StringBuilder();
    for (int r = 0; r < Rows; r++)
    for (int c = 0; c < Columns; c++)
    {
        float x = (c - Columns / 2f) * 0.5f,
            y = 0.25f + r * 0.5f;
        var brick = new SceneObject($"brick{r}_{c}");
        brick.Transform.SetParent(model.Transform, false);
        brick.Transform.LocalPosition = new Vector3(x, y, 0);
        brick.AddComponent<BoxCollider>().Size = new Vector3(0.48f, 0.48f, 0.4f);
        chunks
            .Append(chunks.Length > 0 ? "," : "")
            .Append(FormattableString.Invariant($"[{-x},{y},0,0.1]"));
        int i = r * Columns + c;
        if (c + 1 < Columns)
            bonds
                .Append(bonds.Length > 0 ? "," : "")
                .Append(FormattableString.Invariant($"[{i},{i + 1},{-(x + 0.25f)},{y},0,0.1]"));
        if (r + 1 < Rows)
            bonds
                .Append(bonds.Length > 0 ? "," : "")
                .Append(FormattableString.Invariant($"[{i},{i + Columns},{-x},{y + 0.25f},0,0.1]"));
    }
    var json = System.Text.Encoding.UTF8.GetBytes($"{{\"chunks\":[{chunks}],\"bonds\":[{bonds}]}}");
    var family = PhysicsDestructionManager.Instance.GetShardModelFamily(
        model,
        new TextAsset("wall", json),
        "wall.fracture"
    )!;
    Physics.SyncTransforms();
    var pool = PhysicsDestructionManager.Instance;
    double worst = 0;
    int most = 0;
    const float Dt = 1f / 30f;
    var rng = new Random(5);
    for (int frame = 0; frame < 150; frame++)
    {
        var sw = Stopwatch.StartNew();
        if (frame % 10 == 0 && frame / 10 < 10)
        {
            // A hit somewhere on the wall, on whatever body carries the piece there now.
            var target = family.ModelAsset!.chunks[rng.Next(Columns * Rows)];
            var body = target.Transform.Parent?.SceneObject.GetComponent<Rigidbody>();
            family.ApplyImplusDamage(
                body,
                target.Transform.Position,
                new Vector3(0, 0, 1),
                400f,
                1.2f,
                2f,
                null
            );
        }
        // The frame runs the family's update (the push of a hit comes the frame after it), then physics.
        Engine.Frame(Dt);
        Physics.Simulate(Dt);
        sw.Stop();
        worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
        most = Math.Max(most, pool.InUse);
    }
    BenchFigures.Print(
        "destruction.break",
        $"worst frame {Measured(worst, "ms"):F2} over ten hits on a 200-piece wall ({family.ActorCount} actors); at most {most} pooled bodies in use (aim {Aim("<= 50")})"
    );
}
