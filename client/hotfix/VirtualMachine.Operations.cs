using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

// Operations on values that the dispatch loop and its slow path share: wide arithmetic, element loads and stores,
// struct copies, fused instructions, comparisons.

public sealed unsafe partial class VirtualMachine
{
    /// <summary>Add, Sub, Mul and Div on two doubles, two floats or two longs (no Div: it can fail); false otherwise.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Wide(Code code, Value* a)
    {
        var b = a + 1;
        if (a->Type != b->Type)
            return false;
        switch (a->Type)
        {
            case ValueType.Double:
            {
                double x = Value.GetDouble(a),
                    y = Value.GetDouble(b);
                Value.SetDouble(
                    a,
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        Code.Mul => x * y,
                        _ => x / y,
                    }
                );
                return true;
            }
            case ValueType.Float:
            {
                float x = Value.GetFloat(a),
                    y = Value.GetFloat(b);
                a->Value1 = BitConverter.SingleToInt32Bits(
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        Code.Mul => x * y,
                        _ => x / y,
                    }
                );
                return true;
            }
            case ValueType.Long when code != Code.Div:
            {
                long x = Value.GetLong(a),
                    y = Value.GetLong(b);
                Value.SetLong(
                    a,
                    code switch
                    {
                        Code.Add => x + y,
                        Code.Sub => x - y,
                        _ => x * y,
                    }
                );
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Pushes an object slot: the pushed value holds the object in its own managed slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PushShared(
        Value* dst,
        Value* src,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        int index = (int)(dst - evaluationStackBase);
        managedStack[index] = managedStack[src->Value1];
        dst->Type = ValueType.Object;
        dst->Value1 = index;
    }

    /// <summary>Moves the object of a popped slot into a local or argument, and lets go of the popped slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void StoreShared(
        Value* dst,
        Value* src,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        int index = (int)(dst - evaluationStackBase);
        managedStack[index] = managedStack[src->Value1];
        managedStack[src->Value1] = null;
        dst->Type = ValueType.Object;
        dst->Value1 = index;
    }

    /// <summary>An index that fits in 32 bits: an integer, or a native integer from a long index (its upper half zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsIndex(Value* v) =>
        v->Type == ValueType.Integer || v->Type == ValueType.Long && v->Value2 == 0;

    /// <summary>Loads an element of an array of numbers or objects into the array's slot; false to take the long way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool LoadElementFast(Code code, Value* a, int i, object?[] managedStack)
    {
        var array = managedStack[a->Value1];
        switch (code)
        {
            case Code.Ldelem_U1
                when Elements<byte>(array) is { } bytes && (uint)i < (uint)bytes.Length:
                a->Type = ValueType.Integer;
                a->Value1 = bytes[i];
                break;
            case Code.Ldelem_I1
                when Elements<byte>(array) is { } bytes && (uint)i < (uint)bytes.Length:
                a->Type = ValueType.Integer;
                a->Value1 = (sbyte)bytes[i];
                break;
            case Code.Ldelem_U1
            or Code.Ldelem_I1
                when Elements<bool>(array) is { } flags && (uint)i < (uint)flags.Length:
                a->Type = ValueType.Integer;
                a->Value1 = flags[i] ? 1 : 0;
                break;
            case Code.Ldelem_U2
                when Elements<char>(array) is { } chars && (uint)i < (uint)chars.Length:
                a->Type = ValueType.Integer;
                a->Value1 = chars[i];
                break;
            case Code.Ldelem_U2
                when Elements<ushort>(array) is { } shorts && (uint)i < (uint)shorts.Length:
                a->Type = ValueType.Integer;
                a->Value1 = shorts[i];
                break;
            case Code.Ldelem_I2
                when Elements<short>(array) is { } shorts && (uint)i < (uint)shorts.Length:
                a->Type = ValueType.Integer;
                a->Value1 = shorts[i];
                break;
            case Code.Ldelem_I4
            or Code.Ldelem_U4 when Elements<int>(array) is { } ints && (uint)i < (uint)ints.Length:
                a->Type = ValueType.Integer;
                a->Value1 = ints[i];
                break;
            case Code.Ldelem_I8
                when Elements<long>(array) is { } longs && (uint)i < (uint)longs.Length:
                a->Type = ValueType.Long;
                Value.SetLong(a, longs[i]);
                break;
            case Code.Ldelem_R4
                when Elements<float>(array) is { } floats && (uint)i < (uint)floats.Length:
                a->Type = ValueType.Float;
                a->Value1 = BitConverter.SingleToInt32Bits(floats[i]);
                break;
            case Code.Ldelem_R8
                when Elements<double>(array) is { } doubles && (uint)i < (uint)doubles.Length:
                a->Type = ValueType.Double;
                Value.SetDouble(a, doubles[i]);
                break;
            case Code.Ldelem_Ref when array is object?[] objects && (uint)i < (uint)objects.Length:
                // The slot keeps its own managed place; only its object changes.
                managedStack[a->Value1] = objects[i];
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>Stores a number into an element of an array of its width; false to take the long way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool StoreElementFast(Code code, object? array, int i, Value* v)
    {
        // The value is read before the array's type is tested: a test may call out, and the value's slot would
        // then be kept in memory all through the register loop that inlines this.
        var type = v->Type;
        long bits = Value.GetLong(v);
        int low = (int)bits;
        switch (code)
        {
            case Code.Stelem_I1
                when type == ValueType.Integer
                    && Elements<byte>(array) is { } bytes
                    && (uint)i < (uint)bytes.Length:
                bytes[i] = (byte)low;
                return true;
            case Code.Stelem_I1
                when type == ValueType.Integer
                    && Elements<bool>(array) is { } flags
                    && (uint)i < (uint)flags.Length:
                flags[i] = low != 0;
                return true;
            case Code.Stelem_I2
                when type == ValueType.Integer
                    && Elements<char>(array) is { } chars
                    && (uint)i < (uint)chars.Length:
                chars[i] = (char)low;
                return true;
            case Code.Stelem_I2
                when type == ValueType.Integer
                    && Elements<short>(array) is { } shorts
                    && (uint)i < (uint)shorts.Length:
                shorts[i] = (short)low;
                return true;
            case Code.Stelem_I4
                when type == ValueType.Integer
                    && Elements<int>(array) is { } ints
                    && (uint)i < (uint)ints.Length:
                ints[i] = low;
                return true;
            case Code.Stelem_I8
                when type == ValueType.Long
                    && Elements<long>(array) is { } longs
                    && (uint)i < (uint)longs.Length:
                longs[i] = bits;
                return true;
            case Code.Stelem_R4
                when type == ValueType.Float
                    && Elements<float>(array) is { } floats
                    && (uint)i < (uint)floats.Length:
                floats[i] = BitConverter.Int32BitsToSingle(low);
                return true;
            case Code.Stelem_R8
                when type == ValueType.Double
                    && Elements<double>(array) is { } doubles
                    && (uint)i < (uint)doubles.Length:
                doubles[i] = BitConverter.Int64BitsToDouble(bits);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies one struct slot into another that holds a struct of the same type; false when they differ.</summary>
    bool CopyStruct(Value* src, Value* dst, object?[] managedStack, Value* evaluationStackBase)
    {
        if (src == dst)
            return true; // loaded and stored back where it was: nothing changes
        if (dst->Type != ValueType.ValueType)
            return false;
        var source = managedStack[src->Value1];
        var target = managedStack[dst - evaluationStackBase];
        return source != null && target != null && objectClone.TryCopyInto(target, source);
    }

    /// <summary>
    /// When an integer is about to be pushed only for the next instruction to combine it with the integer below,
    /// does both at once and returns where to go on; null when it does not apply. Saves a dispatch in most loops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Instruction* Fuse(Instruction* ip, ref Value* top, int b)
    {
        var next = ip + 1;
        var a = top - 1;
        if (a->Type != ValueType.Integer)
            return null;
        int x = a->Value1;
        var c = next->Code;
        // What usually follows a push is another load, a store or a constant: all below every code that combines.
        if (c < Code.Beq)
            return null;
        if (c > Code.Shr)
        {
            if (c == Code.Clt)
            {
                a->Value1 = x < b ? 1 : 0;
                return next + 1;
            }
            if (c == Code.Cgt)
            {
                a->Value1 = x > b ? 1 : 0;
                return next + 1;
            }
            if (c == Code.Ceq)
            {
                a->Value1 = x == b ? 1 : 0;
                return next + 1;
            }
            return null;
        }
        // Every code from Beq to Shr is listed, so that this is one dense table.
        switch (c)
        {
            case Code.Add:
                a->Value1 = x + b;
                return next + 1;
            case Code.Sub:
                a->Value1 = x - b;
                return next + 1;
            case Code.Mul:
                a->Value1 = x * b;
                return next + 1;
            case Code.And:
                a->Value1 = x & b;
                return next + 1;
            case Code.Or:
                a->Value1 = x | b;
                return next + 1;
            case Code.Xor:
                a->Value1 = x ^ b;
                return next + 1;
            case Code.Shl:
                a->Value1 = x << b;
                return next + 1;
            case Code.Shr:
                a->Value1 = x >> b;
                return next + 1;
            case Code.Blt:
                top--;
                return x < b ? next + next->Operand : next + 1;
            case Code.Bge:
                top--;
                return x >= b ? next + next->Operand : next + 1;
            case Code.Bgt:
                top--;
                return x > b ? next + next->Operand : next + 1;
            case Code.Ble:
                top--;
                return x <= b ? next + next->Operand : next + 1;
            case Code.Beq:
                top--;
                return x == b ? next + next->Operand : next + 1;
            case Code.Bne_Un:
                top--;
                return x != b ? next + next->Operand : next + 1;
            case Code.Bge_Un:
            case Code.Bgt_Un:
            case Code.Ble_Un:
            case Code.Blt_Un:
            case Code.Switch:
            case Code.Ldind_I1:
            case Code.Ldind_U1:
            case Code.Ldind_I2:
            case Code.Ldind_U2:
            case Code.Ldind_I4:
            case Code.Ldind_U4:
            case Code.Ldind_I8:
            case Code.Ldind_I:
            case Code.Ldind_R4:
            case Code.Ldind_R8:
            case Code.Ldind_Ref:
            case Code.Stind_Ref:
            case Code.Stind_I1:
            case Code.Stind_I2:
            case Code.Stind_I4:
            case Code.Stind_I8:
            case Code.Stind_R4:
            case Code.Stind_R8:
            case Code.Div:
            case Code.Div_Un:
            case Code.Rem:
            case Code.Rem_Un:
            default:
                return null;
        }
    }

    /// <summary>
    /// Copies a value part by part. The parts of a value on the stack are mostly written one at a time; a wider read
    /// across two of those writes cannot take its bytes from them, and waits until both have reached memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Move(Value* dst, Value* src)
    {
        dst->Type = src->Type;
        dst->Value1 = src->Value1;
        dst->Value2 = src->Value2;
    }

    // Targets were checked when the machine was made.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Instruction* JumpTo(Instruction* code, int target) => code + target;

    static void FrameOverrun() =>
        throwRuntimeException(
            new StackOverflowException("evaluation stack deeper than the frame allows"),
            true
        );

    /// <summary>Publishes the top of the frames in the block at <paramref name="evaluationStackBase"/>.</summary>
    static void PublishTop(Value* top, Value* evaluationStackBase) =>
        ThreadStackInfo.RecordOf(evaluationStackBase)->Top = top;

    static bool InTry(ExceptionHandler handler, int index) =>
        handler.TryStart <= index && index < handler.TryEnd;

    /// <summary>1 for zero, 0 for not zero, -1 for kinds that neither test branches on.</summary>
    static int IsZero(Value* v, object?[] managedStack) =>
        v->Type switch
        {
            ValueType.Integer => v->Value1 == 0 ? 1 : 0,
            ValueType.Long => Value.GetLong(v) == 0 ? 1 : 0,
            ValueType.Object or ValueType.ValueType => managedStack[v->Value1] == null ? 1 : 0,
            _ => -1,
        };

    static bool AreEqual(Value* a, Value* b, object?[] managedStack)
    {
        if (a->Type != b->Type)
            return false;
        switch (a->Type)
        {
            case ValueType.Object:
            case ValueType.ValueType:
                return ReferenceEquals(managedStack[a->Value1], managedStack[b->Value1]);
            case ValueType.Integer:
                return a->Value1 == b->Value1;
            // Numbers, not bit patterns: 0 equals -0 and NaN equals nothing.
            case ValueType.Float:
                return Value.GetFloat(a) == Value.GetFloat(b);
            case ValueType.Double:
                return Value.GetDouble(a) == Value.GetDouble(b);
            default:
                return a->Value1 == b->Value1 && a->Value2 == b->Value2;
        }
    }

    static bool Compare(Code code, Value* a, Value* b)
    {
        switch (a->Type)
        {
            // The register form's own decisions, so that both forms branch alike.
            case ValueType.Integer:
                return IntCompare(code, a->Value1, b->Value1);
            case ValueType.Long:
                return LongCompare(code, Value.GetLong(a), Value.GetLong(b));
            case ValueType.Float:
            case ValueType.Double:
            {
                double x = a->Type == ValueType.Float ? Value.GetFloat(a) : Value.GetDouble(a);
                double y = a->Type == ValueType.Float ? Value.GetFloat(b) : Value.GetDouble(b);
                return code switch
                {
                    Code.Bge => x >= y,
                    Code.Bgt => x > y,
                    Code.Ble => x <= y,
                    Code.Blt => x < y,
                    Code.Bge_Un => !(x < y),
                    Code.Bgt_Un => !(x <= y),
                    Code.Ble_Un => !(x > y),
                    _ => !(x >= y),
                };
            }
            default:
                if (code == Code.Bgt)
                    throw new InvalidProgramException("Bgt for " + a->Type);
                if (code == Code.Ble)
                    throwRuntimeException(Faults.Unsupported(code, a->Type), true);
                return false;
        }
    }
}
