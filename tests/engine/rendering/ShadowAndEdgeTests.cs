using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>What the shadow lookup and multisampling must give on screen, read back on pixels.</summary>
public sealed class ShadowAndEdgeTests : RenderTest
{
    protected override void Cleanup() => Renderer.Multisampling = true;

    [Theory]
    [InlineData(50f, -35f, LightShadows.Soft)]
    [InlineData(50f, -35f, LightShadows.Hard)]
    [InlineData(25f, -60f, LightShadows.Soft)]
    public void A_cube_on_the_ground_is_lit_evenly_on_each_face_the_light_reaches(
        float pitch,
        float yaw,
        LightShadows shadows
    )
    {
        RenderSettings.AmbientColor = new Color(0.1f, 0.1f, 0.1f);
        Renderer.Multisampling = false;
        // The sample world's light over a cube on the ground, seen from close by.
        var sun = AddSun(new Vector3(pitch, yaw, 0f), shadows: shadows);
        var center = new Vector3(0f, 0.5f, 0f);
        var camera = AddCamera(new Vector3(1.7f, 2.2f, -1.9f), center);
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AddMesh("Ground", Mesh.CreatePlane(200f, 20), Color.White, Vector3.Zero);
        AddMesh("Crate", Mesh.Cube, Color.White, center);
        var towardsLight = -sun.Transform.Forward;

        var frame = Draw();

        // A grid over each lit face the camera sees, from 5% inside its edges: every probe of a face lit alike.
        int faces = 0;
        var up = new Vector3(0f, 1f, 0f);
        foreach (
            var normal in new[] { Vector3.UnitX, -Vector3.UnitX, up, Vector3.UnitZ, -Vector3.UnitZ }
        )
        {
            var faceCenter = center + normal * 0.5f;
            if (
                Vector3.Dot(normal, towardsLight) < 0.1f
                || Vector3.Dot(normal, Vector3.Normalize(camera.Transform.Position - faceCenter))
                    < 0.2f
            )
                continue;
            faces++;
            var (u, v) =
                MathF.Abs(normal.Y) > 0.5f
                    ? (Vector3.UnitX, Vector3.UnitZ)
                    : (up, Vector3.Cross(normal, up));
            var levels = new List<float>();
            for (float a = -0.45f; a <= 0.451f; a += 0.05f)
            for (float b = -0.45f; b <= 0.451f; b += 0.05f)
            {
                var p = camera.WorldToScreenPoint(faceCenter + u * a + v * b);
                levels.Add(Brightness(frame.GetPixel((int)p.X, (int)p.Y)));
            }
            float brightest = levels.Max(),
                darkest = levels.Min();
            Assert.True(
                darkest > brightest * 0.98f,
                $"face {normal}: a speckle of shadow on a lit face, probes from {darkest:F3} to {brightest:F3}"
            );
        }
        Assert.True(faces >= 2, $"only {faces} lit faces in view");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Multisampling_smooths_an_edge_and_can_be_switched_off(bool multisampling)
    {
        Renderer.Multisampling = multisampling;
        // A white cube on black, unlit but for ambient, turned so that its silhouette runs at a slant.
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var cube = AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero, scale: 2f);
        cube.Transform.EulerAngles = new Vector3(0f, 0f, 20f);

        var frame = Draw();

        // With 4 samples a pixel, pixels the edge crosses take shades between black and white.
        int between = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float b = Brightness(frame.GetPixel(x, y));
            if (b > 0.1f && b < 0.9f)
                between++;
        }
        if (multisampling)
            Assert.True(
                between > 40,
                $"a smoothed edge has shades between, only {between} pixels do"
            );
        else
            Assert.True(
                between == 0,
                $"without multisampling every pixel is black or white, {between} are not"
            );
    }
}
