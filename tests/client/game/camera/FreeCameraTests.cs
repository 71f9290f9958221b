/*
 * Checks the free camera, a virtual camera moved by direct commands instead of by following
 * something. FreeCamera builds the eye, its controller and one virtual camera, and registers the
 * eye's id with the manager. The tests then send operations by that id, run frames and read the
 * virtual camera's transform or lens.
 */
using System.Numerics;
using Game.CameraManagement;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace CameraManagerTests;

public sealed class FreeCameraTests : CameraWorld
{
    (int Id, VirtualCamera Free) FreeCamera()
    {
        var eye = new SceneObject("Free Camera");
        eye.AddComponent<Camera>();
        eye.AddComponent<CameraBrain>();
        var so = new SceneObject("Free");
        so.Transform.Position = new Vector3(0, 2, 0);
        var free = so.AddComponent<VirtualCamera>();
        // A follow target is set on purpose, so that a test can see it gone once the controller
        // has taken the camera.
        free.Follow = eye.Transform;
        var controller = eye.AddComponent<FreeCameraController>();
        // The camera has to be in the list before the controller is switched off and on below,
        // because that is when the list is read.
        controller.VirtualCameras.Add(free);
        controller.Enabled = false;
        controller.Enabled = true; // takes its cameras when enabled
        int id = Connect(eye);
        Cameras.RegisterCamera(id);
        return (id, free);
    }

    [Fact]
    public void A_velocity_moves_the_free_camera_forward_at_constant_height_until_a_small_one_stops_it()
    {
        var (id, free) = FreeCamera();
        Assert.Null(free.OwnFollow);
        free.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +x

        Cameras.OperateFreeCamera(
            id,
            (int)FreeCameraOperateType.SetVelocity,
            new Vector3(0, 2, 0),
            0
        );
        Frames(30);
        // The velocity's y is the forward part, so facing +x it becomes travel along x: speed 2
        // over 30 frames gives about 2 units. The height stays at the starting 2.
        Assert.Equal(2f, free.Transform.Position.X, 1);
        Assert.Equal(2f, free.Transform.Position.Y, 4);

        Cameras.OperateFreeCamera(
            id,
            (int)FreeCameraOperateType.SetVelocity,
            new Vector3(0.2f, 0.2f, 0),
            0
        );
        // Taken before another frame runs, so even one further step of movement would show.
        var stopped = free.Transform.Position;
        Frames(10);
        Assert.Equal(stopped, free.Transform.Position);
    }

    [Theory]
    [InlineData(FreeCameraOperateType.SetPosition)]
    [InlineData(FreeCameraOperateType.SetRotate)]
    [InlineData(FreeCameraOperateType.Rotate)]
    public void Operations_without_an_effect_change_nothing(FreeCameraOperateType type)
    {
        var (id, free) = FreeCamera();
        Cameras.OperateFreeCamera(id, (int)type, new Vector3(5, 6, 7), 0);
        // These are the pose FreeCamera starts with; the arguments 5, 6, 7 must not leak into it.
        Assert.Equal(new Vector3(0, 2, 0), free.Transform.Position);
        Assert.Equal(Quaternion.Identity, free.Transform.Rotation);
    }

    [Theory]
    [InlineData(90f, 1f, 90f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(0.005f, 1f, 0f)]
    public void A_timed_turn_about_a_point_spreads_over_its_duration(
        float angle,
        float duration,
        float turned
    )
    {
        var (id, free) = FreeCamera();
        free.Transform.Position = new Vector3(0, 0, -4);
        Cameras.DoRotateAroundForFree(id, Vector3.Zero, VxMath.WorldUp, angle, duration, 0);
        // Only a lasting turn of real size has a halfway point to look at. After 15 frames a 90
        // degree turn over 1 second should be near 45.
        if (duration > 0 && angle > 1)
        {
            Frames(15);
            Assert.InRange(Yaw(free), 40, 50);
        }
        Frames(20);
        Assert.Equal(turned, Yaw(free), 0);
    }

    /// <summary>
    /// Works from the position alone: the heading from the camera to the origin. At (0, 0, -4) it
    /// is 0 and at (-4, 0, 0) it is 90.
    /// </summary>
    static float Yaw(VirtualCamera c)
    {
        var p = c.Transform.Position;
        return MathF.Atan2(-p.X, -p.Z) * VxMath.Rad2Deg;
    }

    [Fact]
    public void Orthographic_size_needs_an_orthographic_camera_and_unknown_ids_are_ignored()
    {
        var (id, free) = FreeCamera();
        Cameras.SetOrthographicSize(id, 9, 0);
        // The size set in perspective is dropped, not kept for later, so the lens still has its 5.
        // The same call works once the camera is orthographic.
        Assert.Equal(5, free.Lens.OrthographicSize);
        Cameras.SetOrthographic(id, true);
        Cameras.SetOrthographicSize(id, 9, 0);
        Assert.Equal(9, free.Lens.OrthographicSize);

        Assert.Equal(Vector3.Zero, Cameras.GetFreeCameraPosition(404, 0));
        // There is nothing to read back for an unknown id; the call passes by not throwing.
        Cameras.SetPositionForFree(404, Vector3.One, 0);
    }
}
