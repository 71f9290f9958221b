using System.Globalization;
using VxEngine;
using VxEngine.Scripting;
using WyvlinkLib;

namespace ViDizurevoz.Sdk;

/// <summary>Script tables as the JSON objects the SDK sends.</summary>
internal static class SdkScriptTables
{
    /// <summary>
    /// Every pair of the table as one member, in the table's order: the key's text, the value as the script gave
    /// it. A value that is not a boolean, number or string raises an error to the calling script and nothing is
    /// sent. No table gives no object.
    /// </summary>
    public static JSON? ToJson(LuaTable? table)
    {
        if (table is null || !table.IsAlive)
            return null;
        var pairs = new List<KeyValuePair<object, object?>>();
        table.GetPairs(pairs);
        var o = JSON.NewObject();
        foreach (var (key, value) in pairs)
        {
            string name = key switch
            {
                double d => d.ToString(CultureInfo.InvariantCulture),
                _ => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "",
            };
            o.Set(
                name,
                value switch
                {
                    bool b => JSON.From(b),
                    double d => JSON.From(d),
                    long l => JSON.From(l),
                    int i => JSON.From(i),
                    string s => JSON.From(s),
                    _ => throw new ArgumentException(
                        "the table's value at \""
                            + EngineLog.Printable(name)
                            + "\" is a "
                            + (value?.GetType().Name ?? "nil")
                            + ": only booleans, numbers and strings can be sent"
                    ),
                }
            );
        }
        return o;
    }
}
