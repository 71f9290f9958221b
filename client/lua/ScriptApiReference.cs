using System.Text;
using VxEngine;
using VxGenerated;

namespace ViDizurevoz.Lua;

/// <summary>
/// The reference of everything bound to scripts, written by the binding generator beside the bindings themselves:
/// each class by its module path, and each member as a script calls it, with its summary.
/// </summary>
public static class ScriptApiReference
{
    /// <summary>Every bound class and enum, in registration order.</summary>
    public static IReadOnlyList<ScriptApiClass> Classes => ScriptReference.Classes;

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
