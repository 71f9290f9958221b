using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGenerated;

namespace ViDizurevoz.Lua;

/// <summary>
/// The reference of everything bound to scripts, written by the binding generator beside the bindings themselves:
/// each class by its module path, and each member as a script calls it, with its summary.
/// </summary>
public static class ScriptApiReference
{
    /// <summary>
    /// Every bound class and enum: the framework's, then the rest of the client's (a delegate type that both
    /// assemblies bind is listed once).
    /// </summary>
    public static IReadOnlyList<ScriptApiClass> Classes { get; } = Merge();

    static List<ScriptApiClass> Merge()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = new List<ScriptApiClass>();
        foreach (var layer in LuaBinder.Layers)
        foreach (var c in layer.Reference)
            if (seen.Add(c.FullName))
                all.Add(c);
        return all;
    }

    /// <summary>
    /// The reference as Markdown: every class, or those whose full name contains <paramref name="filter"/> (any
    /// case). Null when no class matches.
    /// </summary>
    public static string? Write(string filter = "")
    {
        var text = new StringBuilder();
        text.Append("# What scripts can reach\n\n")
            .Append(
                "Made from the script bindings of this build (`./vx api NAME` shows the classes whose name contains NAME).\n"
            )
            .Append(
                "Instance members are called with `:`, static ones with `.`; `[name: type]` may be left out; "
            )
            .Append(
                "results after `->` are returned in order, `out` and `ref` parameters as extra results.\n"
            );
        int shown = 0;
        foreach (var c in Classes)
        {
            if (
                filter.Length > 0
                && !c.FullName.Contains(filter, StringComparison.OrdinalIgnoreCase)
            )
                continue;
            shown++;
            text.Append("\n## ").Append(c.FullName).Append(" (").Append(c.Kind).Append(")\n\n");
            if (c.Summary.Length > 0)
                text.Append(c.Summary).Append("\n\n");
            if (c.Members.Length == 0)
                text.Append("No members.\n");
            foreach (var m in c.Members)
            {
                text.Append("- `").Append(m.Signature).Append('`');
                if (m.Summary.Length > 0)
                    text.Append(": ").Append(m.Summary);
                text.Append('\n');
            }
        }
        return shown == 0 ? null : text.ToString();
    }
}
