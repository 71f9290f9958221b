/*
 * Checks the camera manager's conversions between world, screen and texture pixels, the life and
 * sharing of its target textures, and what it answers when there is no main camera. Most tests
 * call MainAt for a camera with a fixed pose, then talk to `Cameras` by view id and compare the
 * answer with the engine camera or with geometry worked out by hand. A test that draws to a
 * smaller texture has to set `AdapterUtils.SceneResolution` as well as create the texture, because
 * the conversions take both into account. That resolution is static, so Dispose puts it back after
 * each test.
 */
using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz.CameraManagement;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;

namespace CameraManagerTests;

public sealed class ViewTests : CameraWorld
{
    (int Id, Camera Camera) MainAt(Vector3 position, float yaw)
    {
        var (eye, rig) = MakeRig("Main Camera");
        // The rig and the brain are both switched off so that the pose written below is the one
        // the test measures, and not one that camera control works out.
        rig.Enabled = false;
        eye.GetComponent<CameraBrain>()!.Enabled = false;
        eye.Transform.Position = position;
        eye.Transform.EulerAngles = new Vector3(0, yaw, 0);
        int id = Connect(eye);
        Cameras.RegisterMainCamera(id);
        return (id, eye.GetComponent<Camera>()!);
    }

    /// <summary>
    /// The full screen size goes back in before the base teardown. The 1280 x 720 case never sets
    /// the resolution itself, so a half-size value left by another test would spoil it.
    /// </summary>
    public override void Dispose()
    {
        AdapterUtils.SceneResolution = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        base.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)] // drawing to the screen
    [InlineData(640, 360)] // a half-size scene texture
    [InlineData(960, 540)]
    public void World_to_screen_and_back_through_the_target_texture_lands_within_a_pixel(
        int width,
        int height
    )
    {
        var (id, camera) = MainAt(new Vector3(1, 2, -6), 20);
        // Only the width is compared. At 1280 the camera keeps drawing to the screen and no
        // texture is made, which gives the unscaled case the other two are held against.
        if (width != Device.ScreenWidth)
        {
            Cameras.CreateTargetTexture(id, width, height);
            AdapterUtils.SceneResolution = new Vector2(width, height);
        }
        // All three points lie well in front of the camera, which stands at z = -6. A point behind
        // it would be mirrored and could not come back along the ray.
        var points = new[] { new Vector3(0, 1, 4), new Vector3(-3, 0, 10), new Vector3(4, 3, 2) };

        foreach (var world in points)
        {
            var screen = Cameras.World2ScreenPoint(id, world);
            Cameras.GetCameraRayByScreenPoint(id, screen, out var origin, out var direction);
            // Where the ray passes the point, seen from the camera in screen pixels.
            float along = Vector3.Dot(world - origin, direction);
            var back = Cameras.World2ScreenPoint(id, origin + direction * along);
            Assert.True(
                Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(back.X, back.Y)) < 1f,
                $"{world}: {screen} came back as {back}"
            );
            // Screen points are held against the device's size and not the texture's: with a 640 x
            // 360 texture, X may still run up to 1280.
            Assert.InRange(screen.X, 0, Device.ScreenWidth);
            Assert.InRange(screen.Y, 0, Device.ScreenHeight);
        }
    }

    [Fact]
    public void Target_textures_the_scripts_never_released_go_when_the_game_ends()
    {
        var eye = new SceneObject("Security camera");
        eye.AddComponent<Camera>();
        int id = Connect(eye);
        Cameras.RegisterCamera(id);
        // Both textures are made for one view id and neither is released, so the checks below
        // cover the replaced texture as well as the current one.
        var first = Cameras.CreateTargetTexture(id, 160, 100)!;
        var second = Cameras.CreateTargetTexture(id, 80, 50)!;

        Cameras.OnReset();
        // One frame runs before the check, so that a destruction put off until the frame's end
        // counts too.
        Engine.Frame(Dt);

        Assert.False(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void The_aim_ray_goes_through_the_view_s_centre_even_with_a_scaled_scene_texture()
    {
        var (id, camera) = MainAt(new Vector3(0, 2, 0), 35);
        Cameras.CreateTargetTexture(id, 640, 360);
        // This is where mixed units would show: the screen's centre is (640, 360), which in a 640
        // x 360 texture is a corner. An aim worked out in the wrong pixels would miss the forward
        // axis by half the view.
        AdapterUtils.SceneResolution = new Vector2(640, 360);

        var direction = Cameras.GetAimPointRaycastDir();
        var aim = Cameras.GetAimPos(10);
        Cameras.GetMainCameraRay(out _, out var rayDirection);

        var forward = camera.Transform.Forward;
        Assert.True(
            VxMath.Approximately(direction, forward, 1e-4f),
            $"{direction} is not {forward}"
        );
        Assert.True(VxMath.Approximately(rayDirection, forward, 1e-4f));
        // The tolerance is ten times that of the directions, because an error of 1e-4 in a
        // direction grows to 1e-3 at 10 m.
        Assert.True(VxMath.Approximately(aim, camera.Transform.Position + forward * 10, 1e-3f));
    }

    [Fact]
    public void A_cast_by_render_target_point_goes_through_that_pixel_of_the_texture()
    {
        // A 640 x 360 scene texture on the 1280 x 720 screen: texture pixel (480, 180) is screen pixel (960, 360).
        var (id, camera) = MainAt(new Vector3(0, 2, 0), 0);
        Cameras.CreateTargetTexture(id, 640, 360);
        AdapterUtils.SceneResolution = new Vector2(640, 360);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 2, 20);
        wall.AddComponent<VxEngine.Physics.BoxCollider>().Size = new Vector3(200, 200, 1);
        // The wall was placed without a physics step, so its collider's pose has to be pushed to
        // the physics world before the cast.
        VxEngine.Physics.Physics.SyncTransforms();

        var rtPoint = new Vector3(480, 180, 0);
        var hit = Game.Physics.GamePhysicsManager.Instance.CameraRaycastByRtPoint(
            id,
            rtPoint,
            100f,
            -1
        );

        // The camera draws to the texture, so its own ScreenPointToRay takes texture pixels and
        // the same point can be passed unscaled.
        var ray = camera.ScreenPointToRay(rtPoint);
        // The wall is 1 m thick around z = 20, so its near face is at 19.5. The ray is stretched
        // until its Z gets there.
        var expected = ray.Origin + ray.Direction * ((19.5f - ray.Origin.Z) / ray.Direction.Z);
        Assert.True(hit.IsHit);
        Assert.True(
            VxMath.Approximately(hit.HitPos, expected, 1e-3f),
            $"hit {hit.HitPos}, the pixel's ray meets the wall at {expected}"
        );
        // This guards against both sides being wrong in the same way. Pixel 480 of 640 is halfway
        // from the centre to the right edge, which is about X = 10 on the wall for a view 60
        // degrees high, and 180 of 360 is the camera's own height of 2.
        Assert.True(
            hit.HitPos.X > 0.5f && MathF.Abs(hit.HitPos.Y - 2f) < 1e-2f,
            $"hit at {hit.HitPos}"
        ); // right of centre, level
    }

    [Fact]
    public void Target_textures_are_named_given_away_and_shared_as_the_scripts_expect()
    {
        var (main, _) = MainAt(Vector3.Zero, 0);
        var (other, _) = (Connect(MakeRig("Model Camera").Eye), 0);
        Cameras.RegisterCamera(other);

        var texture = Cameras.CreateTargetTexture(main, 512, 256)!;
        Assert.Equal($"CreateByCameraManager cameraViewId:{main} 512 x 256", texture.Name);

        // The destination comes first and the source second, whatever order the name suggests:
        // `other` ends up with the texture made for `main`.
        Cameras.SetSrcCameraRenderTextureToDestCamera(other, main);
        Assert.Same(texture, Cameras.GetTargetTexture(other));
        Assert.Same(texture, Cameras.GetTargetTexture(main));

        // Acquiring from the camera the texture was made for hands it over: the first call gives
        // it with true, the next gives null. The camera that only shares it still returns it, but
        // with false, so the caller does not take it over.
        Assert.Same(texture, Cameras.GetTargetTextureAcquire(main, out bool acquired));
        Assert.True(acquired);
        Assert.Null(Cameras.GetTargetTextureAcquire(main, out acquired));
        Assert.Same(texture, Cameras.GetTargetTextureAcquire(other, out acquired));
        Assert.False(acquired);
    }

    [Fact]
    public void A_point_behind_the_camera_lands_where_its_mirror_in_front_would()
    {
        var (id, camera) = MainAt(Vector3.Zero, 0);
        var behind = Cameras.World2InScreenPoint(id, new Vector3(0, 0, -5));
        var front = Cameras.World2InScreenPoint(id, new Vector3(0, 0, 5));
        Assert.Equal(front, behind);
        // Only the depth is mirrored; X and Y stay as they are. A plain perspective divide by the
        // negative depth would instead flip the point through the screen's centre, left to right
        // and top to bottom.
        var offAxis = Cameras.World2InScreenPoint(id, new Vector3(2, 1, -5));
        Assert.Equal(Cameras.World2ScreenPoint(id, new Vector3(2, 1, 5)), offAxis);
    }

    [Fact]
    public void A_foot_below_the_screen_counts_as_in_view_when_the_point_above_it_is_on_screen()
    {
        var (_, camera) = MainAt(new Vector3(0, 1, 0), 0);
        float half = MathF.Tan(30 * VxMath.Deg2Rad) * 10; // half the view's height at 10 m
        // Half the view's height at 10 m is about 5.77, so the foot is at y = -5.07, which is 0.3
        // m under the lower edge. IsInView accepts it through the point above it, while
        // IsTargetPosInView, with the flags given here, tests the foot alone.
        var foot = new Vector3(0, 1 - half - 0.3f, 10);

        Assert.True(Cameras.IsInView(foot.X, foot.Y, foot.Z, false));
        Assert.False(Cameras.IsTargetPosInView(foot, false, false));
        Assert.False(Cameras.IsInView(0, 1, -10, false));

        // With no main camera there is nothing to test against, and IsInView answers true even for
        // the point behind that it has just refused.
        Cameras.UnregisterMainCamera(Cameras.GetMainCameraViewId());
        Assert.True(Cameras.IsInView(0, 1, -10, false));
    }

    [Fact]
    public void Screen_points_meet_the_ground_plane_and_a_level_ray_answers_zero()
    {
        var (_, camera) = MainAt(new Vector3(0, 10, 0), 0);
        camera.Transform.EulerAngles = new Vector3(45, 0, 0);
        // (640, 360) is the screen's centre. From 10 m up and looking down at 45 degrees, the
        // centre ray meets the plane y = 0 at 10 m ahead.
        var hit = Cameras.ScreenPointToWorldPointOnXZ(new Vector3(640, 360, 0), 0);
        Assert.True(VxMath.Approximately(hit, new Vector3(0, 0, 10), 1e-2f), hit.ToString());

        // Looking level, the centre ray runs parallel to the plane and never meets it. Zero is the
        // answer then, so a caller cannot tell it from a real hit at the origin.
        camera.Transform.EulerAngles = Vector3.Zero;
        Assert.Equal(
            Vector3.Zero,
            Cameras.ScreenPointToWorldPointOnXZ(new Vector3(640, 360, 0), 0)
        );
    }

    /// <summary>
    /// Both values end in a 5 to be dropped: 0.12345 goes down to the even 4, and 0.12355 goes up
    /// to the even 6. Neither is exact as a binary float, so rounding the stored value would go by
    /// its tiny error instead of by the tie.
    /// </summary>
    [Theory]
    [InlineData(0.12345f, 0.1234f)]
    [InlineData(0.12355f, 0.1236f)]
    public void Rounding_is_half_to_even_on_the_decimal_value(float value, float rounded)
    {
        var v = new Vector3(value, value, value);
        CameraManager.RoundVector3(ref v, 4);
        Assert.Equal(rounded, v.X);
    }

    [Fact]
    public void Without_a_main_camera_screen_to_texture_logs_and_answers_zero()
    {
        // MainAt is not called here, so no main camera is registered, and the answer is zero and
        // not the point passed in.
        Assert.Equal(Vector3.Zero, AdapterUtils.ScreenPointToRTPoint(new Vector3(5, 5, 0), 3));
    }

    [Fact]
    public void The_HDR_switch_reaches_the_named_camera_only()
    {
        var (id, camera) = MainAt(Vector3.Zero, 0);

        Cameras.SetCameraAllowHDR(id, false);
        // An id that no camera has must neither throw nor fall back to the main camera, whose
        // switch stays off.
        Cameras.SetCameraAllowHDR(id + 1000, true);
        Assert.False(camera.AllowHDR);

        Cameras.SetCameraAllowHDR(id, true);
        Assert.True(camera.AllowHDR);
    }
}
