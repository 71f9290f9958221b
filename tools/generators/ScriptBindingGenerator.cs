using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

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
    const string BoundAttribute = "VxEngine.ScriptBoundAttribute";
    const string BoundTypeAttribute = "VxEngine.ScriptBoundTypeAttribute";
    const string DelegateAttribute = "VxEngine.ScriptDelegateAttribute";
    const string HiddenAttribute = "VxEngine.ScriptHiddenAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context
            .SyntaxProvider.ForAttributeWithMetadataName(
                BoundAttribute,
                static (_, _) => true,
                static (c, _) => (INamedTypeSymbol)c.TargetSymbol
            )
            .Collect();
        var input = context.CompilationProvider.Combine(marked);
        context.RegisterSourceOutput(input, static (spc, pair) => Emit(spc, pair.Left, pair.Right));
    }

    sealed class Target
    {
        public INamedTypeSymbol Type = null!;
        public bool Lazy;
        public string? Module;
    }

    static void Emit(
        SourceProductionContext spc,
        Compilation compilation,
        ImmutableArray<INamedTypeSymbol> marked
    )
    {
        if (compilation.GetTypeByMetadataName("VxEngine.LuaState") == null)
            return;
        var targets = new List<Target>();
        var seen = new HashSet<string>();
        foreach (var t in marked)
            if (seen.Add(t.ToDisplayString()))
                targets.Add(new Target { Type = t });
        var delegates = new List<INamedTypeSymbol>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            var name = a.AttributeClass?.ToDisplayString();
            if (
                a.ConstructorArguments.Length != 1
                || a.ConstructorArguments[0].Value is not INamedTypeSymbol type
            )
                continue;
            if (name == BoundTypeAttribute && seen.Add(type.ToDisplayString()))
            {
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

        var ctx = new Context(compilation, targets.Select(t => t.Type));
        foreach (var d in delegates)
            ctx.UseDelegate(d);

        var list = new StringBuilder();
        var reference = new StringBuilder();
        foreach (var t in targets)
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
            reference.Append(doc.Write(module, KindOf(t.Type)));
            spc.AddSource(wrap + ".g.cs", SourceText.From(code, Encoding.UTF8));
            list.Append("        new global::VxEngine.ScriptBinding(typeof(")
                .Append(Full(t.Type))
                .Append("), \"")
                .Append(module)
                .Append("\", \"")
                .Append(ScriptName(t.Type))
                .Append("\", global::VxGenerated.")
                .Append(wrap)
                .Append(".Register")
                .Append(t.Lazy ? ", lazy: true" : "")
                .Append("),\n");
        }
        spc.AddSource(
            "ScriptBindings.g.cs",
            SourceText.From(EmitRegistry(ctx, list.ToString()), Encoding.UTF8)
        );
        foreach (var d in ctx.Delegates)
        {
            string name = ScriptName(d);
            string call = string.Join(
                ", ",
                d.DelegateInvokeMethod!.Parameters.Select(p =>
                    p.Name
                    + ": "
                    + p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)
                )
            );
            reference
                .Append("        new global::VxEngine.ScriptApiClass(")
                .Append(ReferenceWriter.Literal(ModuleOf(d)))
                .Append(", ")
                .Append(ReferenceWriter.Literal(name))
                .Append(
                    ", \"delegate\", \"\", [new global::VxEngine.ScriptApiMember(\"constructor\", "
                )
                .Append(ReferenceWriter.Literal(name + "(fn, self) -> " + name))
                .Append(", ")
                .Append(ReferenceWriter.Literal("A delegate that calls fn(self, " + call + ")."))
                .Append(")]),\n");
        }
        spc.AddSource(
            "ScriptReference.g.cs",
            SourceText.From(
                Header
                    + "/// <summary>The script reference of this assembly's bindings, made with them.</summary>\n"
                    + "internal static class ScriptReference\n{\n"
                    + "    public static readonly global::VxEngine.ScriptApiClass[] Classes =\n    [\n"
                    + reference
                    + "    ];\n}\n",
                Encoding.UTF8
            )
        );
    }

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
        sb.Append("    public static void Register(global::VxEngine.LuaState state)\n    {\n");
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
        + "namespace VxGenerated;\n\nusing System;\nusing System.Runtime.CompilerServices;\nusing System.Runtime.InteropServices;\nusing global::VxEngine;\nusing static global::VxEngine.LuaApi;\n\n";

    // ---- registry and delegates ----

    static string EmitRegistry(Context ctx, string bindings)
    {
        var sb = new StringBuilder();
        sb.Append(Header);
        var makers = new StringBuilder();
        var ctors = new StringBuilder();
        var handlers = new StringBuilder();
        int i = 0;
        foreach (var d in ctx.Delegates)
        {
            var invoke = d.DelegateInvokeMethod!;
            string handler = "D_" + Ident(Full(d).Replace("global::", "")) + "_" + i;
            string ctor = "New_" + handler;
            i++;
            handlers.Append("unsafe sealed class ").Append(handler).Append(" : LuaDelegate\n{\n");
            handlers
                .Append("    public ")
                .Append(handler)
                .Append("(LuaFunction f, LuaTable s) : base(f, s) { }\n\n");
            string ret = invoke.ReturnsVoid ? "void" : Full(invoke.ReturnType);
            var ps = invoke.Parameters;
            handlers
                .Append("    public ")
                .Append(ret)
                .Append(" Invoke(")
                .Append(string.Join(", ", ps.Select((p, k) => Full(p.Type) + " a" + k)))
                .Append(")\n    {\n");
            string args = string.Join(", ", ps.Select((p, k) => "a" + k));
            string withSelf = args.Length == 0 ? "Self" : "Self, " + args;
            string tArgs = string.Join(", ", ps.Select(p => Full(p.Type)));
            string tSelf = tArgs.Length == 0 ? "LuaTable" : "LuaTable, " + tArgs;
            if (invoke.ReturnsVoid)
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
                string r = Full(invoke.ReturnType);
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
                .Append(Full(d))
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
                .Append(ScriptName(d))
                .Append("\");\n        }\n    }\n}\n\n");
            makers
                .Append("        new(typeof(")
                .Append(Full(d))
                .Append("), ")
                .Append(handler)
                .Append(".Make),\n");
            ctors
                .Append("        new global::VxEngine.ScriptBinding(typeof(")
                .Append(Full(d))
                .Append("), \"")
                .Append(ModuleOf(d))
                .Append("\", \"")
                .Append(ScriptName(d))
                .Append("\", static state => { unsafe { state.RegFunction(\"")
                .Append(ScriptName(d))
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
        sb.Append("    public static readonly global::VxEngine.ScriptBinding[] Classes =\n    [\n")
            .Append(bindings)
            .Append("    ];\n\n");
        sb.Append(
            "    /// <summary>Script constructors of delegate types (\"System.Action_int\").</summary>\n"
        );
        sb.Append(
                "    public static readonly global::VxEngine.ScriptBinding[] DelegateConstructors =\n    [\n"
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
    readonly HashSet<string> m_Bound = new();
    readonly Dictionary<string, INamedTypeSymbol> m_Delegates = new();

    public Context(Compilation compilation, IEnumerable<INamedTypeSymbol> bound)
    {
        Compilation = compilation;
        foreach (var b in bound)
            m_Bound.Add(ScriptBindingGenerator.Full(b));
    }

    public Compilation Compilation { get; }

    public IEnumerable<INamedTypeSymbol> Delegates =>
        m_Delegates.Values.OrderBy(d => ScriptBindingGenerator.Full(d), StringComparer.Ordinal);

    public bool IsBound(ITypeSymbol t) => m_Bound.Contains(ScriptBindingGenerator.Full(t));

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
