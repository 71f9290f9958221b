using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using VxGenerators;

namespace Vx.Generators;

/// <summary>
/// Writes the script-to-entity command bridge from the same component classes as the entity accessors:
/// the per-component operations of <c>VOComponentManager</c> by view id (add, replace, remove, has, set,
/// add-multi, remove-multi), the readers of the shared command array's records, their script binding,
/// and the script-side writer (one Lua function per record, with the index constants) as Lua source.
/// </summary>
/// <remarks>
/// What a component accepts follows from its class: a component without fields is a flag (set records);
/// one marked <c>[MultiComponent]</c> lives on extra entities (add-multi and remove-multi records); one
/// with a field that the array cannot carry (a float array, an optional vector) is added and replaced only
/// by direct calls, which apply the pending records first; one marked <c>[EntityWorldOwned]</c> is left
/// alone. Every other component has add and replace records and the direct operations.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class CommandBridgeGenerator : IIncrementalGenerator
{
    private const string IndexAttribute = "VxEngine.Entities.ComponentIndexAttribute";
    private const string MultiAttribute = "VxEngine.Entities.MultiComponentAttribute";
    private const string OwnedAttribute = "Game.ViewObject.EntityWorldOwnedAttribute";
    private const string BridgeName = "Game.ViewObject.VOComponentManager";
    private const string Vector3 = "global::System.Numerics.Vector3";

    private static readonly DiagnosticDescriptor s_Uncarried = new(
        "VXG201",
        "Component field that scripts cannot set",
        "{0}.{1}: the command bridge cannot carry a {2}; mark the field [IgnoreField] or the component [EntityWorldOwned]",
        "Vx.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true
    );

    /// <summary>The module that scripts require to write records.</summary>
    public const string LuaModule = "framework.component_commands";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var components = context.SyntaxProvider.ForAttributeWithMetadataName(
            IndexAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) =>
                ComponentGenerator.Describe((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0])
        );
        var hasBridge = context.CompilationProvider.Select(
            static (c, _) => c.GetTypeByMetadataName(BridgeName) is not null
        );
        context.RegisterSourceOutput(
            components.Collect().Combine(hasBridge),
            static (spc, pair) => Emit(spc, pair.Left, pair.Right)
        );
    }

    private enum Kind
    {
        Bool,
        Int,
        UInt,
        Float,
        String,
        Vector,
        FloatArray,
        OptionalVector,
        Unsupported,
    }

    private enum Role
    {
        Ordinary,
        Flag,
        Multi,
        DirectOnly,
        Owned,
    }

    private sealed class Param
    {
        internal string Name = "";
        internal string Type = "";
        internal Kind Kind;
    }

    private sealed class Bridged
    {
        internal string Name = "";
        internal int Index;
        internal Role Role;
        internal readonly List<Param> Params = new();

        public int Slots => Params.Sum(p => p.Kind == Kind.Vector ? 3 : 1);
    }

    private static void Emit(
        SourceProductionContext spc,
        ImmutableArray<ComponentGenerator.ComponentModel> models,
        bool hasBridge
    )
    {
        if (!hasBridge)
            return;
        var list = new List<Bridged>();
        string? ns = null;
        foreach (var m in models.OrderBy(m => m.Index))
        {
            if (m.ContextName != "Game" || !m.IsComponent || m.Index < 0)
                continue;
            ns ??= m.ContextNamespace;
            var b = new Bridged { Name = m.Name, Index = m.Index };
            foreach (var f in m.Fields)
                b.Params.Add(
                    new Param
                    {
                        Name = f.Name,
                        Type = f.Type,
                        Kind = KindOf(f.Type),
                    }
                );
            var unsupported = b.Params.FirstOrDefault(p => p.Kind == Kind.Unsupported);
            if (m.ClassAttributes.Contains(OwnedAttribute))
                b.Role = Role.Owned;
            else if (unsupported is not null)
            {
                spc.ReportDiagnostic(
                    Diagnostic.Create(
                        s_Uncarried,
                        m.Location?.ToLocation(),
                        m.FullName.Replace("global::", ""),
                        unsupported.Name,
                        unsupported.Type
                    )
                );
                b.Role = Role.Owned;
            }
            else if (m.ClassAttributes.Contains(MultiAttribute))
                b.Role = Role.Multi;
            else if (!m.HasPublicFields)
                b.Role = Role.Flag;
            else if (b.Params.Any(p => p.Kind == Kind.FloatArray || p.Kind == Kind.OptionalVector))
                b.Role = Role.DirectOnly;
            else
                b.Role = Role.Ordinary;
            list.Add(b);
        }
        if (list.Count == 0)
            return;
        string entity = "global::" + (string.IsNullOrEmpty(ns) ? "" : ns + ".") + "GameEntity";
        spc.AddSource("VOComponentManager.Operations.g.cs", EmitOperations(list, entity));
        spc.AddSource("VOComponentManager.Readers.g.cs", EmitReaders(list));
        spc.AddSource("VOComponentManager.Binding.g.cs", EmitBinding(list));
        spc.AddSource("VOComponentManager.Writer.g.cs", EmitWriterSource(list));
    }

    private static Kind KindOf(string type) =>
        type.TrimEnd('?') switch
        {
            "bool" => Kind.Bool,
            "int" => Kind.Int,
            "uint" => Kind.UInt,
            "float" => type.EndsWith("?") ? Kind.Unsupported : Kind.Float,
            "string" => Kind.String,
            Vector3 => type.EndsWith("?") ? Kind.OptionalVector : Kind.Vector,
            "float[]" => Kind.FloatArray,
            _ => Kind.Unsupported,
        };

    private static string Id(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Inv(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static StringBuilder Begin()
    {
        var s = new StringBuilder();
        s.AppendLine(
            "// <auto-generated>Written by the command bridge generator from the component classes; edit those instead.</auto-generated>"
        );
        s.AppendLine("#nullable enable");
        s.AppendLine("namespace Game.ViewObject;");
        s.AppendLine();
        return s;
    }

    private static string ParamList(Bridged b) =>
        string.Concat(b.Params.Select(p => ", " + p.Type + " " + Id(p.Name)));

    private static string ArgList(Bridged b) => string.Join(", ", b.Params.Select(p => Id(p.Name)));

    // ---- the operations by view id ----

    private static string EmitOperations(List<Bridged> list, string entity)
    {
        var s = Begin();
        s.AppendLine("public sealed partial class VOComponentManager");
        s.AppendLine("{");
        foreach (var b in list)
        {
            switch (b.Role)
            {
                case Role.Ordinary:
                case Role.DirectOnly:
                    foreach (var verb in new[] { "Add", "Replace" })
                    {
                        s.AppendLine();
                        s.Append("    public bool ")
                            .Append(verb)
                            .Append(b.Name)
                            .Append("(int viewObjectId")
                            .Append(ParamList(b))
                            .AppendLine(")");
                        s.AppendLine("    {");
                        if (b.Role == Role.DirectOnly)
                            s.AppendLine("        ReadSharedVOComponentData();");
                        s.AppendLine("        var entity = FindEntity(viewObjectId);");
                        s.AppendLine("        if (entity is null)");
                        s.AppendLine("            return false;");
                        s.Append("        entity.")
                            .Append(verb)
                            .Append(b.Name)
                            .Append('(')
                            .Append(ArgList(b))
                            .AppendLine(");");
                        s.AppendLine("        return true;");
                        s.AppendLine("    }");
                    }
                    EmitRemove(s, b);
                    EmitHas(s, b, "has");
                    break;
                case Role.Flag:
                    s.AppendLine();
                    s.Append("    public bool Set")
                        .Append(b.Name)
                        .AppendLine("(int viewObjectId, bool enable)");
                    s.AppendLine("    {");
                    s.AppendLine("        var entity = FindEntity(viewObjectId);");
                    s.AppendLine("        if (entity is null)");
                    s.AppendLine("            return false;");
                    s.Append("        entity.is").Append(b.Name).AppendLine(" = enable;");
                    s.AppendLine("        return true;");
                    s.AppendLine("    }");
                    EmitHas(s, b, "is");
                    break;
                case Role.Multi:
                    s.AppendLine();
                    s.Append("    public bool AddMulti")
                        .Append(b.Name)
                        .Append("(int viewObjectId")
                        .Append(ParamList(b))
                        .AppendLine(")");
                    s.AppendLine("    {");
                    s.AppendLine("        if (!HasViewObject(viewObjectId))");
                    s.AppendLine("            return false;");
                    s.Append("        m_EntityWorldManager.CreateMultiEntity(viewObjectId, ")
                        .Append(Inv(b.Index))
                        .Append(").Add")
                        .Append(b.Name)
                        .Append('(')
                        .Append(ArgList(b))
                        .AppendLine(");");
                    s.AppendLine("        return true;");
                    s.AppendLine("    }");
                    s.AppendLine();
                    s.Append("    public bool RemoveMulti")
                        .Append(b.Name)
                        .AppendLine("(int viewObjectId)");
                    s.AppendLine("    {");
                    s.AppendLine("        if (!HasViewObject(viewObjectId))");
                    s.AppendLine("            return false;");
                    s.Append("        m_EntityWorldManager.RemoveMultiEntity(viewObjectId, ")
                        .Append(Inv(b.Index))
                        .AppendLine(");");
                    s.AppendLine("        return true;");
                    s.AppendLine("    }");
                    break;
            }
        }
        s.AppendLine("}");
        return s.ToString();
    }

    private static void EmitRemove(StringBuilder s, Bridged b)
    {
        s.AppendLine();
        s.Append("    public bool Remove").Append(b.Name).AppendLine("(int viewObjectId)");
        s.AppendLine("    {");
        s.AppendLine("        var entity = FindEntity(viewObjectId);");
        s.Append("        if (entity is null || !entity.has").Append(b.Name).AppendLine(")");
        s.AppendLine("            return false;");
        s.Append("        entity.Remove").Append(b.Name).AppendLine("();");
        s.AppendLine("        return true;");
        s.AppendLine("    }");
    }

    private static void EmitHas(StringBuilder s, Bridged b, string prefix)
    {
        s.AppendLine();
        s.Append("    public bool Has").Append(b.Name).AppendLine("(int viewObjectId)");
        s.AppendLine("    {");
        s.AppendLine("        ReadSharedVOComponentData();");
        s.AppendLine("        var entity = FindEntity(viewObjectId);");
        s.Append("        return entity is not null && entity.")
            .Append(prefix)
            .Append(b.Name)
            .AppendLine(";");
        s.AppendLine("    }");
    }

    // ---- the record readers ----

    private static string EmitReaders(List<Bridged> list)
    {
        var s = Begin();
        s.AppendLine("public sealed partial class VOComponentManager");
        s.AppendLine("{");
        var ordinary = list.Where(b => b.Role == Role.Ordinary).ToList();
        var multi = list.Where(b => b.Role == Role.Multi).ToList();
        foreach (var verb in new[] { "Add", "Replace" })
            EmitReader(s, verb, true, ordinary, b => EmitReadAndCall(s, verb, b));
        EmitReader(
            s,
            "Remove",
            false,
            list.Where(b => b.Role == Role.Ordinary || b.Role == Role.DirectOnly),
            b => EmitCallById(s, "Remove", b)
        );
        EmitReader(
            s,
            "Set",
            true,
            list.Where(b => b.Role == Role.Flag),
            b =>
            {
                s.Append("                Set")
                    .Append(b.Name)
                    .Append("(viewobjectId, ")
                    .Append(ReadSlot(Kind.Bool))
                    .AppendLine(");");
                s.AppendLine("                return true;");
            }
        );
        EmitReader(s, "AddMulti", true, multi, b => EmitReadAndCall(s, "AddMulti", b));
        EmitReader(s, "RemoveMulti", false, multi, b => EmitCallById(s, "RemoveMulti", b));
        s.AppendLine("}");
        return s.ToString();
    }

    // One reader: a switch over the component index whose cases call the operation that the verb names; an
    // unknown index is refused. Only readers that read slots take the data access.
    private static void EmitReader(
        StringBuilder s,
        string verb,
        bool readsSlots,
        IEnumerable<Bridged> cases,
        Action<Bridged> emitCase
    )
    {
        s.AppendLine();
        s.Append("    private bool ReadShared")
            .Append(verb)
            .AppendLine("Data(int componentIdx, int viewobjectId, ref uint currentIdx)");
        s.AppendLine("    {");
        if (readsSlots)
            s.AppendLine("        var access = m_DataAccess!;");
        s.AppendLine("        switch (componentIdx)");
        s.AppendLine("        {");
        foreach (var b in cases)
        {
            s.Append("            case ").Append(Inv(b.Index)).AppendLine(":");
            emitCase(b);
        }
        s.AppendLine("            default:");
        s.Append("                RefuseIndex(\"ReadShared")
            .Append(verb)
            .AppendLine("Data\", componentIdx);");
        s.AppendLine("                return false;");
        s.AppendLine("        }");
        s.AppendLine("    }");
    }

    // A case that reads the operation's parameters from their slots, in order, then calls it.
    private static void EmitReadAndCall(StringBuilder s, string verb, Bridged b)
    {
        s.AppendLine("            {");
        int k = 0;
        foreach (var p in b.Params)
            s.Append("                var p")
                .Append(Inv(k++))
                .Append(" = ")
                .Append(ReadSlot(p.Kind))
                .AppendLine(";");
        s.Append("                ").Append(verb).Append(b.Name).Append("(viewobjectId");
        for (int i = 0; i < k; i++)
            s.Append(", p").Append(Inv(i));
        s.AppendLine(");");
        s.AppendLine("                return true;");
        s.AppendLine("            }");
    }

    private static void EmitCallById(StringBuilder s, string verb, Bridged b)
    {
        s.Append("                ").Append(verb).Append(b.Name).AppendLine("(viewobjectId);");
        s.AppendLine("                return true;");
    }

    // One-slot kinds move the cursor first and read the slot it left, so a failed read leaves it past that slot.
    private static string ReadSlot(Kind kind) =>
        kind switch
        {
            Kind.Bool => "access.GetBool(currentIdx++)",
            Kind.Int => "access.GetInt(currentIdx++)",
            Kind.UInt => "access.GetUInt(currentIdx++)",
            Kind.Float => "access.GetFloat(currentIdx++)",
            Kind.String => "access.GetStr(currentIdx++)",
            Kind.Vector => "ParseVector3Param(ref currentIdx)",
            _ => "default",
        };

    // ---- the script binding of the generated operations ----

    private static string EmitBinding(List<Bridged> list)
    {
        var ops = new List<(string Name, List<Param> Params)>();
        foreach (var b in list)
        {
            switch (b.Role)
            {
                case Role.Ordinary:
                case Role.DirectOnly:
                    ops.Add(("Add" + b.Name, b.Params));
                    ops.Add(("Replace" + b.Name, b.Params));
                    ops.Add(("Remove" + b.Name, new List<Param>()));
                    ops.Add(("Has" + b.Name, new List<Param>()));
                    break;
                case Role.Flag:
                    ops.Add(
                        (
                            "Set" + b.Name,
                            new List<Param>
                            {
                                new()
                                {
                                    Name = "enable",
                                    Type = "bool",
                                    Kind = Kind.Bool,
                                },
                            }
                        )
                    );
                    ops.Add(("Has" + b.Name, new List<Param>()));
                    break;
                case Role.Multi:
                    ops.Add(("AddMulti" + b.Name, b.Params));
                    ops.Add(("RemoveMulti" + b.Name, new List<Param>()));
                    break;
            }
        }

        const string self = "global::Game.ViewObject.VOComponentManager";
        var s = new StringBuilder();
        s.Append(ScriptBindingGenerator.Header);
        s.AppendLine(
            "/// <summary>Script binding of the command bridge's per-component operations, added to its class table.</summary>"
        );
        s.AppendLine(
            "public static unsafe class Game_ViewObject_VOComponentManager_ComponentsWrap"
        );
        s.AppendLine("{");
        s.AppendLine("    public static void Register(LuaState state)");
        s.AppendLine("    {");
        s.Append("        state.BeginClass(typeof(")
            .Append(self)
            .AppendLine("), \"VOComponentManager\", null);");
        foreach (var (name, _) in ops)
            s.Append("        state.RegFunction(\"")
                .Append(name)
                .Append("\", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&F_")
                .Append(name)
                .AppendLine(");");
        s.AppendLine("        state.EndClass();");
        s.AppendLine("    }");
        foreach (var (name, ps) in ops)
        {
            s.AppendLine();
            s.AppendLine("    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
            s.Append("    static int F_").Append(name).AppendLine("(IntPtr L)");
            s.AppendLine("    {");
            s.AppendLine("        try");
            s.AppendLine("        {");
            s.Append("            var self = LuaStack.CheckSelf<").Append(self).AppendLine(">(L);");
            s.AppendLine("            int n = lua_gettop(L);");
            s.Append("            if (n != ")
                .Append(Inv(ps.Count + 2))
                .Append(
                    ")\n                throw new InvalidOperationException(\"VOComponentManager."
                )
                .Append(name)
                .Append(" takes ")
                .Append(Inv(ps.Count + 1))
                .AppendLine(" arguments, not \" + (n - 1));");
            s.Append("            bool r = self.").Append(name).Append("(LuaStack.CheckInt(L, 2)");
            int pos = 3;
            foreach (var p in ps)
                s.Append(", ").Append(CheckArg(p.Kind, pos++));
            s.AppendLine(");");
            s.AppendLine("            LuaStack.Push(L, r);");
            s.AppendLine("            return 1;");
            s.AppendLine("        }");
            s.AppendLine("        catch (Exception e)");
            s.AppendLine("        {");
            s.Append("            return LuaStack.Error(L, e, \"VOComponentManager.")
                .Append(name)
                .AppendLine("\");");
            s.AppendLine("        }");
            s.AppendLine("    }");
        }
        s.AppendLine("}");
        s.AppendLine();
        s.AppendLine(
            "/// <summary>The bindings that the command bridge generator adds beside the class bindings.</summary>"
        );
        s.AppendLine("internal static class ComponentCommandBindings");
        s.AppendLine("{");
        s.AppendLine(
            "    public static readonly global::VxEngine.Scripting.ScriptBinding[] Classes ="
        );
        s.AppendLine("    [");
        s.Append("        new global::VxEngine.Scripting.ScriptBinding(typeof(")
            .Append(self)
            .AppendLine(
                "), \"Game.ViewObject\", \"VOComponentManager\", Game_ViewObject_VOComponentManager_ComponentsWrap.Register),"
            );
        s.AppendLine("    ];");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string CheckArg(Kind kind, int pos)
    {
        string p = Inv(pos);
        return kind switch
        {
            Kind.Bool => "LuaStack.CheckBool(L, " + p + ")",
            Kind.Int => "LuaStack.CheckInt(L, " + p + ")",
            Kind.UInt => "LuaStack.CheckUInt(L, " + p + ")",
            Kind.Float => "LuaStack.CheckFloat(L, " + p + ")",
            Kind.String => "LuaStack.CheckString(L, " + p + ")",
            Kind.Vector => "LuaStack.CheckVector3(L, " + p + ")",
            Kind.FloatArray => "LuaStack.CheckArray<float>(L, " + p + ")",
            Kind.OptionalVector => "(lua_type(L, "
                + p
                + ") <= LUA_TNIL ? null : LuaStack.CheckVector3(L, "
                + p
                + "))",
            _ => "default",
        };
    }

    // ---- the script-side writer ----

    private static string EmitWriterSource(List<Bridged> list)
    {
        var lua = EmitLua(list);
        var s = Begin();
        s.AppendLine("public sealed partial class VOComponentManager");
        s.AppendLine("{");
        s.Append(
            "    /// <summary>The module name under which scripts require the record writer.</summary>\n"
        );
        s.Append("    public const string ScriptWriterModule = \"")
            .Append(LuaModule)
            .AppendLine("\";");
        s.AppendLine();
        s.AppendLine(
            "    /// <summary>The Lua source of the record writer: one function per record, and the index constants.</summary>"
        );
        s.Append("    public const string ScriptWriterSource = ")
            .Append(SymbolDisplay.FormatLiteral(lua, quote: true))
            .AppendLine(";");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string EmitLua(List<Bridged> list)
    {
        var s = new StringBuilder();
        s.AppendLine(
            "-- Written by the command bridge generator from the component classes; edit those instead."
        );
        s.AppendLine(
            "-- Appends command records to the shared command array that the client walks after each script step."
        );
        s.AppendLine(
            "-- Slot 1 holds the index of the last slot in use (1: empty); every record follows the previous one."
        );
        s.AppendLine(
            "-- Empty values are written as false (or 0 for numbers), so the array never has holes."
        );
        s.AppendLine("local Commands = {}");
        s.AppendLine();
        s.AppendLine(
            "Commands.ModifyType = { Set = 1, Add = 2, Replace = 3, Remove = 4, AddMulti = 5, RemoveMulti = 6 }"
        );
        s.AppendLine();
        s.AppendLine("-- Component indices, the same as the client's component lookup.");
        s.AppendLine("Commands.Component = {");
        foreach (var b in list)
            s.Append("    ").Append(b.Name).Append(" = ").Append(Inv(b.Index)).AppendLine(",");
        s.AppendLine("}");
        s.AppendLine();
        s.AppendLine("local arr, access, cap = nil, nil, 0");
        s.AppendLine();
        s.AppendLine(
            "-- Writes into `array`, which `arrayAccess` (the client's accessor of it) reads; without both, records are dropped."
        );
        s.AppendLine("function Commands.Bind(array, arrayAccess)");
        s.AppendLine("    if not (array and arrayAccess) then array, arrayAccess = nil, nil end");
        s.AppendLine("    arr, access = array, arrayAccess");
        s.AppendLine("    cap = arrayAccess and arrayAccess:GetArrayCapacity() or 0");
        s.AppendLine("    if arr and type(arr[1]) ~= \"number\" then arr[1] = 1 end");
        s.AppendLine("end");
        s.AppendLine();
        s.AppendLine(
            "-- The array part must hold every slot: past its end, fill it densely so that it grows, and check."
        );
        s.AppendLine("local function reserve(count)");
        s.AppendLine("    if not arr then return nil end");
        s.AppendLine("    local last = arr[1]");
        s.AppendLine("    if last + count > cap then");
        s.AppendLine("        local want = (last + count) * 2");
        s.AppendLine("        for k = cap + 1, want do arr[k] = false end");
        s.AppendLine("        cap = access:GetArrayCapacity()");
        s.AppendLine(
            "        if last + count > cap then error(\"the shared command array cannot grow to \" .. (last + count) .. \" slots\", 3) end"
        );
        s.AppendLine("    end");
        s.AppendLine("    return last");
        s.AppendLine("end");
        s.AppendLine();
        s.AppendLine("-- The number of slots that the records written since the last walk take.");
        s.AppendLine("function Commands.Pending()");
        s.AppendLine("    return arr and arr[1] - 1 or 0");
        s.AppendLine("end");

        foreach (var b in list)
        {
            switch (b.Role)
            {
                case Role.Ordinary:
                    EmitLuaRecord(s, "Add" + b.Name, 2, b.Index, b.Params);
                    EmitLuaRecord(s, "Replace" + b.Name, 3, b.Index, b.Params);
                    EmitLuaRecord(s, "Remove" + b.Name, 4, b.Index, new List<Param>());
                    break;
                case Role.DirectOnly:
                    EmitLuaRecord(s, "Remove" + b.Name, 4, b.Index, new List<Param>());
                    break;
                case Role.Flag:
                    EmitLuaRecord(
                        s,
                        "Set" + b.Name,
                        1,
                        b.Index,
                        new List<Param>
                        {
                            new() { Name = "enable", Kind = Kind.Bool },
                        }
                    );
                    break;
                case Role.Multi:
                    EmitLuaRecord(s, "AddMulti" + b.Name, 5, b.Index, b.Params);
                    EmitLuaRecord(s, "RemoveMulti" + b.Name, 6, b.Index, new List<Param>());
                    break;
            }
        }
        s.AppendLine();
        s.AppendLine("return Commands");
        return s.ToString();
    }

    private static void EmitLuaRecord(
        StringBuilder s,
        string name,
        int modify,
        int index,
        List<Param> ps
    )
    {
        int slots = 3 + ps.Sum(p => p.Kind == Kind.Vector ? 3 : 1);
        s.AppendLine();
        s.Append("function Commands.").Append(name).Append("(viewId");
        foreach (var p in ps)
            s.Append(", ").Append(LuaName(p.Name));
        s.AppendLine(")");
        s.Append("    local i = reserve(").Append(Inv(slots)).AppendLine(")");
        s.AppendLine("    if not i then return end");
        s.Append("    arr[i + 1] = ").Append(Inv(modify)).AppendLine();
        s.Append("    arr[i + 2] = ").Append(Inv(index)).AppendLine();
        s.AppendLine("    arr[i + 3] = viewId");
        int k = 4;
        foreach (var p in ps)
        {
            string v = LuaName(p.Name);
            switch (p.Kind)
            {
                case Kind.Vector:
                    s.Append("    arr[i + ")
                        .Append(Inv(k++))
                        .Append("] = ")
                        .Append(v)
                        .AppendLine(".x");
                    s.Append("    arr[i + ")
                        .Append(Inv(k++))
                        .Append("] = ")
                        .Append(v)
                        .AppendLine(".y");
                    s.Append("    arr[i + ")
                        .Append(Inv(k++))
                        .Append("] = ")
                        .Append(v)
                        .AppendLine(".z");
                    break;
                case Kind.Bool:
                case Kind.String:
                    s.Append("    arr[i + ")
                        .Append(Inv(k++))
                        .Append("] = ")
                        .Append(v)
                        .AppendLine(" or false");
                    break;
                default:
                    s.Append("    arr[i + ")
                        .Append(Inv(k++))
                        .Append("] = ")
                        .Append(v)
                        .AppendLine(" or 0");
                    break;
            }
        }
        s.Append("    arr[1] = i + ").Append(Inv(slots)).AppendLine();
        s.AppendLine("end");
    }

    private static readonly HashSet<string> s_LuaKeywords = new()
    {
        "and",
        "break",
        "do",
        "else",
        "elseif",
        "end",
        "false",
        "for",
        "function",
        "goto",
        "if",
        "in",
        "local",
        "nil",
        "not",
        "or",
        "repeat",
        "return",
        "then",
        "true",
        "until",
        "while",
    };

    private static string LuaName(string name) => s_LuaKeywords.Contains(name) ? name + "_" : name;
}
