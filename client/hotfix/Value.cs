using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mendrake.Core;

/// <summary>The kind of an interpreter <see cref="Value"/>: what its two words hold.</summary>
public enum ValueType
{
    Integer = 0,
    Long = 1,
    Float = 2,
    Double = 3,
    StackReference = 4,
    StaticFieldReference = 5,
    FieldReference = 6,
    ChainFieldReference = 7,
    Object = 8,
    ValueType = 9,
    ArrayReference = 10,
}

/// <summary>
/// One slot of an interpreter stack: 12 packed bytes. Objects never live here; kinds from
/// <see cref="ValueType.Object"/> up name the managed slot that holds them.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Value
{
    public const int Size = 12;

    public ValueType Type;
    public int Value1;
    public int Value2;

    /// <summary>The 64-bit payload that starts at <see cref="Value1"/>; it is not 8-byte aligned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe long GetLong(Value* v) => Unsafe.ReadUnaligned<long>(&v->Value1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void SetLong(Value* v, long x) => Unsafe.WriteUnaligned(&v->Value1, x);

    /// <summary>
    /// Sets a slot's kind and first word in one write, leaving the second word as it was. A frame's pushes and results
    /// are bound by how many writes they make, and a read of the word alone is still served from this one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Set(Value* v, ValueType type, int x)
    {
        if (BitConverter.IsLittleEndian)
            Unsafe.WriteUnaligned(v, (uint)type | (ulong)(uint)x << 32);
        else
        {
            v->Type = type;
            v->Value1 = x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe double GetDouble(Value* v) => BitConverter.Int64BitsToDouble(GetLong(v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void SetDouble(Value* v, double x) =>
        SetLong(v, BitConverter.DoubleToInt64Bits(x));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe float GetFloat(Value* v) => BitConverter.Int32BitsToSingle(v->Value1);

    /// <summary>The slot index of a value: its distance from the block start in 12-byte steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe int Index(Value* baseOfBlock, Value* v) => (int)(v - baseOfBlock);
}

/// <summary>One interpreter instruction: a code and a 32-bit operand whose meaning the code decides.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct Instruction
{
    public Code Code;
    public int Operand;

    public Instruction(Code code, int operand)
    {
        Code = code;
        Operand = operand;
    }
}

/// <summary>The kinds of protected region a method's handler table lists.</summary>
public enum ExceptionHandlerType
{
    Catch = 0,
    Filter = 1,
    Finally = 2,
    Fault = 4,
}

/// <summary>One protected region of an interpreted method and the handler that guards it.</summary>
public sealed class ExceptionHandler
{
    public System.Type? CatchType;
    public int CatchTypeId;

    /// <summary>Where the filter of a <see cref="ExceptionHandlerType.Filter"/> entry starts.</summary>
    public int FilterStart;
    public int HandlerEnd;
    public int HandlerStart;
    public ExceptionHandlerType HandlerType;
    public int TryEnd;
    public int TryStart;
}
