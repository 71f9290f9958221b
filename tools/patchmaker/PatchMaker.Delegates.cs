using System.Reflection;
using Mendrake.Core;
using Mono.Cecil;

namespace Mendrake.Tools;

public sealed partial class PatchMaker
{
    /// <summary>
    /// The signatures of the shipped client's delegate wrappers, as <see cref="SignatureName(Type)"/> writes them:
    /// what a delegate over an interpreted body can be made of there. Null when the assembly read is the shipped
    /// one, whose wrappers the maker sees itself.
    /// </summary>
    public HashSet<string>? ShippedWrapperSignatures { get; set; }

    /// <summary>The wrapper signatures that an assembly's hot-fix build step gave it.</summary>
    public static HashSet<string> WrapperSignatures(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        string stem = module.Assembly.Name.Name.Replace(".", "", StringComparison.Ordinal);
        var signatures = new HashSet<string>(StringComparer.Ordinal);
        var wrapper = module.GetType("Mendrake" + stem, "DynamicMethodWrapper" + stem);
        if (wrapper == null)
            return signatures;
        foreach (var m in wrapper.Methods)
            if (m.Name.StartsWith("__Gen_Wrap_", StringComparison.Ordinal))
                signatures.Add(
                    m.ReturnType.FullName
                        + "("
                        + string.Join(",", m.Parameters.Select(p => p.ParameterType.FullName))
                        + ")"
                );
        return signatures;
    }

    // A type's name as the metadata writes it: generic arguments in angle brackets, nested types after a slash.
    static string SignatureName(Type t) =>
        t.IsByRef ? SignatureName(t.GetElementType()!) + "&"
        : t.IsArray
            ? SignatureName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]"
        // A definition names itself as its own definition: only a constructed type has arguments to list.
        : t.IsConstructedGenericType
            ? SignatureName(t.GetGenericTypeDefinition())
                + "<"
                + string.Join(",", t.GetGenericArguments().Select(SignatureName))
                + ">"
        : (t.FullName ?? t.Name).Replace('+', '/');

    void CheckDelegateServed(Type delegateType)
    {
        if (ShippedWrapperSignatures == null)
            return;
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        // The hot-fix core's generic forms serve up to four arguments of the types they can hand on.
        bool generic =
            parameters.Length <= 4
            && (
                invoke.ReturnType == typeof(void)
                || GenericDelegateFactory.Servable(invoke.ReturnType)
            )
            && parameters.All(p => GenericDelegateFactory.Servable(p.ParameterType));
        string signature =
            SignatureName(invoke.ReturnType)
            + "("
            + string.Join(",", parameters.Select(p => SignatureName(p.ParameterType)))
            + ")";
        if (!generic && !ShippedWrapperSignatures.Contains(signature))
            throw new PatchMakerException(
                $"a lambda or method group of the delegate type {delegateType} needs a wrapper of the signature "
                    + $"{signature}, which the shipped client lacks (its build step makes wrappers only for the "
                    + "signatures its own code uses): use a delegate type that the shipped code already makes, or ship a build that has one"
            );
    }
}
