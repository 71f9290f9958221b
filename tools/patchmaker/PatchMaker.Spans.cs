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

    /// <summary>What a call of a by-reference-like signature becomes.</summary>
    enum TextCall
    {
        None,
        Same,
        Replaced,
    }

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
    /// For a call that touches a by-reference-like type, the method to call instead; <see cref="TextCall.Same"/> when
    /// the value passes through unchanged (a string seen as a span of its characters). Null when nothing touches one.
    /// </summary>
    MethodBase? TextReplacement(MethodReference target, out TextCall kind)
    {
        kind = TextCall.None;
        var declaring = m_Resolver.Type(target.DeclaringType);
        if (declaring.IsArray)
            return null;
        var method = m_Resolver.Method(target);
        if (!Touches(method))
            return null;
        kind = TextCall.Replaced;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        string name = method.Name;

        // A string seen as a span, whole: the same string.
        if (
            name == "op_Implicit" && declaring == typeof(string)
            || name == "AsSpan"
                && declaring == typeof(MemoryExtensions)
                && parameters is [var only]
                && only == typeof(string)
        )
        {
            kind = TextCall.Same;
            return method;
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
                return typeof(CharSpan).GetMethod(nameof(CharSpan.Of))!;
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
}
