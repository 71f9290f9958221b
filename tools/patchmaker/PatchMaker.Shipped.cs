using Mono.Cecil;
using CecilInstruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// The full names of the types that the shipped build of this assembly has, when the maker reads a changed
    /// build: a patch can name only those, and bring only the classes the compiler makes for lambdas, local
    /// functions and iterators. Null when the assembly read is the shipped one.
    /// </summary>
    public HashSet<string>? ShippedTypes { get; set; }

    /// <summary>The full names of the shipped build's methods of this assembly, beside <see cref="ShippedTypes"/>.</summary>
    public HashSet<string>? ShippedMethods { get; set; }

    /// <summary>
    /// The interfaces that the shipped client's interface bridge stands behind, by their metadata names: the only
    /// ones a class of the patch (an iterator, an async method) can implement in the running client.
    /// </summary>
    public HashSet<string>? ShippedBridgeInterfaces { get; set; }

    // Refuses an instruction that names a class or method of this assembly that the shipped client lacks.
    void CheckShipped(CecilInstruction ins)
    {
        if (ShippedTypes == null)
            return;
        var missing = ins.Operand switch
        {
            TypeReference t => Missing(t),
            MethodReference m => Missing(m.DeclaringType)
                ?? (
                    m is GenericInstanceMethod g
                        ? g.GenericArguments.Select(Missing).FirstOrDefault(x => x != null)
                        : null
                ),
            FieldReference f => Missing(f.DeclaringType),
            _ => null,
        };
        if (missing == null)
        {
            CheckShippedMethod(ins);
            return;
        }
        throw new PatchMakerException(
            $"{missing.FullName.Replace('/', '.')} is a class the shipped client lacks: a patch brings only the "
                + "classes the compiler makes for lambdas, local functions and iterators; write the code into classes "
                + "the client has, or ship a new client"
        );
    }

    void CheckShippedMethod(CecilInstruction ins)
    {
        if (
            ShippedMethods == null
            || ins.Operand is not MethodReference called
            || called.Resolve() is not { } target
            || target.Module != m_Module
            || ShippedMethods.Contains(target.FullName)
            || IsPatchClass(target.DeclaringType)
            || IsNewMethod(target)
            || IsCompilerGeneratedMethod(target)
        )
            return;
        string name = $"{target.DeclaringType.FullName.Replace('/', '.')}.{target.Name}";
        throw new PatchMakerException(
            target.IsConstructor
                ? $"{name} is a constructor the shipped client lacks, and compiled code makes the objects of a class "
                    + "the client has: build the object with a constructor it has and set the rest after, or ship a new client"
                : $"{name} is a new virtual method or override of a class the shipped client has, whose objects dispatch "
                    + "only to the methods it shipped: make it a non-virtual method, or ship a new client"
        );
    }

    /// <summary>
    /// A method that the change adds to a class the shipped client has. Nothing compiled calls it, so it is a body of
    /// the patch, which the changed code calls as it calls its own; a virtual one would need the class's compiled
    /// dispatch, which cannot grow.
    /// </summary>
    bool IsNewMethod(MethodDefinition m) =>
        ShippedMethods != null
        && m.Module == m_Module
        && !m.IsConstructor
        && !m.IsVirtual
        && !ShippedMethods.Contains(m.FullName)
        && !IsPatchClass(m.DeclaringType);

    TypeDefinition? Missing(TypeReference type)
    {
        switch (type)
        {
            case GenericInstanceType g:
                return Missing(g.ElementType)
                    ?? g.GenericArguments.Select(Missing).FirstOrDefault(x => x != null);
            case TypeSpecification spec:
                return Missing(spec.ElementType);
            case GenericParameter:
                return null;
        }
        if (type.Scope != m_Module && type.Module != m_Module)
            return null;
        var definition = type.Resolve();
        if (
            definition == null
            || definition.Module != m_Module
            || ShippedTypes!.Contains(definition.FullName)
            || IsPatchClass(definition)
            || definition.FullName == "<PrivateImplementationDetails>"
        )
            return null;
        return definition;
    }

    // A class of the patch runs in the client behind the shipped interface bridge, which serves only the
    // interfaces that the shipped code's own compiler-made classes implement.
    // False, with the refusal kept for the end of the build, when it cannot.
    bool StandsBehindBridge(TypeDefinition type)
    {
        if (ShippedBridgeInterfaces == null)
            return true;
        var missing = ClientInterfaces(type)
            .Select(i => i.InterfaceType.FullName)
            .Where(i => !ShippedBridgeInterfaces.Contains(i))
            .ToList();
        if (missing.Count == 0)
            return true;
        string what =
            type.Interfaces.Any(i =>
                i.InterfaceType.FullName == "System.Runtime.CompilerServices.IAsyncStateMachine"
            )
                ? "an async method"
            : type.Interfaces.Any(i =>
                i.InterfaceType.Name.StartsWith("IEnumerable", StringComparison.Ordinal)
                || i.InterfaceType.Name.StartsWith("IEnumerator", StringComparison.Ordinal)
            )
                ? "an iterator"
            : IsNewClass(type) ? "a class the change adds"
            : "a class the compiler made";
        m_BridgeRefusals.Add(
            $"{Developer(FirstBody(type))}: {what} ({Located(type)}) implements "
                + string.Join(", ", missing.Select(Readable))
                + $", which no shipped code of {m_Module.Assembly.Name.Name} implements, so the client cannot stand "
                + "behind it: "
                + (
                    what == "an iterator" ? "fill and return a list instead, or "
                    : what == "an async method"
                        ? "await in a method the shipped client already has as async, or "
                    : ""
                )
                + "ship a new client"
        );
        return false;
    }

    // The developer's method a compiler-made class was written in, at the first line of its code.
    static string Located(TypeDefinition type)
    {
        var body = FirstBody(type);
        return Developer(body) + SourceLine(body, null);
    }

    static MethodDefinition FirstBody(TypeDefinition type) =>
        type.Methods.FirstOrDefault(m => m.Name == "MoveNext")
        ?? type.Methods.FirstOrDefault(m => !m.IsConstructor)
        ?? type.Methods[0];

    static string Readable(string metadataName) =>
        System.Text.RegularExpressions.Regex.Replace(metadataName, "`\\d+", "").Replace('/', '.');
}
