/*
 * Measures an engine frame with many virtual cameras, with and without their colliders. Setup
 * builds the scene in the engine's global state and installs Street as the default obstacles, so
 * it has to run before either benchmark method. Both methods set the colliders first and then call
 * the shared Frame, which leaves the colliders as the only difference between them. Street answers
 * by walking its list of boxes, without a physics world behind it.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vx.Bench;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Cameras [NAME...]; each NAME selects the benchmarks whose name contains it (all by default).
return BenchRunner.Main(args, ("cameras.update", RunUpdate));

static void RunUpdate()
{
    // The figures are nanoseconds per frame; dividing by 1000 prints microseconds, and the ratio
    // needs no conversion.
    var summary = BenchRunner.Run<CamerasUpdate>();
    var (ours, bytes) = BenchRunner.Figures(summary, nameof(CamerasUpdate.WithColliders));
    var (bare, _) = BenchRunner.Figures(summary, nameof(CamerasUpdate.WithoutColliders));
    BenchFigures.Print(
        "cameras.update",
        $"{Measured(ours / 1000, "µs"):F1} per frame for 20 virtual cameras with colliders, 2 blending, one live with noise; {Against(bare / 1000, "µs"):F1} without colliders: {Ratio(ours / bare):F2}; {Bytes(bytes)} managed bytes per frame (aim {Aim("0")})"
    );
}

/// <summary>
/// One engine frame of a brain over 20 virtual cameras that all update every frame (each with a collider against
/// a street of 40 boxes), a state-driven camera blending between two of them, and the live one shaking. The
/// baseline is the same frame with the colliders switched off.
/// </summary>
[MemoryDiagnoser]
public class CamerasUpdate
{
    /// <summary>
    /// Filled by Setup and switched only as a group, so the first entry tells the state of them
    /// all.
    /// </summary>
    readonly List<CameraCollider> m_Colliders = [];
    /// <summary>
    /// The noise of camera 1, created in Setup; Frame relies on it being there.
    /// </summary>
    ShakeNoise? m_Shake;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var world = new Street();
        // Box i is half a unit wide and 3 high, and its depth steps through five rows: i = 7 spans
        // x from -13 to -12.5 and z from 6 to 6.5.
        for (int i = 0; i < 40; i++)
            world.Boxes.Add(
                Bounds.FromMinMax(
                    new Vector3(-20 + i, 0, 4 + (i % 5)),
                    new Vector3(-19.5f + i, 3, 4.5f + (i % 5))
                )
            );
        CameraObstacles.Default = world;

        var eye = new SceneObject("Main Camera");
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, 1, 0);

        var rigSo = new SceneObject("Rig");
        var rig = rigSo.AddComponent<StateDrivenCamera>();
        rig.Priority = 50;
        // Long enough that the blend never ends while it is measured.
        rig.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 1e6f);
        // Cameras 0 and 1 become children of the rig, the other 18 stand on their own below the
        // rig's priority of 50.
        for (int i = 0; i < 20; i++)
        {
            var so = new SceneObject("Cam " + i);
            if (i < 2)
                so.Transform.SetParent(rigSo.Transform);
            var v = so.AddComponent<VirtualCamera>();
            // Camera 0 starts ahead of camera 1 with 20 against 10, until 1 is raised to 30
            // further down.
            v.Priority = i == 0 ? 20 : 10;
            // Without this the cameras that are not live could skip frames, and the figure would
            // no longer be for 20 updated cameras.
            v.StandbyUpdate = StandbyUpdateMode.Always;
            v.Follow = v.LookAt = target;
            // The offsets lie on a circle of radius 6 at height 2, with i as the angle in radians:
            // camera 0 sits at (0, 2, -6) from the target.
            v.Body = new Transposer
            {
                FollowOffset = new Vector3(MathF.Sin(i) * 6, 2, -MathF.Cos(i) * 6),
                Damping = new Vector3(0.3f),
            };
            v.Aim = new Composer();
            if (i == 1)
                v.Noise = m_Shake = new ShakeNoise { Duration = 0.5f };
            var collider = so.AddComponent<CameraCollider>();
            collider.CameraRadius = 0.2f;
            collider.Damping = 0.5f;
            m_Colliders.Add(collider);
        }
        // Lets camera 0 be live for ten frames, so that the switch below has something to blend
        // from.
        for (int i = 0; i < 10; i++)
            Engine.Frame(1.0 / 60);
        // The second rig child goes live: the rig blends from the first for the rest of the run.
        ((VirtualCamera)rig.ChildCameras[1]).Priority = 30;
        // Brings blend and shake under way before the first measurement.
        for (int i = 0; i < 60; i++)
            Frame();
        // Without a running blend the figure would describe a cheaper scene than its text says, so
        // the run stops here.
        if (!rig.IsBlending)
            throw new InvalidOperationException("the rig is not blending");
    }

    /// <summary>
    /// The shake lasts 0.5 s, about 30 frames of 1/60 s, and is restarted whenever it has run out,
    /// so that measured frames include noise.
    /// </summary>
    void Frame()
    {
        if (!m_Shake!.IsPlaying)
            m_Shake.Play();
        Engine.Frame(1.0 / 60);
    }

    [Benchmark(Description = "with colliders")]
    public void WithColliders()
    {
        SetColliders(true);
        Frame();
    }

    [Benchmark(Baseline = true, Description = "without colliders")]
    public void WithoutColliders()
    {
        SetColliders(false);
        Frame();
    }

    /// <summary>
    /// Returns at once when the state already fits, so repeated calls of one benchmark add a single
    /// comparison to its time and not a walk over 20 colliders.
    /// </summary>
    void SetColliders(bool on)
    {
        if (m_Colliders[0].Enabled == on)
            return;
        foreach (var c in m_Colliders)
            c.Enabled = on;
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    sealed class Street : ICameraObstacles
    {
        public readonly List<Bounds> Boxes = [];

        /// <summary>
        /// Treats the sphere as a ray against boxes grown by its radius, which leaves their corners
        /// square instead of rounded. With radius 0.2, a box face at z = 4 is met from z = 0 at t =
        /// 3.8. The direction must have length 1 for t to be a distance comparable with
        /// maxDistance. The nearest box wins, and on a tie the earlier one.
        /// </summary>
        public bool SphereCast(
            Vector3 origin,
            float radius,
            Vector3 direction,
            float maxDistance,
            int layerMask,
            string? ignoreTag,
            out ObstacleHit hit
        )
        {
            hit = default;
            float best = float.MaxValue;
            foreach (var b in Boxes)
                if (
                    Ray(
                        origin,
                        direction,
                        b.Min - new Vector3(radius),
                        b.Max + new Vector3(radius),
                        out float t
                    )
                    && t <= maxDistance
                    && t < best
                )
                {
                    best = t;
                    // Holds the point the sphere's centre reaches, the reversed cast direction in
                    // place of the box face's normal, and the distance.
                    hit = new ObstacleHit(origin + direction * t, -direction, t);
                }
            return best < float.MaxValue;
        }

        /// <summary>
        /// Clamping the centre to a box gives the box's closest point, which must lie nearer than
        /// the radius; mere touching does not count. The search ends when results is full, and the
        /// return value says how many entries were written.
        /// </summary>
        public int OverlapSphere(
            Vector3 center,
            float radius,
            int layerMask,
            ObstacleCollider[] results
        )
        {
            int n = 0;
            for (int i = 0; i < Boxes.Count && n < results.Length; i++)
                if (
                    Vector3.DistanceSquared(
                        Vector3.Clamp(center, Boxes[i].Min, Boxes[i].Max),
                        center
                    )
                    < radius * radius
                )
                    results[n++] = new ObstacleCollider(Boxes, "");
            return n;
        }

        /// <summary>
        /// Reports no penetration for any input; the out values are filled only because they must
        /// be.
        /// </summary>
        public bool ComputePenetration(
            Vector3 center,
            float radius,
            in ObstacleCollider collider,
            out Vector3 direction,
            out float distance
        )
        {
            direction = VxMath.WorldUp;
            distance = 0;
            return false;
        }

        /// <summary>
        /// Narrows the stretch of the ray that lies inside the box, axis by axis, and returns its
        /// start. As near begins at 0, a box behind the origin fails with a negative far, and an
        /// origin inside the box gives t = 0.
        /// </summary>
        static bool Ray(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
        {
            float near = 0,
                far = float.MaxValue;
            t = 0;
            for (int a = 0; a < 3; a++)
            {
                // Parallel to this axis the division below would be by almost zero; the ray either
                // stays between the two planes throughout or misses the box.
                if (MathF.Abs(d[a]) < 1e-8f)
                {
                    if (o[a] < min[a] || o[a] > max[a])
                        return false;
                    continue;
                }
                float t1 = (min[a] - o[a]) / d[a],
                    t2 = (max[a] - o[a]) / d[a];
                // A negative direction meets the max plane first, so the two are put in order.
                if (t1 > t2)
                    (t1, t2) = (t2, t1);
                near = MathF.Max(near, t1);
                far = MathF.Min(far, t2);
                if (near > far)
                    return false;
            }
            t = near;
            return true;
        }
    }
}
