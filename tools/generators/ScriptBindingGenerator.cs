using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;
using Vx.Generators;

namespace VxGenerators;

/// <summary>
/// Writes the script binding of every type marked [ScriptBound] (and of the types named by
/// [assembly: ScriptBoundType]): one static class "Namespace_TypeWrap" a type, whose bound functions are
/// unmanaged-callable methods that read their arguments, call the member directly, catch every exception
/// and report it as a negative count. A list of all of them, ScriptBindings, is written per assembly.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    const string BoundAttribute = "VxEngine.Scripting.ScriptBoundAttribute";
    const string BoundTypeAttribute = "VxEngine.Scripting.ScriptBoundTypeAttribute";
    const string DelegateAttribute = "VxEngine.Scripting.ScriptDelegateAttribute";
    const string HiddenAttribute = "VxEngine.Scripting.ScriptHiddenAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Each marked type is written on its own, into plain strings: an edit elsewhere leaves its model equal
        // and its file cached. What is named by the assembly's attributes comes from the compilation as a whole.
        var marked = context
            .SyntaxProvider.ForAttributeWithMetadataName(
                BoundAttribute,
                static (_, _) => true,
                static (c, _) => WriteMarked(c)
            )
            .Where(static t => t != null)
            .Select(static (t, _) => t!)
            .WithTrackingName("ScriptBoundType");
        var assembly = context
            .CompilationProvider.Select(static (c, _) => WriteAssembly(c))
            .WithTrackingName("ScriptBoundAssembly");
        context.RegisterSourceOutput(
            marked,
            static (spc, t) => spc.AddSource(t.FileName, SourceText.From(t.Code, Encoding.UTF8))
        );
        context.RegisterSourceOutput(
            assembly,
            static (spc, a) =>
            {
                if (a == null)
                    return;
                foreach (var t in a.Types)
                    spc.AddSource(t.FileName, SourceText.From(t.Code, Encoding.UTF8));
            }
        );
        var all = marked.Collect().Combine(assembly).WithTrackingName("ScriptBindingList");
        context.RegisterSourceOutput(
            all,
            static (spc, pair) => EmitLists(spc, pair.Left, pair.Right)
        );
    }

    sealed class Target
    {
        internal INamedTypeSymbol Type = null!;
        internal bool Lazy;
        internal string? Module;
    }

    /// <summary>One type's binding, as the text it writes.</summary>
    internal sealed record TypeOutput(
        string Name,
        string FileName,
        string Code,
        string Registration,
        string Reference,
        EquatableArray<DelegateModel> Delegates
    );

    /// <summary>A delegate type that scripts can make, by the names and types its maker is written from.</summary>
    internal sealed record DelegateModel(
        string Full,
        string Module,
        string ScriptName,
        string? Return,
        EquatableArray<string> Parameters,
        string Call
    )
    {
        public static DelegateModel Of(INamedTypeSymbol d)
        {
            var invoke = d.DelegateInvokeMethod!;
            return new DelegateModel(
                ScriptBindingGenerator.Full(d),
                ScriptBindingGenerator.ModuleOf(d),
                ScriptBindingGenerator.ScriptName(d),
                invoke.ReturnsVoid ? null : ScriptBindingGenerator.Full(invoke.ReturnType),
                new EquatableArray<string>(
                    invoke.Parameters.Select(p => ScriptBindingGenerator.Full(p.Type))
                ),
                string.Join(
                    ", ",
                    invoke.Parameters.Select(p =>
                        p.Name
                        + ": "
                        + p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)
                    )
                )
            );
        }
    }

    /// <summary>The bindings of the types and delegates that the assembly's attributes name.</summary>
    internal sealed record AssemblyOutput(
        string AssemblyName,
        EquatableArray<TypeOutput> Types,
        EquatableArray<DelegateModel> Delegates
    );

    // The types and delegates named by [assembly: ScriptBoundType] and [assembly: ScriptDelegate], and the full
    // names of those types (a type also marked [ScriptBound] is bound by its mark and not listed again).
    static (
        List<Target> Targets,
        List<INamedTypeSymbol> Delegates,
        HashSet<string> Names
    ) AssemblyTargets(Compilation compilation)
    {
        var targets = new List<Target>();
        var delegates = new List<INamedTypeSymbol>();
        var names = new HashSet<string>();
        var seen = new HashSet<string>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            var name = a.AttributeClass?.ToDisplayString();
            // An attribute whose one argument is a list of types (params Type[]) names no bound type.
            if (
                a.ConstructorArguments.Length != 1
                || a.ConstructorArguments[0].Kind == TypedConstantKind.Array
                || a.ConstructorArguments[0].Value is not INamedTypeSymbol type
            )
                continue;
            if (name == BoundTypeAttribute)
            {
                names.Add(Full(type));
                if (MarkedHere(compilation, type) || !seen.Add(type.ToDisplayString()))
                    continue;
                var t = new Target { Type = type };
                foreach (var n in a.NamedArguments)
                {
                    if (n.Key == "Lazy" && n.Value.Value is bool b)
                        t.Lazy = b;
                    if (n.Key == "Module" && n.Value.Value is string m)
                        t.Module = m;
                }
                targets.Add(t);
            }
            else if (name == DelegateAttribute && type.TypeKind == TypeKind.Delegate)
                delegates.Add(type);
        }
        return (targets, delegates, names);
    }

    /// <summary>Whether the type is declared in this assembly with [ScriptBound] on it.</summary>
    internal static bool MarkedHere(Compilation compilation, ITypeSymbol t) =>
        t is INamedTypeSymbol n
        && SymbolEqualityComparer.Default.Equals(n, n.OriginalDefinition)
        && SymbolEqualityComparer.Default.Equals(n.ContainingAssembly, compilation.Assembly)
        && n.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BoundAttribute);

    static TypeOutput? WriteMarked(GeneratorAttributeSyntaxContext c)
    {
        var compilation = c.SemanticModel.Compilation;
        if (compilation.GetTypeByMetadataName("VxEngine.Scripting.LuaState") == null)
            return null;
        var type = (INamedTypeSymbol)c.TargetSymbol;
        // A partial type marked on several parts is written once, from the part that holds its first mark.
        var first = type.GetAttributes()
            .FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == BoundAttribute)
            ?.ApplicationSyntaxReference;
        if (
            first != null
            && (
                first.SyntaxTree != c.TargetNode.SyntaxTree
                || !c.TargetNode.Span.Contains(first.Span)
            )
        )
            return null;
        var names = AssemblyTargets(compilation).Names;
        return WriteType(new Context(compilation, names), new Target { Type = type });
    }

    static AssemblyOutput? WriteAssembly(Compilation compilation)
    {
        if (compilation.GetTypeByMetadataName("VxEngine.Scripting.LuaState") == null)
            return null;
        var (targets, delegates, names) = AssemblyTargets(compilation);
        var types = targets.Select(t => WriteType(new Context(compilation, names), t)).ToList();
        var ctx = new Context(compilation, names);
        foreach (var d in delegates)
            ctx.UseDelegate(d);
        return new AssemblyOutput(
            compilation.AssemblyName ?? "",
            new EquatableArray<TypeOutput>(types),
            new EquatableArray<DelegateModel>(ctx.Delegates.Select(DelegateModel.Of))
        );
    }

    static TypeOutput WriteType(Context ctx, Target t)
    {
        string wrap = WrapName(t.Type);
        string module = t.Module ?? ModuleOf(t.Type);
        var doc = new ReferenceWriter(t.Type, ScriptName(t.Type));
        string code;
        if (t.Type.TypeKind == TypeKind.Enum)
        {
            code = EmitEnum(t.Type, wrap, doc);
        }
        else
        {
            var writer = new ClassWriter(ctx, t.Type, wrap);
            code = writer.Write();
            doc = writer.Reference;
        }
        string registration = new StringBuilder()
            .Append("        new global::VxEngine.Scripting.ScriptBinding(typeof(")
            .Append(Full(t.Type))
            .Append("), \"")
            .Append(module)
            .Append("\", \"")
            .Append(ScriptName(t.Type))
            .Append("\", global::VxGenerated.")
            .Append(wrap)
            .Append(".Register")
            .Append(t.Lazy ? ", lazy: true" : "")
            .Append("),\n")
            .ToString();
        return new TypeOutput(
            t.Type.ToDisplayString(),
            wrap + ".g.cs",
            code,
            registration,
            doc.Write(module, KindOf(t.Type)),
            new EquatableArray<DelegateModel>(ctx.Delegates.Select(DelegateModel.Of))
        );
    }

    static void EmitLists(
        SourceProductionContext spc,
        ImmutableArray<TypeOutput> marked,
        AssemblyOutput? assembly
    )
    {
        if (assembly == null)
            return;
        var types = new List<TypeOutput>();
        var seen = new HashSet<string>();
        foreach (var t in marked.Concat(assembly.Types))
            if (seen.Add(t.Name))
                types.Add(t);
        var delegates = new Dictionary<string, DelegateModel>();
        // The first use of a delegate type names its parameters in the reference, as it did when one pass wrote all.
        foreach (var d in assembly.Delegates.Concat(types.SelectMany(t => t.Delegates)))
            if (!delegates.ContainsKey(d.Full))
                delegates.Add(d.Full, d);
        var sorted = delegates.Values.OrderBy(d => d.Full, StringComparer.Ordinal).ToList();

        var list = new StringBuilder();
        var reference = new StringBuilder();
        foreach (var t in types)
        {
            list.Append(t.Registration);
            reference.Append(t.Reference);
        }
        spc.AddSource(
            "ScriptBindings.g.cs",
            SourceText.From(EmitRegistry(sorted, list.ToString()), Encoding.UTF8)
        );
        foreach (var d in sorted)
        {
            reference
                .Append("        new global::VxEngine.Scripting.ScriptApiClass(")
                .Append(ReferenceWriter.Literal(d.Module))
                .Append(", ")
                .Append(ReferenceWriter.Literal(d.ScriptName))
                .Append(
                    ", \"delegate\", \"\", [new global::VxEngine.Scripting.ScriptApiMember(\"constructor\", "
                )
                .Append(ReferenceWriter.Literal(d.ScriptName + "(fn, self) -> " + d.ScriptName))
                .Append(", ")
                .Append(ReferenceWriter.Literal("A delegate that calls fn(self, " + d.Call + ")."))
                .Append(")]),\n");
        }
        spc.AddSource(
            "ScriptReference.g.cs",
            SourceText.From(
                Header
                    + "/// <summary>The script reference of this assembly's bindings, made with them.</summary>\n"
                    + "internal static class ScriptReference\n{\n"
                    + "    public static readonly global::VxEngine.Scripting.ScriptApiClass[] Classes =\n    [\n"
                    + reference
                    + "    ];\n}\n",
                Encoding.UTF8
            )
        );
        spc.AddSource(
            "ScriptBindingSet.g.cs",
            SourceText.From(EmitSet(assembly.AssemblyName), Encoding.UTF8)
        );
    }

    // The lists above are internal and named alike in every assembly; this class, named after its assembly, is
    // how the script host above reaches them.
    static string EmitSet(string assemblyName) =>
        "// <auto-generated>Script binding, written by the binding generator.</auto-generated>\n"
        + "#nullable disable\n"
        + "namespace VxGenerated.Assemblies;\n\n"
        + "/// <summary>The script bindings and reference of the assembly "
        + assemblyName
        + ".</summary>\n"
        + "public static class "
        + Ident(assemblyName)
        + "\n{\n"
        + "    public static global::System.Collections.Generic.IReadOnlyList<global::VxEngine.Scripting.ScriptBinding> Classes => global::VxGenerated.ScriptBindings.Classes;\n"
        + "    public static global::System.Collections.Generic.IReadOnlyList<global::VxEngine.Scripting.ScriptBinding> DelegateConstructors => global::VxGenerated.ScriptBindings.DelegateConstructors;\n"
        + "    public static global::System.Collections.Generic.IReadOnlyList<global::System.Collections.Generic.KeyValuePair<global::System.Type, global::System.Func<global::VxEngine.Scripting.LuaFunction, global::VxEngine.Scripting.LuaTable, global::System.Delegate>>> Delegates => global::VxGenerated.ScriptBindings.Delegates;\n"
        + "    public static global::System.Collections.Generic.IReadOnlyList<global::VxEngine.Scripting.ScriptApiClass> Reference => global::VxGenerated.ScriptReference.Classes;\n"
        + "}\n";

    static string KindOf(INamedTypeSymbol t) =>
        t.TypeKind switch
        {
            TypeKind.Enum => "enum",
            TypeKind.Struct => "struct",
            TypeKind.Interface => "interface",
            _ => t.IsStatic ? "static class" : "class",
        };

    // ---- names ----

    internal static string Full(ITypeSymbol t) =>
        t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    internal static string ShortArg(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32:
                return "int";
            case SpecialType.System_Single:
                return "float";
            case SpecialType.System_Double:
                return "double";
            case SpecialType.System_Boolean:
                return "bool";
            case SpecialType.System_String:
                return "string";
            case SpecialType.System_Object:
                return "object";
            case SpecialType.System_Int64:
                return "long";
            case SpecialType.System_Byte:
                return "byte";
        }
        if (t is IArrayTypeSymbol a)
            return ShortArg(a.ElementType) + "Array";
        return ScriptName(t).Replace('.', '_');
    }

    /// <summary>"List_int", "ViewObjectManager.ViewObjectChange" (nested types keep their outer class).</summary>
    internal static string ScriptName(ITypeSymbol t)
    {
        string name = t.Name;
        if (t is INamedTypeSymbol n && n.IsGenericType)
            foreach (var a in n.TypeArguments)
                name += "_" + ShortArg(a);
        return name;
    }

    internal static string ModuleOf(ITypeSymbol t)
    {
        var parts = new List<string>();
        for (var c = t.ContainingType; c != null; c = c.ContainingType)
            parts.Insert(0, ScriptName(c));
        var ns = t.ContainingNamespace;
        string nsName = ns == null || ns.IsGlobalNamespace ? "" : ns.ToDisplayString();
        if (parts.Count == 0)
            return nsName;
        return (nsName.Length == 0 ? "" : nsName + ".") + string.Join(".", parts);
    }

    internal static string WrapName(ITypeSymbol t)
    {
        string m = ModuleOf(t);
        return Ident((m.Length == 0 ? "" : m + ".") + ScriptName(t)) + "Wrap";
    }

    internal static string Ident(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.ToString();
    }

    // ---- enums ----

    static string EmitEnum(INamedTypeSymbol type, string wrap, ReferenceWriter doc)
    {
        var sb = new StringBuilder();
        sb.Append(Header);
        sb.Append("public static class ").Append(wrap).Append("\n{\n");
        sb.Append(
            "    public static void Register(global::VxEngine.Scripting.LuaState state)\n    {\n"
        );
        sb.Append("        state.BeginEnum(\"").Append(ScriptName(type)).Append("\");\n");
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue)
                continue;
            string value = Convert
                .ToDouble(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)
                .ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            sb.Append("        state.RegConstant(\"")
                .Append(f.Name)
                .Append("\", (double)")
                .Append(value)
                .Append(");\n");
            doc.EnumValue(f, value);
        }
        sb.Append("        state.EndEnum();\n    }\n}\n");
        return sb.ToString();
    }

    internal const string Header =
        "// <auto-generated>Script binding, written by the binding generator.</auto-generated>\n"
        + "#nullable disable\n#pragma warning disable CS0612, CS0618, CS0619, CS8500\n"
        + "namespace VxGenerated;\n\nusing System;\nusing System.Runtime.CompilerServices;\nusing System.Runtime.InteropServices;\nusing global::VxEngine;\nusing global::VxEngine.Scripting;\nusing static global::VxEngine.Scripting.LuaApi;\n\n";

    // ---- registry and delegates ----

    static string EmitRegistry(List<DelegateModel> delegates, string bindings)
    {
        var sb = new StringBuilder();
        sb.Append(Header);
        var makers = new StringBuilder();
        var ctors = new StringBuilder();
        var handlers = new StringBuilder();
        int i = 0;
        foreach (var d in delegates)
        {
            string handler = "D_" + Ident(d.Full.Replace("global::", "")) + "_" + i;
            string ctor = "New_" + handler;
            i++;
            handlers.Append("unsafe sealed class ").Append(handler).Append(" : LuaDelegate\n{\n");
            handlers
                .Append("    public ")
                .Append(handler)
                .Append("(LuaFunction f, LuaTable s) : base(f, s) { }\n\n");
            string ret = d.Return ?? "void";
            var ps = d.Parameters.Items;
            handlers
                .Append("    public ")
                .Append(ret)
                .Append(" Invoke(")
                .Append(string.Join(", ", ps.Select((p, k) => p + " a" + k)))
                .Append(")\n    {\n");
            string args = string.Join(", ", ps.Select((p, k) => "a" + k));
            string withSelf = args.Length == 0 ? "Self" : "Self, " + args;
            string tArgs = string.Join(", ", ps);
            string tSelf = tArgs.Length == 0 ? "LuaTable" : "LuaTable, " + tArgs;
            if (d.Return == null)
            {
                string g = tArgs.Length == 0 ? "" : "<" + tArgs + ">";
                handlers
                    .Append("        if (Self != null) Function.Call<")
                    .Append(tSelf)
                    .Append(">(")
                    .Append(withSelf)
                    .Append(");\n");
                handlers
                    .Append("        else Function.Call")
                    .Append(g)
                    .Append("(")
                    .Append(args)
                    .Append(");\n");
            }
            else
            {
                string r = d.Return;
                handlers
                    .Append("        return Self != null ? Function.Invoke<")
                    .Append(tSelf)
                    .Append(", ")
                    .Append(r)
                    .Append(">(")
                    .Append(withSelf)
                    .Append(")\n");
                handlers
                    .Append("            : Function.Invoke<")
                    .Append(tArgs.Length == 0 ? r : tArgs + ", " + r)
                    .Append(">(")
                    .Append(args)
                    .Append(");\n");
            }
            handlers.Append("    }\n\n");
            handlers
                .Append("    public static Delegate Make(LuaFunction f, LuaTable s) => new ")
                .Append(d.Full)
                .Append("(new ")
                .Append(handler)
                .Append("(f, s).Invoke);\n\n");
            handlers.Append(
                "    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n"
            );
            handlers
                .Append("    public static int ")
                .Append(ctor)
                .Append("(IntPtr L)\n    {\n        try\n        {\n");
            handlers.Append(
                "            var f = LuaStack.CheckFunction(L, 1) ?? throw new LuaArgumentException(1, \"function\", \"nil\");\n"
            );
            handlers.Append("            var s = LuaStack.CheckTable(L, 2);\n");
            handlers.Append(
                "            LuaStack.PushObject(L, Make(f, s));\n            return 1;\n        }\n"
            );
            handlers
                .Append(
                    "        catch (Exception e)\n        {\n            return LuaStack.Error(L, e, \""
                )
                .Append(d.ScriptName)
                .Append("\");\n        }\n    }\n}\n\n");
            makers
                .Append("        new(typeof(")
                .Append(d.Full)
                .Append("), ")
                .Append(handler)
                .Append(".Make),\n");
            ctors
                .Append("        new global::VxEngine.Scripting.ScriptBinding(typeof(")
                .Append(d.Full)
                .Append("), \"")
                .Append(d.Module)
                .Append("\", \"")
                .Append(d.ScriptName)
                .Append("\", static state => { unsafe { state.RegFunction(\"")
                .Append(d.ScriptName)
                .Append("\", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&")
                .Append(handler)
                .Append('.')
                .Append(ctor)
                .Append("); } }),\n");
        }
        sb.Append(
            "/// <summary>Every script binding of this assembly, in declaration order.</summary>\n"
        );
        sb.Append("internal static class ScriptBindings\n{\n");
        sb.Append("    /// <summary>Class, struct and enum bindings.</summary>\n");
        sb.Append(
                "    public static readonly global::VxEngine.Scripting.ScriptBinding[] Classes =\n    [\n"
            )
            .Append(bindings)
            .Append("    ];\n\n");
        sb.Append(
            "    /// <summary>Script constructors of delegate types (\"System.Action_int\").</summary>\n"
        );
        sb.Append(
                "    public static readonly global::VxEngine.Scripting.ScriptBinding[] DelegateConstructors =\n    [\n"
            )
            .Append(ctors)
            .Append("    ];\n\n");
        sb.Append(
            "    /// <summary>Makers of client delegates that call script functions.</summary>\n"
        );
        sb.Append(
                "    public static readonly System.Collections.Generic.KeyValuePair<Type, Func<LuaFunction, LuaTable, Delegate>>[] Delegates =\n    [\n"
            )
            .Append(makers)
            .Append("    ];\n}\n\n");
        sb.Append(handlers);
        return sb.ToString();
    }
}

/// <summary>What the generator knows across types: which are bound, which delegates need makers.</summary>
sealed class Context
{
    readonly HashSet<string> m_Named;
    readonly Dictionary<string, INamedTypeSymbol> m_Delegates = new();

    /// <param name="compilation">The compilation whose bindings are written.</param>
    /// <param name="named">The full names of the types that the assembly's attributes bind.</param>
    public Context(Compilation compilation, HashSet<string> named)
    {
        Compilation = compilation;
        m_Named = named;
    }

    public Compilation Compilation { get; }

    public IEnumerable<INamedTypeSymbol> Delegates =>
        m_Delegates.Values.OrderBy(d => ScriptBindingGenerator.Full(d), StringComparer.Ordinal);

    /// <summary>
    /// Whether a class of a referenced assembly is bound there (marked, or named by that assembly's attributes):
    /// its binding serves the members a class here inherits from it.
    /// </summary>
    public static bool BoundByItsAssembly(INamedTypeSymbol t)
    {
        var definition = t.OriginalDefinition;
        if (
            definition
                .GetAttributes()
                .Any(a =>
                    a.AttributeClass?.ToDisplayString() == "VxEngine.Scripting.ScriptBoundAttribute"
                )
        )
            return true;
        var assembly = t.ContainingAssembly;
        return assembly != null
            && assembly
                .GetAttributes()
                .Any(a =>
                    a.AttributeClass?.ToDisplayString()
                        == "VxEngine.Scripting.ScriptBoundTypeAttribute"
                    && a.ConstructorArguments.Length == 1
                    && a.ConstructorArguments[0].Kind != TypedConstantKind.Array
                    && a.ConstructorArguments[0].Value is INamedTypeSymbol named
                    && SymbolEqualityComparer.Default.Equals(named, t)
                );
    }

    public bool IsBound(ITypeSymbol t) =>
        m_Named.Contains(ScriptBindingGenerator.Full(t))
        || ScriptBindingGenerator.MarkedHere(Compilation, t);

    /// <summary>Records a delegate type for a maker; false when its signature cannot be called from here.</summary>
    public bool UseDelegate(INamedTypeSymbol d)
    {
        string key = ScriptBindingGenerator.Full(d);
        if (m_Delegates.ContainsKey(key))
            return true;
        var invoke = d.DelegateInvokeMethod;
        if (
            invoke == null
            || d.IsUnboundGenericType
            || invoke.Parameters.Any(p =>
                p.RefKind != RefKind.None
                || Conversions.For(this, p.Type, allowDelegates: false) == null
            )
        )
            return false;
        if (
            invoke.ReturnsByRef
            || (
                !invoke.ReturnsVoid
                && Conversions.For(this, invoke.ReturnType, allowDelegates: false) == null
            )
        )
            return false;
        int max = invoke.ReturnsVoid ? 6 : 4;
        if (
            invoke.Parameters.Length > max
            || d.DeclaredAccessibility != Accessibility.Public
                && !SymbolEqualityComparer.Default.Equals(
                    d.ContainingAssembly,
                    Compilation.Assembly
                )
        )
            return false;
        m_Delegates[key] = d;
        return true;
    }
}
