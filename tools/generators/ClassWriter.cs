/*
 * Builds the C# source of a static binding class that exposes one .NET type to Lua. Write collects
 * the type's public members from Roslyn symbols, groups methods, constructors and operators by
 * script name, and hands each group or member to a writer. The writers append unmanaged entry
 * functions to m_Functions and the calls that register them to m_Register, and Write joins the two
 * buffers once both are filled. Conversion snippets come through Conv, which needs types that were
 * checked beforehand. Reference is filled along the way, so it is complete only after Write has
 * returned. Nothing resets the buffers, so an instance serves a single Write call.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace VxGenerators;

/// <summary>Writes the binding class of one class, struct or interface.</summary>
sealed class ClassWriter
{
    readonly Context m_Ctx;
    readonly INamedTypeSymbol m_Type;
    readonly string m_Wrap;
    /// <summary>
    /// Carries the "global::" prefix and is pasted into generated code as a type name, so the
    /// output does not depend on using directives. Only the doc comment of the generated class
    /// strips the prefix.
    /// </summary>
    readonly string m_Full;
    readonly string m_ScriptName;
    /// <summary>
    /// Text of the entry functions, in the order they were written. It stays apart from m_Register
    /// because one member adds to both, while the output needs the whole Register method first.
    /// </summary>
    readonly StringBuilder m_Functions = new();
    readonly StringBuilder m_Register = new();
    /// <summary>
    /// Shared by the F, D, G and S prefixes, so two generated functions cannot get the same name,
    /// even for overloads or for an accessor pair of one member.
    /// </summary>
    int m_Next;

    /// <summary>The script reference of the members this binding holds.</summary>
    public ReferenceWriter Reference { get; }

    public ClassWriter(Context ctx, INamedTypeSymbol type, string wrap)
    {
        m_Ctx = ctx;
        m_Type = type;
        m_Wrap = wrap;
        m_Full = ScriptBindingGenerator.Full(type);
        m_ScriptName = ScriptBindingGenerator.ScriptName(type);
        Reference = new ReferenceWriter(type, m_ScriptName);
    }

    // A callable shape: a method, a constructor or an operator.
    sealed class Callable
    {
        /// <summary>
        /// Null only for the made-up empty constructor of a struct, so code that reads it must test
        /// for null first, as CallBody and WriteDirect do.
        /// </summary>
        internal IMethodSymbol Method = null!;
        internal bool IsStatic;
        /// <summary>
        /// Metadata name such as "op_Addition", used as a key into s_Operators; null for anything
        /// that is not an operator.
        /// </summary>
        internal string? Operator;
        internal bool IsConstructor;
        /// <summary>
        /// Parameters the script passes, in declaration order. Out parameters are left out because
        /// they come back as extra results.
        /// </summary>
        internal List<IParameterSymbol> Visible = new();
        /// <summary>
        /// Smallest number of visible arguments a call may give. The shape accepts each count from
        /// here up to Visible.Count.
        /// </summary>
        internal int Required;
    }

    /// <summary>
    /// Maps the metadata name of a C# operator to the Lua metamethod it is registered as and the C#
    /// token that calls it. An operator missing here is not bound. Adding one needs no other change
    /// as long as it takes one or two operands and is written as a prefix or infix token.
    /// </summary>
    static readonly Dictionary<string, (string Meta, string Op, bool Unary)> s_Operators = new()
    {
        ["op_Addition"] = ("__add", "+", false),
        ["op_Subtraction"] = ("__sub", "-", false),
        ["op_Multiply"] = ("__mul", "*", false),
        ["op_Division"] = ("__div", "/", false),
        ["op_UnaryNegation"] = ("__unm", "-", true),
        ["op_Equality"] = ("__eq", "==", false),
        ["op_LessThan"] = ("__lt", "<", false),
        ["op_LessThanOrEqual"] = ("__le", "<=", false),
    };

    /// <summary>
    /// Runs in two passes: the first sorts members into groups, writes accessors and events at once
    /// and remembers indexers; the second writes the groups, then the indexers, then the RegVar
    /// lines. Event registrations therefore come first in the generated Register method, ahead of
    /// the grouped functions.
    /// </summary>
    public string Write()
    {
        var groups = new Dictionary<string, List<Callable>>();
        // Names in the order first met. The output follows this list, because a Dictionary does
        // not promise an enumeration order and generated text should be the same for the same
        // input.
        var order = new List<string>();
        void Add(string name, Callable c)
        {
            if (!groups.TryGetValue(name, out var list))
            {
                groups[name] = list = new List<Callable>();
                order.Add(name);
            }
            list.Add(c);
        }

        bool isStaticClass = m_Type.IsStatic;
        // Static classes, abstract classes and interfaces cannot be created with new, so they get
        // no "New" function.
        if (!isStaticClass && !m_Type.IsAbstract && m_Type.TypeKind != TypeKind.Interface)
        {
            bool any = false;
            foreach (var ctor in m_Type.InstanceConstructors)
            {
                if (
                    ctor.DeclaredAccessibility != Accessibility.Public
                    || Hidden(ctor)
                    || !Supported(ctor)
                )
                    continue;
                // The compiler-provided parameterless constructor of a struct is skipped because
                // the empty shape added below already answers a call with no arguments.
                if (ctor.IsImplicitlyDeclared && m_Type.IsValueType && ctor.Parameters.Length == 0)
                    continue;
                Add("New", Shape(ctor, isCtor: true));
                any = true;
            }
            if (m_Type.IsValueType)
            {
                // A struct can always be made empty.
                var empty = new Callable
                {
                    IsStatic = true,
                    IsConstructor = true,
                    Method = null!,
                };
                // With no visible parameters it matches a stack of zero values. If the struct
                // declares its own parameterless constructor, both shapes match, and the declared
                // one wins because it was added earlier and the later sorting is stable.
                Add("New", empty);
                any = true;
            }
            _ = any;
        }

        // Keys already taken, with a prefix per kind of member. Members yields the most derived
        // type first, so an override or a redeclared member claims its key and the base version is
        // dropped. Properties and fields share "p:", since both become script variables under
        // their plain name.
        var seen = new HashSet<string>();
        // Variables wait here as names of their getter and setter functions, and are registered
        // after the functions. A null entry means that side does not exist.
        var getters = new List<(string Name, string? Get, string? Set)>();
        var indexers = new List<IPropertySymbol>();
        foreach (var member in Members())
        {
            if (
                member.DeclaredAccessibility != Accessibility.Public
                || Hidden(member)
                || member.IsImplicitlyDeclared
            )
                continue;
            switch (member)
            {
                case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                    // The signature is claimed last, so a method refused by Supported does not
                    // block a base method with the same signature. Properties, fields and events
                    // do it the other way round: they claim their name even when their type has no
                    // conversion.
                    if (m.IsGenericMethod || !Supported(m) || !seen.Add("m:" + Signature(m)))
                        continue;
                    Add(m.Name, Shape(m, isCtor: false));
                    break;
                case IMethodSymbol m
                    when m.MethodKind == MethodKind.UserDefinedOperator
                        && s_Operators.ContainsKey(m.Name):
                    if (!Supported(m) || !seen.Add("m:" + Signature(m)))
                        continue;
                    // Shape knows nothing of operators, so the name is set afterwards. The group
                    // is named after the metamethod, for example "__add", which lets several
                    // op_Addition overloads share one entry function.
                    var op = Shape(m, isCtor: false);
                    op.Operator = m.Name;
                    Add(s_Operators[m.Name].Meta, op);
                    break;
                case IPropertySymbol p when p.IsIndexer:
                    if (
                        p.Parameters.Length == 1
                        && seen.Add("i:" + Signature(p))
                        && Conversions.For(m_Ctx, p.Type) != null
                        && Conversions.For(m_Ctx, p.Parameters[0].Type) != null
                    )
                        indexers.Add(p);
                    break;
                case IPropertySymbol p:
                    if (!seen.Add("p:" + p.Name) || Conversions.For(m_Ctx, p.Type) == null)
                        continue;
                    var property = WriteProperty(p);
                    getters.Add(property);
                    // Whether a setter was really written decides if the reference shows the
                    // variable as writable, so a private or init-only setter counts as read-only.
                    Reference.Variable(p, p.Type, p.IsStatic, property.Item3 != null);
                    break;
                case IFieldSymbol f:
                    if (!seen.Add("p:" + f.Name) || Conversions.For(m_Ctx, f.Type) == null)
                        continue;
                    var field = WriteField(f);
                    getters.Add(field);
                    Reference.Variable(f, f.Type, f.IsStatic || f.IsConst, field.Item3 != null);
                    break;
                case IEventSymbol e:
                    if (!seen.Add("e:" + e.Name) || Conversions.For(m_Ctx, e.Type) == null)
                        continue;
                    WriteEvent(e, Add);
                    Reference.Event(e);
                    break;
            }
        }

        foreach (var name in order)
        {
            foreach (var c in groups[name])
                Reference.Callable(
                    c.Method,
                    name,
                    c.IsStatic,
                    c.IsConstructor,
                    c.Operator == null ? null : s_Operators[c.Operator].Op
                );
            // The full entry is written for each group, also when a direct one follows, because
            // the registration call takes the full entry first and the direct one as an optional
            // addition.
            string fn = WriteGroup(name, groups[name]);
            var direct = WriteDirect(name, groups[name]);
            m_Register
                .Append("        state.RegFunction(\"")
                .Append(name)
                .Append("\", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&")
                .Append(fn);
            // For a static method taking two ints and returning an int, this adds the direct
            // function's pointer, "ii" and 'd'. A void method has no result kind, and the
            // generated code then holds the character literal '\0'.
            if (direct != null)
                m_Register
                    .Append(", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaPlainValue*, int>)&")
                    .Append(direct.Value.Fn)
                    .Append(", \"")
                    .Append(direct.Value.Args)
                    .Append("\", ")
                    .Append(
                        direct.Value.Result == '\0' ? "'\\0'" : "'" + direct.Value.Result + "'"
                    );
            m_Register.Append(");\n");
        }
        foreach (var p in indexers)
        {
            WriteIndexer(p);
            Reference.Indexer(p);
        }
        foreach (var (name, get, set) in getters)
            m_Register
                .Append("        state.RegVar(\"")
                .Append(name)
                .Append("\", ")
                .Append(Ptr(get))
                .Append(", ")
                .Append(Ptr(set))
                .Append(");\n");

        var sb = new StringBuilder();
        sb.Append(ScriptBindingGenerator.Header);
        // Angle brackets of generic types are escaped because the name lands inside an XML doc
        // comment.
        sb.Append("/// <summary>Script binding of ")
            .Append(m_Full.Replace("global::", "").Replace("<", "&lt;").Replace(">", "&gt;"))
            .Append(".</summary>\n");
        sb.Append("public static unsafe class ").Append(m_Wrap).Append("\n{\n");
        sb.Append("    public static void Register(LuaState state)\n    {\n");
        // The base named here and the point where Members stops must agree: members from a bound
        // base are left to that base's own binding and are reached through this link.
        var baseType = BoundBase();
        sb.Append("        state.BeginClass(typeof(")
            .Append(m_Full)
            .Append("), \"")
            .Append(m_ScriptName)
            .Append("\", ")
            .Append(
                baseType == null ? "null" : "typeof(" + ScriptBindingGenerator.Full(baseType) + ")"
            )
            .Append(");\n");
        sb.Append(m_Register);
        sb.Append("        state.EndClass();\n    }\n");
        sb.Append(m_Functions);
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// IntPtr.Zero tells RegVar that the variable has no such accessor. The function pointer type
    /// must match the signature that Function writes, one IntPtr in and an int out, or the
    /// generated code will not compile.
    /// </summary>
    static string Ptr(string? fn) =>
        fn == null ? "IntPtr.Zero" : "(IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&" + fn;

    /// <summary>
    /// Looks only at attributes placed on the symbol itself. Obsolete members are left out too;
    /// calling them from generated code would bring compiler warnings, or errors where the
    /// attribute asks for them.
    /// </summary>
    static bool Hidden(ISymbol s) =>
        s.GetAttributes()
            .Any(a =>
                a.AttributeClass?.ToDisplayString() == "VxEngine.Scripting.ScriptHiddenAttribute"
            )
        || s.GetAttributes()
            .Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    /// <summary>
    /// Finds the nearest bound ancestor and skips unbound ones. For A : B : C with only C bound, A
    /// gets C as its base, and the members of B are written into A's binding by Members.
    /// </summary>
    INamedTypeSymbol? BoundBase()
    {
        for (var b = m_Type.BaseType; b != null; b = b.BaseType)
            if (m_Ctx.IsBound(b))
                return b;
        return null;
    }

    // Own members first, then those inherited from bases that are not bound themselves.
    IEnumerable<ISymbol> Members()
    {
        for (var c = m_Type; c != null; c = c.BaseType)
        {
            // Members declared by object, ValueType or Enum are not bound. An override such as
            // ToString still is, because it is declared on a type further down the chain.
            if (
                c.SpecialType == SpecialType.System_Object
                || c.SpecialType == SpecialType.System_ValueType
                || c.SpecialType == SpecialType.System_Enum
            )
                yield break;
            // The type itself is exempt, since it is normally bound and the walk would otherwise
            // end before its first member.
            if (
                !SymbolEqualityComparer.Default.Equals(c, m_Type)
                && (m_Ctx.IsBound(c) || Context.BoundByItsAssembly(c))
            )
                yield break;
            foreach (var m in c.GetMembers())
                yield return m;
        }
        // An interface has no BaseType, so the loop above sees only its own members and the
        // inherited ones come from here. Classes and structs do not get this far, because the walk
        // ends at object.
        if (m_Type.TypeKind == TypeKind.Interface)
            foreach (var i in m_Type.AllInterfaces)
            foreach (var m in i.GetMembers())
                yield return m;
    }

    /// <summary>
    /// Scale(float, ref int) gives "Scale(Nonefloat,Refint)". The ref kind is part of the key
    /// because C# allows overloads that differ by it; the return type is not, so an override that
    /// returns a narrower type still replaces its base method.
    /// </summary>
    static string Signature(IMethodSymbol m) =>
        m.Name
        + "("
        + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString()))
        + ")";

    static string Signature(IPropertySymbol p) =>
        string.Join(",", p.Parameters.Select(x => x.Type.ToDisplayString()));

    /// <summary>
    /// Must pass before a method reaches Shape, since CallBody later asks Conv for each of these
    /// types and Conv does not handle a missing conversion.
    /// </summary>
    bool Supported(IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly)
            return false;
        if (
            !m.ReturnsVoid
            && m.MethodKind != MethodKind.Constructor
            && Conversions.For(m_Ctx, m.ReturnType) == null
        )
            return false;
        foreach (var p in m.Parameters)
        {
            // A params array is passed as one array value in one stack slot. Other params
            // collections, such as spans, are refused.
            if (p.IsParams && p.Type is not IArrayTypeSymbol)
                return false;
            // Out parameters are implicitly scoped in C#, so the scoped test has to exempt them or
            // methods with an out parameter would be lost.
            if (
                p.RefKind == RefKind.RefReadOnlyParameter
                || (p.RefKind != RefKind.Out && p.ScopedKind != ScopedKind.None)
            )
                return false;
            if (Conversions.For(m_Ctx, p.Type) == null)
                return false;
        }
        return true;
    }

    /// <summary>
    /// For M(int a, out int b, float c = 1) Visible is a and c, and Required drops from 2 to 1, so
    /// the method accepts one or two arguments.
    /// </summary>
    static Callable Shape(IMethodSymbol m, bool isCtor)
    {
        var c = new Callable
        {
            Method = m,
            IsStatic = m.IsStatic || isCtor,
            IsConstructor = isCtor,
        };
        foreach (var p in m.Parameters)
            if (p.RefKind != RefKind.Out)
                c.Visible.Add(p);
        c.Required = c.Visible.Count;
        // Walks back from the end and stops at the first parameter without a default, because
        // script arguments are positional and only trailing ones can be left off.
        while (
            c.Required > 0
            && (
                c.Visible[c.Required - 1].HasExplicitDefaultValue
                || c.Visible[c.Required - 1].IsOptional
            )
        )
            c.Required--;
        return c;
    }

    string NewName(string prefix, string name) =>
        prefix + "_" + ScriptBindingGenerator.Ident(name) + "_" + m_Next++;

    /// <summary>
    /// Gives the line that fetches the receiver from the stack, or nothing for a static member. A
    /// struct is taken by reference, so that setters and mutating methods change the stored value
    /// and not a local copy. CallBody and WriteGroup rewrite this text by string replacement, so
    /// its indentation and the words before "LuaStack" must change together with them.
    /// </summary>
    string Self(bool isStatic)
    {
        if (isStatic)
            return "";
        if (m_Type.IsValueType)
            return "            ref "
                + m_Full
                + " self = ref LuaStack.CheckSelfRef<"
                + m_Full
                + ">(L);\n";
        return "            var self = LuaStack.CheckSelf<" + m_Full + ">(L);\n";
    }

    /// <summary>
    /// Conversions hold format strings with "{0}" for a stack slot or a C# expression: Check reads
    /// a slot, Test asks if the slot fits, Push puts a value on the stack. The type must have been
    /// found convertible earlier, since a null conversion is dereferenced here.
    /// </summary>
    string Conv(ITypeSymbol t, Func<Conversion, string> pick, string arg) =>
        string.Format(CultureInfo.InvariantCulture, pick(Conversions.For(m_Ctx, t)!), arg);

    /// <summary>
    /// Writes one function that picks an overload at run time: a chain of if blocks, each of which
    /// returns after its call, followed by a throw for when none matched. The order of the blocks
    /// therefore decides which overload wins.
    /// </summary>
    string WriteGroup(string name, List<Callable> group)
    {
        string fn = NewName("F", name);
        // Shapes by the number of values on the script stack (an instance method's receiver counts). Where a
        // static and an instance method take the same number, the static one is tried first: Lua cannot tell
        // "T.M(v)" from "v:M()", and the static form returns its result.
        var shapes = new List<(int Count, Callable C)>();
        // A shape is listed once per argument count it accepts. An instance method M(int a, int b
        // = 2) appears with 1 and 2, which become stack heights 2 and 3 once the receiver is
        // counted.
        foreach (var c in group)
            for (int k = c.Required; k <= c.Visible.Count; k++)
                shapes.Add((k, c));
        var byCount = shapes
            .GroupBy(s => s.Count + (s.C.IsStatic ? 0 : 1))
            .OrderBy(g => g.Key)
            .Select(g => g.OrderBy(s => s.C.IsStatic ? 0 : 1))
            .ToList();

        var sb = m_Functions;
        sb.Append("\n    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
        sb.Append("    static int ")
            .Append(fn)
            .Append("(IntPtr L)\n    {\n        try\n        {\n");
        sb.Append("            int n = lua_gettop(L);\n");
        foreach (var g in byCount)
        {
            var list = g.ToList();
            foreach (var (count, c) in list)
            {
                // Lua stack slots start at 1. An instance method has its receiver there, so its
                // arguments begin at 2.
                int first = c.IsStatic ? 1 : 2;
                // Lua passes a unary metamethod a second, dummy operand, so an exact count of 1
                // would not match and any extra values are ignored.
                bool unary = c.Operator != null && s_Operators[c.Operator].Unary;
                string cond = unary ? "n >= 1" : "n == " + (count + first - 1);
                // Types are tested only when several shapes share a stack height. A lone shape is
                // chosen by its count, and its Check conversions then deal with the types. The
                // count test stands first in the condition, so the slot tests look only at slots
                // that are filled.
                if (list.Count > 1 && !c.IsStatic)
                    cond += " && LuaStack.IsObject<" + m_Full + ">(L, 1)";
                if (list.Count > 1)
                    for (int i = 0; i < count; i++)
                        cond +=
                            " && "
                            + Conv(
                                c.Visible[i].Type,
                                x => x.Test,
                                (first + i).ToString(CultureInfo.InvariantCulture)
                            );
                sb.Append("            if (").Append(cond).Append(")\n            {\n");
                sb.Append(CallBody(c, count, first));
                sb.Append("            }\n");
            }
        }
        string what = group[0].IsConstructor ? "constructor" : "overload";
        // The receiver is taken off the reported count only if the whole group consists of
        // instance methods; in a mixed group the first value may be a plain argument.
        int selfCount = group.All(c => !c.IsStatic) ? 1 : 0;
        // Checks the receiver before complaining about the argument count, so that a bad receiver
        // is met first. The value is not needed, so the declaration is turned into a discard: "var
        // self = ..." becomes "_ = ...".
        if (selfCount == 1)
            sb.Append(
                Self(false)
                    .Replace("ref " + m_Full + " self = ref", "_ =")
                    .Replace("var self =", "_ =")
            );
        sb.Append("            throw new InvalidOperationException(\"no ")
            .Append(what)
            .Append(" of ")
            .Append(m_ScriptName)
            .Append('.')
            .Append(name)
            .Append(" takes \" + (n - ")
            .Append(selfCount)
            .Append(") + \" arguments\");\n");
        sb.Append(
                "        }\n        catch (Exception e)\n        {\n            return LuaStack.Error(L, e, \""
            )
            .Append(m_ScriptName)
            .Append('.')
            .Append(name)
            .Append("\");\n        }\n    }\n");
        return fn;
    }

    // How a plain value crosses a direct entry: its kind, how the argument is read from slot "{0}", the
    // kind it is pushed as and how the result "r" is stored. The same conversions as the full entry's.
    static (char Kind, string Read, char Pushed, string Store)? Plain(ITypeSymbol t)
    {
        // The letter for reading and the letter for pushing can differ: an int is read as 'i' but
        // pushed as 'd', since a double holds each 32-bit integer exactly. 64-bit integers stay
        // 'l' in both directions because a double cannot hold them all.
        string full = ScriptBindingGenerator.Full(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return ('b', "v[{0}].Bool", 'b', "v[0].Int = r ? 1 : 0");
            case SpecialType.System_Int32:
                return ('i', "v[{0}].Int", 'd', "v[0].Number = r");
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Char:
                return ('i', "(" + full + ")v[{0}].Int", 'd', "v[0].Number = (int)r");
            case SpecialType.System_UInt32:
                return ('u', "v[{0}].UInt", 'd', "v[0].Number = r");
            case SpecialType.System_Int64:
                return ('l', "v[{0}].Long", 'l', "v[0].Long = r");
            case SpecialType.System_UInt64:
                // The unchecked casts keep the bit pattern whatever overflow setting the generated
                // code is compiled with: ulong.MaxValue travels as -1 and comes back unchanged.
                return (
                    'l',
                    "unchecked((ulong)v[{0}].Long)",
                    'l',
                    "v[0].Long = unchecked((long)r)"
                );
            case SpecialType.System_Single:
                return ('d', "(float)v[{0}].Number", 'd', "v[0].Number = r");
            case SpecialType.System_Double:
                return ('d', "v[{0}].Number", 'd', "v[0].Number = r");
        }
        // Enums have no SpecialType of their own, so the switch above lets them through to this
        // test.
        if (t.TypeKind == TypeKind.Enum)
            return ('l', "(" + full + ")v[{0}].Long", 'd', "v[0].Number = (double)(long)r");
        return full switch
        {
            "global::System.Numerics.Vector2" => ('2', "v[{0}].Vector2", '2', "v[0].Vector2 = r"),
            "global::System.Numerics.Vector3" => ('3', "v[{0}].Vector3", '3', "v[0].Vector3 = r"),
            "global::System.Numerics.Vector4" => ('4', "v[{0}].Vector4", '4', "v[0].Vector4 = r"),
            "global::System.Numerics.Quaternion" => (
                'q',
                "v[{0}].Quaternion",
                'q',
                "v[0].Quaternion = r"
            ),
            _ => null,
        };
    }

    const int DirectMaxArguments = 8;

    // A group of one static method whose arguments and result are all plain values also gets a direct
    // entry: the native side reads the arguments itself and calls it once, so a call costs one crossing
    // into managed code instead of one per read. Every other call still takes the full entry.
    (string Fn, string Args, char Result)? WriteDirect(string name, List<Callable> group)
    {
        if (group.Count != 1)
            return null;
        var c = group[0];
        // The registered argument string has a fixed length, so optional parameters (Required
        // below Visible.Count) and out parameters (Visible shorter than Parameters) rule out a
        // direct entry.
        if (
            c.Method == null
            || !c.IsStatic
            || c.IsConstructor
            || c.Operator != null
            || c.Required != c.Visible.Count
            || c.Visible.Count != c.Method.Parameters.Length
            || c.Visible.Count > DirectMaxArguments
        )
            return null;
        var args = new StringBuilder();
        var reads = new List<string>();
        foreach (var p in c.Method.Parameters)
        {
            // Ref and in parameters are refused here, as is a type without a plain form. These
            // exits come before a name is taken or text is appended, so a refusal leaves no
            // half-written function behind.
            if (p.RefKind != RefKind.None || Plain(p.Type) is not { } kind)
                return null;
            args.Append(kind.Kind);
            // The count is read before the new item is added, so it is the slot index. For a
            // static method of three floats the reads are "(float)v[0].Number" to
            // "(float)v[2].Number", and args is "ddd".
            reads.Add(string.Format(CultureInfo.InvariantCulture, kind.Read, reads.Count));
        }
        char result = '\0';
        string? store = null;
        if (!c.Method.ReturnsVoid)
        {
            if (Plain(c.Method.ReturnType) is not { } r)
                return null;
            result = r.Pushed;
            store = r.Store;
        }
        string fn = NewName("D", name);
        // Calls through the declaring type, which may be an unbound base of the bound type.
        string call =
            ScriptBindingGenerator.Full(c.Method.ContainingType)
            + "."
            + c.Method.Name
            + "("
            + string.Join(", ", reads)
            + ")";
        var sb = m_Functions;
        sb.Append("\n    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
        sb.Append("    static int ")
            .Append(fn)
            .Append("(IntPtr L, LuaPlainValue* v)\n    {\n        try\n        {\n");
        // The result goes to slot 0, where the first argument was, so the call has to finish into
        // r before the store. The caller must supply that slot even for a method without
        // arguments.
        if (store == null)
            sb.Append("            ").Append(call).Append(";\n");
        else
            sb.Append("            var r = ")
                .Append(call)
                .Append(";\n            ")
                .Append(store)
                .Append(";\n");
        // Unlike the full entry, this returns 0 even when there is a result, because the value
        // lies in v[0] and nothing was pushed on the Lua stack.
        sb.Append("            return 0;\n");
        sb.Append(
                "        }\n        catch (Exception e)\n        {\n            return LuaStack.Error(L, e, \""
            )
            .Append(m_ScriptName)
            .Append('.')
            .Append(name)
            .Append("\");\n        }\n    }\n");
        return (fn, args.ToString(), result);
    }

    /// <summary>
    /// Writes the inside of one if block: read the receiver, declare a local per parameter, call,
    /// push the results and return their number. For an instance M(int a, out int b, int c = 5)
    /// called with count 1 and first 2, a0 is read from slot 2, a1 is only declared, a2 gets
    /// "(int)(5)", and the call is self.M(a0, out a1, a2).
    /// </summary>
    string CallBody(Callable c, int count, int first)
    {
        var sb = new StringBuilder();
        if (c.Method == null)
        {
            // The empty struct.
            sb.Append("                LuaStack.PushObject(L, default(")
                .Append(m_Full)
                .Append("));\n                return 1;\n");
            return sb.ToString();
        }
        // Self indents for a function body, and the code here sits one level deeper.
        sb.Append(Self(c.IsStatic).Replace("            ", "                "));
        var args = new List<string>();
        int visible = 0;
        var extra = new List<IParameterSymbol>();
        foreach (var p in c.Method.Parameters)
        {
            string a = "a" + p.Ordinal;
            string type = ScriptBindingGenerator.Full(p.Type);
            // An out parameter uses no stack slot, so visible must not advance; otherwise each
            // later argument would be read one slot too far.
            if (p.RefKind == RefKind.Out)
            {
                sb.Append("                ").Append(type).Append(' ').Append(a).Append(";\n");
                args.Add("out " + a);
                extra.Add(p);
                continue;
            }
            if (visible < count)
                sb.Append("                ")
                    .Append(type)
                    .Append(' ')
                    .Append(a)
                    .Append(" = ")
                    .Append(
                        Conv(
                            p.Type,
                            x => x.Check,
                            (first + visible).ToString(CultureInfo.InvariantCulture)
                        )
                    )
                    .Append(";\n");
            else
                sb.Append("                ")
                    .Append(type)
                    .Append(' ')
                    .Append(a)
                    .Append(" = ")
                    .Append(DefaultLiteral(p))
                    .Append(";\n");
            visible++;
            // A ref parameter takes its value from the script and also comes back as an extra
            // result, since Lua has no way to pass a variable by reference.
            if (p.RefKind == RefKind.Ref)
            {
                args.Add("ref " + a);
                extra.Add(p);
            }
            else
                args.Add(a);
        }
        string call;
        if (c.IsConstructor)
            call = "new " + m_Full + "(" + string.Join(", ", args) + ")";
        else if (c.Operator != null)
        {
            // C# does not allow op_ methods to be called by name, so the operator itself is
            // written: "(a0 + a1)" or, for the unary one, "(-a0)".
            var (_, op, unary) = s_Operators[c.Operator];
            call = unary
                ? "(" + op + args[0] + ")"
                : "(" + args[0] + " " + op + " " + args[1] + ")";
        }
        else
            call =
                (c.IsStatic ? ScriptBindingGenerator.Full(c.Method.ContainingType) : "self")
                + "."
                + c.Method.Name
                + "("
                + string.Join(", ", args)
                + ")";
        int results = 0;
        if (c.IsConstructor)
        {
            sb.Append("                LuaStack.PushObject(L, ").Append(call).Append(");\n");
            results = 1;
        }
        else if (c.Method.ReturnsVoid)
            sb.Append("                ").Append(call).Append(";\n");
        else
        {
            // The result is stored first so that the call has run, and the out and ref locals have
            // their final values, before anything is pushed.
            sb.Append("                var r = ").Append(call).Append(";\n");
            sb.Append("                ")
                .Append(Conv(c.Method.ReturnType, x => x.Push, "r"))
                .Append(";\n");
            results = 1;
        }
        // Extras follow the return value in parameter order, which is the order a script receives
        // them in. A void method returns only these.
        foreach (var p in extra)
        {
            sb.Append("                ")
                .Append(Conv(p.Type, x => x.Push, "a" + p.Ordinal))
                .Append(";\n");
            results++;
        }
        // A wrapper lent for the call is taken back once the method has returned.
        foreach (var p in c.Method.Parameters)
            if (IsBorrowed(p))
                sb.Append("                a").Append(p.Ordinal).Append("?.Recycle();\n");
        // The number must equal the pushes above, since Lua takes that many values from the top of
        // the stack. Recycling comes after the pushes, so a method that returns its borrowed
        // wrapper still has it pushed beforehand.
        sb.Append("                return ").Append(results).Append(";\n");
        return sb.ToString();
    }

    // A table or function parameter the method only uses while it runs (ScriptBorrowed).
    static bool IsBorrowed(IParameterSymbol p) =>
        p.RefKind == RefKind.None
        && ScriptBindingGenerator.Full(p.Type)
            is "global::VxEngine.Scripting.LuaTable"
                or "global::VxEngine.Scripting.LuaFunction"
        && p.GetAttributes()
            .Any(a =>
                a.AttributeClass?.ToDisplayString() == "VxEngine.Scripting.ScriptBorrowedAttribute"
            );

    /// <summary>
    /// Turns a parameter's default into C# source for arguments the script left off. Parameters
    /// that are optional without a value, null defaults and struct defaults all become default(T).
    /// </summary>
    static string DefaultLiteral(IParameterSymbol p)
    {
        string type = ScriptBindingGenerator.Full(p.Type);
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue == null)
            return "default(" + type + ")";
        var v = p.ExplicitDefaultValue;
        // The constant of an enum arrives as its underlying integer, so this must come before the
        // switch on the value's type. The parentheses around the number matter for negatives:
        // "(T)-1" could be parsed as a subtraction.
        if (p.Type.TypeKind == TypeKind.Enum)
            return "(" + type + ")(" + Convert.ToString(v, CultureInfo.InvariantCulture) + ")";
        switch (v)
        {
            case bool b:
                return b ? "true" : "false";
            case string s:
                return SymbolDisplay.FormatLiteral(s, true);
            case char ch:
                return SymbolDisplay.FormatLiteral(ch, true);
            case float f:
                // NaN and the infinities have no literal form, and "R" would give text such as
                // "NaN" that does not compile with the suffix. For other values "R" writes digits
                // that read back as the same number.
                return float.IsNaN(f) ? "float.NaN"
                    : float.IsPositiveInfinity(f) ? "float.PositiveInfinity"
                    : float.IsNegativeInfinity(f) ? "float.NegativeInfinity"
                    : f.ToString("R", CultureInfo.InvariantCulture) + "f";
            case double d:
                return double.IsNaN(d) ? "double.NaN"
                    : double.IsPositiveInfinity(d) ? "double.PositiveInfinity"
                    : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
                    : d.ToString("R", CultureInfo.InvariantCulture) + "d";
            default:
                return "(" + type + ")(" + Convert.ToString(v, CultureInfo.InvariantCulture) + ")";
        }
    }

    (string, string?, string?) WriteProperty(IPropertySymbol p)
    {
        string owner = p.IsStatic ? ScriptBindingGenerator.Full(p.ContainingType) : "self";
        string? get = null,
            set = null;
        // A public property can have a non-public accessor, so each side is checked separately and
        // may end up null.
        if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public)
            get = WriteGetter(p.Name, p.Type, p.IsStatic, owner + "." + p.Name);
        // Init-only setters can be used only while an object is being created, so an assignment in
        // the generated setter would not compile.
        if (
            p.SetMethod != null
            && p.SetMethod.DeclaredAccessibility == Accessibility.Public
            && !p.SetMethod.IsInitOnly
        )
            set = WriteSetter(p.Name, p.Type, p.IsStatic, owner + "." + p.Name);
        return (p.Name, get, set);
    }

    (string, string?, string?) WriteField(IFieldSymbol f)
    {
        bool isStatic = f.IsStatic || f.IsConst;
        string owner = isStatic ? ScriptBindingGenerator.Full(f.ContainingType) : "self";
        string get = WriteGetter(f.Name, f.Type, isStatic, owner + "." + f.Name);
        // Readonly and const fields cannot be assigned, so they get no setter, and Ptr later
        // writes IntPtr.Zero for it.
        string? set =
            f.IsReadOnly || f.IsConst
                ? null
                : WriteSetter(f.Name, f.Type, isStatic, owner + "." + f.Name);
        return (f.Name, get, set);
    }

    string WriteGetter(string name, ITypeSymbol type, bool isStatic, string expr)
    {
        string fn = NewName("G", name);
        Function(
            fn,
            m_ScriptName + "." + name,
            Self(isStatic)
                + "            "
                + Conv(type, x => x.Push, expr)
                + ";\n            return 1;\n"
        );
        return fn;
    }

    /// <summary>
    /// The new value is read from slot 2 for static members as well, so the caller has to fill slot
    /// 1 even where there is no receiver.
    /// </summary>
    string WriteSetter(string name, ITypeSymbol type, bool isStatic, string expr)
    {
        string fn = NewName("S", name);
        Function(
            fn,
            m_ScriptName + "." + name,
            Self(isStatic)
                + "            "
                + expr
                + " = "
                + Conv(type, x => x.Check, "2")
                + ";\n            return 0;\n"
        );
        return fn;
    }

    /// <summary>
    /// Indexers skip the overload groups and register get_Item and set_Item directly. C# indexers
    /// are instance members, so the receiver is in slot 1, the key in slot 2 and, when setting, the
    /// value in slot 3.
    /// </summary>
    void WriteIndexer(IPropertySymbol p)
    {
        var key = p.Parameters[0].Type;
        string keyType = ScriptBindingGenerator.Full(key);
        if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public)
        {
            string fn = NewName("F", "get_Item");
            Function(
                fn,
                m_ScriptName + ".get_Item",
                Self(false)
                    + "            "
                    + keyType
                    + " k = "
                    + Conv(key, x => x.Check, "2")
                    + ";\n            "
                    + Conv(p.Type, x => x.Push, "self[k]")
                    + ";\n            return 1;\n"
            );
            m_Register
                .Append("        state.RegFunction(\"get_Item\", ")
                .Append(Ptr(fn))
                .Append(");\n");
        }
        if (p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public)
        {
            string fn = NewName("F", "set_Item");
            Function(
                fn,
                m_ScriptName + ".set_Item",
                Self(false)
                    + "            "
                    + keyType
                    + " k = "
                    + Conv(key, x => x.Check, "2")
                    + ";\n            self[k] = "
                    + Conv(p.Type, x => x.Check, "3")
                    + ";\n            return 0;\n"
            );
            m_Register
                .Append("        state.RegFunction(\"set_Item\", ")
                .Append(Ptr(fn))
                .Append(");\n");
        }
    }

    /// <summary>
    /// An event becomes two functions: Changed gives add_Changed with "+=" and remove_Changed with
    /// "-=". They are registered at once and do not pass through the overload groups.
    /// </summary>
    void WriteEvent(IEventSymbol e, Action<string, Callable> _)
    {
        string owner = e.IsStatic ? ScriptBindingGenerator.Full(e.ContainingType) : "self";
        // Without a receiver the handler is the first value on the stack. This differs from
        // WriteSetter, which uses slot 2 in both cases.
        int pos = e.IsStatic ? 1 : 2;
        foreach (var (verb, op) in new[] { ("add", "+="), ("remove", "-=") })
        {
            string fn = NewName("F", verb + "_" + e.Name);
            Function(
                fn,
                m_ScriptName + "." + verb + "_" + e.Name,
                Self(e.IsStatic)
                    + "            "
                    + owner
                    + "."
                    + e.Name
                    + " "
                    + op
                    + " "
                    + Conv(e.Type, x => x.Check, pos.ToString(CultureInfo.InvariantCulture))
                    + ";\n            return 0;\n"
            );
            m_Register
                .Append("        state.RegFunction(\"")
                .Append(verb)
                .Append('_')
                .Append(e.Name)
                .Append("\", ")
                .Append(Ptr(fn))
                .Append(");\n");
        }
    }

    /// <summary>
    /// Wraps a body in the unmanaged entry frame. An exception must not leave an
    /// UnmanagedCallersOnly method, so the catch turns it into LuaStack.Error with the member's
    /// name. The body has to end in its own return with the number of pushed values. WriteGroup and
    /// WriteDirect write the same frame themselves, so a change here belongs there too.
    /// </summary>
    void Function(string fn, string member, string body)
    {
        m_Functions.Append(
            "\n    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n"
        );
        m_Functions
            .Append("    static int ")
            .Append(fn)
            .Append("(IntPtr L)\n    {\n        try\n        {\n")
            .Append(body);
        m_Functions
            .Append(
                "        }\n        catch (Exception e)\n        {\n            return LuaStack.Error(L, e, \""
            )
            .Append(member)
            .Append("\");\n        }\n    }\n");
    }
}
