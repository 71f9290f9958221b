using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// The frame through which compiled code and the interpreter hand each other arguments and results. It points into
/// one thread's value block and is used only on that thread.
/// </summary>
public unsafe struct Call
{
    public Value* argumentBase;
    internal Value* evaluationStackBase;
    internal object?[] managedStack;
    public Value* currentTop;
    internal Value** topWriteBack;

    /// <summary>Opens a frame at the calling thread's published top; opening reserves nothing.</summary>
    public static Call Begin() => BeginForStack(ThreadStackInfo.Stack);

    public static Call BeginForStack(ThreadStackInfo stack)
    {
        var record = stack.UnmanagedStack;
        return new Call
        {
            argumentBase = record->Top,
            currentTop = record->Top,
            evaluationStackBase = record->Base,
            managedStack = stack.ManagedStack,
            topWriteBack = &record->Top,
        };
    }

    public static void End(ref Call call) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Value* Next()
    {
        // Pushes are not bounded by the frame; a push past the block would write outside it, so it is refused.
        // Compared as addresses: the distance in slots would cost a division by the slot size on every push.
        var top = currentTop;
        if (top >= evaluationStackBase + ThreadStackInfo.Capacity)
            Overflow();
        currentTop = top + 1;
        return top;
    }

    // Out of line, so that every push stays small enough to inline. Left for the compiler to see that it only throws:
    // a call it knows never returns is a throw, and a caller's loop need not keep its values in registers that outlive
    // a call (a loop of pushes held its counters in memory while this was a plain call).
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void Overflow() =>
        throw new StackOverflowException(
            $"a push past the thread's stack of {ThreadStackInfo.Capacity} slots"
        );

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushInt(int x)
    {
        Value.Set(Next(), ValueType.Integer, x);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PushLong(long x)
    {
        var v = Next();
        v->Type = ValueType.Long;
        Value.SetLong(v, x);
    }

    public void PushBoolean(bool b) => PushInt(b ? 1 : 0);

    public void PushByte(byte b) => PushInt(b);

    public void PushSByte(sbyte b) => PushInt(b);

    public void PushInt16(short s) => PushInt(s);

    public void PushUInt16(ushort s) => PushInt(s);

    public void PushChar(char c) => PushInt(c);

    public void PushInt32(int i) => PushInt(i);

    public void PushUInt32(uint i) => PushInt((int)i);

    public void PushInt64(long l) => PushLong(l);

    public void PushUInt64(ulong l) => PushLong((long)l);

    public void PushIntPtr(IntPtr p) => PushLong(p);

    public void PushUIntPtr(UIntPtr p) => PushLong((long)(ulong)p);

    public void PushSingle(float f)
    {
        Value.Set(Next(), ValueType.Float, BitConverter.SingleToInt32Bits(f));
    }

    public void PushDouble(double d)
    {
        var v = Next();
        v->Type = ValueType.Double;
        Value.SetDouble(v, d);
    }

    public void PushObject(object? o) => PushManaged(o, ValueType.Object);

    /// <summary>
    /// Pushes a value of any type that a generic delegate form hands on: numbers in the slot the interpreter keeps
    /// them in, other structures boxed as values, references as objects. The tests on T fold away when compiled.
    /// </summary>
    public void PushAny<T>(T value)
    {
        if (typeof(T) == typeof(int))
            PushInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool))
            PushInt(Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(float))
            PushSingle(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double))
            PushDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(long))
            PushLong(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint))
            PushInt((int)Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong))
            PushLong((long)Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short))
            PushInt(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort))
            PushInt(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(char))
            PushInt(Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(byte))
            PushInt(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte))
            PushInt(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T).IsValueType)
            PushValueType(value);
        else
            PushObject(value);
    }

    /// <summary>
    /// Whether <see cref="GetAny{T}"/> and <see cref="ReturnAny{T}"/> carry values of a type as a slot holds them:
    /// numbers by their arithmetic kind, references and structs by their object.
    /// </summary>
    internal static bool CarriesAny(System.Type type) =>
        !type.IsByRef
        && !type.IsPointer
        && !type.IsByRefLike
        && !type.IsEnum
        && !type.ContainsGenericParameters
        && type != typeof(IntPtr)
        && type != typeof(UIntPtr);

    /// <summary>Reads a result left in a slot as <see cref="PushAny{T}"/> would have pushed it.</summary>
    public readonly T GetAny<T>(int offset)
    {
        if (typeof(T) == typeof(int))
            return (T)(object)GetInt32(offset);
        if (typeof(T) == typeof(bool))
            return (T)(object)GetBoolean(offset);
        if (typeof(T) == typeof(float))
            return (T)(object)GetSingle(offset);
        if (typeof(T) == typeof(double))
            return (T)(object)GetDouble(offset);
        if (typeof(T) == typeof(long))
            return (T)(object)GetInt64(offset);
        if (typeof(T) == typeof(uint))
            return (T)(object)GetUInt32(offset);
        if (typeof(T) == typeof(ulong))
            return (T)(object)GetUInt64(offset);
        if (typeof(T) == typeof(short))
            return (T)(object)GetInt16(offset);
        if (typeof(T) == typeof(ushort))
            return (T)(object)GetUInt16(offset);
        if (typeof(T) == typeof(char))
            return (T)(object)GetChar(offset);
        if (typeof(T) == typeof(byte))
            return (T)(object)GetByte(offset);
        if (typeof(T) == typeof(sbyte))
            return (T)(object)GetSByte(offset);
        return GetAsType<T>(offset);
    }

    public void PushValueType(object? o) => PushManaged(o, ValueType.ValueType);

    void PushManaged(object? o, ValueType kind)
    {
        var v = Next();
        int index = Value.Index(evaluationStackBase, v);
        Value.Set(v, kind, index);
        managedStack[index] = o;
    }

    public void PushRef(int offset)
    {
        var v = Next();
        v->Type = ValueType.StackReference;
        Value.SetLong(v, (long)(argumentBase + offset));
    }

    public readonly bool GetBoolean(int offset) => argumentBase[offset].Value1 != 0;

    public readonly byte GetByte(int offset) => (byte)argumentBase[offset].Value1;

    public readonly sbyte GetSByte(int offset) => (sbyte)argumentBase[offset].Value1;

    public readonly short GetInt16(int offset) => (short)argumentBase[offset].Value1;

    public readonly ushort GetUInt16(int offset) => (ushort)argumentBase[offset].Value1;

    public readonly char GetChar(int offset) => (char)argumentBase[offset].Value1;

    public readonly int GetInt32(int offset) => argumentBase[offset].Value1;

    public readonly uint GetUInt32(int offset) => (uint)argumentBase[offset].Value1;

    public readonly long GetInt64(int offset) => Value.GetLong(argumentBase + offset);

    public readonly ulong GetUInt64(int offset) => (ulong)Value.GetLong(argumentBase + offset);

    public readonly float GetSingle(int offset) => Value.GetFloat(argumentBase + offset);

    public readonly double GetDouble(int offset) => Value.GetDouble(argumentBase + offset);

    // A native-int slot holds all 64 bits of the value: in a 64-bit process these never overflow.
    public readonly IntPtr GetIntPtr(int offset) =>
        checked((IntPtr)Value.GetLong(argumentBase + offset));

    public readonly UIntPtr GetUIntPtr(int offset) =>
        checked((UIntPtr)(ulong)Value.GetLong(argumentBase + offset));

    /// <summary>Reads the object of a slot and lets go of the managed slot, so the stack keeps nothing alive.</summary>
    public readonly object? GetObject(int offset)
    {
        var v = argumentBase + offset;
        var obj = managedStack[v->Value1];
        managedStack[Value.Index(evaluationStackBase, v)] = null;
        return obj;
    }

    /// <summary>
    /// Reads a struct argument, passed by value, out of its box. A box that the slot owns, of a struct without
    /// references, stays in the slot: it is a temporary copy that no one else holds, and the next value of that type
    /// to land there (the call's own result, or the next copy into the slot) is written into it instead of a new box.
    /// A slot without a box of the type reads as the type's zero, as a conversion through reflection gives.
    /// </summary>
    public readonly T GetStruct<T>(int offset)
        where T : struct
    {
        var v = argumentBase + offset;
        var obj = v->Type is ValueType.ValueType or ValueType.Object
            ? managedStack[v->Value1]
            : null;
        // Whether the slot owns the box is told by where its index points: a division by the slot size costs more.
        if (
            obj is T
            && v->Type == ValueType.ValueType
            && evaluationStackBase + v->Value1 == v
            && !RuntimeHelpers.IsReferenceOrContainsReferences<T>()
        )
            return Unsafe.Unbox<T>(obj);
        managedStack[Value.Index(evaluationStackBase, v)] = null;
        return obj is T ? Unsafe.Unbox<T>(obj) : default;
    }

    /// <summary>
    /// The struct that the receiver slot of a call on a struct designates, in the box that holds it, so that a method
    /// that changes its receiver changes that box, as a call through reflection on the same box does: the box of a
    /// local or argument whose address was taken, or of a value on the stack. A receiver in a field, a static or an
    /// array element is a copy. The slot lets go of its box.
    /// </summary>
    public readonly ref T GetReceiver<T>(int offset, VirtualMachine virtualMachine)
        where T : struct
    {
        var v = argumentBase + offset;
        var target = v->Type == ValueType.StackReference ? (Value*)Value.GetLong(v) : v;
        var box = target->Type is ValueType.ValueType or ValueType.Object
            ? managedStack[target->Value1]
            : EvaluationStackOperation.ToObject(
                evaluationStackBase,
                v,
                managedStack,
                typeof(T),
                virtualMachine,
                false
            );
        managedStack[Value.Index(evaluationStackBase, v)] = null;
        if (box is not T)
            throw new NullReferenceException(
                $"a call on a {typeof(T).Name} found {(box == null ? "nothing" : box.GetType().Name)} as its receiver"
            );
        return ref Unsafe.Unbox<T>(box);
    }

    /// <summary>
    /// Leaves a newly made struct where the reference in a slot points, as a constructor run on a value through its
    /// address does: into the box of a local or argument in place when it holds one of the type, else through the
    /// reference (a field, a static, an array element, or a slot that held another kind).
    /// </summary>
    public readonly void Construct<T>(int offset, T value, VirtualMachine virtualMachine)
        where T : struct
    {
        var v = argumentBase + offset;
        if (v->Type == ValueType.StackReference)
        {
            var target = (Value*)Value.GetLong(v);
            if (
                target->Type == ValueType.ValueType
                && evaluationStackBase + target->Value1 == target
                && managedStack[target->Value1] is T
            )
            {
                Unsafe.Unbox<T>(managedStack[target->Value1]!) = value;
                return;
            }
        }
        UpdateReference(offset, value, virtualMachine, typeof(T));
    }

    public readonly T GetAsType<T>(int offset)
    {
        var obj = GetObject(offset);
        if (obj == null)
        {
            if (default(T) == null)
                return default!; // reference types and nullables
            throw new NullReferenceException();
        }
        if (obj is T t)
            return t;
        throw new InvalidCastException($"{obj.GetType()} is not {typeof(T)}");
    }

    // The results that call adapters leave: in the slot of the first argument, the top just above it.
    public void ReturnVoid() => currentTop = argumentBase;

    // Each result reads the frame's base once: a write through a slot might, for all the compiler knows, change the
    // frame's own fields, so every further use of a field would load it again.
    public void ReturnInt32(int x)
    {
        var result = argumentBase;
        Value.Set(result, ValueType.Integer, x);
        currentTop = result + 1;
    }

    public void ReturnBoolean(bool b) => ReturnInt32(b ? 1 : 0);

    public void ReturnInt64(long x)
    {
        var result = argumentBase;
        result->Type = ValueType.Long;
        Value.SetLong(result, x);
        currentTop = result + 1;
    }

    public void ReturnSingle(float f)
    {
        var result = argumentBase;
        Value.Set(result, ValueType.Float, BitConverter.SingleToInt32Bits(f));
        currentTop = result + 1;
    }

    public void ReturnDouble(double d)
    {
        var result = argumentBase;
        result->Type = ValueType.Double;
        Value.SetDouble(result, d);
        currentTop = result + 1;
    }

    public void ReturnObject(object? o) => ReturnManaged(o, ValueType.Object);

    /// <summary>
    /// Leaves a result of any type that <see cref="GetAny{T}"/> reads: numbers in their arithmetic kinds, structs in a
    /// box (a nullable without value as null), references as objects. The tests on T fold away when compiled.
    /// </summary>
    public void ReturnAny<T>(T value)
    {
        if (typeof(T) == typeof(int))
            ReturnInt32(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool))
            ReturnBoolean(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(float))
            ReturnSingle(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double))
            ReturnDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(long))
            ReturnInt64(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint))
            ReturnInt32((int)Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong))
            ReturnInt64((long)Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(short))
            ReturnInt32(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort))
            ReturnInt32(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(char))
            ReturnInt32(Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(byte))
            ReturnInt32(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte))
            ReturnInt32(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T).IsValueType)
            ReturnValueType(value);
        else
            ReturnObject(value);
    }

    /// <summary>A struct result, in its box; null (a nullable without value) is an object slot.</summary>
    public void ReturnValueType(object? o) =>
        ReturnManaged(o, o == null ? ValueType.Object : ValueType.ValueType);

    /// <summary>
    /// A struct result, written into the box that the first argument's slot kept (<see cref="GetStruct{T}"/>) when it
    /// is of the result's type; in a new box otherwise.
    /// </summary>
    public void ReturnStruct<T>(T value)
        where T : struct
    {
        var result = argumentBase;
        if (
            !RuntimeHelpers.IsReferenceOrContainsReferences<T>()
            && result->Type == ValueType.ValueType
            && evaluationStackBase + result->Value1 == result
            && managedStack[result->Value1] is T
        )
        {
            Unsafe.Unbox<T>(managedStack[result->Value1]!) = value;
            currentTop = result + 1;
            return;
        }
        ReturnManaged(value, ValueType.ValueType);
    }

    void ReturnManaged(object? o, ValueType kind)
    {
        var result = argumentBase;
        int index = Value.Index(evaluationStackBase, result);
        Value.Set(result, kind, index);
        managedStack[index] = o;
        currentTop = result + 1;
    }

    public void PushObjectAsResult(object? obj, System.Type type)
    {
        EvaluationStackOperation.PushObject(
            evaluationStackBase,
            argumentBase,
            managedStack,
            obj,
            type
        );
        currentTop = argumentBase + 1;
    }

    public readonly void UpdateReference(
        int offset,
        object? obj,
        VirtualMachine virtualMachine,
        System.Type type
    ) =>
        EvaluationStackOperation.UpdateReference(
            evaluationStackBase,
            argumentBase + offset,
            managedStack,
            obj,
            virtualMachine,
            type
        );
}
