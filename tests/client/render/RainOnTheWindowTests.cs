/*
 * Checks rain's effect on the camera picture by drawing real frames and comparing pixels, draw
 * counters and material values. Tests that need a world call Rain(), which builds stripes and a
 * wet profile with invisible world drops, then advance it with Step and fetch the lens feature
 * through Feature(). Weather, render context, pass counter and log are reached through static
 * members, so counters are compared as differences and the log listener is removed again. The
 * texture-size and particle tests need none of that setup: one calls a pure function, the other
 * drives RainParticle directly.
 */
using System.Numerics;
using Game.ComponentManagement;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Drops on the camera's lens while it rains, and the three plain particle systems of rain.</summary>
public sealed class RainOnTheWindowTests : WeatherTest
{
    static readonly int s_WindowTexture = Shader.PropertyToID("_RainOnTheWindowTexture");
    static readonly int s_DropSpeed = Shader.PropertyToID("_RainDropSpeed");
    static readonly int s_Rotation = Shader.PropertyToID("_Rotation");

    // Rain whose drops in the world are invisible, so that only the lens drops change the picture; stripes on
    // the ground give the bent view something to show.
    static WeatherSystem Rain(float intensity = 8f)
    {
        var wet = Day("wet");
        wet.Rain = true;
        wet.GPURainProfile = new GPURainProfile
        {
            RainIntensity = intensity,
            RainBaseColor = new Color(1f, 1f, 1f, 0f),
            SplashColorIntensity = 0f,
        };
        PostProcessFeature.EnsureOn(RenderPipeline.Asset);
        var ws = AddWeather(List((0, wet)));
        for (int i = 0; i < 8; i++)
        {
            var stripe = new SceneObject("Stripe" + i);
            // Stripe centres run from x = -7 to 7 in steps of 2; at 0.8 wide they leave gaps of
            // 1.2, giving the picture many vertical edges that a bent view shifts.
            stripe.Transform.Position = new Vector3(-7f + 2f * i, 2f, 0f);
            stripe.Transform.LocalScale = new Vector3(0.8f, 4f, 0.2f);
            var r = stripe.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Material = new Material(Shader.Lit) { Color = new Color(0.05f, 0.05f, 0.05f) };
        }
        return ws;
    }

    static RainOnTheWindowFeature Feature() =>
        (RainOnTheWindowFeature)
            RenderPipeline.Asset.Renderers[0].FindFeature(RainOnTheWindowFeature.FeatureName)!;

    /// <summary>
    /// Counts pixels by brightness alone: a change of hue at equal luma is not seen, and
    /// differences up to 0.04 pass as equal.
    /// </summary>
    static int Differing(FrameImage a, FrameImage b)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            if (MathF.Abs(Luma(a.GetPixel(x, y)) - Luma(b.GetPixel(x, y))) > 0.04f)
                n++;
        return n;
    }

    [Fact]
    public void Rain_puts_drops_on_the_lens_that_bend_the_picture_and_dry_weather_takes_them_off()
    {
        Rain();
        var feature = Feature();
        // Without down-sampling the drop texture has the frame's own size, which the size
        // assertion below relies on.
        feature.settings.downSample = 1f;
        Step(20);
        long drawn = RainOnTheWindowPass.Draws;
        var wet = Draw();
        Assert.Equal(drawn + 1, RainOnTheWindowPass.Draws);
        Assert.True(PostProcessRenderContext.Current.m_IsRainEffectEnabled);
        var texture = Shader.GetGlobalTexture(s_WindowTexture);
        Assert.NotNull(texture);
        Assert.Equal((Width, Height), (texture!.Width, texture.Height));

        // The same view without the lens drops.
        feature.SetActive(false);
        // The flag is cleared by hand as well, so the clear frame does not depend on the
        // switched-off feature to reset it.
        PostProcessRenderContext.Current.m_IsRainEffectEnabled = false;
        var clear = Draw();
        int bent = Differing(wet, clear);
        // The drops are small, each a few pixels across on this small picture, but they bend it.
        Assert.True(bent > Width * Height / 100, $"{bent} pixels changed by the lens drops");

        // Dry weather whose rain has died out: no drop texture, nothing bent.
        feature.SetActive(true);
        // Both the switch and the intensity go to zero, and the 40 steps leave time for falling
        // drops to die out; IsRainStopped confirms it before anything is measured.
        WeatherSystem.Instance!.GetActiveProfile()!.Rain = false;
        WeatherSystem.Instance.GetActiveProfile()!.GPURainProfile.RainIntensity = 0f;
        Step(40);
        Assert.True(GPURainManager.Instance.IsRainStopped);
        // The counter is read again here because the pass may still have drawn while the rain was
        // dying; the two steps after this must add nothing.
        drawn = RainOnTheWindowPass.Draws;
        Step(2);
        Assert.Equal(drawn, RainOnTheWindowPass.Draws);
        Assert.False(PostProcessRenderContext.Current.m_IsRainEffectEnabled);
        Assert.DoesNotContain(
            Errors,
            e => e.Contains("shader", StringComparison.OrdinalIgnoreCase)
        );
    }

    [Fact]
    public void In_a_pouring_rain_the_lens_holds_many_small_drops_none_of_them_the_size_of_a_fist()
    {
        Rain();
        Step(20);
        const int w = 640,
            h = 360;
        var target = new RenderTexture(w, h, RenderTextureFormat.Default)
        {
            Filter = FilterMode.Point,
        };
        // There is no source picture: the material makes the drops itself, and a target of fixed
        // size keeps the measurements independent of the test's frame size.
        RenderTexture.Blit(null, target, Feature().settings.renderMaterial!);
        var pixels = target.ReadPixels()!;

        // The drops are where the lens is raised (red); each drop is measured by its own patch of texels.
        var seen = new bool[w * h];
        int drops = 0,
            tallest = 0,
            widest = 0;
        var stack = new Stack<int>();
        for (int start = 0; start < w * h; start++)
        {
            if (seen[start] || pixels[start * 4] < 8)
                continue;
            // The extents start inverted, so the first texel popped sets all four sides.
            int top = int.MaxValue,
                bottom = -1,
                left = int.MaxValue,
                right = -1;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop(),
                    x = i % w,
                    y = i / w;
                (top, bottom, left, right) = (
                    Math.Min(top, y),
                    Math.Max(bottom, y),
                    Math.Min(left, x),
                    Math.Max(right, x)
                );
                foreach (int n in (ReadOnlySpan<int>)[i - 1, i + 1, i - w, i + w])
                {
                    // The range test drops neighbours above the first row and below the last. The
                    // column test stops a step from wrapping to another row: from x = 639, i + 1
                    // has column 0, a distance of 639, while real neighbours differ by 0 or 1.
                    if (n < 0 || n >= w * h || (n % w - x) * (n % w - x) > 1)
                        continue;
                    if (!seen[n] && pixels[n * 4] >= 8)
                    {
                        seen[n] = true;
                        stack.Push(n);
                    }
                }
            }
            drops++;
            // Both extents are inclusive, hence the + 1: a drop on rows 10 to 12 is 3 tall.
            tallest = Math.Max(tallest, bottom - top + 1);
            widest = Math.Max(widest, right - left + 1);
        }

        // A lower bound on the count comes first, since an empty lens would pass the size check
        // below with a largest drop of 0. The size limit is 360 / 20 = 18 texels.
        Assert.True(drops >= 60, $"only {drops} drops on the lens in a pouring rain");
        // A twentieth of the picture's height at most, two drops run together included: 36 pixels on a picture
        // 720 high (a drop was twice that).
        Assert.True(
            tallest <= h / 20 && widest <= h / 20,
            $"a drop {widest} by {tallest} texels on a lens {h} high"
        );
    }

    /// <summary>
    /// 1280 / 6 = 213.3 gives 213, and 5 / 6, which is less than one texel, still gives a texture
    /// of 1 by 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 6f, 320, 180)]
    [InlineData(1280, 720, 6f, 213, 120)]
    [InlineData(5, 5, 6f, 1, 1)]
    public void The_drop_texture_is_the_camera_divided_by_the_down_sampling(
        int w,
        int h,
        float downSample,
        int tw,
        int th
    ) => Assert.Equal((tw, th), RainOnTheWindowPass.TextureSize(w, h, downSample));

    [Fact]
    public void Without_a_material_the_feature_warns_every_frame_and_the_flag_keeps_its_value()
    {
        Rain();
        Step(3);
        // The flag must be true before the material goes, or the last assertion would prove
        // nothing.
        Assert.True(PostProcessRenderContext.Current.m_IsRainEffectEnabled);
        var warnings = new List<string>();
        void Listen(LogType type, string message, string? _)
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        }
        EngineLog.MessageReceived += Listen;
        try
        {
            Feature().settings.renderMaterial = null;
            long drawn = RainOnTheWindowPass.Draws;
            Step(3);
            Assert.Equal(drawn, RainOnTheWindowPass.Draws);
        }
        finally
        {
            EngineLog.MessageReceived -= Listen;
        }
        // Three steps give three warnings: the message is repeated per frame, not held back after
        // the first.
        Assert.Equal(3, warnings.Count(w => w == "No Material Assigned."));
        Assert.True(PostProcessRenderContext.Current.m_IsRainEffectEnabled);
    }

    [Fact]
    public void Scripts_set_the_drops_speed_and_rotation_only_while_it_rains()
    {
        var ws = Rain();
        Step(2);
        var material = Feature().settings.renderMaterial!;
        // The hook has to be installed before the script delegate is invoked below.
        RainOnTheWindowFeature.InstallComponentHook();

        GameComponentManager.RainOnWindowParams!(2.5f, 30f);
        Assert.Equal(2.5f, material.GetFloat(s_DropSpeed));
        Assert.Equal(30f, material.GetFloat(s_Rotation));
        Assert.Equal((2.5f, 30f), RainOnTheWindowFeature.DrawnParams());

        ws.GetActiveProfile()!.Rain = false;
        ws.GetActiveProfile()!.GPURainProfile.RainIntensity = 0f;
        Step(40);
        Assert.True(GPURainManager.Instance.IsRainStopped);
        // With the rain stopped the call is ignored, so the material keeps 2.5 and 30 from the
        // earlier call.
        GameComponentManager.RainOnWindowParams(9f, 90f);
        Assert.Equal(2.5f, material.GetFloat(s_DropSpeed));
        Assert.Equal(30f, material.GetFloat(s_Rotation));
    }

    [Fact]
    public void Rain_particles_follow_the_intensity_alpha_and_wind_without_compounding()
    {
        var root = new SceneObject("Rain");
        var systems = new List<ParticleSystem>();
        foreach (var name in new[] { "rain_drop", "rain_medium", "rain_mist" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            var ps = child.AddComponent<ParticleSystem>();
            ps.Main.StartColor = new MinMaxGradient(
                new Color(0.2f, 0.4f, 0.6f, 0.8f),
                new Color(0.3f, 0.5f, 0.7f, 0.4f)
            );
            systems.Add(ps);
        }
        // Added last, when the three named children with their start colours already exist.
        var rain = root.AddComponent<RainParticle>();

        // Half intensity gives half of the 700 and 50 seen at full intensity, but no mist at all.
        // Wind x = 1 and z = -0.5 come out as forces 6 and -3, six times the component at a fourth
        // argument of 2.
        rain.OnParticleModified(0.5f, 0f, new Vector3(1f, 5f, -0.5f), 2f);
        Assert.Equal(
            [350f, 25f, 0f],
            systems.Select(s => s.Emission.RateOverTime.ConstantMax).ToArray()
        );
        Assert.All(systems, s => Assert.Equal(0f, s.Main.StartColor.ColorMin.A));
        Assert.All(systems, s => Assert.Equal(0f, s.Main.StartColor.ColorMax.A));
        Assert.All(systems, s => Assert.Equal(6f, s.ForceOverLifetime.X.ConstantMax));
        Assert.All(systems, s => Assert.Equal(-3f, s.ForceOverLifetime.Z.ConstantMax));

        // The first call left both alphas at 0. Getting 0.8 and 0.4 back shows that alpha scales
        // the starting colours, not the current ones, which would have stayed at 0.
        rain.OnParticleModified(1f, 1f, Vector3.Zero, 0f);
        Assert.Equal(
            [700f, 50f, 100f],
            systems.Select(s => s.Emission.RateOverTime.ConstantMax).ToArray()
        );
        Assert.All(
            systems,
            s =>
            {
                Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), s.Main.StartColor.ColorMin);
                Assert.Equal(new Color(0.3f, 0.5f, 0.7f, 0.4f), s.Main.StartColor.ColorMax);
            }
        );
    }
}
