/*
 * Checks fog volumes at two levels: the numbers the feature works with (slice parameters, kernel,
 * frame index, volume count) and the brightness of rendered pixels. Each test uses the feature
 * installed by the constructor, places volumes with Fog and runs frames. The pixel tests share one
 * pattern: measure a pixel without fog, add the volume, draw eleven frames so that the blended
 * history can settle, then compare the same pixel. The clear measurement must therefore come
 * before the volume exists, with the lighting already set.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Local fog volumes: the slice layout, the jitter and history cycle, the eight-volume limit and pixels.</summary>
public sealed class VolumetricFogTests : WeatherTest
{
    readonly VolumetricFogFeature m_Feature;

    /// <summary>
    /// The statics are cleared before the install, so that the feature starts without a history
    /// from an earlier test.
    /// </summary>
    public VolumetricFogTests()
    {
        VolumetricFogFeature.ResetStatics();
        VolumetricLightBeam.ResetStatics();
        m_Feature = VolumetricFogFeature.Install();
    }

    protected override void Cleanup()
    {
        VolumetricFogFeature.ResetStatics();
        VolumetricLightBeam.ResetStatics();
    }

    /// <summary>
    /// The mesh is a unit cube, so the local scale is the volume's full extent: a size of 10 at z =
    /// 0 fills z from -5 to 5. An intensity of 0 gives fog that dims without adding light.
    /// </summary>
    static VolumetricFogRenderer Fog(
        Vector3 at,
        Vector3 size,
        float density = 0.6f,
        float intensity = 1f
    )
    {
        var so = new SceneObject("Fog");
        so.Transform.Position = at;
        so.Transform.LocalScale = size;
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        var m = new Material(Shader.Find("fog/volume"), "Fog");
        m.SetFloat("_FogDensity", density);
        m.SetColor("_VolumetricFogColor", new Color(1f, 1f, 1f));
        m.SetFloat("_FogIntensity", intensity);
        r.Material = m;
        return so.AddComponent<VolumetricFogRenderer>();
    }

    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(1f, 2.66f)]
    [InlineData(10f, 20.33f)]
    [InlineData(50f, 48.43f)]
    [InlineData(100f, 63f)]
    public void Depths_fall_in_logarithmic_slices_from_the_near_distance_to_the_far_end(
        float depth,
        float slice
    )
    {
        var p = m_Feature.GetVolumetricFogGridZParams(0.3f);
        Assert.Equal(16f, p.Z, 4);
        Assert.Equal(0.978485f, p.Y, 4);
        Assert.Equal(0.143432f, p.X, 4);
        // Depth 1 gives 0.143432 + 0.978485 = 1.1219, whose log2 of 0.166 times 16 is slice 2.66.
        // Depth 0.15 brings the sum to 1 and so slice 0; the maximum holds nearer depths there too
        // instead of letting them go negative. Depth 100 reaches 63, the last of 64 slices counted
        // from 0.
        float got = MathF.Log2(MathF.Max(1f, p.X * depth + p.Y)) * p.Z;
        Assert.Equal(slice, got, 1);
    }

    [Fact]
    public void The_first_frame_starts_afresh_and_later_frames_blend_through_the_jitter_cycle()
    {
        Fog(new Vector3(0f, 2f, 0f), new Vector3(8f, 4f, 8f));
        var indices = new List<int>();
        var kernels = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            Step();
            kernels.Add(m_Feature.Pass!.LastKernel);
            Assert.True(VolumetricFogFeature.TryGetHistory(Camera, out var h));
            indices.Add(h.renderIndex);
        }

        // Kernel 1 is expected only on the frame that has no history to blend with; every later
        // frame runs kernel 0. The render index keeps counting up and does not wrap within these
        // ten frames.
        Assert.Equal(1, kernels[0]);
        Assert.All(kernels.Skip(1), k => Assert.Equal(0, k));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], indices);
        Assert.Equal(
            new Vector3(-1f, -1f, 0f),
            new Vector3(-1f, -1f, AbstractRenderFogPass.Halton(0, 5))
        );
        // Halton mirrors the index's digits behind the point: 1 in base 2 becomes 0.1, or 1/2, and
        // 2 in base 3 becomes 0.2, or 2/3. Index 0 has no digits and gives 0, as the vector above
        // relies on.
        Assert.Equal(0.5f, AbstractRenderFogPass.Halton(1, 2));
        Assert.Equal(2f / 3f, AbstractRenderFogPass.Halton(2, 3), 5);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nine_volumes_in_range_send_the_first_eight_and_none_in_view_drops_the_history()
    {
        for (int i = 0; i < 9; i++)
            Fog(new Vector3(-8f + 2f * i, 1f, 5f), new Vector3(1.5f, 2f, 1.5f));
        Step(2);
        Assert.Equal(8, m_Feature.Pass!.LastFogCount);
        Assert.True(VolumetricFogFeature.TryGetHistory(Camera, out _));

        // The volumes stand at z = 5, ahead of the camera. Turning it to face -z puts all nine
        // behind it, which must drop both the history and the global scattering volume.
        Camera.Transform.LookAt(
            Camera.Transform.Position - new Vector3(0f, 0f, 10f),
            VxMath.WorldUp
        );
        Step(2);

        Assert.False(VolumetricFogFeature.TryGetHistory(Camera, out _));
        Assert.Null(Shader.GetGlobalVolume(VolumetricFogFeature.ScatteringId));
    }

    [Fact]
    public void A_copied_fog_volume_is_seen_by_the_camera_and_its_original_is_not()
    {
        Sun.Color = Color.White;
        Sun.Intensity = 1f;
        float clear = Luma(Draw().GetPixel(Width / 2, Height / 3));
        // Placed as a game places a template's copy: the original stays out of the view.
        var original = Fog(new Vector3(0f, 2f, -200f), new Vector3(10f, 6f, 10f), density: 0.8f);
        var copy = EngineObject.Instantiate(original.SceneObject);
        copy.Transform.Position = new Vector3(0f, 2f, 0f);

        FrameImage hazy = Draw();
        for (int i = 0; i < 10; i++)
            hazy = Draw();

        // Two volumes exist, but only the copy is in view, so a count of 2 would mean that the
        // original was sent as well.
        Assert.Equal(1, m_Feature.Pass!.LastFogCount);
        float fogged = Luma(hazy.GetPixel(Width / 2, Height / 3));
        Assert.True(fogged > clear + 0.1f, $"copied fog {fogged} over clear {clear}");
        Assert.False(original.IsVisibleByCamera(Camera));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_fog_volume_brightens_what_lies_behind_it_and_stays_steady_as_the_camera_moves()
    {
        Sun.Color = Color.White;
        Sun.Intensity = 1f;
        var before = Draw();
        var clear = before.GetPixel(Width / 2, Height / 3);

        Fog(new Vector3(0f, 2f, 0f), new Vector3(10f, 6f, 10f), density: 0.8f);
        FrameImage hazy = Draw();
        for (int i = 0; i < 10; i++)
            hazy = Draw();
        // Checked before the pixels, so that a compute shader that failed to build is reported as
        // such and not as missing haze.
        Assert.Null(m_Feature.m_AccumComputeShader?.Error);
        float fogged = Luma(hazy.GetPixel(Width / 2, Height / 3));
        Assert.True(fogged > Luma(clear) + 0.1f, $"fog {fogged} over clear {Luma(clear)}");

        // A small step sideways: the blended volume keeps the same haze, within a little.
        Camera.Transform.Position += new Vector3(0.2f, 0f, 0f);
        // Only one frame is drawn after the move, so the haze gets no further frames in which to
        // settle again.
        float moved = Luma(Draw().GetPixel(Width / 2, Height / 3));
        Assert.True(MathF.Abs(fogged - moved) < 0.05f, $"haze {fogged} then {moved}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_dark_fog_volume_dims_the_lit_wall_behind_it()
    {
        Sun.Color = Color.White;
        Sun.Intensity = 0.8f;
        Sun.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.Mesh = Mesh.Cube;
        wall.Material = new Material(Shader.Lit) { Color = Color.White };
        // The wall's near face is at z = 7.5, behind the fog's far side at z = 5, so the middle
        // pixel looks through the whole volume before it meets the wall.
        wall.Transform.Position = new Vector3(0f, 2f, 8f);
        wall.Transform.LocalScale = new Vector3(12f, 8f, 1f);
        float clear = Luma(Draw().GetPixel(Width / 2, Height / 2));

        // Fog that scatters no light of its own between the camera and the wall.
        Fog(new Vector3(0f, 2f, 0f), new Vector3(10f, 6f, 10f), density: 0.8f, intensity: 0f);
        FrameImage hazy = Draw();
        for (int i = 0; i < 10; i++)
            hazy = Draw();
        float behind = Luma(hazy.GetPixel(Width / 2, Height / 2));

        // The wall must be bright to begin with, or a drop of 0.25 could not be told from a wall
        // that was hardly lit.
        Assert.True(clear > 0.4f, $"the wall is {clear} without fog");
        Assert.True(
            behind < clear - 0.25f,
            $"the wall behind the fog is {behind}, {clear} without it"
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Fog_under_a_night_sky_stays_as_dark_as_the_night()
    {
        Sun.Color = new Color(0.3f, 0.35f, 0.5f);
        Sun.Intensity = 0.05f;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientColor = new Color(0.05f, 0.06f, 0.09f);
        float clear = Luma(Draw().GetPixel(Width / 2, Height / 3));

        // The same density as in the daylight tests, at full intensity, so what keeps this fog
        // dark has to be the weak sun and ambient light.
        Fog(new Vector3(0f, 2f, 0f), new Vector3(10f, 6f, 10f), density: 0.8f);
        FrameImage hazy = Draw();
        for (int i = 0; i < 10; i++)
            hazy = Draw();
        float fogged = Luma(hazy.GetPixel(Width / 2, Height / 3));

        // Lit by the night's own faint light, it may show a little, but it never glows grey over the dark.
        Assert.True(fogged < clear + 0.1f, $"night fog {fogged} over clear {clear}");
        Assert.Empty(Errors);
    }
}
