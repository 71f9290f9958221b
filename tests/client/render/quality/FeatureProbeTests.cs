/*
 * Checks that render target count and GPU name map to the right deferred features, and that the
 * probes found by TypeManager run on the real device. The first test passes stated values to
 * MultiRenderTarget.FromTargets; the second collects from each probe and looks at the merged flags
 * and the logged errors.
 */
using VxEngine;
using VxEngine.Worlds;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

/// <summary>The hardware feature probes, on this machine's device and on stated ones.</summary>
public sealed class FeatureProbeTests : WeatherTest
{
    /// <summary>
    /// Two targets give nothing on any GPU. With eight, Adreno gets the eight-target flag but Mali
    /// stays at four, and the name is matched whatever its case.
    /// </summary>
    [Theory]
    [InlineData(2, "Any GPU", HardwareFeatures.None)]
    [InlineData(
        4,
        "Mali-G78",
        HardwareFeatures.SupportsMultiRenderTarget4 | HardwareFeatures.SupportsDeferred
    )]
    [InlineData(
        4,
        "Adreno 740",
        HardwareFeatures.SupportsMultiRenderTarget4 | HardwareFeatures.SupportsDeferred
    )]
    [InlineData(
        8,
        "ARM MALI-G710",
        HardwareFeatures.SupportsMultiRenderTarget4 | HardwareFeatures.SupportsDeferred
    )]
    [InlineData(
        8,
        "Adreno 740",
        HardwareFeatures.SupportsMultiRenderTarget8 | HardwareFeatures.SupportsDeferred
    )]
    public void Render_targets_decide_the_deferred_features(
        int targets,
        string gpu,
        HardwareFeatures expected
    )
    {
        Assert.Equal(expected, MultiRenderTarget.FromTargets(targets, gpu));
    }

    [Fact]
    public void Every_probe_is_found_once_and_runs_on_this_device_without_an_error()
    {
        var probes = TypeManager.GetAllFeatureCollector();

        // Sorted, so the order of discovery does not matter; a probe found twice would make the
        // list longer and fail.
        Assert.Equal(
            ["CommonFeatures", "FrameBufferFetch", "MultiRenderTarget"],
            probes.Select(p => p.GetType().Name).Order()
        );
        var all = HardwareFeatures.None;
        foreach (var p in probes)
            all |= p.Collect();
        Assert.True(all.HasFlag(HardwareFeatures.SupportsComputeShaders));
        Assert.True(Errors.Count == 0, string.Join("; ", Errors));
    }
}
