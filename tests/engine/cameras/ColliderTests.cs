/*
 * Checks how a CameraCollider keeps the camera clear of obstacles, using a BoxWorld whose walls
 * each test puts up and removes. The constructor places the target at (0, 1, 0) and a follow
 * camera 8 m behind it, so the free position is (0, 1, -8) and most results can be read off Z
 * alone. Run steps the engine and records the poses.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;

namespace CameraTests;

public sealed class ColliderTests : IDisposable
{
    const float Dt = 1f / 30f;
    readonly Camera m_Camera;
    readonly Transform m_Target;
    readonly BoxWorld m_World = new();
    readonly CameraCollider m_Collider;

    public ColliderTests()
    {
        Engine.Reset();
        var eye = new SceneObject("Main Camera");
        m_Camera = eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        m_Target = new SceneObject("Player").Transform;
        m_Target.Position = new Vector3(0, 1, 0);
        var so = new SceneObject("Follow");
        var v = so.AddComponent<VirtualCamera>();
        v.Follow = v.LookAt = m_Target;
        // Zero damping in body and aim leaves the collider as the one source of easing in the
        // measured path.
        v.Body = new Transposer { FollowOffset = new Vector3(0, 0, -8), Damping = Vector3.Zero };
        v.Aim = new Composer { HorizontalDamping = 0, VerticalDamping = 0 };
        m_Collider = so.AddComponent<CameraCollider>();
        m_Collider.Obstacles = m_World;
        m_Collider.CameraRadius = 0.2f;
        m_Collider.Damping = 0.5f;
    }

    public void Dispose() => Engine.Reset();

    CameraPath Run(int frames)
    {
        var path = new CameraPath();
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Dt);
            path.Record(m_Camera.Transform);
        }
        return path;
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_front_of_it_and_the_camera_eases_back_out_when_it_goes()
    {
        Run(2);
        Assert.Equal(-8, m_Camera.Transform.Position.Z, 3);

        // The wall spans Z from -4.25 to -3.75, between the target at 0 and the camera at -8.
        var wall = m_World.Add(new Vector3(0, 1, -4), new Vector3(6, 6, 0.5f));
        Run(1);
        // In at once, a radius in front of the wall's near face at z = -3.75.
        Assert.Equal(-3.75f + 0.2f, m_Camera.Transform.Position.Z, 2);

        m_World.Boxes.Remove(wall);
        var path = Run(40);

        // A jump straight back would give -8 in the first frame.
        Assert.True(path.At(0).Z > -7.5f, "eases out rather than jumping back");
        // Outward is towards smaller Z, so no frame may have a larger Z than the one before,
        // beyond rounding.
        for (int i = 1; i < path.Count; i++)
            Assert.True(
                path.At(i).Z <= path.At(i - 1).Z + 1e-5f,
                "moves out without going back in"
            );
        Assert.Equal(-8, path.Last.Z, 2);
    }

    [Fact]
    public void Occlusions_shorter_than_the_minimum_time_leave_the_camera_where_it_was()
    {
        m_Collider.MinimumOcclusionTime = 0.5f;
        // Without damping the camera returns in one frame, so the position shows only the effect
        // of the occlusion time.
        m_Collider.Damping = 0;
        Run(2);
        var wall = m_World.Add(new Vector3(0, 1, -4), new Vector3(6, 6, 0.5f));

        Run(9); // 0.3 s
        Assert.Equal(-8, m_Camera.Transform.Position.Z, 3);
        // 9 + 8 = 17 frames are about 0.57 s, just beyond the 0.5 s minimum, which falls at 15
        // frames.
        Run(8); // past 0.5 s
        Assert.True(
            m_Camera.Transform.Position.Z > -4,
            $"was {m_Camera.Transform.Position.Z}, expected > -4"
        );

        m_World.Boxes.Remove(wall);
        Run(1);
        Assert.Equal(-8, m_Camera.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(0.5f, "", true)]
    [InlineData(0.00005f, "", false)]
    [InlineData(0.5f, "Glass", false)]
    public void The_camera_is_pushed_out_of_what_it_overlaps_unless_the_radius_is_tiny_or_the_collider_ignored(
        float radius,
        string ignoreTag,
        bool pushed
    )
    {
        m_Collider.CameraRadius = radius;
        m_Collider.IgnoreTag = ignoreTag;
        m_Collider.Damping = 0;
        // A post beside the camera, clear of the line of sight.
        m_World.Add(new Vector3(0.6f, 1, -8), new Vector3(0.4f, 4, 0.4f), tag: "Glass");

        Run(2);

        // The post starts at X = 0.4. For a camera at X = 0 a radius of 0.5 overlaps it by 0.1,
        // giving a push towards negative X; a radius of 0.00005 does not reach it.
        Assert.Equal(pushed, m_Camera.Transform.Position.X < -0.05f);
    }
}
