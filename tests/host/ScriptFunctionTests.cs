using System.Text.RegularExpressions;

namespace VxHost.Tests;

/// <summary>
/// Every script function that the client calls by name is one the sample's scripts define, so that nothing the
/// player does logs "Func not found".
/// </summary>
public sealed partial class ScriptFunctionTests
{
    // The first argument of a call into scripts by name: a literal, or a constant that holds the name.
    [GeneratedRegex(
        """\b(?:ScriptCalls\.(?:Call|Invoke)\w*|ScriptCallbacks\.\w+|(?<![\w.])(?:CallFunction|InvokeFunction)\w*)\(\s*(?:"(?<name>\w+)"|(?:\w+\.)*(?<constant>[A-Za-z_]\w*)\s*[,)])"""
    )]
    private static partial Regex CallByName();

    [GeneratedRegex("""const string (?<constant>\w+)\s*=\s*"(?<name>[A-Za-z_]\w*)";""")]
    private static partial Regex StringConstant();

    // Constants whose name says they name a script function, passed on through other calls.
    [GeneratedRegex("LUA_?FUNC|LUA_\\w*CALLBACK|LUA_FUNC_NAME|_LUA_FUNC")]
    private static partial Regex ScriptFunctionConstantName();

    [GeneratedRegex(
        """^\s*(?:function\s+(?<name>[A-Za-z_]\w*)\s*\(|(?<name>[A-Za-z_]\w*)\s*=\s*function\b)"""
    )]
    private static partial Regex GlobalFunction();

    /// <summary>The names the client's code calls scripts by, with the file that calls each.</summary>
    static SortedDictionary<string, string> CalledByClient()
    {
        var sources = Directory
            .EnumerateFiles(
                Path.Combine(Repository.Root, "client"),
                "*.cs",
                SearchOption.AllDirectories
            )
            .ToDictionary(f => f, File.ReadAllText);
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        var called = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, text) in sources)
        foreach (Match m in StringConstant().Matches(text))
        {
            constants.TryAdd(m.Groups["constant"].Value, m.Groups["name"].Value);
            if (ScriptFunctionConstantName().IsMatch(m.Groups["constant"].Value))
                called.TryAdd(m.Groups["name"].Value, Path.GetFileName(file));
        }
        foreach (var (file, text) in sources)
        foreach (Match m in CallByName().Matches(text))
        {
            string? name = m.Groups["name"].Success
                ? m.Groups["name"].Value
                : constants.GetValueOrDefault(m.Groups["constant"].Value);
            if (name != null)
                called.TryAdd(name, Path.GetFileName(file));
        }
        return called;
    }

    static HashSet<string> DefinedBySample()
    {
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (
            var file in Directory.EnumerateFiles(
                Path.Combine(Repository.Root, "sample", "scripts"),
                "*.lua",
                SearchOption.AllDirectories
            )
        )
        foreach (var line in File.ReadLines(file))
            if (GlobalFunction().Match(line) is { Success: true } m)
                defined.Add(m.Groups["name"].Value);
        return defined;
    }

    [Fact]
    public void The_sample_defines_every_script_function_the_client_calls()
    {
        var called = CalledByClient();
        var defined = DefinedBySample();

        // The list is found, not empty: the callbacks the sample has long answered are in it.
        Assert.Contains("onMouseDrag", called.Keys);
        Assert.Contains("onPlayerJumpCollied", called.Keys);
        var missing = called
            .Where(c => !defined.Contains(c.Key))
            .Select(c => $"{c.Key} ({c.Value})")
            .ToList();
        Assert.True(
            missing.Count == 0,
            "the client calls script functions that the sample does not define: "
                + string.Join(", ", missing)
        );
    }
}
