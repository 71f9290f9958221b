/*
 * Checks the register of hooks that one layer leaves for another to fill. A hook is a layer, a
 * name and a check that tells whether it is filled; Empty runs the checks and lists those that
 * fail, and ReportEmpty logs them as errors.
 */
using VxEngine;

namespace VxEngine.Tests;

public class LayerHookTests : EngineTest
{
    private static Action? s_Installed;

    [Fact]
    public void A_hook_that_nothing_installed_is_named_with_its_layer_until_it_is_filled()
    {
        s_Installed = null;
        LayerHooks.Register("Test.Layer", "Probe.Installed", static () => s_Installed is not null);
        // The same hook registered again, with a check that would pass: the first check stays in
        // force and the hook is listed once.
        LayerHooks.Register("Test.Layer", "Probe.Installed", static () => true);
        var errors = new List<string>();
        EngineLog.MessageReceived += (type, message, _) =>
        {
            if (type == LogType.Error)
                errors.Add(message);
        };

        Assert.Contains("Test.Layer: Probe.Installed", LayerHooks.Empty());
        Assert.Single(LayerHooks.All(), e => e == "Test.Layer: Probe.Installed");
        var reportEmpty = LayerHooks.ReportEmpty();
        // Not exactly 1, as the register is static and may hold other empty hooks.
        Assert.True(reportEmpty >= 1, $"was {reportEmpty}, expected >= 1");
        Engine.Frame(Step);
        Assert.Contains(
            errors,
            e => e.StartsWith("hook Test.Layer: Probe.Installed is empty", StringComparison.Ordinal)
        );

        s_Installed = static () => { };

        Assert.DoesNotContain("Test.Layer: Probe.Installed", LayerHooks.Empty());
    }

    [Fact]
    public void A_check_that_loads_a_layer_which_lists_more_hooks_is_counted_with_them()
    {
        // As when a check first touches an assembly whose registration then runs.
        LayerHooks.Register(
            "Test.Loader",
            "Probe.Loads",
            static () =>
            {
                // Adds to the register while Empty is going through it.
                LayerHooks.Register("Test.Loaded", "Probe.Late", static () => false);
                return true;
            }
        );

        Assert.Contains("Test.Loaded: Probe.Late", LayerHooks.Empty());
    }
}
