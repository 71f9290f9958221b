/*
 * Checks the cameras that steer themselves or manage children: FreeLook on its orbits,
 * StateDrivenCamera and BlendListCamera choosing among child cameras, and extensions on parent and
 * child. Each test builds its rig by parenting scene objects, sets axes, priorities or an animator
 * state, steps the engine and reads the engine camera's pose. The target stands at (0, 1, 0), from
 * which the expected positions are worked out. Children must be parented to the rig before frames
 * run, as the rig chooses among them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;

namespace CameraTests;

public sealed class RigTests : IDisposable
{
    const float Dt = 1f / 30f;
    readonly Camera m_Camera;
    readonly CameraBrain m_Brain;
    readonly Transform m_Target;

    public RigTests()
    {
        Engine.Reset();
        var eye = new SceneObject("Main Camera");
        m_Camera = eye.AddComponent<Camera>();
        m_Brain = eye.AddComponent<CameraBrain>();
        m_Target = new SceneObject("Player").Transform;
        m_Target.Position = new Vector3(0, 1, 0);
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// The callback runs before the frame, so its change is part of the pose recorded at the same
    /// index.
    /// </summary>
    CameraPath Run(int frames, Action<int>? each = null)
    {
        var path = new CameraPath();
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            Engine.Frame(Dt);
            path.Record(m_Camera.Transform);
        }
        return path;
    }

    FreeLook FreeLookOn(SceneObject so)
    {
        var f = so.AddComponent<FreeLook>();
        f.Follow = m_Target;
        // Each orbit is a height above the target and a radius, from top to bottom. YAxis runs
        // from 1 at the top through 0.5 in the middle to 0 at the bottom.
        f.Orbits = [new(4, 2), new(2, 5), new(0.5f, 3)];
        return f;
    }

    /// <summary>
    /// Reports State for whichever layer is asked and always succeeds, so a test switches the
    /// animation by setting one field.
    /// </summary>
    sealed class FakeAnimator : IAnimatorStateSource
    {
        public int State;

        public bool TryGetCurrentState(int layer, out int stateHash)
        {
            stateHash = State;
            return true;
        }
    }

    [Fact]
    public void A_free_look_stands_on_its_orbits_behind_the_heading_and_looks_at_the_target()
    {
        var f = FreeLookOn(new SceneObject("Follow"));

        // With the axes untouched the camera is on the middle orbit: 2 above the target's height
        // of 1, and 5 behind it, at (0, 3, -5).
        Run(1);
        Assert.True(
            VxMath.Approximately(m_Camera.Transform.Position, new Vector3(0, 3, -5), 1e-4f)
        );

        // Heading 90 looks along +X, so the camera stands on the -X side, on the top orbit of
        // height 4 and radius 2.
        f.XAxis.Value = 90;
        f.YAxis.Value = 1;
        Run(1);
        Assert.True(
            VxMath.Approximately(m_Camera.Transform.Position, new Vector3(-2, 5, 0), 1e-4f)
        );
        Assert.True(
            VxMath.Approximately(
                m_Camera.Transform.Forward,
                Vector3.Normalize(new Vector3(2, -4, 0)),
                1e-4f
            )
        );

        // Height and radius are both averaged: (0.5 + 2) / 2 = 1.25 and (3 + 5) / 2 = 4, which
        // gives Y = 2.25 and X = -4.
        f.YAxis.Value = 0.25f; // halfway between the bottom and middle orbits
        Run(1);
        Assert.True(
            VxMath.Approximately(m_Camera.Transform.Position, new Vector3(-4, 2.25f, 0), 1e-4f)
        );
    }

    [Fact]
    public void Turning_the_heading_across_180_degrees_moves_the_camera_smoothly_round()
    {
        var f = FreeLookOn(new SceneObject("Follow"));
        f.XAxis.Value = 170;
        Run(1);

        // 2 degrees a frame through the wrap at 180.
        var path = Run(20, _ => f.XAxis.Value += 2);

        // Two points 2 degrees apart on the middle orbit of radius 5 are 2 * 5 * sin(1 degree),
        // about 0.175 m, apart. Going the long way round at the wrap would exceed this.
        float chord = 2 * 5 * MathF.Sin(1 * VxMath.Deg2Rad);
        Assert.True(path.LargestMove() <= chord + 1e-3f, $"jumped {path.LargestMove()}");
        // 170 + 20 * 2 = 210, which the axis holds as -150.
        Assert.InRange(f.XAxis.Value, -151, -149);
    }

    [Fact]
    public void Recentring_brings_the_heading_back_behind_the_target_after_the_wait()
    {
        var f = FreeLookOn(new SceneObject("Follow"));
        f.RecenterToTargetHeading.Enabled = true;
        f.RecenterToTargetHeading.WaitTime = 1;
        f.RecenterToTargetHeading.RecenteringTime = 1;
        m_Target.EulerAngles = new Vector3(0, 30, 0);
        f.XAxis.Value = 120;

        // 20 frames are 0.67 s, still inside the 1 s wait, so the heading must not have moved.
        Run(20);
        Assert.Equal(120, f.XAxis.Value, 3);
        // 4 s more cover the rest of the wait and the recentring, which ends at the target's own
        // yaw of 30.
        Run(120);
        Assert.Equal(30, f.XAxis.Value, 1);
    }

    [Fact]
    public void Inherit_position_takes_axes_that_keep_the_camera_where_the_last_one_was()
    {
        var rig = new SceneObject("Rig");
        var sd = rig.AddComponent<StateDrivenCamera>();
        sd.DefaultBlend = BlendDefinition.Cut;
        var fixedSo = new SceneObject("Fixed");
        fixedSo.Transform.SetParent(rig.Transform);
        // Seen from the target this is 2 up and 5 out along +X, exactly a point of the free look's
        // middle orbit, so axes exist that reproduce it.
        fixedSo.Transform.Position = new Vector3(5, 3, 0);
        var fixedCam = fixedSo.AddComponent<VirtualCamera>();
        fixedCam.Priority = 20;
        var followSo = new SceneObject("Follow");
        followSo.Transform.SetParent(rig.Transform);
        var f = FreeLookOn(followSo);
        f.InheritPosition = true;
        Run(2);

        // The free look's priority is never set here; lowering the fixed camera's is what hands
        // over to it.
        fixedCam.Priority = 1;
        Run(1);

        Assert.Same(f, sd.LiveChild);
        // Heading 90 would put the camera on the -X side, so the +X side needs -90; a height of 2
        // is the middle orbit, at 0.5.
        Assert.Equal(-90, f.XAxis.Value, 1);
        Assert.Equal(0.5f, f.YAxis.Value, 2);
    }

    [Fact]
    public void A_state_driven_camera_follows_the_animator_and_shows_both_ends_of_its_blend()
    {
        var animator = new FakeAnimator { State = 1 };
        var rig = new SceneObject("Rig");
        var sd = rig.AddComponent<StateDrivenCamera>();
        sd.AnimatedTarget = animator;
        sd.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        VirtualCamera Child(string name, Vector3 at)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(rig.Transform);
            so.Transform.Position = at;
            return so.AddComponent<VirtualCamera>();
        }
        var walk = Child("Walk", new Vector3(0, 2, -6));
        var aim = Child("Aim", new Vector3(1, 2, -3));
        sd.Instructions.Add(new StateInstruction(1, walk));
        sd.Instructions.Add(new StateInstruction(2, aim, ActivateAfter: 0.2f));
        Run(2);
        Assert.Same(walk, sd.LiveChild);

        animator.State = 2;
        // 3 frames are 0.1 s, half of the 0.2 s wait.
        Run(3);
        Assert.Same(walk, sd.LiveChild); // waits for the state to last 0.2 s
        // 8 frames since the change are about 0.27 s, so the aim camera has been chosen but its 1
        // s blend has only begun.
        Run(5);

        Assert.Same(aim, sd.LiveChild);
        Assert.True(sd.IsBlending);
        Assert.Same(walk, sd.ActiveBlend!.CameraA);
        Assert.Same(aim, sd.ActiveBlend.CameraB);
        Assert.True(walk.IsLive && aim.IsLive);
        // 40 frames are 1.33 s, enough to finish the blend, after which the walk camera must no
        // longer count as live.
        Run(40);
        Assert.False(sd.IsBlending);
        Assert.False(walk.IsLive);
        Assert.Equal(new Vector3(1, 2, -3), m_Camera.Transform.Position);
    }

    [Fact]
    public void A_state_driven_camera_choosing_by_priority_makes_no_garbage_a_frame()
    {
        var rig = new SceneObject("Rig");
        var sd = rig.AddComponent<StateDrivenCamera>();
        sd.AnimatedTarget = new FakeAnimator { State = 7 }; // no instruction for it: the highest priority is live
        for (int i = 0; i < 3; i++)
        {
            var so = new SceneObject("Child " + i);
            so.Transform.SetParent(rig.Transform);
            so.AddComponent<VirtualCamera>().Priority = i == 1 ? 20 : 5;
        }
        // Lets the allocations of the first frames happen before measuring starts.
        Run(5);

        // The counter covers this thread only. Engine.Frame is called directly because Run would
        // allocate a CameraPath and grow its list.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
            Engine.Frame(Dt);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Child 1", sd.LiveChild!.SceneObject.Name);
    }

    sealed class Lift : CameraExtension
    {
        /// <summary>
        /// The stage at which this extension lifts the camera by 1.
        /// </summary>
        public CameraStage After = CameraStage.Finalize;
        public readonly List<CameraStage> Seen = [];

        public override void PostPipelineStage(
            VirtualCameraBase camera,
            CameraStage stage,
            ref CameraState state,
            float deltaTime
        )
        {
            // Recorded at every call, not only at After, so the list shows the order of the
            // stages.
            Seen.Add(stage);
            if (stage == After)
                state.PositionCorrection += new Vector3(0, 1, 0);
        }
    }

    [Fact]
    public void Extensions_see_every_stage_in_order_and_a_parent_s_act_on_the_blended_pose()
    {
        var rig = new SceneObject("Rig");
        var sd = rig.AddComponent<StateDrivenCamera>();
        var parentLift = rig.AddComponent<Lift>();
        sd.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        var a = new SceneObject("A");
        a.Transform.SetParent(rig.Transform);
        var va = a.AddComponent<VirtualCamera>();
        va.Priority = 20;
        var childLift = a.AddComponent<Lift>();
        var b = new SceneObject("B");
        b.Transform.SetParent(rig.Transform);
        b.Transform.Position = new Vector3(10, 0, 0);
        b.AddComponent<VirtualCamera>();
        // A single frame, so the child's list must hold exactly one pass through the four stages.
        Run(1);
        Assert.Equal(
            [CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize],
            childLift.Seen
        );
        // The two lifts add up: 1 from the child's extension and 1 from the rig's.
        Assert.Equal(new Vector3(0, 2, 0), m_Camera.Transform.Position);

        va.Priority = 1;
        // 15 frames are half of the 1 s linear blend.
        Run(15);

        // Halfway: A's own lift fades with A, the parent's lift stays whole.
        var p = m_Camera.Transform.Position;
        // Precision 0 compares after rounding to whole metres, so a frame more or less in the
        // blend does not matter.
        Assert.Equal(5, p.X, 0);
        // A's lift counts half and the rig's whole: 0.5 + 1 = 1.5. If the rig's lift faded as
        // well, Y would fall below the range.
        Assert.InRange(p.Y, 1.4f, 1.6f);
        // A remainder would mean that the rig's extension saw only part of a pass.
        Assert.Equal(0, parentLift.Seen.Count % 4);
    }

    [Fact]
    public void A_blend_list_holds_each_camera_then_blends_to_the_next()
    {
        var rig = new SceneObject("Intro");
        var list = rig.AddComponent<BlendListCamera>();
        VirtualCamera Child(string name, float x)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(rig.Transform);
            so.Transform.Position = new Vector3(x, 0, 0);
            return so.AddComponent<VirtualCamera>();
        }
        var one = Child("One", 0);
        var two = Child("Two", 4);
        list.Instructions.Add(new BlendListInstruction(one, 1f, BlendDefinition.Cut));
        list.Instructions.Add(
            new BlendListInstruction(two, 0f, new BlendDefinition(BlendStyle.Linear, 0.5f))
        );

        // 29 frames are just under the first camera's hold of 1 s.
        Run(29);
        Assert.Equal(0, m_Camera.Transform.Position.X, 3);
        // 37 frames are 1.23 s, so the 0.5 s blend is nearly half done and X is near 4 * 0.23 /
        // 0.5 = 1.9. The wide range leaves room for a frame's difference.
        Run(8);
        Assert.InRange(m_Camera.Transform.Position.X, 0.5f, 3.5f);
        // At 1.9 s the blend has ended, and the list stays on its last camera.
        Run(20);
        Assert.Equal(4, m_Camera.Transform.Position.X, 3);
    }
}
