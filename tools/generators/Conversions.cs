/*
 * Picks, for a C# type, the three code templates with which generated bindings read it from the
 * Lua stack, push it and test for it. For tries narrow cases first and leaves delegates, structs
 * and classes to the end; the first rule that fits wins, so moving one can change the code
 * written. Null means the type cannot be bound. Asking about a delegate also records it in the
 * Context, whose UseDelegate calls back into For with allowDelegates false, which stops the
 * recursion.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace VxGenerators;

/// <summary>How one client type crosses to and from the script stack, as code.</summary>
sealed class Conversion
{
    /// <summary>Reads the argument at position "{0}".</summary>
    internal string Check = "";

    /// <summary>Pushes the value "{0}".</summary>
    internal string Push = "";

    /// <summary>Tests the argument at position "{0}" (for telling overloads apart).</summary>
    internal string Test = "";
}

static class Conversions
{
    /// <summary>
    /// The parameters are all strings, so a call with them in the wrong order still compiles:
    /// check, push, test.
    /// </summary>
    static Conversion Make(string check, string push, string test) =>
        new()
        {
            Check = check,
            Push = push,
            Test = test,
        };

    /// <summary>The conversion of <paramref name="t"/>, or null when bindings cannot carry it (the member is left out).</summary>
    public static Conversion? For(Context ctx, ITypeSymbol t, bool allowDelegates = true)
    {
        // Serves both as the key of the name switch below and as the type written into casts and
        // type arguments. Built-in types come out as keywords, such as short for Int16.
        string full = ScriptBindingGenerator.Full(t);
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return Make(
                    "LuaStack.CheckBool(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsBool(L, {0})"
                );
            case SpecialType.System_Int32:
                return Make(
                    "LuaStack.CheckInt(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsNumber(L, {0})"
                );
            // These share the int calls with a cast each way: for Int16 the check reads
            // (short)LuaStack.CheckInt(L, {0}), and the push widens to int.
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Char:
                return Make(
                    "(" + full + ")LuaStack.CheckInt(L, {0})",
                    "LuaStack.Push(L, (int){0})",
                    "LuaStack.IsNumber(L, {0})"
                );
            case SpecialType.System_UInt32:
                return Make(
                    "LuaStack.CheckUInt(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsNumber(L, {0})"
                );
            case SpecialType.System_Int64:
                return Make(
                    "LuaStack.CheckLong(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsInteger(L, {0})"
                );
            case SpecialType.System_UInt64:
                return Make(
                    "LuaStack.CheckULong(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsInteger(L, {0})"
                );
            case SpecialType.System_Single:
                return Make(
                    "LuaStack.CheckFloat(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsNumber(L, {0})"
                );
            case SpecialType.System_Double:
                return Make(
                    "LuaStack.CheckNumber(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsNumber(L, {0})"
                );
            case SpecialType.System_String:
                return Make(
                    "LuaStack.CheckString(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsString(L, {0})"
                );
            // The test is the constant true, so an object parameter matches whatever argument is
            // there when overloads are told apart.
            case SpecialType.System_Object:
                return Make(
                    "LuaStack.CheckVariant(L, {0})",
                    "LuaStack.PushVariant(L, {0})",
                    "true"
                );
            // Decimal and the pointer-sized integers are value types, so without this refusal they
            // would reach the CheckValue rule near the end.
            case SpecialType.System_Void:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return null;
        }
        if (
            t.IsRefLikeType
            || t is IPointerTypeSymbol
            || t is IFunctionPointerTypeSymbol
            || t is ITypeParameterSymbol
            || t.TypeKind == TypeKind.Dynamic
            || t.TypeKind == TypeKind.Error
        )
            return null;
        // A constructed int? does not report the Nullable special type itself; the definition it
        // was built from does. Without this test it would be bound as an ordinary struct.
        if (
            t is INamedTypeSymbol { IsGenericType: true } g
            && g.ConstructedFrom.SpecialType == SpecialType.System_Nullable_T
        )
            return null;
        // These have no SpecialType, so their names decide. The vectors and the quaternion are
        // structs tested as tables and must be caught before the general struct rule.
        switch (full)
        {
            case "global::System.Numerics.Vector2":
                return Make(
                    "LuaStack.CheckVector2(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsTable(L, {0})"
                );
            case "global::System.Numerics.Vector3":
                return Make(
                    "LuaStack.CheckVector3(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsTable(L, {0})"
                );
            case "global::System.Numerics.Vector4":
                return Make(
                    "LuaStack.CheckVector4(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsTable(L, {0})"
                );
            case "global::System.Numerics.Quaternion":
                return Make(
                    "LuaStack.CheckQuaternion(L, {0})",
                    "LuaStack.Push(L, {0})",
                    "LuaStack.IsTable(L, {0})"
                );
            case "global::VxEngine.Scripting.LuaFunction":
                return Make(
                    "LuaStack.CheckFunction(L, {0})",
                    "LuaStack.Push(L, (LuaRef){0})",
                    "LuaStack.IsFunction(L, {0})"
                );
            case "global::VxEngine.Scripting.LuaTable":
                return Make(
                    "LuaStack.CheckTable(L, {0})",
                    "LuaStack.Push(L, (LuaRef){0})",
                    "LuaStack.IsTable(L, {0})"
                );
        }
        // Enums are value types too, so this must precede the struct rule. They cross as numbers:
        // a member worth 3 is pushed as 3.0.
        if (t.TypeKind == TypeKind.Enum)
            return Make(
                "(" + full + ")LuaStack.CheckLong(L, {0})",
                "LuaStack.Push(L, (double)(long){0})",
                "LuaStack.IsNumber(L, {0})"
            );
        if (t is IArrayTypeSymbol a)
        {
            // An array is only as bindable as its element: int[] passes, int[,] fails by rank and
            // decimal[] by element. Arrays of delegates are refused, and no maker is recorded for
            // them.
            if (a.Rank != 1 || For(ctx, a.ElementType, allowDelegates: false) == null)
                return null;
            string e = ScriptBindingGenerator.Full(a.ElementType);
            return Make(
                "LuaStack.CheckArray<" + e + ">(L, {0})",
                "LuaStack.PushArray<" + e + ">(L, {0})",
                "LuaStack.IsTable(L, {0})"
            );
        }
        // From here on the check template names the type as a type argument, so generated code
        // must be able to refer to it.
        if (!Accessible(ctx, t))
            return null;
        if (t.TypeKind == TypeKind.Delegate)
        {
            // UseDelegate does more than answer: on success it keeps the delegate in ctx, and a
            // maker is written for it. A delegate that takes another delegate is refused through
            // its parameter.
            if (!allowDelegates || !ctx.UseDelegate((INamedTypeSymbol)t))
                return null;
            return Make(
                "LuaStack.CheckDelegate<" + full + ">(L, {0})",
                "LuaStack.PushObject(L, {0})",
                "LuaStack.IsFunction(L, {0})"
            );
        }
        if (t.IsValueType)
            return Make(
                "LuaStack.CheckValue<" + full + ">(L, {0})",
                "LuaStack.PushObject(L, {0})",
                "LuaStack.IsObject<" + full + ">(L, {0})"
            );
        return Make(
            "LuaStack.CheckObject<" + full + ">(L, {0})",
            "LuaStack.PushObject(L, {0})",
            "LuaStack.IsObject<" + full + ">(L, {0})"
        );
    }

    /// <summary>Whether generated code in this assembly may name the type.</summary>
    public static bool Accessible(Context ctx, ITypeSymbol t)
    {
        // Enclosing types are tested as well, because a public type nested in a hidden one cannot
        // be named either.
        for (ITypeSymbol? c = t; c != null; c = c.ContainingType)
        {
            if (c.DeclaredAccessibility == Accessibility.Public)
                continue;
            bool own = SymbolEqualityComparer.Default.Equals(
                c.ContainingAssembly,
                ctx.Compilation.Assembly
            );
            // Internal is enough within this assembly, but a type of another assembly must be
            // public at each level.
            if (
                !own
                || c.DeclaredAccessibility == Accessibility.Private
                || c.DeclaredAccessibility == Accessibility.Protected
            )
                return false;
        }
        // A generic type is only as visible as its arguments: a List of a private struct is
        // refused. The recursion covers arguments of arguments.
        if (t is INamedTypeSymbol n)
            return n.TypeArguments.All(a => Accessible(ctx, a));
        return true;
    }
}
