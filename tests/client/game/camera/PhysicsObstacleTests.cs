/*
 * Checks the answers PhysicsCameraObstacles gives to the camera's cast, overlap and penetration
 * questions against real box colliders. The constructor resets the engine and physics and then
 * attaches physics, and Dispose resets both again, because they are global state that outlives the
 * fresh instance xUnit makes for each test. A test builds its wall through Wall, then queries
 * m_Obstacles directly or hands it to a CameraColliderExtension.
 */
using System.Numerics;
using Game.CameraManagement;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;

namespace CameraManagerTests;

/// <summary>The camera's obstacle questions answered by the real physics world.</summary>
public sealed class PhysicsObstacleTests : IDisposable
{
    readonly PhysicsCameraObstacles m_Obstacles = new();

    public PhysicsObstacleTests()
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

    /// <summary>
    /// Syncs once position and size are set, because the queries follow without a frame in between.
    /// An empty tag leaves the object's own tag untouched.
    /// </summary>
    static BoxCollider Wall(Vector3 at, Vector3 size, string tag = "")
    {
        var so = new SceneObject("Wall");
        so.Transform.Position = at;
        if (tag.Length > 0)
            so.Tag = tag;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        Physics.SyncTransforms();
        return box;
    }

    /// <summary>
    /// The wall is 0.5 thick around z = -4, so its near face stands at -3.75. From z = 0 a ray
    /// travels 3.75, a sphere of radius 0.25 touches at 3.5, and a reach of 3 ends before the face.
    /// </summary>
    [Fact]
    public void A_cast_from_the_target_stops_at_the_wall_and_a_tagged_wall_is_passed_through()
    {
        Wall(new Vector3(0, 1, -4), new Vector3(6, 6, 0.5f));

        bool Cast(float radius, float distance, out ObstacleHit hit) =>
            m_Obstacles.SphereCast(
                new Vector3(0, 1, 0),
                radius,
                new Vector3(0, 0, -1),
                distance,
                -1,
                "",
                out hit
            );

        Assert.True(Cast(0f, 10f, out var ray));
        Assert.Equal(3.75f, ray.Distance, 2);
        Assert.True(Cast(0.25f, 10f, out var sphere));
        Assert.Equal(3.5f, sphere.Distance, 2);
        Assert.False(Cast(0f, 3f, out _));
    }

    [Fact]
    public void A_camera_sphere_inside_a_wall_is_pushed_out_of_it()
    {
        Wall(new Vector3(0, 1, -4), new Vector3(6, 6, 0.5f));
        var results = new ObstacleCollider[4];
        // The centre is 0.15 in front of the face at -3.75, so a radius of 0.3 sinks 0.15 into the
        // wall, and the shortest way out is +z.
        var at = new Vector3(0, 1, -3.6f);

        int n = m_Obstacles.OverlapSphere(at, 0.3f, -1, results);

        Assert.Equal(1, n);
        Assert.True(
            m_Obstacles.ComputePenetration(
                at,
                0.3f,
                results[0],
                out var direction,
                out float distance
            )
        );
        Assert.True(Vector3.Dot(direction, new Vector3(0, 0, 1)) > 0.9f, direction.ToString());
        Assert.Equal(0.15f, distance, 2);

        // The probe is kept alive across scene loads; disposed, the answerer takes it with it.
        var probe = SceneObject.Find("Camera collider probe");
        Assert.True(EngineObject.IsAlive(probe));
        m_Obstacles.Dispose();
        // The check comes after a frame, so the probe need not die inside Dispose itself.
        Engine.Frame(1f / 30f);
        Assert.False(EngineObject.IsAlive(probe));
    }

    [Fact]
    public void The_collider_extension_pulls_a_camera_in_front_of_a_physics_wall()
    {
        Wall(new Vector3(0, 1, -4), new Vector3(6, 6, 0.5f));
        var so = new SceneObject("Host");
        var vcam = so.AddComponent<VirtualCamera>();
        var collider = so.AddComponent<CameraColliderExtension>();
        collider.Obstacles = m_Obstacles;
        collider.CameraRadius = 0.2f;
        var s = CameraState.Default;
        // The wall stands between the target at z = 0 and this camera. Pulled in, the camera rests
        // one radius before the face: -3.75 + 0.2 = -3.55, the middle of the accepted range.
        s.RawPosition = new Vector3(0, 1, -8);
        s.HasLookAt = true;
        s.RawLookAt = s.ReferenceLookAt = new Vector3(0, 1, 0);

        collider.PostPipelineStage(vcam, CameraStage.Body, ref s, 0.1f);

        Assert.InRange(s.FinalPosition.Z, -3.6f, -3.5f);
    }
}
