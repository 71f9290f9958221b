using System.Text.RegularExpressions;

namespace Vx.Bench.Soak;

/// <summary>
/// How the census counts what it shares with the client's reboot test: one rule in one place, so that the soak's
/// table and the test judge the same figures.
/// </summary>
static partial class CensusRules
{
    /// <summary>
    /// Lua that returns the references C# holds into the state (callbacks, tables, objects): the registry's
    /// numbered slots in use.
    /// </summary>
    public const string CountReferences = """
        local n = 0
        for k, v in pairs(debug.getregistry()) do
            if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end
        end
        return n
        """;

    // A view object's scene object carries its view id, which every boot gives out anew: what is named after it (a
    // character's atlas "booth(Clone) viewId: 2388__BaseMap") keeps one name from boot to boot without it.
    [GeneratedRegex(" viewId: -?[0-9]+")]
    private static partial Regex ViewIdSuffix();

    /// <summary>The name with any view id taken out, so that one object is one name in every boot.</summary>
    public static string WithoutViewId(string name) => ViewIdSuffix().Replace(name, "");
}
