using ViDizurevoz.Lua;

namespace ViDizurevoz.Lua.Tests;

/// <summary>The script reference comes from the same generator run as the bindings, so it lists exactly what is bound.</summary>
public sealed class ScriptApiReferenceTests
{
    [Fact]
    public void Every_binding_has_its_entry_in_the_reference_and_nothing_else_is_listed()
    {
        // Both assemblies' bindings, the framework's and the rest of the client's.
        var bound = LuaBinder.Generated().Keys.Order();

        Assert.Equal(bound, ScriptApiReference.Classes.Select(c => c.FullName).Order());
    }

    [Fact]
    public void A_class_shows_its_members_as_scripts_call_them_with_their_summaries()
    {
        var text = ScriptApiReference.Write("runtimeutil")!;

        Assert.Contains("## ViDizurevoz.Utility.RuntimeUtil (static class)", text);
        Assert.Contains("- `RuntimeUtil.GetFrameCount() -> int`", text);
        Assert.Contains("- `RuntimeUtil.SwitchEngineApi(value: bool)`", text);
        Assert.Contains("What scripts may ask of and switch in the running client", text);
        // Instance methods with ":", out parameters as extra results.
        Assert.Contains(
            "- `EventManager:ExecuteEvent(",
            ScriptApiReference.Write("ViDizurevoz.Event.EventManager")!
        );
        Assert.Contains(
            "TryGetValue(key: string) -> bool, value: string`",
            ScriptApiReference.Write("Dictionary_string_string")!
        );
        Assert.Null(ScriptApiReference.Write("NoSuchClassAnywhere"));
    }
}
