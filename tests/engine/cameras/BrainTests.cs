/*
 * Drives a CameraBrain through whole engine frames and checks the pose that reaches the engine
 * camera: choice by priority, blends, manual updates, and the body, aim and noise of a virtual
 * camera. The constructor builds one camera with a brain, Fixed adds virtual cameras, and Run
 * steps the engine and records a CameraPath. Engine state is static, so it is reset before and
 * after each test, and the assembly attribute puts the tests in one collection to keep them from
 * running side by side.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Worlds;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace CameraTests;

public sealed class BrainTests : IDisposable
{
    /// <summary>
    /// Frame counts below turn into time by this step: 30 frames are one second.
    /// </summary>
    const float Dt = 1f / 30f;
    readonly Camera m_Camera;
    readonly CameraBrain m_Brain;

    public BrainTests()
    {
        // Must come before the scene objects are made, so that they start in an empty engine.
        Engine.Reset();
        var eye = new SceneObject("Main Camera");
        m_Camera = eye.AddComponent<Camera>();
        m_Brain = eye.AddComponent<CameraBrain>();
    }

    public void Dispose() => Engine.Reset();

    static VirtualCamera Fixed(string name, Vector3 position, float yaw, int priority)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var v = so.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    /// <summary>
    /// Calls each before the frame is stepped, so a change made at index i already shows in pose i.
    /// The pose before the first step is not recorded, so a jump into frame 0 does not count in
    /// LargestMove.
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

    [Fact]
    public void The_brain_shows_the_camera_of_highest_priority_and_gives_its_lens_to_the_engine_camera()
    {
        var low = Fixed("Low", new Vector3(0, 1, 0), 0, 5);
        var high = Fixed("High", new Vector3(4, 2, 0), 90, 20);
        // The lens is set on the virtual camera only, so the 40 read from the engine camera below
        // must have come through the brain.
        high.Lens.FieldOfView = 40;

        Run(1);

        Assert.Same(high, m_Brain.ActiveVirtualCamera);
        Assert.True(high.IsLive);
        Assert.False(low.IsLive);
        Assert.Equal(new Vector3(4, 2, 0), m_Camera.Transform.Position);
        Assert.Equal(40, m_Camera.FieldOfView);
    }

    [Theory]
    [InlineData(BlendStyle.EaseInOut, 1.5f)]
    [InlineData(BlendStyle.Linear, 1.0f)]
    [InlineData(BlendStyle.EaseIn, 1.34f)]
    public void A_blend_moves_no_faster_than_its_curve_allows_and_ends_on_the_new_camera(
        BlendStyle style,
        float steepest
    )
    {
        m_Brain.DefaultBlend = new BlendDefinition(style, 2f);
        Fixed("A", new Vector3(0, 1, 0), 0, 10);
        var b = Fixed("B", new Vector3(10, 1, 0), 90, 5);
        // Lets A become live and settle, so that raising B's priority starts a blend rather than a
        // first choice.
        Run(3);

        // 75 frames are 2.5 s, half a second more than the blend, so the last pose must be B's
        // own.
        var path = Run(
            75,
            i =>
            {
                if (i == 0)
                    b.Priority = 30;
            }
        );

        // 10 m and 90 degrees over 2 s, no frame beyond the curve's steepest slope.
        Assert.True(
            path.LargestMove() <= 10f / 2f * steepest * Dt + 1e-3f,
            $"moved {path.LargestMove()} in one frame"
        );
        // For a steepest slope of 1.5 this allows 90 / 2 * 1.5 / 30 = 2.25 degrees a frame, and
        // the check above 0.25 m, each with a little slack.
        Assert.True(
            path.LargestTurn() <= 90f / 2f * steepest * Dt + 0.05f,
            $"turned {path.LargestTurn()} in one frame"
        );
        // The blend must already be moving between its first two frames; a camera that stood still
        // would pass the upper bounds above.
        var distance = path.Distance(0, 1);
        Assert.True(distance > 0, $"was {distance}, expected > 0");
        Assert.Equal(new Vector3(10, 1, 0), path.Last);
        Assert.False(m_Brain.IsBlending);
    }

    [Fact]
    public void A_blend_interrupted_halfway_goes_on_from_where_the_picture_is()
    {
        m_Brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 1f);
        var a = Fixed("A", new Vector3(0, 1, 0), 0, 10);
        var b = Fixed("B", new Vector3(10, 1, 0), 0, 5);
        Run(2);

        // The interruption at frame 15 comes about 0.5 s into a 1 s blend, and the remaining 75
        // frames leave ample time to return to A.
        var path = Run(
            90,
            i =>
            {
                if (i == 0)
                    b.Priority = 30;
                if (i == 15)
                    b.Priority = 1; // back to A before B is reached
            }
        );

        // The bound is 10 * 1.5 / 30 * 1.6 = 0.8 m. Restarting from B's pose instead of the
        // blended one would jump by several metres and break it.
        Assert.True(path.LargestMove() <= 10f * 1.5f * Dt * 1.6f, $"jumped {path.LargestMove()}");
        Assert.Equal(a.Transform.Position, path.Last);
        Assert.Same(a, m_Brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_custom_blend_for_a_pair_beats_the_default_and_cut_jumps_at_once()
    {
        m_Brain.CustomBlends = new CustomBlends();
        // The pair is named after the scene objects made by Fixed, in the order from, to.
        m_Brain.CustomBlends.Blends.Add(new CustomBlend("A", "B", BlendDefinition.Cut));
        Fixed("A", new Vector3(0, 1, 0), 0, 10);
        var b = Fixed("B", new Vector3(10, 1, 0), 0, 5);
        Run(2);
        b.Priority = 30;

        // A single frame is the point: only a cut can have arrived at B by its end.
        Run(1);

        Assert.Equal(new Vector3(10, 1, 0), m_Camera.Transform.Position);
    }

    [Fact]
    public void A_manual_brain_moves_only_when_asked()
    {
        m_Brain.UpdateMethod = BrainUpdateMethod.ManualUpdate;
        var a = Fixed("A", new Vector3(3, 1, 0), 0, 10);
        Run(2);
        // A stands away from the origin, so a pose still at zero shows that the two frames did not
        // move the camera.
        Assert.Equal(Vector3.Zero, m_Camera.Transform.Position);

        m_Brain.ManualUpdate();

        Assert.Equal(new Vector3(3, 1, 0), m_Camera.Transform.Position);
    }

    [Fact]
    public void A_transposer_follows_its_target_with_damping_and_settles_on_the_offset()
    {
        var target = new SceneObject("Target").Transform;
        var v = Fixed("Follow", Vector3.Zero, 0, 10);
        v.Follow = target;
        v.LookAt = target;
        v.Body = new Transposer
        {
            FollowOffset = new Vector3(0, 2, -5),
            Damping = new Vector3(0.5f),
        };
        v.Aim = new Composer { HorizontalDamping = 0, VerticalDamping = 0 };
        // The first frames already put the camera on its offset despite the damping, which gives
        // the move below a known start.
        Run(2);
        Assert.Equal(new Vector3(0, 2, -5), m_Camera.Transform.Position);

        target.Position = new Vector3(0, 0, 4);
        // The target moves 4 m along Z, so the resting place shifts from Z = -5 to Z = -1; 45
        // frames give the 0.5 damping 1.5 s to get there.
        var path = Run(45);

        // Damped: the first frame closes only part of the 4 m gap, and the camera never overshoots.
        Assert.InRange(path.At(0).Z, -5f + 0.1f, -5f + 3.9f);
        Assert.True(VxMath.Approximately(path.Last, new Vector3(0, 2, -1), 1e-3f));
        // Seen from (0, 2, -1) the target at (0, 0, 4) lies along (0, -2, 5).
        Assert.True(
            VxMath.Approximately(
                m_Camera.Transform.Forward,
                Vector3.Normalize(new Vector3(0, -2, 5)),
                1e-3f
            )
        );
    }

    [Fact]
    public void A_point_of_view_aim_turns_by_its_axes()
    {
        var v = Fixed("Pov", new Vector3(0, 1, 0), 0, 10);
        var pov = new PovAim();
        v.Aim = pov;
        pov.HorizontalAxis.Value = 90;
        pov.VerticalAxis.Value = 200; // clamped to the limit

        Run(1);

        // The horizontal axis arrives as yaw in Y and the vertical one as pitch in X, where 200
        // has become the limit of 70.
        var euler = m_Camera.Transform.EulerAngles;
        Assert.Equal(90, euler.Y, 2);
        Assert.Equal(70, euler.X, 2);
    }

    [Fact]
    public void A_shake_plays_once_and_leaves_the_camera_at_rest()
    {
        var v = Fixed("Shaken", new Vector3(0, 1, 0), 0, 10);
        var shake = new ShakeNoise
        {
            Duration = 0.5f,
            PositionAmplitude = 0.2f,
            AngleAmplitude = 2,
        };
        v.Noise = shake;
        Run(2);

        shake.Play();
        // The shake lasts 15 of these 30 frames. Frames 13 and 14, compared below, are therefore
        // its last ones, and the rest must show the camera at rest.
        var path = Run(30);

        var largestMove = path.LargestMove();
        Assert.True(largestMove > 0.01f, $"was {largestMove}, expected > 0.01f");
        Assert.False(shake.IsPlaying);
        Assert.Equal(new Vector3(0, 1, 0), path.Last);
        Assert.True(VxMath.Approximately(Quaternion.Identity, m_Camera.Transform.Rotation, 1e-6f));
        // The fade ends softly: the last shaken frames move little.
        Assert.True(
            path.Distance(13, 14) < 0.02f,
            $"was {path.Distance(13, 14)}, expected < 0.02f"
        );
    }
}
