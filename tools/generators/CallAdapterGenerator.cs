using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Vx.Generators;

/// <summary>
/// Writes the hot-fix interpreter's call adapters for the types that an assembly names in
/// <c>[assembly: Mendrake.Core.CallAdapters(typeof(T), ...)]</c>: for each public method and property accessor that an
/// adapter can serve, a method that reads the arguments off the interpreter's frame by their types, calls the member
/// directly and leaves its result, plus a module initializer that registers them all. Operators are served, and so
/// are the instance members of structs, called on the box that holds the receiver, and constructors. Members that take
/// or return by reference, pointers or by-reference-like values, generic members and conversions get none: the
/// interpreter calls those through reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class CallAdapterGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Mendrake.Core.CallAdaptersAttribute";

    private static readonly SymbolDisplayFormat s_TypeFormat =
        SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
            SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions
                | SymbolDisplayMiscellaneousOptions.UseSpecialTypes
        );

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The named types are read into plain strings, one record a member: an edit that leaves them as they were
        // leaves the model equal and the written file cached.
        var members = context
            .CompilationProvider.Select(static (compilation, _) => Read(compilation))
            .WithTrackingName("CallAdapterMembers");
        context.RegisterSourceOutput(
            members,
            static (output, model) =>
            {
                if (model.HasValue)
                    output.AddSource("CallAdapters.g.cs", Write(model.Value));
            }
        );
    }

    /// <summary>One adapter: the member it serves, the statements of its body and its parameter types.</summary>
    internal sealed record AdapterModel(
        string TypeName,
        string MemberName,
        string Body,
        string ParameterTypes,
        string DirectBody = ""
    );

    // Null when the assembly names no type.
    private static EquatableArray<AdapterModel>? Read(Compilation compilation)
    {
        var types = new List<INamedTypeSymbol>();
        foreach (var attribute in compilation.Assembly.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() != AttributeName)
                continue;
            foreach (var argument in attribute.ConstructorArguments)
            {
                var values =
                    argument.Kind == TypedConstantKind.Array
                        ? argument.Values
                        : ImmutableSingle(argument);
                foreach (var value in values)
                    if (
                        value.Value is INamedTypeSymbol type
                        && !types.Contains(type, SymbolEqualityComparer.Default)
                    )
                        types.Add(type);
            }
        }
        if (types.Count == 0)
            return null;
        var adapters = new List<AdapterModel>();
        foreach (var type in types)
        {
            if (
                type.IsGenericType
                || type.DeclaredAccessibility != Accessibility.Public
                || type.IsRefLikeType
            )
                continue;
            var typeName = type.ToDisplayString(s_TypeFormat);
            foreach (var member in type.GetMembers().OfType<IMethodSymbol>())
            {
                if (!Servable(type, member))
                    continue;
                var parameterTypes = string.Join(
                    ", ",
                    member.Parameters.Select(p => $"typeof({p.Type.ToDisplayString(s_TypeFormat)})")
                );
                if (member.MethodKind == MethodKind.Constructor)
                {
                    adapters.Add(
                        new AdapterModel(
                            typeName,
                            ".ctor",
                            Constructor(type, typeName, member, parameterTypes),
                            parameterTypes
                        )
                    );
                    continue;
                }
                var code = new StringBuilder();
                int slot = 0;
                string receiver = typeName;
                if (!member.IsStatic)
                {
                    // A struct's receiver is the box that holds it, so that a method that changes it changes the box.
                    code.AppendLine(
                        type.IsValueType
                            ? $"        ref var self = ref call.GetReceiver<{typeName}>(0, vm);"
                            : $"        var self = ({typeName})call.GetObject(0);"
                    );
                    receiver = "self";
                    slot = 1;
                }
                var arguments = new List<string>();
                foreach (var parameter in member.Parameters)
                {
                    code.AppendLine(
                        $"        var a{arguments.Count} = {Read(parameter.Type, slot++)};"
                    );
                    arguments.Add("a" + arguments.Count);
                }
                bool indexer = member.AssociatedSymbol is IPropertySymbol { IsIndexer: true };
                string invocation = member.MethodKind switch
                {
                    MethodKind.UserDefinedOperator => Operator(member.Name, arguments),
                    MethodKind.PropertyGet when indexer =>
                        $"{receiver}[{string.Join(", ", arguments)}]",
                    MethodKind.PropertySet when indexer =>
                        $"{receiver}[{string.Join(", ", arguments.Take(arguments.Count - 1))}] = {arguments[arguments.Count - 1]}",
                    MethodKind.PropertyGet => $"{receiver}.{member.AssociatedSymbol!.Name}",
                    MethodKind.PropertySet =>
                        $"{receiver}.{member.AssociatedSymbol!.Name} = {arguments[0]}",
                    _ => $"{receiver}.{member.Name}({string.Join(", ", arguments)})",
                };
                if (member.ReturnsVoid)
                {
                    code.AppendLine($"        {invocation};");
                    code.AppendLine("        call.ReturnVoid();");
                }
                else
                    code.AppendLine($"        {Return(member.ReturnType, invocation)};");
                adapters.Add(
                    new AdapterModel(
                        typeName,
                        member.Name,
                        code.ToString(),
                        parameterTypes,
                        Pure(type) ? Direct(member, invocation) : ""
                    )
                );
            }
        }
        return new EquatableArray<AdapterModel>(adapters);
    }

    // A constructor's adapter serves both of its uses: an object creation (the arguments from slot 0, the new value
    // left there) and, for a struct, a constructor run on a value through its address in slot 0, which the value then
    // holds. A class's constructor run on an existing object (a base call) goes through reflection.
    private static string Constructor(
        INamedTypeSymbol type,
        string typeName,
        IMethodSymbol member,
        string parameterTypes
    )
    {
        var code = new StringBuilder();
        string Arguments(int first)
        {
            var names = new List<string>();
            foreach (var parameter in member.Parameters)
            {
                code.AppendLine(
                    $"            var a{names.Count} = {Read(parameter.Type, first + names.Count)};"
                );
                names.Add("a" + names.Count);
            }
            return string.Join(", ", names);
        }
        code.AppendLine("        if (isInstantiate)");
        code.AppendLine("        {");
        string made = $"new {typeName}({Arguments(0)})";
        code.AppendLine(
            type.IsValueType
                ? $"            call.ReturnStruct({made});"
                : $"            call.ReturnObject({made});"
        );
        code.AppendLine("        }");
        code.AppendLine("        else");
        code.AppendLine("        {");
        if (type.IsValueType)
            code.AppendLine($"            call.Construct(0, new {typeName}({Arguments(1)}), vm);");
        else
            code.AppendLine(
                $"            CallAdapters.ByReflection(typeof({typeName}), new global::System.Type[] {{ {parameterTypes} }})(vm, ref call, false);"
            );
        code.AppendLine("        }");
        return code.ToString();
    }

    // The operand adapter of a static member of the class library's math whose arguments and result are numbers or
    // structs without references: the register loop calls it with the arguments where they lie, and it answers false,
    // having called nothing, when a struct argument's slot holds no box of its type. Empty for every other member.
    private static string Direct(IMethodSymbol member, string invocation)
    {
        if (
            !member.IsStatic
            || member.ReturnsVoid
            || member.Parameters.Length > 3
            || !Unboxed(member.ReturnType)
            || member.Parameters.Any(p => !Unboxed(p.Type))
        )
            return "";
        var code = new StringBuilder();
        var reads = new StringBuilder();
        for (int k = 0; k < member.Parameters.Length; k++)
        {
            var type = member.Parameters[k].Type;
            string read = Read(type, k).Replace("call.", "o.");
            if (read.StartsWith("o.GetStruct<", System.StringComparison.Ordinal))
                code.AppendLine(
                    $"        if (!o.TryGetStruct<{type.ToDisplayString(s_TypeFormat)}>({k}, out var a{k})) return false;"
                );
            else
                reads.AppendLine($"        var a{k} = {read};");
        }
        code.Append(reads);
        code.AppendLine($"        {Return(member.ReturnType, invocation).Replace("call.", "o.")};");
        code.AppendLine("        return true;");
        return code.ToString();
    }

    // A number, or a struct that holds no references and is no nullable: a slot holds it as a number or a box.
    private static bool Unboxed(ITypeSymbol type)
    {
        var underlying = type is INamedTypeSymbol { TypeKind: TypeKind.Enum } e
            ? e.EnumUnderlyingType!
            : type;
        if (Getter(underlying.SpecialType) != null)
            return true;
        return type.IsValueType
            && type.IsUnmanagedType
            && type.TypeKind is TypeKind.Struct
            && type.SpecialType != SpecialType.System_Decimal
            && type
                is not INamedTypeSymbol
                {
                    OriginalDefinition.SpecialType: SpecialType.System_Nullable_T
                };
    }

    // The class library's math and vectors: they change nothing but their results and call no patched code, so that
    // the register loop may run one again after a handover.
    private static bool Pure(INamedTypeSymbol type)
    {
        var name = type.ToDisplayString();
        return name is "System.Math" or "System.MathF"
            || type.ContainingNamespace?.ToDisplayString() == "System.Numerics";
    }

    private static IEnumerable<TypedConstant> ImmutableSingle(TypedConstant value) =>
        new[] { value };

    private static string Write(EquatableArray<AdapterModel> adapters)
    {
        var code = new StringBuilder();
        code.AppendLine("// <auto-generated/>");
        code.AppendLine("#nullable disable");
        code.AppendLine("#pragma warning disable CS0618, CS0612");
        code.AppendLine("using Mendrake.Core;");
        code.AppendLine();
        code.AppendLine(
            "/// <summary>Call adapters of the hot-fix interpreter for the types this assembly names.</summary>"
        );
        // Instance methods: a delegate over an instance method is called straight, one over a static method through
        // a stub that moves its arguments along, which costs as much again as a small adapter's own work.
        code.AppendLine("file sealed unsafe class GeneratedCallAdapters");
        code.AppendLine("{");
        var registrations = new StringBuilder();
        int index = 0;
        foreach (var adapter in adapters)
        {
            string name = "A" + index++;
            code.AppendLine(
                $"    void {name}(VirtualMachine vm, ref Call call, bool isInstantiate)"
            );
            code.AppendLine("    {");
            code.Append(adapter.Body);
            code.AppendLine("    }");
            code.AppendLine();
            registrations.AppendLine(
                $"        CallAdapters.Add(typeof({adapter.TypeName}), \"{adapter.MemberName}\", new global::System.Type[] {{ {adapter.ParameterTypes} }}, self.{name});"
            );
            if (adapter.DirectBody.Length == 0)
                continue;
            code.AppendLine(
                $"    static bool D{name.Substring(1)}(byte* frame, void* op, object[] managed, Value* stackBase)"
            );
            code.AppendLine("    {");
            code.AppendLine("        var o = new Operands(frame, op, managed, stackBase);");
            code.Append(adapter.DirectBody);
            code.AppendLine("    }");
            code.AppendLine();
            registrations.AppendLine(
                $"        CallAdapters.AddDirect(typeof({adapter.TypeName}), \"{adapter.MemberName}\", new global::System.Type[] {{ {adapter.ParameterTypes} }}, &D{name.Substring(1)});"
            );
        }
        code.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        code.AppendLine("    internal static void Register()");
        code.AppendLine("    {");
        code.AppendLine("        var self = new GeneratedCallAdapters();");
        code.Append(registrations);
        code.AppendLine("    }");
        code.AppendLine("}");
        return code.ToString();
    }

    private static bool Servable(INamedTypeSymbol type, IMethodSymbol member)
    {
        if (
            member.DeclaredAccessibility != Accessibility.Public
            || member.IsGenericMethod
            || member.IsInitOnly
            || member.ReturnsByRef
            || member.ReturnsByRefReadonly
        )
            return false;
        // A struct's constructor without parameters is its zero, which compilers make without a call.
        if (
            member.MethodKind == MethodKind.Constructor
            && (type.IsAbstract || (type.IsValueType && member.Parameters.Length == 0))
        )
            return false;
        if (
            member.MethodKind
            is not (
                MethodKind.Constructor
                or MethodKind.Ordinary
                or MethodKind.PropertyGet
                or MethodKind.PropertySet
                or MethodKind.UserDefinedOperator
            )
        )
            return false;
        if (
            member.MethodKind == MethodKind.UserDefinedOperator
            && OperatorToken(member.Name) == null
        )
            return false;
        // An indexer of a static class cannot be named; only instance indexers are served.
        if (member.AssociatedSymbol is IPropertySymbol { IsIndexer: true } && member.IsStatic)
            return false;
        // Members the compiler refuses to call without a flag: obsolete as errors, experimental, preview.
        if (
            member
                .GetAttributes()
                .Any(a =>
                    (
                        a.AttributeClass?.Name == "ObsoleteAttribute"
                        && a.ConstructorArguments.Length > 1
                    )
                    || a.AttributeClass?.Name
                        is "ExperimentalAttribute"
                            or "RequiresPreviewFeaturesAttribute"
                )
        )
            return false;
        if (!member.ReturnsVoid && !Plain(member.ReturnType))
            return false;
        return member.Parameters.All(p => p.RefKind == RefKind.None && Plain(p.Type));
    }

    // A type that an interpreter slot holds as a number, an object or a boxed struct.
    private static bool Plain(ITypeSymbol type) =>
        type.TypeKind != TypeKind.Pointer
        && type.TypeKind != TypeKind.FunctionPointer
        && type.TypeKind != TypeKind.TypeParameter
        && !type.IsRefLikeType
        && type.SpecialType != SpecialType.System_TypedReference
        && !(
            type is INamedTypeSymbol { IsGenericType: true } named
            && named.TypeArguments.Any(t => !Plain(t))
        );

    // The operators a call of an operator method stands for, by the method's name; checked forms and conversions are
    // left to reflection.
    private static string? OperatorToken(string name) =>
        name switch
        {
            "op_Addition" or "op_UnaryPlus" => "+",
            "op_Subtraction" or "op_UnaryNegation" => "-",
            "op_Multiply" => "*",
            "op_Division" => "/",
            "op_Modulus" => "%",
            "op_BitwiseAnd" => "&",
            "op_BitwiseOr" => "|",
            "op_ExclusiveOr" => "^",
            "op_OnesComplement" => "~",
            "op_LogicalNot" => "!",
            "op_LeftShift" => "<<",
            "op_RightShift" => ">>",
            "op_UnsignedRightShift" => ">>>",
            "op_Equality" => "==",
            "op_Inequality" => "!=",
            "op_LessThan" => "<",
            "op_GreaterThan" => ">",
            "op_LessThanOrEqual" => "<=",
            "op_GreaterThanOrEqual" => ">=",
            "op_Increment" => "++",
            "op_Decrement" => "--",
            _ => null,
        };

    private static string Operator(string name, List<string> arguments)
    {
        string token = OperatorToken(name)!;
        // The operand of ++ and -- is a copy: the operator method returns the new value and changes nothing.
        if (token is "++" or "--")
            return $"{token}{arguments[0]}";
        return arguments.Count == 1
            ? $"{token}{arguments[0]}"
            : $"{arguments[0]} {token} {arguments[1]}";
    }

    private static string Read(ITypeSymbol type, int slot)
    {
        var underlying = type is INamedTypeSymbol { TypeKind: TypeKind.Enum } e
            ? e.EnumUnderlyingType!
            : type;
        string? number = Getter(underlying.SpecialType);
        var typeName = type.ToDisplayString(s_TypeFormat);
        if (number != null)
            return type.TypeKind == TypeKind.Enum
                ? $"({typeName})call.{number}({slot})"
                : $"call.{number}({slot})";
        if (type.IsReferenceType)
            return $"({typeName})call.GetObject({slot})";
        if (
            type is INamedTypeSymbol
            {
                OriginalDefinition.SpecialType: SpecialType.System_Nullable_T
            }
        )
            return $"({typeName})call.GetObject({slot})";
        return $"call.GetStruct<{typeName}>({slot})";
    }

    private static string? Getter(SpecialType type) =>
        type switch
        {
            SpecialType.System_Boolean => "GetBoolean",
            SpecialType.System_Char => "GetChar",
            SpecialType.System_SByte => "GetSByte",
            SpecialType.System_Byte => "GetByte",
            SpecialType.System_Int16 => "GetInt16",
            SpecialType.System_UInt16 => "GetUInt16",
            SpecialType.System_Int32 => "GetInt32",
            SpecialType.System_UInt32 => "GetUInt32",
            SpecialType.System_Int64 => "GetInt64",
            SpecialType.System_UInt64 => "GetUInt64",
            SpecialType.System_Single => "GetSingle",
            SpecialType.System_Double => "GetDouble",
            SpecialType.System_IntPtr => "GetIntPtr",
            SpecialType.System_UIntPtr => "GetUIntPtr",
            _ => null,
        };

    private static string Return(ITypeSymbol type, string invocation)
    {
        var underlying = type is INamedTypeSymbol { TypeKind: TypeKind.Enum } e
            ? e.EnumUnderlyingType!
            : type;
        switch (underlying.SpecialType)
        {
            case SpecialType.System_Boolean:
                return $"call.ReturnBoolean({invocation})";
            case SpecialType.System_Char:
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
                return $"call.ReturnInt32(unchecked((int){invocation}))";
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return $"call.ReturnInt64(unchecked((long){invocation}))";
            case SpecialType.System_Single:
                return $"call.ReturnSingle({invocation})";
            case SpecialType.System_Double:
                return $"call.ReturnDouble({invocation})";
        }
        if (type.IsReferenceType)
            return $"call.ReturnObject({invocation})";
        return
            type
                is INamedTypeSymbol
                {
                    OriginalDefinition.SpecialType: SpecialType.System_Nullable_T
                }
            ? $"call.ReturnValueType({invocation})"
            : $"call.ReturnStruct({invocation})";
    }
}
