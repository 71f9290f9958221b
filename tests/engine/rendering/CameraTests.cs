/*
 * Camera conversions between world points, screen points and rays are checked first against each
 * other and then against a rendered frame. The round-trip theory needs no drawing, while the
 * marker test draws a cube and looks for it at the pixel the camera names. Screen points have
 * their origin at the bottom left and carry the depth along the view direction in Z. The last test
 * covers how the main camera is looked up by tag and enabled state.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Screen points, rays and world points agree with one another and with what is drawn.</summary>
public sealed class CameraTests : RenderTest
{
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 30f, -40f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 60f, 200f)]
    public void World_points_go_to_the_screen_and_back(bool orthographic, float pitch, float yaw)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = new Vector3(1f, 2f, -3f);
        so.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var camera = so.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // The viewport starts a quarter of the way across the screen, so a conversion that left
        // out its offset or size would disagree with its counterpart.
        camera.Viewport = new Rect(0.25f, 0f, 0.75f, 1f);

        Vector3[] points = [new(0.5f, 0.25f, 6f), new(-2f, 1f, 10f), new(3f, -1f, 4f)];
        foreach (var local in points)
        {
            var world = so.Transform.TransformPoint(local);
            var screen = camera.WorldToScreenPoint(world);
            // The object is unscaled, so a point's local Z is its depth in front of the camera, in
            // both projections.
            Assert.Equal(local.Z, screen.Z, 1e-3f);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

            var ray = camera.ScreenPointToRay(screen);
            var toPoint = world - ray.Origin;
            // Taking away the part of the offset that runs along the ray leaves the distance by
            // which the ray misses the point; this holds only for a direction of unit length,
            // which is asserted below.
            var off = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            Assert.True(
                off.Length() < 1e-3f,
                $"the ray through {screen} misses {world} by {off.Length()}"
            );
            Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        }
    }

    [Fact]
    public void The_centre_of_the_screen_looks_along_the_camera_and_up_is_up()
    {
        var camera = AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);

        var ray = camera.ScreenPointToRay(new Vector3(Width / 2f, Height / 2f, 0f));
        var above = camera.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));

        Assert.True(
            Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-5f,
            $"was {Vector3.Distance(ray.Direction, Vector3.UnitZ)}, expected < 1e-5f"
        );
        // The ray starts on the near plane, not at the camera; at the centre of the screen the two
        // are exactly Near apart.
        Assert.Equal(camera.Near, Vector3.Distance(ray.Origin, camera.Transform.Position), 1e-4f);
        Assert.True(
            above.Y > Height / 2f,
            $"world up is screen up (origin bottom left): {above.Y} against {Height / 2f}"
        );
        Assert.True(
            right.X > Width / 2f,
            $"world +x is screen right: {right.X} against {Width / 2f}"
        );
    }

    [Fact]
    public void Where_the_camera_says_a_point_is_the_point_is_drawn()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(2f, 3f, -6f), new Vector3(0f, 0f, 0f));
        // The target lies off the view's centre in both axes, so a mirrored axis would miss the
        // small cube.
        var target = new Vector3(-1.5f, 0.5f, 1f);
        AddMesh("Marker", Mesh.Cube, Color.Green, target, scale: 0.3f);

        var frame = Draw();

        var p = camera.WorldToScreenPoint(target);
        AssertPixel(frame, (int)p.X, (int)p.Y, Color.Green);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_camera()
    {
        var other = AddCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Null(Camera.Main);
        var main = AddCamera(Vector3.Zero, Vector3.UnitZ);
        main.SceneObject.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.Main);
        // The tag alone is not enough: a disabled camera is passed over.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        GC.KeepAlive(other);
    }
}
