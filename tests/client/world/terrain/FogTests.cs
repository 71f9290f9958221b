using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.Terrain.Tests;

/// <summary>The terrain's picture takes the local fog volumes as every lit surface does.</summary>
public sealed class FogTests
{
    [Fact]
    public void A_fog_volume_over_the_ground_veils_the_terrain_under_it()
    {
        using var world = new TerrainWorld(2048, draw: true);
        VolumetricFogFeature.ResetStatics();
        var feature = VolumetricFogFeature.Install();
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>();
        // The fog is lit by the sun and by the sky's ambient light, as the hour gives it: a daylight sky here.
        RenderSettings.AmbientColor = new Color(0.5f, 0.55f, 0.6f);
        var camera = world.AddCamera(new Vector3(300f, 200f, 300f), new Vector3(300f, 0f, 300.1f));
        world.Load();
        world.Step(3);
        float ground = TerrainScript.GroundHeight(300f, 330f);
        Assert.False(float.IsNaN(ground));
        // Low over the ground, looking along it at the ground 30 m ahead.
        camera.Transform.Position = new Vector3(300f, ground + 3f, 300f);
        camera.Transform.LookAt(new Vector3(300f, ground, 330f), VxMath.WorldUp);
        try
        {
            FrameImage clear = world.Draw();
            for (int i = 0; i < 3; i++)
                clear = world.Draw();
            float before = Luma(clear.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2));

            var so = new SceneObject("Fog");
            so.Transform.Position = new Vector3(300f, ground + 2f, 320f);
            so.Transform.LocalScale = new Vector3(20f, 8f, 30f);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            var m = new Material(Shader.Find("fog/volume"), "Fog");
            m.SetFloat("_FogDensity", 0.35f);
            m.SetColor("_VolumetricFogColor", new Color(0.75f, 0.8f, 0.85f));
            m.SetFloat("_FogIntensity", 1f);
            r.Material = m;
            so.AddComponent<VolumetricFogRenderer>();
            FrameImage hazy = world.Draw();
            for (int i = 0; i < 10; i++)
                hazy = world.Draw();

            Assert.Null(feature.m_AccumComputeShader?.Error);
            Assert.True(
                feature.Pass!.LastFogCount > 0,
                $"the fog volume never reached the kernel: {feature.Pass!.LastFogCount}"
            );
            float after = Luma(hazy.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2));
            // A veil: the fog hides the ground behind it by its transmittance and shows its own grey-blue light in
            // its place, so the pixel changes and loses the ground's colour.
            var seen = clear.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            var veiled = hazy.GetPixel(TerrainWorld.Width / 2, TerrainWorld.Height / 2);
            Assert.True(
                MathF.Abs(after - before) > 0.1f,
                $"the ground under the fog {after}, without it {before}"
            );
            Assert.True(
                Chroma(veiled) < Chroma(seen),
                $"the ground's colour under the fog {veiled}, without it {seen}"
            );
            Assert.Empty(world.Errors);
        }
        finally
        {
            VolumetricFogFeature.ResetStatics();
        }
    }

    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    static float Chroma(Color c) =>
        MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
}
