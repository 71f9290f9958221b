/*
 * Gathers the members of one bound type as text and turns them into a C# expression for the script
 * reference. While the binding is written, the member methods add tuples of kind, signature and
 * summary to a shared list; Write then prints that list in the order of those calls, so it must
 * come last. Signatures are built unescaped, because Literal escapes the finished text.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;

namespace VxGenerators;

/// <summary>
/// Writes the script reference of one bound type from what its binding holds: each member as scripts call it, with
/// its summary. The entries land in the registry beside the bindings, so the reference cannot drift from them.
/// </summary>
sealed class ReferenceWriter
{
    readonly INamedTypeSymbol m_Type;
    readonly string m_ScriptName;
    readonly List<(string Kind, string Signature, string Summary)> m_Members = new();

    public ReferenceWriter(INamedTypeSymbol type, string scriptName)
    {
        m_Type = type;
        m_ScriptName = scriptName;
    }

    public void Callable(
        IMethodSymbol? method,
        string name,
        bool isStatic,
        bool isConstructor,
        string? op
    )
    {
        // A null method stands for making an empty value, so there is no symbol to take parameters
        // or a summary from.
        if (method == null)
        {
            m_Members.Add(("constructor", m_ScriptName + ".New()", "An empty value."));
            return;
        }
        // Scripts get out and ref values back as extra results, after the return value. On a type
        // Map, the instance method int Find(string key, out float at, ref int n) becomes
        // "Map:Find(key: string, n: int) -> int, at: float, n: int".
        var parameters = new List<string>();
        var results = new List<string>();
        if (!method.ReturnsVoid && !isConstructor)
            results.Add(TypeName(method.ReturnType));
        foreach (var p in method.Parameters)
        {
            if (p.RefKind == RefKind.Out)
            {
                results.Add(p.Name + ": " + TypeName(p.Type));
                continue;
            }
            if (p.RefKind == RefKind.Ref)
                results.Add(p.Name + ": " + TypeName(p.Type));
            string text = p.Name + ": " + TypeName(p.Type);
            if (p.HasExplicitDefaultValue)
                text += " = " + Default(p.ExplicitDefaultValue);
            // A parameter marked optional without a default value gets the brackets but no " = ".
            parameters.Add(p.IsOptional || p.HasExplicitDefaultValue ? "[" + text + "]" : text);
        }
        string signature;
        // Operand names are fixed: one parameter gives "-a", two give "a + b". An op that is
        // present but has no length takes the call form below, yet is still listed as an operator.
        if (op != null && op.Length > 0)
            signature = parameters.Count == 1 ? op + "a" : "a " + op + " b";
        else if (isConstructor)
            signature = m_ScriptName + ".New(" + string.Join(", ", parameters) + ")";
        else
            signature =
                m_ScriptName
                + (isStatic ? "." : ":")
                + name
                + "("
                + string.Join(", ", parameters)
                + ")";
        if (isConstructor)
            results.Insert(0, m_ScriptName);
        if (results.Count > 0)
            signature += " -> " + string.Join(", ", results);
        // The operator test precedes the static one, since operator methods are usually static and
        // would be listed as functions.
        m_Members.Add(
            (
                isConstructor ? "constructor"
                : op != null ? "operator"
                : isStatic ? "function"
                : "method",
                signature,
                Summary(method)
            )
        );
    }

    public void Variable(ISymbol member, ITypeSymbol type, bool isStatic, bool writable)
    {
        string signature =
            m_ScriptName
            + "."
            + member.Name
            + ": "
            + TypeName(type)
            + (writable ? "" : " (read-only)");
        m_Members.Add((isStatic ? "static field" : "field", signature, Summary(member)));
    }

    /// <summary>
    /// Needs a real indexer: a plain property has no parameters, so Parameters[0] would throw.
    /// </summary>
    public void Indexer(IPropertySymbol p) =>
        m_Members.Add(
            (
                "indexer",
                "obj["
                    + p.Parameters[0].Name
                    + ": "
                    + TypeName(p.Parameters[0].Type)
                    + "]: "
                    + TypeName(p.Type),
                Summary(p)
            )
        );

    public void Event(IEventSymbol e)
    {
        string self = m_ScriptName + (e.IsStatic ? "." : ":");
        m_Members.Add(
            ("event", self + "add_" + e.Name + "(handler: " + TypeName(e.Type) + ")", Summary(e))
        );
        m_Members.Add(
            ("event", self + "remove_" + e.Name + "(handler: " + TypeName(e.Type) + ")", "")
        );
    }

    /// <summary>
    /// The value arrives already formatted; EmitEnum passes the same text it writes into
    /// RegConstant, so reference and binding agree.
    /// </summary>
    public void EnumValue(IFieldSymbol f, string value) =>
        m_Members.Add(("value", m_ScriptName + "." + f.Name + " = " + value, Summary(f)));

    /// <summary>The C# expression that builds this type's reference entry.</summary>
    public string Write(string module, string kind)
    {
        var sb = new StringBuilder();
        sb.Append("        new global::VxEngine.Scripting.ScriptApiClass(")
            .Append(Literal(module))
            .Append(", ")
            .Append(Literal(m_ScriptName))
            .Append(", ")
            .Append(Literal(kind))
            .Append(", ")
            .Append(Literal(Summary(m_Type)))
            .Append(", [\n");
        foreach (var (k, s, summary) in m_Members)
            sb.Append("            new global::VxEngine.Scripting.ScriptApiMember(")
                .Append(Literal(k))
                .Append(", ")
                .Append(Literal(s))
                .Append(", ")
                .Append(Literal(summary))
                .Append("),\n");
        // The trailing comma lets the entries of several types be joined directly inside one
        // array.
        sb.Append("        ]),\n");
        return sb.ToString();
    }

    static string TypeName(ITypeSymbol t) =>
        t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    /// <summary>
    /// A bool has its own arm because its ToString gives "True", not the script's "true". The
    /// invariant culture keeps 1.5 from becoming "1,5". Strings are only quoted, as Write escapes
    /// the whole signature later.
    /// </summary>
    static string Default(object? value) =>
        value switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            string s => "\"" + s + "\"",
            System.IFormattable f => f.ToString(
                null,
                System.Globalization.CultureInfo.InvariantCulture
            ),
            _ => value.ToString() ?? "",
        };

    static readonly Regex s_Summary = new("<summary>(.*?)</summary>", RegexOptions.Singleline);
    static readonly Regex s_Reference = new(
        "<(?:see|paramref|typeparamref)\\s+(?:cref|name|langword)=\"(?:[A-Z]:)?([^\"]*)\"\\s*/>"
    );
    static readonly Regex s_Tag = new("</?[a-zA-Z][^>]*>");
    static readonly Regex s_Space = new("\\s+");

    /// <summary>The summary of a member's documentation comment in the source, as plain text; "" when it has none.</summary>
    internal static string Summary(ISymbol symbol)
    {
        var comment = new StringBuilder();
        // The first declaration with any /// text wins, even if that text holds no summary. A
        // symbol read from metadata has no declarations and yields "".
        foreach (var reference in symbol.DeclaringSyntaxReferences)
        {
            foreach (var trivia in reference.GetSyntax().GetLeadingTrivia())
            {
                foreach (var line in trivia.ToFullString().Split('\n'))
                {
                    string text = line.Trim();
                    if (text.StartsWith("///", System.StringComparison.Ordinal))
                        comment.Append(text.Substring(3)).Append(' ');
                }
            }
            if (comment.Length > 0)
                break;
        }
        var match = s_Summary.Match(comment.ToString());
        if (!match.Success)
            return "";
        // The order matters: references give up their names before tags are stripped, and entities
        // are decoded after that, so "List&lt;int&gt;" is not taken for a tag. Decoding &amp; last
        // turns "&amp;lt;" into "&lt;" rather than "<".
        string summary = s_Reference.Replace(match.Groups[1].Value, m => Last(m.Groups[1].Value));
        summary = s_Tag.Replace(summary, "");
        summary = summary.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");
        return s_Space.Replace(summary, " ").Trim();
    }

    /// <summary>
    /// The parameter list is cut first because it can hold dots too: "Foo.Bar(System.Int32)"
    /// becomes "Foo.Bar", then "Bar".
    /// </summary>
    static string Last(string cref)
    {
        int paren = cref.IndexOf('(');
        if (paren >= 0)
            cref = cref.Substring(0, paren);
        int dot = cref.LastIndexOf('.');
        return dot >= 0 ? cref.Substring(dot + 1) : cref;
    }

    /// <summary>
    /// Backslashes are doubled first; done later, that would also double the ones added before
    /// quotes. A raw line break would end the generated literal, so it becomes an escape.
    /// </summary>
    internal static string Literal(string text) =>
        "\""
        + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "")
        + "\"";
}
