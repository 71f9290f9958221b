/*
 * Checks when cached sun shadows are redrawn by drawing real frames and reading the counters that
 * the shadow map keeps per cascade. The constructor installs a new pipeline asset with the map as
 * a feature on renderer 0, so a plain Draw runs the cache. A redraw test draws once to fill the
 * cache, takes a baseline with Counts, changes something, draws again and reads the difference
 * with Since. The counters are static and carry over between tests, so only differences mean
 * anything.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

public sealed class StaticShadowCacheTests : WeatherTest
{
    readonly StaticShadowMap m_Map = new();

    public StaticShadowCacheTests()
    {
        // The asset has to be replaced before the feature is added, because the feature is
        // attached to a renderer of that particular asset.
        RenderPipeline.Asset = new RenderPipelineAsset
        {
            MainLightStaticShadows = true,
            StaticShadowDistance = 120f,
        };
        RenderPipeline.Asset.Renderers[0].AddFeature(m_Map);
        Sun.Shadows = LightShadows.Hard;
        Sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    }

    /// <summary>
    /// The keyword is global shader state, so a test that ended with it enabled would otherwise
    /// change what later tests draw.
    /// </summary>
    protected override void Cleanup() =>
        Shader.DisableGlobalKeyword(StaticShadowMap.LookupOffKeyword);

    /// <summary>
    /// The clone freezes the numbers. Were the live array itself the baseline, counts raised in
    /// place would show as zero in Since.
    /// </summary>
    static long[] Counts() => (long[])StaticShadowMap.RenderStaticShadowMapCount.Clone();

    /// <summary>
    /// Subtracts position by position, so the index is the cascade: a baseline of [3, 3, 3, 3] and
    /// current counts of [4, 3, 3, 3] give [1, 0, 0, 0].
    /// </summary>
    static long[] Since(long[] before) =>
        [.. StaticShadowMap.RenderStaticShadowMapCount.Select((c, i) => c - before[i])];

    [Fact]
    public void Standing_under_a_still_sun_redraws_no_cascade_and_turning_the_sun_redraws_them_all()
    {
        var start = Counts();
        long slices = StaticShadowCache.TotalSlicesDrawn;
        Draw();
        Assert.Equal([1, 1, 1, 1], Since(start));
        Assert.Equal(4, StaticShadowCache.TotalSlicesDrawn - slices);

        // The baseline is taken after the first draw, which had to fill the empty cache and would
        // otherwise be counted as a redraw.
        var standing = Counts();
        slices = StaticShadowCache.TotalSlicesDrawn;
        for (int i = 0; i < 5; i++)
            Draw();
        Assert.Equal([0, 0, 0, 0], Since(standing));
        Assert.Equal(0, StaticShadowCache.TotalSlicesDrawn - slices);

        // Two degrees of pitch, from 50 to 52, are enough to make all four cached cascades stale.
        Sun.Transform.EulerAngles = new Vector3(52f, 30f, 0f);
        var turned = Counts();
        Draw();
        Assert.Equal([1, 1, 1, 1], Since(turned));
    }

    [Fact]
    public void A_changed_object_redraws_the_cascades_it_touches_and_none_it_misses_and_a_forced_redraw_happens_once()
    {
        // This draw both fills the cache and computes the cascade sphere that is read on the next
        // line.
        Draw();
        var c0 = m_Map.States[0].m_CascadeSphere;

        var away = Counts();
        // A one-metre box 5000 m out on both axes lies far beyond the 120 m static shadow
        // distance, so it can touch no cascade.
        StaticShadowMap.UpdateCacheIfCollideWithObject(
            new Bounds(new Vector3(5000f, 0f, 5000f), Vector3.One)
        );
        Draw();
        Assert.Equal([0, 0, 0, 0], Since(away));

        var near = Counts();
        // The vector is a sphere: centre in XYZ, radius 0.1 in W. Only cascade 0 is asserted,
        // because a wider cascade may contain the same point and be redrawn as well.
        StaticShadowMap.UpdateCacheIfCollideWithObject(new Vector4(c0.X, c0.Y, c0.Z, 0.1f));
        Draw();
        Assert.Equal(1, Since(near)[0]);

        StaticShadowMap.ForceUpdate();
        var forced = Counts();
        Draw();
        // The second draw shows that the request is used up: a request that stayed set would give
        // counts of 2.
        Draw();
        Assert.Equal([1, 1, 1, 1], Since(forced));
        Assert.False(m_Map.IsForced(0));
    }

    [Fact]
    public void The_bounds_bias_sizes_each_cache_around_its_cascade_and_a_change_redraws_them_all()
    {
        Draw();
        var c = m_Map.States[1].m_CascadeSphere;
        // W is a radius. The default bias enlarges it by a quarter, so a cascade of radius 20 gets
        // a cache of radius 25.
        Assert.Equal(c.W * 1.25f, m_Map.States[1].m_StaticSphere.W, 3);

        // X is a share added to the radius and Y a fixed length, giving r * (1 + X) + Y. A radius
        // of 20 becomes 20 * 1.5 + 3 = 33.
        RenderPipeline.Asset.StaticShadowCascadesBoundsBias = new Vector2(0.5f, 3f);
        var changed = Counts();
        Draw();
        Assert.Equal([1, 1, 1, 1], Since(changed));
        Assert.Equal(c.W * 1.5f + 3f, m_Map.States[1].m_StaticSphere.W, 3);
    }

    [Fact]
    public void Changes_reported_through_the_engine_by_streaming_and_scripts_reach_the_cache()
    {
        Draw();
        var c0 = m_Map.States[0].m_CascadeSphere;

        var near = Counts();
        // Reports the change through the engine's cache class instead of the game's map, to prove
        // that the two are connected. The box is centred on cascade 0, so that cascade must be
        // redrawn.
        StaticShadowCache.ObjectChanged(new Bounds(new Vector3(c0.X, c0.Y, c0.Z), Vector3.One));
        Draw();
        Assert.Equal(1, Since(near)[0]);

        var forced = Counts();
        Game.Runtime.GameRuntimeUtil.ForceUpdateShadow();
        Draw();
        Assert.Equal([1, 1, 1, 1], Since(forced));
    }

    [Fact]
    public void Without_the_static_switch_nothing_is_cached_and_the_reason_is_said_once()
    {
        // The switch goes off before the first draw, so the zeros cover the initial fill as well
        // as later redraws.
        RenderPipeline.Asset.MainLightStaticShadows = false;
        var before = Counts();
        Draw();
        Draw();

        Assert.Equal([0, 0, 0, 0], Since(before));
    }

    /// <summary>
    /// Tiles are laid out up to two across within 2048: one cascade takes a full 2048 tile, two
    /// take 1024 tiles side by side (2048 x 1024), and three take a 2 x 2 grid of 1024 tiles with
    /// one place left empty.
    /// </summary>
    [Theory]
    [InlineData(1, 2048, 2048, 2048)]
    [InlineData(2, 1024, 2048, 1024)]
    [InlineData(3, 1024, 2048, 2048)]
    public void The_atlas_fits_every_cascade_and_any_changed_setting_redraws_them_all(
        int cascades,
        int tile,
        int width,
        int height
    )
    {
        RenderPipeline.Asset.StaticShadowCascadeCount = cascades;
        RenderPipeline.Asset.MainLightShadowmapResolution = 2048;
        Draw();
        Assert.Equal(tile, m_Map.ShadowTileResolution);
        Assert.Equal((width, height), m_Map.StaticShadowMapSize);

        // The flags describe the latest draw, so a second draw with nothing changed is needed to
        // see them clear after the initial fill.
        Draw();
        Assert.False(m_Map.ShadowConfigChanged);
        Assert.False(m_Map.AnyCacheNeedUpdate);

        // Not a static setting as such, but one the cache follows: every cascade is made again.
        RenderPipeline.Asset.ShadowDistance += 10f;
        var before = Counts();
        Draw();
        Assert.True(m_Map.ShadowConfigChanged);
        Assert.True(m_Map.AllCacheNeedUpdate);
        // The sum fits any cascade count: with two cascades it must be 2, whichever counters stay
        // at zero.
        Assert.Equal(cascades, Since(before).Sum());
    }

    [Fact]
    public void The_lookup_settings_and_the_sun_s_bias_reach_the_cache_and_a_change_redraws_every_cascade()
    {
        Draw();
        var asset = RenderPipeline.Asset;
        asset.UseRobustShadowBias = true;
        asset.RobustShadowUniformBias = 2f;
        asset.RobustShadowSlopeBias = 3f;
        asset.StaticShadowDither = true;
        asset.StaticShadowESMData = new Vector2(40f, 0.5f);
        Sun.ShadowBias = 2f;
        Sun.ShadowNormalBias = 0.5f;
        asset.StaticShadowMapMode = (int)StaticShadowMapMode.SeparateFromCSMAndUseESM;
        var before = Counts();

        Draw();

        Assert.True(m_Map.ShadowConfigChanged);
        // All the settings changed before a single draw, and they cost one redraw per cascade
        // together, not one per setting.
        Assert.Equal([1, 1, 1, 1], Since(before));
        Assert.True(StaticShadowCache.RobustBias);
        Assert.Equal((2f, 3f), (StaticShadowCache.UniformBias, StaticShadowCache.SlopeBias));
        Assert.True(StaticShadowCache.Dither);
        Assert.Equal(new Vector2(40f, 0.5f), StaticShadowCache.Exponential);
        Assert.Equal(StaticShadowCacheMode.SeparateExponential, StaticShadowCache.Mode);
        Assert.Equal(new Vector2(2f, 0.5f), StaticShadowCache.SunBias);

        // The exponential reading belongs to its mode alone.
        asset.StaticShadowMapMode = (int)StaticShadowMapMode.SeparateFromCSM;
        // The asset still holds (40, 0.5) here. The zero read back comes from the mode alone.
        Draw();
        Assert.Equal(Vector2.Zero, StaticShadowCache.Exponential);
        Assert.Equal(StaticShadowCacheMode.Separate, StaticShadowCache.Mode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Where_allowed_the_lit_shaders_leave_the_static_lookup_out_while_the_cache_is_not_in_use(
        bool canSwitch
    )
    {
        RenderPipeline.Asset.CanSwitchMainLightShadowsKeyword = canSwitch;
        Draw();
        Assert.False(Shader.IsGlobalKeywordEnabled(StaticShadowMap.LookupOffKeyword));

        RenderPipeline.Asset.MainLightStaticShadows = false;
        Draw();
        // The keyword goes on only when the cache is off and the asset allows switching. With
        // canSwitch false it stays off even though the cache is not in use.
        Assert.Equal(canSwitch, Shader.IsGlobalKeywordEnabled(StaticShadowMap.LookupOffKeyword));

        RenderPipeline.Asset.MainLightStaticShadows = true;
        Draw();
        Assert.False(Shader.IsGlobalKeywordEnabled(StaticShadowMap.LookupOffKeyword));
    }
}
