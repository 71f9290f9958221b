using System.Reflection;
using Mendrake.Core;
using Mono.Cecil;

namespace Mendrake.Tools;

/// <summary>
/// By-reference-like types (spans and the interpolated-string handler) cannot live in an interpreter slot, which may be
/// boxed and kept on the heap. What the compiler emits for ordinary string building is turned into calls that hold
/// text instead: a read-only span of characters is the string of its characters, and the handler is
/// <see cref="InterpolatedText"/>. Every other use of such a type is refused here, where it can be named, rather than
/// failing when the patch runs.
/// </summary>
public sealed partial class PatchMaker
{
    const string HandlerName = "System.Runtime.CompilerServices.DefaultInterpolatedStringHandler";
    const BindingFlags Members = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    static bool IsCharSpan(Type t) => t == typeof(ReadOnlySpan<char>);

    static bool IsHandler(Type t) => t.FullName == HandlerName;

    /// <summary>The type that interpreted code holds in place of a by-reference-like one, or null if there is none.</summary>
    static Type? HeldAs(Type t) =>
        IsCharSpan(t) ? typeof(string)
        : IsHandler(t) ? typeof(InterpolatedText)
        : null;

    static bool ByRefLike(Type t) => (t.IsByRef ? t.GetElementType()! : t).IsByRefLike;

    static bool Touches(MethodBase method) =>
        ByRefLike(method.DeclaringType!)
        || method is MethodInfo { ReturnType: var r } && ByRefLike(r)
        || method.GetParameters().Any(p => ByRefLike(p.ParameterType));

    static PatchMakerException Unheld(Type t) =>
        new(
            $"{t} is a by-reference-like type, which the interpreter cannot hold: build the value with arrays or strings"
        );

    /// <summary>The zero that a local of a by-reference-like type starts as, or a refusal.</summary>
    static void CheckLocal(Type type)
    {
        if (type.IsByRefLike && HeldAs(type) == null)
            throw Unheld(type);
    }

    /// <summary>
    /// For a call that touches a by-reference-like type, the method to call instead; null when nothing touches one.
    /// </summary>
    MethodBase? TextReplacement(MethodReference target)
    {
        var declaring = m_Resolver.Type(target.DeclaringType);
        if (declaring.IsArray)
            return null;
        var method = m_Resolver.Method(target);
        if (!Touches(method))
            return null;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        string name = method.Name;

        // A string seen as a span, whole: the same string, and an empty one for null, as the span is.
        if (
            name == "op_Implicit" && declaring == typeof(string)
            || name == "AsSpan"
                && declaring == typeof(MemoryExtensions)
                && parameters is [var only]
                && only == typeof(string)
        )
        {
            return typeof(CharSpan).GetMethod(nameof(CharSpan.Of), [typeof(string)])!;
        }
        if (IsHandler(declaring))
        {
            var held = parameters.Select(p => IsCharSpan(p) ? typeof(string) : p).ToArray();
            if (method.IsConstructor)
                return Stand(
                    typeof(InterpolatedText),
                    "Begin",
                    [typeof(InterpolatedText).MakeByRefType(), .. held],
                    method
                );
            if (method is MethodInfo { IsGenericMethod: true } generic)
            {
                var candidate = typeof(InterpolatedText)
                    .GetMethods(Members)
                    .FirstOrDefault(m =>
                        m.Name == name
                        && m.IsGenericMethodDefinition
                        && m.GetParameters().Length == held.Length
                        && m.GetParameters()
                            .Skip(1)
                            .Select(p => p.ParameterType)
                            .SequenceEqual(held.Skip(1))
                    );
                return candidate?.MakeGenericMethod(generic.GetGenericArguments())
                    ?? throw Refusal(method);
            }
            return Stand(typeof(InterpolatedText), name, held, method);
        }
        if (IsCharSpan(declaring))
        {
            if (
                method.IsConstructor
                && parameters is [{ IsByRef: true } element]
                && element.GetElementType() == typeof(char)
            )
                return typeof(CharSpan).GetMethod(nameof(CharSpan.OfChar))!;
            return Stand(typeof(CharSpan), name, [typeof(string), .. parameters], method);
        }
        if (
            declaring == typeof(MemoryExtensions)
            && name == "AsSpan"
            && parameters.Length > 0
            && parameters[0] == typeof(string)
        )
            return Stand(typeof(CharSpan), name, parameters, method);
        // A method over spans of characters that has the same overload over strings: string.Concat, a writer's Write, a
        // parser's Parse. It returns what the span form returns.
        if (
            method is MethodInfo info
            && !ByRefLike(info.ReturnType)
            && !ByRefLike(declaring)
            && parameters.Any(IsCharSpan)
            && parameters.All(p => IsCharSpan(p) || !ByRefLike(p))
        )
        {
            var held = parameters.Select(p => IsCharSpan(p) ? typeof(string) : p).ToArray();
            var overload = declaring.GetMethod(name, Members, held);
            if (
                overload != null
                && overload.IsStatic == method.IsStatic
                && overload.ReturnType == info.ReturnType
            )
                return overload;
        }
        throw Refusal(method);
    }

    static MethodInfo Stand(Type type, string name, Type[] parameters, MethodBase original) =>
        type.GetMethod(name, Members, parameters) ?? throw Refusal(original);

    static PatchMakerException Refusal(MethodBase method)
    {
        var type =
            ByRefLike(method.DeclaringType!) ? method.DeclaringType!
            : method is MethodInfo { ReturnType: var r } && ByRefLike(r) ? r
            : method.GetParameters().Select(p => p.ParameterType).First(ByRefLike);
        return new PatchMakerException(
            $"{method.DeclaringType}.{method.Name} uses {(type.IsByRef ? type.GetElementType() : type)}, "
                + "a by-reference-like type that the interpreter cannot hold, and has no form over strings or arrays"
        );
    }

    /// <summary>
    /// Why a method that the source shows with no span at all meets one: the compiler lowers a call with a list of
    /// arguments to a params-span overload, and a collection expression to a span it fills. Empty when neither.
    /// </summary>
    static string SpanHint(MethodDefinition method)
    {
        var calls = method
            .Body.Instructions.Where(i =>
                i.OpCode.Code
                    is Mono.Cecil.Cil.Code.Call
                        or Mono.Cecil.Cil.Code.Callvirt
                        or Mono.Cecil.Cil.Code.Newobj
            )
            .Select(i => (MethodReference)i.Operand)
            .ToList();
        bool inlineArray = calls.Any(c =>
            c.DeclaringType.FullName == "<PrivateImplementationDetails>"
            && c.Name.StartsWith("InlineArrayAs", StringComparison.Ordinal)
        );
        var takesParams = calls.FirstOrDefault(c =>
            c.Resolve()
                ?.Parameters.Any(p =>
                    p.CustomAttributes.Any(a =>
                        a.AttributeType.FullName
                        == "System.Runtime.CompilerServices.ParamCollectionAttribute"
                    )
                ) == true
        );
        if (
            calls.Any(c => c.DeclaringType.FullName == "System.MemoryExtensions")
            && method.Body.Instructions.Any(IsArrayToSpan)
        )
            return "; a call such as array.Contains(x) binds to its span overload since C# 14: write "
                + "Array.IndexOf(array, x) >= 0 or Enumerable.Contains(array, x)";
        if (inlineArray && takesParams != null)
            return $"; the call {takesParams.DeclaringType.Name}.{takesParams.Name}(a, b, ...) picks its params-span "
                + "overload, which has no overload over an array: gather the values another way (a loop, or a "
                + "method that takes an array or a list), or ship a new client";
        if (
            inlineArray
            || calls.Any(c =>
                c.DeclaringType.FullName == "System.Runtime.InteropServices.CollectionsMarshal"
            )
        )
            return "; a collection expression ([a, b]) given as a span, or spread ([.. a]), lowers to a span that "
                + "it fills: make it an array or a list ([a, b] as int[] or List<int>), or fill it with Add";
        return "";
    }
}
