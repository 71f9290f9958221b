using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// The operands of a class-library call that the register loop makes in one operation: the arguments are read where
/// they lie (a local, an argument, a constant or a stack slot), with no load before the call, and the result is
/// written into the slot that takes it, a stack slot or the local it is stored to. A struct is read out of the box its
/// slot holds and written into the box its target slot owns, as bytes; the boxes stay where they are.
/// </summary>
public unsafe ref struct Operands
{
    readonly byte* m_Frame;
    readonly ROp* m_Op;
    readonly object?[] m_Managed;
    readonly Value* m_Base;

    /// <summary>The operands of the operation <paramref name="op"/> of the frame at <paramref name="frame"/>.</summary>
    public Operands(byte* frame, void* op, object?[] managed, Value* stackBase)
    {
        m_Frame = frame;
        m_Op = (ROp*)op;
        m_Managed = managed;
        m_Base = stackBase;
    }

    /// <summary>Most arguments such a call takes.</summary>
    public const int MostArguments = 3;

    // The slot of argument k: k is a constant in every adapter, so the choice folds away.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    readonly Value* Slot(int k) =>
        (Value*)(
            m_Frame
            + (
                k == 0 ? m_Op->A
                : k == 1 ? m_Op->B
                : m_Op->C
            )
        );

    readonly Value* Target => (Value*)(m_Frame + m_Op->D);

    public readonly bool GetBoolean(int k) => Slot(k)->Value1 != 0;

    public readonly byte GetByte(int k) => (byte)Slot(k)->Value1;

    public readonly sbyte GetSByte(int k) => (sbyte)Slot(k)->Value1;

    public readonly short GetInt16(int k) => (short)Slot(k)->Value1;

    public readonly ushort GetUInt16(int k) => (ushort)Slot(k)->Value1;

    public readonly char GetChar(int k) => (char)Slot(k)->Value1;

    public readonly int GetInt32(int k) => Slot(k)->Value1;

    public readonly uint GetUInt32(int k) => (uint)Slot(k)->Value1;

    public readonly long GetInt64(int k) => Value.GetLong(Slot(k));

    public readonly ulong GetUInt64(int k) => (ulong)Value.GetLong(Slot(k));

    public readonly float GetSingle(int k) => Value.GetFloat(Slot(k));

    public readonly double GetDouble(int k) => Value.GetDouble(Slot(k));

    public readonly IntPtr GetIntPtr(int k) => checked((IntPtr)Value.GetLong(Slot(k)));

    public readonly UIntPtr GetUIntPtr(int k) => checked((UIntPtr)(ulong)Value.GetLong(Slot(k)));

    /// <summary>
    /// A copy of the struct in argument k's box; false when the slot holds no box of the type (a local never written,
    /// a value of another kind), and the stack form then makes the call as it always does. The slot keeps its box.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool TryGetStruct<T>(int k, out T value)
        where T : unmanaged
    {
        var v = Slot(k);
        if (v->Type is ValueType.ValueType or ValueType.Object && m_Managed[v->Value1] is T)
        {
            value = Unsafe.Unbox<T>(m_Managed[v->Value1]!);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Leaves a struct in the target slot: as bytes into the box the slot owns when it is of the type, else in a new
    /// box that the slot then owns. No other slot shares a box its owner holds, so nothing else sees the write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void ReturnStruct<T>(T value)
        where T : unmanaged
    {
        var d = Target;
        int index = (int)(d - m_Base);
        if (d->Type == ValueType.ValueType && d->Value1 == index && m_Managed[index] is T)
        {
            Unsafe.Unbox<T>(m_Managed[index]!) = value;
            return;
        }
        Value.Set(d, ValueType.ValueType, index);
        m_Managed[index] = value;
    }

    public readonly void ReturnInt32(int x) => Value.Set(Target, ValueType.Integer, x);

    public readonly void ReturnBoolean(bool b) => ReturnInt32(b ? 1 : 0);

    public readonly void ReturnInt64(long x)
    {
        var d = Target;
        d->Type = ValueType.Long;
        Value.SetLong(d, x);
    }

    public readonly void ReturnSingle(float x) =>
        Value.Set(Target, ValueType.Float, BitConverter.SingleToInt32Bits(x));

    public readonly void ReturnDouble(double x)
    {
        var d = Target;
        d->Type = ValueType.Double;
        Value.SetDouble(d, x);
    }
}
