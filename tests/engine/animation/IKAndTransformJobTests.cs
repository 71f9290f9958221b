/*
 * Exercises jobs that run over lists of transforms, and three solvers: one bends a limb to a
 * target, one turns a head, one finds ground for feet and pelvis. The job tests build a list with
 * Chain, schedule a small job on it and compare the transforms around Wait and Complete under
 * different write modes. The solver tests place a few transforms, set up a solver, run Update and
 * measure the result. Engine state is static, so the classes reset it before and after each test.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace AnimationTests;

public sealed class TransformJobTests : IDisposable
{
    public TransformJobTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    /// <summary>Turns each transform a quarter about y in world space and moves it up locally.</summary>
    struct Lift : IJobParallelForTransform
    {
        public void Execute(int index, TransformAccess t)
        {
            // The turn is multiplied on the left so that it applies about the world's up axis.
            // This line and the next both read before they write, which is what makes the job fail
            // on lists that refuse reads.
            t.Rotation = Quaternion.CreateFromAxisAngle(VxMath.WorldUp, MathF.PI / 2) * t.Rotation;
            t.LocalPosition += new Vector3(0, index * 0.1f, 0);
        }
    }

    /// <summary>
    /// Puts a null after each transform, so list[i] sits at job index 2 * i; expected values below
    /// depend on that doubling. The parent is moved and tilted so that local and world values
    /// differ, and more entries are added than the 2 given to the constructor.
    /// </summary>
    static (TransformAccessArray, List<Transform>) Chain(int count)
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var array = new TransformAccessArray(2);
        var list = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            t.SetParent(parent, keepWorldPose: false);
            t.LocalPosition = new Vector3(i, 0, 0);
            list.Add(t);
            array.Add(t);
            array.Add(null);
        }
        return (array, list);
    }

    [Fact]
    public void Workers_change_transforms_only_at_completion_and_agree_with_a_run_on_the_frame_thread()
    {
        var (onWorkers, a) = Chain(100);
        var (inline, b) = Chain(100);
        var before = a[7].LocalPosition;

        // Wait only ends the workers' part: the results stay out of the transforms, and the array
        // refuses changes, until Complete is called on the frame's thread.
        var handle = TransformJobs.Schedule(new Lift(), onWorkers);
        handle.Wait();
        Assert.Equal(before, a[7].LocalPosition);
        Assert.Throws<InvalidOperationException>(() => onWorkers.Add(null));
        onWorkers.Complete();
        var job = new Lift();
        // The second chain is built the same way and run without workers, so it serves as the
        // expected result for the first.
        TransformJobs.Run(ref job, inline);

        for (int i = 0; i < a.Count; i++)
        {
            Assert.True(VxMath.Approximately(a[i].Position, b[i].Position, 1e-5f));
            Assert.True(VxMath.Approximately(a[i].Rotation, b[i].Rotation, 1e-5f));
        }
        // Guards against both runs agreeing because neither did anything: a[7] has index 14 and
        // should have risen by 1.4.
        Assert.NotEqual(before, a[7].LocalPosition);
    }

    [Fact]
    public void A_write_only_list_copies_nothing_and_a_job_that_reads_from_it_fails()
    {
        var (array, list) = Chain(2);
        array.WriteOnly = true;
        TransformJobs.Schedule(new Lift(), array);
        // The failure inside the job surfaces here, at Complete, not at Schedule. The transform
        // keeps the position Chain gave it.
        Assert.Throws<JobFailedException>(array.Complete);
        Assert.Equal(new Vector3(1, 0, 0), list[1].LocalPosition);
    }

    /// <summary>Puts each transform at a place of its own, reading nothing.</summary>
    struct Place : IJobParallelForTransform
    {
        public float Height;

        public readonly void Execute(int index, TransformAccess t)
        {
            // Only assigns, never reads, so it can run on lists written in place. The position
            // depends on the index alone, which lets a test tell exactly which entry wrote a
            // transform.
            t.LocalPosition = new Vector3(index, Height, 0);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(VxMath.WorldUp, index * 0.01f);
        }
    }

    [Fact]
    public void A_list_written_in_place_is_written_by_the_workers_and_read_only_after_them()
    {
        Assert.False(BackgroundWork.Repeatable);
        var (array, list) = Chain(200);
        array.Writes = TransformWrites.InPlace;
        var parent = list[0].Parent!;

        // The writes are there as soon as the workers are done: nothing is left for Complete to copy.
        TransformJobs.Schedule(new Place { Height = 1 }, array).Wait();
        // list[7] is at index 14, hence x = 14. The world position is checked as well, through the
        // parent, because a write to the local position must also show up in what is derived from
        // it.
        Assert.Equal(new Vector3(14, 1, 0), list[7].LocalPosition);
        Assert.True(
            VxMath.Approximately(
                parent.TransformPoint(new Vector3(14, 1, 0)),
                list[7].Position,
                1e-5f
            )
        );
        array.Complete();

        // Held back until the frame's thread lets it go, then read at once: the read waits for the workers.
        var gate = Jobs.CreateCompletion();
        // The job depends on the gate, so it is still pending when Add is tried and must be
        // refused. Finishing the gate before the reads matters: they wait for the job, which could
        // not start otherwise.
        TransformJobs.Schedule(new Place { Height = 2 }, array, gate.Handle);
        Assert.Throws<InvalidOperationException>(() => array.Add(null));
        gate.Finish();
        for (int i = 0; i < list.Count; i++)
            Assert.Equal(new Vector3(2 * i, 2, 0), list[i].LocalPosition);
        // The last of the 200 transforms is at index 2 * 199 = 398.
        Assert.True(
            VxMath.Approximately(
                parent.TransformPoint(new Vector3(398, 2, 0)),
                list[^1].Position,
                1e-5f
            )
        );
        array.Complete();
    }

    [Fact]
    public void A_list_written_in_place_skips_a_transform_destroyed_since_and_the_one_that_takes_its_slot()
    {
        var (array, list) = Chain(3);
        array.Writes = TransformWrites.InPlace;
        TransformJobs.Schedule(new Place { Height = 1 }, array);
        array.Complete();
        // The array still holds the destroyed transform's entry. The frame runs before the
        // stranger is created, so that the new transform can take the freed slot.
        EngineObject.Destroy(list[1].SceneObject);
        Engine.Frame(1f / 30f);
        var stranger = new SceneObject("stranger").Transform;
        stranger.LocalPosition = new Vector3(5, 5, 5);

        TransformJobs.Schedule(new Place { Height = 3 }, array);
        array.Complete();

        // A write that went by slot alone would have put the stranger at (2, 3, 0), the place for
        // list[1] at index 2. The entry after it, at index 4, must still be written.
        Assert.Equal(new Vector3(5, 5, 5), stranger.LocalPosition);
        Assert.Equal(new Vector3(4, 3, 0), list[2].LocalPosition);
    }

    [Fact]
    public void A_list_written_in_place_cannot_be_read_and_scratch_writes_are_dropped()
    {
        var (inPlace, a) = Chain(2);
        inPlace.Writes = TransformWrites.InPlace;
        TransformJobs.Schedule(new Lift(), inPlace);
        Assert.Throws<JobFailedException>(inPlace.Complete);
        Assert.Equal(new Vector3(1, 0, 0), a[1].LocalPosition);

        var (scratch, b) = Chain(2);
        scratch.Writes = TransformWrites.Scratch;
        TransformJobs.Schedule(new Lift(), scratch);
        // Scratch mode lets Lift read and write without failing, but Complete discards the result:
        // y stays 0 instead of becoming 0.2 for index 2.
        scratch.Complete();
        Assert.Equal(new Vector3(1, 0, 0), b[1].LocalPosition);
    }

    [Fact]
    public void A_transform_destroyed_before_completion_is_skipped()
    {
        var (array, list) = Chain(3);
        TransformJobs.Schedule(new Lift(), array);
        // Destroyed between Schedule and Complete, so the results have one target fewer than when
        // the job was set up. list[2] must still get its own result: index 4 gives y = 0.4.
        EngineObject.Destroy(list[1].SceneObject);
        Engine.Frame(1f / 30f);
        array.Complete();
        Assert.Equal(new Vector3(2, 0.4f, 0), list[2].LocalPosition);
    }
}

/// <summary>
/// Solves a hanging limb of two bones, each about 0.5 long, with the upper joint at (0, 1, 0). Its
/// reach is therefore about 1. The middle joint sits 0.01 forward, so the limb starts slightly bent
/// rather than perfectly straight.
/// </summary>
public sealed class LimbSolverTests : IDisposable
{
    readonly Transform m_Root,
        m_Upper,
        m_Middle,
        m_End;

    public LimbSolverTests()
    {
        Engine.Reset();
        m_Root = new SceneObject("root").Transform;
        m_Upper = Bone(m_Root, "upper", new Vector3(0, 1, 0));
        m_Middle = Bone(m_Upper, "middle", new Vector3(0, -0.5f, 0.01f));
        m_End = Bone(m_Middle, "end", new Vector3(0, -0.5f, 0));
    }

    public void Dispose() => Engine.Reset();

    static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>
    /// Builds a solver on the shared bones in their current pose. The chain is set before Initiate,
    /// and both must report success before a test goes on.
    /// </summary>
    LimbSolver Solver(float weight)
    {
        var s = new LimbSolver { Goal = LimbGoal.LeftFoot, PositionWeight = weight };
        Assert.True(s.SetChain(m_Upper, m_Middle, m_End, m_Root));
        Assert.True(s.Initiate(m_Root));
        return s;
    }

    /// <summary>
    /// The targets lie about 0.70, 0.54 and 0.91 from the upper joint, all within the reach of
    /// about 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 0.2f)]
    [InlineData(-0.2f, 0.6f, 0.3f)]
    [InlineData(0.1f, 0.15f, -0.3f)]
    public void The_end_reaches_a_target_in_reach_and_the_bones_keep_their_lengths(
        float x,
        float y,
        float z
    )
    {
        var s = Solver(1f);
        var target = new Vector3(x, y, z);
        s.TargetPosition = target;
        float l1 = Vector3.Distance(m_Upper.Position, m_Middle.Position);
        float l2 = Vector3.Distance(m_Middle.Position, m_End.Position);

        s.Update();

        Assert.True(
            Vector3.Distance(m_End.Position, target) < 2e-3f,
            $"was {Vector3.Distance(m_End.Position, target)}, expected < 2e-3f"
        );
        Assert.Equal(l1, Vector3.Distance(m_Upper.Position, m_Middle.Position), 4);
        Assert.Equal(l2, Vector3.Distance(m_Middle.Position, m_End.Position), 4);
    }

    [Fact]
    public void A_target_out_of_reach_straightens_the_limb_toward_it_and_weight_zero_leaves_the_pose()
    {
        var still = Solver(0f);
        still.TargetPosition = new Vector3(0, 1, 5);
        var end = m_End.Position;
        still.Update();
        // Compared without tolerance: weight zero must leave the pose untouched, which also means
        // the second solver starts from the same bones as the first.
        Assert.Equal(end, m_End.Position);

        var s = Solver(1f);
        s.TargetPosition = new Vector3(0, 1, 5);
        s.Update();
        // The target is 5 straight ahead of the upper joint, so a limb stretched toward it points
        // along +Z.
        var dir = Vector3.Normalize(m_End.Position - m_Upper.Position);
        Assert.True(
            Vector3.Dot(dir, Vector3.UnitZ) > 0.999f,
            $"was {Vector3.Dot(dir, Vector3.UnitZ)}, expected > 0.999f"
        );
    }

    [Fact]
    public void Hooks_run_around_each_solve_and_a_NaN_target_is_refused()
    {
        var s = Solver(1f);
        var order = new List<string>();
        s.PreUpdate += () => order.Add("pre");
        s.PostUpdate += () => order.Add("post");
        s.Update();
        Assert.Equal(["pre", "post"], order);
        Assert.Throws<ArgumentException>(() => s.TargetPosition = new Vector3(float.NaN, 0, 0));
        s.Clear();
        s.Update();
        // Still the two entries from the first Update: after Clear, an Update calls neither hook.
        Assert.Equal(2, order.Count);
    }
}

/// <summary>
/// Turns a head on a one-bone spine toward a target, once unclamped and once fully clamped.
/// expectedFacing is not compared as a number; it only selects which of the two checks applies.
/// </summary>
public sealed class LookAtSolverTests : IDisposable
{
    public LookAtSolverTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(0f, 1f, 0f, 3f, 1f)] // free: faces a target to the side
    [InlineData(1f, 0f, 0f, -3f, 0f)] // fully clamped: a target straight behind turns nothing
    public void The_head_turns_toward_the_target_as_far_as_its_clamp_lets_it(
        float clamp,
        float targetX,
        float targetY,
        float targetZ,
        float expectedFacing
    )
    {
        var root = new SceneObject("root").Transform;
        var spine = new SceneObject("spine").Transform;
        spine.SetParent(root, false);
        spine.LocalPosition = new Vector3(0, 1, 0);
        var head = new SceneObject("head").Transform;
        head.SetParent(spine, false);
        head.LocalPosition = new Vector3(0, 0.5f, 0);
        var s = new LookAtSolver();
        Assert.True(s.SetChain([spine], head, [], root));
        Assert.True(s.Initiate(root));
        s.SetLookAtWeight(1f, 0.5f, 1f, 0f, clamp, clamp, 0f);
        var target = head.Position + new Vector3(targetX, targetY, targetZ);
        s.TargetPosition = target;

        s.Update();

        var facing = head.Forward;
        // Measured from the head's position after the solve, since turning the spine can carry the
        // head along. A dot product above 0.999 allows about 2.5 degrees of error.
        var wanted = Vector3.Normalize(target - head.Position);
        if (expectedFacing > 0f)
            Assert.True(
                Vector3.Dot(facing, wanted) > 0.999f,
                $"was {Vector3.Dot(facing, wanted)}, expected > 0.999f"
            );
        else
            Assert.True(VxMath.Approximately(facing, Vector3.UnitZ, 1e-4f));
    }
}

/// <summary>
/// Needs physics as well as the engine, because the solver finds the ground through colliders.
/// Physics is reset and attached after the engine reset, and reset again on the way out.
/// </summary>
public sealed class GrounderTests : IDisposable
{
    public GrounderTests()
    {
        Engine.Reset();
        Physics.Reset();
        Physics.Attach();
    }

    public void Dispose()
    {
        Engine.Reset();
        Physics.Reset();
    }

    [Theory]
    [InlineData(GrounderQuality.Fastest)]
    [InlineData(GrounderQuality.Best)]
    public void A_foot_over_a_step_is_raised_to_it_and_the_pelvis_goes_down_to_the_lower_foot(
        GrounderQuality quality
    )
    {
        var floor = new SceneObject("floor");
        // Box centres are offset by half their height: the floor's top is at 0 and the step's at
        // 0.2. The step spans x from 0.2 to 0.8, so only the right foot, at 0.5, is over it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var step = new SceneObject("step");
        step.Transform.Position = new Vector3(0.5f, 0.1f, 0);
        step.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 1);
        // The character stands on the step's top: its left foot hangs over the floor below.
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(0, 0.2f, 0);
        var left = new SceneObject("left").Transform;
        left.SetParent(root, false);
        left.LocalPosition = new Vector3(-0.3f, 0, 0);
        var right = new SceneObject("right").Transform;
        right.SetParent(root, false);
        right.LocalPosition = new Vector3(0.5f, 0, 0);
        // Brings the colliders to the positions just set before the solver looks for ground.
        Physics.SyncTransforms();
        // The speeds are high enough, about 33 units per step of 1/30 s, that smoothing has
        // settled within the five updates.
        var g = new GrounderSolver
        {
            Quality = quality,
            FootSpeed = 1000f,
            PelvisSpeed = 1000f,
        };
        g.Initiate(root, [left, right]);

        for (int i = 0; i < 5; i++)
            g.Update(1f / 30f);

        Assert.Equal(0f, g.GetFootTarget(0).Y, 2);
        Assert.Equal(0.2f, g.GetFootTarget(1).Y, 2);
        // The lower foot's ground is at 0 and the root at 0.2, so the pelvis must drop by 0.2 for
        // that foot to reach.
        Assert.Equal(-0.2f, g.PelvisOffset.Y, 2);
    }

    [Fact]
    public void Settings_out_of_range_are_clamped()
    {
        var g = new GrounderSolver
        {
            FootRotationWeight = 3f,
            MaxFootRotationAngle = 200f,
            PelvisDamper = -1f,
        };
        // Each value lands on the nearest end of its range: 3 becomes 1, 200 becomes 90 and -1
        // becomes 0.
        Assert.Equal((1f, 90f, 0f), (g.FootRotationWeight, g.MaxFootRotationAngle, g.PelvisDamper));
    }
}
