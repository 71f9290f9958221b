using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vx.Generators;

/// <summary>
/// Writes, for every context that component classes name, the component lookup table, the entity class
/// with one set of typed accessors per component, the context class, the cached matchers and the holder
/// of all contexts. The component classes are the only source: a component is a class that implements
/// <c>VxEngine.Entities.IComponent</c> and carries <c>[ComponentIndex(n)]</c> and the context's attribute.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentGenerator : IIncrementalGenerator
{
    private const string IndexAttribute = "VxEngine.Entities.ComponentIndexAttribute";
    private const string ContextAttributeBase = "VxEngine.Entities.ContextAttribute";
    private const string IgnoreFieldAttribute = "VxEngine.Entities.IgnoreFieldAttribute";
    private const string ComponentInterface = "VxEngine.Entities.IComponent";

    private static readonly DiagnosticDescriptor s_NoContext = new(
        "VXG101",
        "Component without a context",
        "{0} has a component index but no context attribute (an attribute derived from VxEngine.Entities.ContextAttribute)",
        "Vx.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true
    );

    private static readonly DiagnosticDescriptor s_NotComponent = new(
        "VXG102",
        "Component class does not implement IComponent",
        "{0} has a component index but does not implement VxEngine.Entities.IComponent",
        "Vx.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true
    );

    private static readonly DiagnosticDescriptor s_DuplicateIndex = new(
        "VXG103",
        "Two components share an index",
        "context {0}: {1} and {2} both have component index {3}",
        "Vx.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true
    );

    private static readonly DiagnosticDescriptor s_IndexGap = new(
        "VXG104",
        "Component indices leave a gap",
        "context {0}: no component has index {1}; indices must run from 0 to {2} without gaps",
        "Vx.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true
    );

    private static readonly SymbolDisplayFormat s_TypeFormat =
        SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
            SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions
                | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier
                | SymbolDisplayMiscellaneousOptions.UseSpecialTypes
        );

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var components = context.SyntaxProvider.ForAttributeWithMetadataName(
            IndexAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => Describe((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0])
        );
        context.RegisterSourceOutput(components.Collect(), Emit);
    }

    internal static ComponentModel Describe(INamedTypeSymbol type, AttributeData indexAttribute)
    {
        var model = new ComponentModel
        {
            ClassName = type.Name,
            FullName = type.ToDisplayString(s_TypeFormat),
            Index =
                indexAttribute.ConstructorArguments.Length == 1
                && indexAttribute.ConstructorArguments[0].Value is int i
                    ? i
                    : -1,
            Location = SourcePlace.Of(type.Locations.FirstOrDefault()),
            IsComponent = type.AllInterfaces.Any(t => t.ToDisplayString() == ComponentInterface),
        };
        model.Name = model.ClassName.EndsWith("Component")
            ? model.ClassName.Substring(0, model.ClassName.Length - "Component".Length)
            : model.ClassName;

        foreach (var attribute in type.GetAttributes())
        {
            var attributeClass = attribute.AttributeClass;
            if (attributeClass is not null)
                model.ClassAttributes.Add(attributeClass.ToDisplayString());
            if (attributeClass is null || !DerivesFrom(attributeClass, ContextAttributeBase))
                continue;
            var name = attributeClass.Name;
            model.ContextName ??= name.EndsWith("Attribute")
                ? name.Substring(0, name.Length - "Attribute".Length)
                : name;
            model.ContextNamespace ??= attributeClass.ContainingNamespace.IsGlobalNamespace
                ? ""
                : attributeClass.ContainingNamespace.ToDisplayString();
        }

        // Members come back in declaration order, which is the order of the accessors' parameters.
        foreach (var member in type.GetMembers())
        {
            if (
                member is not IFieldSymbol field
                || field.IsStatic
                || field.IsConst
                || field.IsImplicitlyDeclared
            )
                continue;
            if (field.DeclaredAccessibility != Accessibility.Public)
                continue;
            model.HasPublicFields = true;
            if (
                field
                    .GetAttributes()
                    .Any(a => a.AttributeClass?.ToDisplayString() == IgnoreFieldAttribute)
            )
                continue;
            model.Fields.Add(
                new FieldModel
                {
                    Name = field.Name,
                    Type = field.Type.ToDisplayString(s_TypeFormat),
                }
            );
        }
        return model;
    }

    private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == baseName)
                return true;
        }
        return false;
    }

    private static void Emit(
        SourceProductionContext context,
        ImmutableArray<ComponentModel> components
    )
    {
        var contexts = new SortedDictionary<string, List<ComponentModel>>(
            System.StringComparer.Ordinal
        );
        string contextsNamespace = "";
        foreach (var c in components)
        {
            if (!c.IsComponent)
            {
                context.ReportDiagnostic(
                    Diagnostic.Create(s_NotComponent, c.Location?.ToLocation(), c.FullName)
                );
                continue;
            }
            if (c.ContextName is null)
            {
                context.ReportDiagnostic(
                    Diagnostic.Create(s_NoContext, c.Location?.ToLocation(), c.FullName)
                );
                continue;
            }
            if (!contexts.TryGetValue(c.ContextName, out var list))
                contexts.Add(c.ContextName, list = new List<ComponentModel>());
            list.Add(c);
            if (contextsNamespace.Length == 0)
                contextsNamespace = c.ContextNamespace ?? "";
        }
        if (contexts.Count == 0)
            return;

        var valid = new List<ContextModel>();
        foreach (var pair in contexts)
        {
            var byIndex = CheckIndices(context, pair.Key, pair.Value);
            if (byIndex is null)
                continue;
            var model = new ContextModel(pair.Key, pair.Value[0].ContextNamespace ?? "", byIndex);
            valid.Add(model);
            context.AddSource(model.Name + "ComponentsLookup.g.cs", EmitLookup(model));
            context.AddSource(model.Name + "Entity.g.cs", EmitEntity(model));
            context.AddSource(model.Name + "Context.g.cs", EmitContext(model));
            context.AddSource(model.Name + "Matcher.g.cs", EmitMatcher(model));
        }
        if (valid.Count > 0)
            context.AddSource("Contexts.g.cs", EmitContexts(contextsNamespace, valid));
    }

    // Indices are pinned by the classes; they must cover 0..n-1 exactly once.
    private static ComponentModel[]? CheckIndices(
        SourceProductionContext context,
        string contextName,
        List<ComponentModel> components
    )
    {
        var byIndex = new ComponentModel[components.Count];
        bool ok = true;
        foreach (var c in components)
        {
            if (c.Index < 0 || c.Index >= byIndex.Length)
            {
                context.ReportDiagnostic(
                    Diagnostic.Create(
                        s_IndexGap,
                        c.Location?.ToLocation(),
                        contextName,
                        System.Math.Max(0, c.Index),
                        byIndex.Length - 1
                    )
                );
                ok = false;
                continue;
            }
            var other = byIndex[c.Index];
            if (other is not null)
            {
                context.ReportDiagnostic(
                    Diagnostic.Create(
                        s_DuplicateIndex,
                        c.Location?.ToLocation(),
                        contextName,
                        other.FullName,
                        c.FullName,
                        c.Index
                    )
                );
                ok = false;
                continue;
            }
            byIndex[c.Index] = c;
        }
        if (!ok)
            return null;
        return byIndex;
    }

    private static StringBuilder Begin(string ns)
    {
        var s = new StringBuilder();
        s.AppendLine(
            "// <auto-generated>Written by the component generator from the component classes; edit those instead.</auto-generated>"
        );
        s.AppendLine("#nullable enable");
        if (ns.Length > 0)
            s.Append("namespace ").Append(ns).AppendLine(";");
        s.AppendLine();
        return s;
    }

    private static string EmitLookup(ContextModel m)
    {
        var s = Begin(m.Namespace);
        s.Append("/// <summary>The component indices of the ")
            .Append(m.Name)
            .AppendLine(" context, with each component's name and class.</summary>");
        s.Append("public static class ").Append(m.Name).AppendLine("ComponentsLookup");
        s.AppendLine("{");
        foreach (var c in m.Components)
            s.Append("    public const int ")
                .Append(c.Name)
                .Append(" = ")
                .Append(c.Index)
                .AppendLine(";");
        s.AppendLine();
        s.Append("    public const int TotalComponents = ")
            .Append(m.Components.Length)
            .AppendLine(";");
        s.AppendLine();
        s.AppendLine("    public static readonly string[] componentNames =");
        s.AppendLine("    {");
        foreach (var c in m.Components)
            s.Append("        \"").Append(c.Name).AppendLine("\",");
        s.AppendLine("    };");
        s.AppendLine();
        s.AppendLine("    public static readonly global::System.Type[] componentTypes =");
        s.AppendLine("    {");
        foreach (var c in m.Components)
            s.Append("        typeof(").Append(c.FullName).AppendLine("),");
        s.AppendLine("    };");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string EmitEntity(ContextModel m)
    {
        var s = Begin(m.Namespace);
        string lookup = m.Name + "ComponentsLookup";
        s.Append("/// <summary>An entity of the ")
            .Append(m.Name)
            .AppendLine(" context, with typed accessors for every component.</summary>");
        s.Append("public sealed partial class ")
            .Append(m.Name)
            .AppendLine("Entity : global::VxEngine.Entities.Entity");
        s.AppendLine("{");
        foreach (var c in m.Components)
        {
            string idx = lookup + "." + c.Name;
            s.AppendLine();
            if (!c.HasPublicFields)
            {
                string shared = LowerFirst(c.Name) + "Component";
                s.Append("    public static readonly ")
                    .Append(c.FullName)
                    .Append(' ')
                    .Append(shared)
                    .Append(" = new ")
                    .Append(c.FullName)
                    .AppendLine("();");
                s.AppendLine();
                s.Append("    public bool is").Append(c.Name).AppendLine();
                s.AppendLine("    {");
                s.Append("        get => HasComponent(").Append(idx).AppendLine(");");
                s.AppendLine("        set");
                s.AppendLine("        {");
                s.Append("            if (value == is").Append(c.Name).AppendLine(")");
                s.AppendLine("                return;");
                s.AppendLine("            if (value)");
                s.AppendLine("            {");
                s.Append("                var pool = GetComponentPool(")
                    .Append(idx)
                    .AppendLine(");");
                s.Append("                AddComponent(")
                    .Append(idx)
                    .Append(", pool.Count > 0 ? pool.Pop() : ")
                    .Append(shared)
                    .AppendLine(");");
                s.AppendLine("            }");
                s.AppendLine("            else");
                s.Append("                RemoveComponent(").Append(idx).AppendLine(");");
                s.AppendLine("        }");
                s.AppendLine("    }");
                continue;
            }

            s.Append("    public ")
                .Append(c.FullName)
                .Append(' ')
                .Append(LowerFirst(c.Name))
                .Append(" => (")
                .Append(c.FullName)
                .Append(")GetComponent(")
                .Append(idx)
                .AppendLine(");");
            s.AppendLine();
            s.Append("    public bool has")
                .Append(c.Name)
                .Append(" => HasComponent(")
                .Append(idx)
                .AppendLine(");");
            foreach (var verb in new[] { "Add", "Replace" })
            {
                s.AppendLine();
                s.Append("    public void ").Append(verb).Append(c.Name).Append('(');
                for (int i = 0; i < c.Fields.Count; i++)
                {
                    if (i > 0)
                        s.Append(", ");
                    s.Append(c.Fields[i].Type).Append(' ').Append(ParameterName(c.Fields[i].Name));
                }
                s.AppendLine(")");
                s.AppendLine("    {");
                s.Append("        var component = CreateComponent<")
                    .Append(c.FullName)
                    .Append(">(")
                    .Append(idx)
                    .AppendLine(");");
                foreach (var f in c.Fields)
                    s.Append("        component.")
                        .Append(f.Name)
                        .Append(" = ")
                        .Append(ParameterName(f.Name))
                        .AppendLine(";");
                s.Append("        ")
                    .Append(verb)
                    .Append("Component(")
                    .Append(idx)
                    .AppendLine(", component);");
                s.AppendLine("    }");
            }
            s.AppendLine();
            s.Append("    public void Remove")
                .Append(c.Name)
                .Append("() => RemoveComponent(")
                .Append(idx)
                .AppendLine(");");
        }
        s.AppendLine("}");
        return s.ToString();
    }

    private static string EmitContext(ContextModel m)
    {
        var s = Begin(m.Namespace);
        string lookup = m.Name + "ComponentsLookup";
        s.Append("/// <summary>The ")
            .Append(m.Name)
            .AppendLine(" context: its entities, component pools and groups.</summary>");
        s.Append("public sealed partial class ")
            .Append(m.Name)
            .Append("Context : global::VxEngine.Entities.Context<")
            .Append(m.Name)
            .AppendLine("Entity>");
        s.AppendLine("{");
        s.Append("    public ").Append(m.Name).AppendLine("Context()");
        s.Append("        : base(")
            .Append(lookup)
            .Append(".TotalComponents, 0, new global::VxEngine.Entities.ContextInfo(\"")
            .Append(m.Name)
            .Append("\", ")
            .Append(lookup)
            .Append(".componentNames, ")
            .Append(lookup)
            .Append(".componentTypes), static () => new ")
            .Append(m.Name)
            .AppendLine("Entity()) { }");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string EmitMatcher(ContextModel m)
    {
        var s = Begin(m.Namespace);
        string entity = m.Name + "Entity";
        string matcher = "global::VxEngine.Entities.Matcher<" + entity + ">";
        string imatcher = "global::VxEngine.Entities.IMatcher<" + entity + ">";
        string lookup = m.Name + "ComponentsLookup";
        s.Append("/// <summary>One cached all-of matcher per component of the ")
            .Append(m.Name)
            .AppendLine(" context, and the combinators.</summary>");
        s.Append("public sealed partial class ").Append(m.Name).AppendLine("Matcher");
        s.AppendLine("{");
        s.Append("    public static ")
            .Append(matcher)
            .Append(" AllOf(params int[] indices) => ")
            .Append(matcher)
            .AppendLine(".AllOf(indices);");
        s.AppendLine();
        s.Append("    public static ")
            .Append(matcher)
            .Append(" AllOf(params ")
            .Append(imatcher)
            .Append("[] matchers) => ")
            .Append(matcher)
            .AppendLine(".AllOf(matchers);");
        s.AppendLine();
        s.Append("    public static ")
            .Append(matcher)
            .Append(" AnyOf(params int[] indices) => ")
            .Append(matcher)
            .AppendLine(".AnyOf(indices);");
        s.AppendLine();
        s.Append("    public static ")
            .Append(matcher)
            .Append(" AnyOf(params ")
            .Append(imatcher)
            .Append("[] matchers) => ")
            .Append(matcher)
            .AppendLine(".AnyOf(matchers);");
        foreach (var c in m.Components)
        {
            string field = "_matcher" + c.Name;
            s.AppendLine();
            s.Append("    private static ")
                .Append(imatcher)
                .Append("? ")
                .Append(field)
                .AppendLine(";");
            s.AppendLine();
            s.Append("    public static ").Append(imatcher).Append(' ').Append(c.Name).AppendLine();
            s.AppendLine("    {");
            s.AppendLine("        get");
            s.AppendLine("        {");
            s.Append("            if (").Append(field).AppendLine(" is null)");
            s.AppendLine("            {");
            s.Append("                var matcher = ")
                .Append(matcher)
                .Append(".AllOf(")
                .Append(lookup)
                .Append('.')
                .Append(c.Name)
                .AppendLine(");");
            s.Append("                matcher.ComponentNames = ")
                .Append(lookup)
                .AppendLine(".componentNames;");
            s.Append("                ").Append(field).AppendLine(" = matcher;");
            s.AppendLine("            }");
            s.Append("            return ").Append(field).AppendLine(";");
            s.AppendLine("        }");
            s.AppendLine("    }");
        }
        s.AppendLine("}");
        return s.ToString();
    }

    private static string EmitContexts(string ns, List<ContextModel> contexts)
    {
        var s = Begin(ns);
        s.AppendLine(
            "/// <summary>The set of every context, shared through <see cref=\"sharedInstance\"/>.</summary>"
        );
        s.AppendLine("public sealed partial class Contexts");
        s.AppendLine("{");
        s.AppendLine("    private static Contexts? _sharedInstance;");
        s.AppendLine();
        s.AppendLine(
            "    /// <summary>The shared set, made on first read; setting it to null makes the next read build a new one.</summary>"
        );
        s.AppendLine("    [global::System.Diagnostics.CodeAnalysis.AllowNull]");
        s.AppendLine("    public static Contexts sharedInstance");
        s.AppendLine("    {");
        s.AppendLine("        get => _sharedInstance ??= new Contexts();");
        s.AppendLine("        set => _sharedInstance = value;");
        s.AppendLine("    }");
        foreach (var c in contexts)
        {
            s.AppendLine();
            s.Append("    public ")
                .Append(Qualified(c))
                .Append("Context ")
                .Append(LowerFirst(c.Name))
                .Append(" { get; } = new ")
                .Append(Qualified(c))
                .AppendLine("Context();");
        }
        s.AppendLine();
        s.Append(
            "    public global::VxEngine.Entities.IContext[] allContexts => new global::VxEngine.Entities.IContext[] { "
        );
        s.Append(string.Join(", ", contexts.Select(c => LowerFirst(c.Name))));
        s.AppendLine(" };");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string Qualified(ContextModel c) =>
        c.Namespace.Length > 0 ? "global::" + c.Namespace + "." + c.Name : c.Name;

    private static string LowerFirst(string name) =>
        name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name.Substring(1);

    private static string ParameterName(string field) =>
        "new" + char.ToUpperInvariant(field[0]) + field.Substring(1);

    internal sealed record FieldModel
    {
        public string Name { get; init; } = "";
        public string Type { get; init; } = "";
    }

    /// <summary>
    /// What the generators need of one component class, as plain values compared by value, so that an edit
    /// elsewhere leaves the class's model equal and its output cached.
    /// </summary>
    internal sealed class ComponentModel : System.IEquatable<ComponentModel>
    {
        internal string ClassName = "";
        internal string Name = "";
        internal string FullName = "";
        internal int Index;
        internal SourcePlace? Location;
        internal bool IsComponent;
        internal string? ContextName;
        internal string? ContextNamespace;
        internal bool HasPublicFields;
        internal readonly List<FieldModel> Fields = new();
        internal readonly List<string> ClassAttributes = new();

        public bool Equals(ComponentModel? other) =>
            other is not null
            && ClassName == other.ClassName
            && Name == other.Name
            && FullName == other.FullName
            && Index == other.Index
            && Equals(Location, other.Location)
            && IsComponent == other.IsComponent
            && ContextName == other.ContextName
            && ContextNamespace == other.ContextNamespace
            && HasPublicFields == other.HasPublicFields
            && Fields.SequenceEqual(other.Fields)
            && ClassAttributes.SequenceEqual(other.ClassAttributes);

        public override bool Equals(object? obj) => Equals(obj as ComponentModel);

        public override int GetHashCode()
        {
            int hash = FullName.GetHashCode();
            hash = hash * 31 + Index;
            hash = hash * 31 + Fields.Count;
            return hash;
        }
    }

    private sealed class ContextModel
    {
        public ContextModel(string name, string ns, ComponentModel[] components)
        {
            Name = name;
            Namespace = ns;
            Components = components;
        }

        public string Name { get; }
        public string Namespace { get; }
        public ComponentModel[] Components { get; }
    }
}
