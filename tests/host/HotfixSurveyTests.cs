using System.Reflection;
using Mendrake.Tools;

namespace VxHost.Tests;

/// <summary>
/// Every method of the client and the sample that a patch can replace is one the patch maker can make into a patch
/// as it stands, so that a fix to any of them never waits for its untouched lines to be rewritten. What stays out is
/// only what the interpreter cannot hold at all, which the README names.
/// </summary>
public sealed class HotfixSurveyTests
{
    // The patchable assemblies of the client and the sample, as the client built for these tests has them.
    static readonly string[] s_Assemblies =
    [
        "Vx.Client.Framework",
        "Vx.Client.Assets",
        "Vx.Client.Lua",
        "Vx.Client.ViewObject",
        "Vx.Client.Navigation",
        "Vx.Client.Components",
        "Vx.Client",
        "Vx.Client.Input",
        "Vx.Client.World",
        "Vx.Client.Sound",
        "Vx.Client.UI",
        "Vx.Client.GameUI",
        "Vx.Client.Render",
        "Vx.Client.Cutscene",
        "Vx.Client.App",
        "Vx.Client.Sdk",
        "Vx.Client.DevTools",
        "Vx.Sample",
    ];

    // Pointers, spans and stack memory, which no interpreter slot holds; and base calls into generic base classes,
    // which have no stubs.
    static readonly string[] s_CannotHold =
    [
        "pointer type",
        "by-reference-like type",
        "stackalloc cannot be interpreted",
        "sizeof cannot be interpreted",
        "base call of",
    ];

    public static TheoryData<string> Assemblies => [.. s_Assemblies];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_shipped_method_is_one_the_patch_maker_carries_but_for_what_the_interpreter_cannot_hold(
        string assembly
    )
    {
        var survey = PatchMaker.Survey(Assembly.Load(assembly));

        Assert.NotEmpty(survey);
        var refused = survey
            .Where(e =>
                e.Reason != null
                && !s_CannotHold.Any(k => e.Reason.Contains(k, StringComparison.Ordinal))
            )
            .Select(e => e.Reason)
            .ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    [Theory]
    [InlineData("Vx.Client.Sdk", "ZtSDK.Scripting.SdkAccountRequests", "DeviceStatus")]
    [InlineData("Vx.Sample", "Game.Sample.SampleMecha", "Body")]
    public void Shipped_string_formats_and_collection_expressions_are_carried(
        string assembly,
        string type,
        string method
    )
    {
        var entry = PatchMaker
            .Survey(Assembly.Load(assembly))
            .Single(e => e.Method.DeclaringType!.FullName == type && e.Method.Name == method);

        Assert.True(entry.Reason == null, entry.Reason);
    }
}
