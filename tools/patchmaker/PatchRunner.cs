/*
 * Runs one interpreted body from boxed arguments and hands back a boxed result, with reflection
 * supplying the signature. Invoke lays out a Call in two stages, first the reference slots and
 * then the arguments that point into them, has the VirtualMachine execute it, and reads the slots
 * and the return value from the same Call. Push and Read are the two directions of one type
 * mapping, so a type handled in one needs its counterpart in the other.
 */
using System.Reflection;
using Mendrake.Core;

namespace Mendrake.Tools;

/// <summary>
/// Calls an interpreted body the way a generated wrapper would, for any signature: by-reference arguments and a
/// struct receiver in reference slots, the rest pushed by type, results read back by type.
/// </summary>
public static class PatchRunner
{
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection, once; the open delegate takes
    /// the object to copy as its argument. On a boxed value it yields a new box.
    /// </summary>
    static readonly Func<object, object> s_Clone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    // A method's parameters, asked once: reflection hands out a new array each time it is asked.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<
        MethodBase,
        ParameterInfo[]
    > s_Parameters = new();

    /// <summary>
    /// For a static int F(int a, out int b, ref string c), slots 0 and 1 hold b and c, the
    /// arguments follow as a, ref 0, ref 1, and Execute gets argCount 3 and refCount 2. New values
    /// of b and c land in args[1] and args[2], so the caller's array changes, and the result is
    /// read at offset 2.
    /// </summary>
    public static object? Invoke(
        VirtualMachine vm,
        int body,
        MethodBase signature,
        object? self,
        params object?[] args
    )
    {
        var parameters = s_Parameters.GetOrAdd(signature, static s => s.GetParameters());
        bool structThis = !signature.IsStatic && signature.DeclaringType!.IsValueType;
        var call = Call.Begin();
        int refCount = structThis ? 1 : 0;
        if (structThis)
            call.PushValueType(self);
        // All slots go in before the first argument, since PushRef names a slot by its index. An
        // out parameter's entry in args is ignored and a zero of its type is pushed instead.
        foreach (var p in parameters)
        {
            if (!p.ParameterType.IsByRef)
                continue;
            var type = p.ParameterType.GetElementType()!;
            if (p.IsOut)
                PushZero(ref call, type);
            else
                Push(ref call, type, args[p.Position]);
            refCount++;
        }
        // Numbering restarts after the receiver's slot and follows parameter order, as in the loop
        // that filled the slots; the read-back below relies on the same order.
        int slot = structThis ? 1 : 0;
        if (structThis)
            call.PushRef(0);
        else if (!signature.IsStatic)
            call.PushObject(self);
        foreach (var p in parameters)
        {
            if (p.ParameterType.IsByRef)
                call.PushRef(slot++);
            else
                Push(ref call, p.ParameterType, args[p.Position]);
        }
        // The receiver counts as an argument, but the slots do not: they are passed separately as
        // refCount.
        int argCount = parameters.Length + (signature.IsStatic ? 0 : 1);
        vm.Execute(body, ref call, argCount, refCount);

        slot = structThis ? 1 : 0;
        foreach (var p in parameters)
            if (p.ParameterType.IsByRef)
                args[p.Position] = Read(ref call, slot++, p.ParameterType.GetElementType()!);
        // A constructor is no MethodInfo, so it counts as void and gives null.
        var returnType = signature is MethodInfo m ? m.ReturnType : typeof(void);
        return returnType == typeof(void) ? null : Read(ref call, refCount, returnType);
    }

    /// <summary>
    /// Primitives and enums need a boxed default so that Push can pick the typed call; other
    /// structs, nullables included, are pushed as a null value.
    /// </summary>
    static void PushZero(ref Call call, Type type)
    {
        if (!type.IsValueType)
            call.PushObject(null);
        else if (type.IsPrimitive || type.IsEnum)
            Push(ref call, type, Activator.CreateInstance(type));
        else
            call.PushValueType(null);
    }

    public static void Push(ref Call call, Type type, object? value)
    {
        var t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // A boxed enum matches none of the number patterns below, so it is turned into its
        // underlying number first.
        if (type.IsEnum)
            value = Convert.ChangeType(value, t);
        // The declared type must match as well as the value: a boxed 5 for an int? or object
        // parameter must not go in as a plain int, and falls through to the end.
        switch (value)
        {
            case bool b when t == typeof(bool):
                call.PushBoolean(b);
                return;
            case byte b when t == typeof(byte):
                call.PushByte(b);
                return;
            case sbyte b when t == typeof(sbyte):
                call.PushSByte(b);
                return;
            case short s when t == typeof(short):
                call.PushInt16(s);
                return;
            case ushort s when t == typeof(ushort):
                call.PushUInt16(s);
                return;
            case char ch when t == typeof(char):
                call.PushChar(ch);
                return;
            case int i when t == typeof(int):
                call.PushInt32(i);
                return;
            case uint u when t == typeof(uint):
                call.PushUInt32(u);
                return;
            case long l when t == typeof(long):
                call.PushInt64(l);
                return;
            case ulong u when t == typeof(ulong):
                call.PushUInt64(u);
                return;
            case float f when t == typeof(float):
                call.PushSingle(f);
                return;
            case double d when t == typeof(double):
                call.PushDouble(d);
                return;
            case IntPtr p when t == typeof(IntPtr):
                call.PushIntPtr(p);
                return;
            case UIntPtr p when t == typeof(UIntPtr):
                call.PushUIntPtr(p);
                return;
        }
        // A struct argument is the callee's own copy, as it is for a compiled call; a nullable's value comes boxed as
        // a plain number, which the runtime would not copy by itself.
        if (t.IsValueType)
            call.PushValueType(value == null ? null : s_Clone(value));
        else
            call.PushObject(value);
    }

    public static object? Read(ref Call call, int offset, Type type)
    {
        var t = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // IntPtr and UIntPtr have no type code of their own, so the default arm tells them apart
        // from structs and references.
        object? value = System.Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => call.GetBoolean(offset),
            TypeCode.Byte => call.GetByte(offset),
            TypeCode.SByte => call.GetSByte(offset),
            TypeCode.Int16 => call.GetInt16(offset),
            TypeCode.UInt16 => call.GetUInt16(offset),
            TypeCode.Char => call.GetChar(offset),
            TypeCode.Int32 => call.GetInt32(offset),
            TypeCode.UInt32 => call.GetUInt32(offset),
            TypeCode.Int64 => call.GetInt64(offset),
            TypeCode.UInt64 => call.GetUInt64(offset),
            TypeCode.Single => call.GetSingle(offset),
            TypeCode.Double => call.GetDouble(offset),
            _ => t == typeof(IntPtr) ? call.GetIntPtr(offset)
            : t == typeof(UIntPtr) ? call.GetUIntPtr(offset)
            : call.GetObject(offset),
        };
        // The number is boxed again as the enum, so the caller gets the declared type back.
        return type.IsEnum ? Enum.ToObject(type, value!) : value;
    }
}
