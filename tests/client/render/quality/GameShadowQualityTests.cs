/*
 * Checks two things that write static shadow settings to the pipeline asset: a streaming quality's
 * four cascade distances, and the listener that follows the shadow tree switch. The first is
 * applied by a direct call and must leave the asset alone when refused. The second needs
 * InitSSTCallbacks before SSTConfig is switched, and must not outlive the world it was registered
 * in.
 */
using System.Numerics;
using Game.Quality;
using VxEngine;
using VxEngine.Rendering;
using VxGame.WeatherSystem;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

/// <summary>The static shadow cascades a streaming level sets, and the cascade count the shadow trees switch.</summary>
public sealed class GameShadowQualityTests : WeatherTest
{
    /// <summary>
    /// The second row falls from 60 to 0 at the third distance. The final row's distances do
    /// increase, but the view distance of 50 is too short for them.
    /// </summary>
    [Theory]
    [InlineData(1500f, 20f, 60f, 150f, 300f, "")]
    [InlineData(1500f, 20f, 60f, 0f, 300f, "StaticShadowDistanceQuality@ illeagl config")]
    // A last distance of 0 would divide the splits by zero: refused as the illegal set it is.
    [InlineData(1500f, 20f, 60f, 150f, 0f, "StaticShadowDistanceQuality@ illeagl config")]
    [InlineData(1500f, 0f, 0f, 0f, 0f, "StaticShadowDistanceQuality@ illeagl config")]
    [InlineData(50f, 20f, 60f, 150f, 300f, "StaticShadowDistanceQuality@ view distance too short")]
    public void Cascade_distances_set_the_static_shadows_only_when_they_increase(
        float view,
        float c1,
        float c2,
        float c3,
        float c4,
        string error
    )
    {
        var asset = RenderPipeline.Asset;
        // A value no row would produce, so a refused set can be seen to leave it untouched.
        asset.StaticShadowDistance = 77f;
        var quality = new VxStreamingQuality
        {
            viewDistance = view,
            cascade1Distance = c1,
            cascade2Distance = c2,
            cascade3Distance = c3,
            cascade4Distance = c4,
        };

        bool applied = quality.ApplyStaticShadowDistanceSetting();

        Assert.Equal(error.Length == 0, applied);
        if (applied)
        {
            Assert.Equal(300f, asset.StaticShadowDistance);
            // The splits are the first three distances over the fourth: 20/300, 60/300 = 0.2 and
            // 150/300 = 0.5.
            Assert.Equal(new Vector3(20f / 300f, 0.2f, 0.5f), asset.StaticShadowCascadesSplit);
            Assert.Empty(Errors);
        }
        else
        {
            Assert.Equal(77f, asset.StaticShadowDistance);
            // A division by a last distance of 0 would show here as infinity or NaN.
            Assert.True(float.IsFinite(asset.StaticShadowCascadesSplit.X));
            Assert.Contains(Errors, e => e.Contains(error, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Shadow_trees_of_the_main_light_give_four_static_cascades_and_two_without()
    {
        // Registering a second time must leave the outcome the same.
        GameShadowUtils.InitSSTCallbacks();
        GameShadowUtils.InitSSTCallbacks();
        var asset = RenderPipeline.Asset;

        SSTConfig.EnableSSTMainLightShadows(new MaterialPropertyBlock());
        Assert.Equal(4, asset.StaticShadowCascadeCount);
        SSTConfig.DisableSSTMainLightShadows();
        Assert.Equal(2, asset.StaticShadowCascadeCount);

        // Turning large-scale shadows off also withdraws support for the trees; the later call
        // turns them on again.
        GameShadowUtils.SetLargeScaleShadowRendering(false);
        Assert.False(SSTConfig.SupportsSSTMainLightShadows);
        Assert.False(GameShadowUtils.GetLargeScaleShadowRendering());
        GameShadowUtils.SetLargeScaleShadowRendering(true);
        Assert.True(GameShadowUtils.GetLargeScaleShadowRendering());
    }

    [Fact]
    public void A_world_started_over_keeps_no_listener_of_the_trees_switch()
    {
        GameShadowUtils.InitSSTCallbacks();
        StartOver();
        // Starts from 1, which the listener never sets: it writes 4 or 2, so either would give it
        // away.
        RenderPipeline.Asset = new RenderPipelineAsset { StaticShadowCascadeCount = 1 };

        // The last world's listener would make this pipeline's single cascade four.
        SSTConfig.EnableSSTMainLightShadows(new MaterialPropertyBlock());

        Assert.Equal(1, RenderPipeline.Asset.StaticShadowCascadeCount);
        // The switch is static, so it is turned off again before the test ends.
        SSTConfig.DisableSSTMainLightShadows();
    }
}
