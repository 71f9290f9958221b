using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mendrake.Core;

// What the register form's loop calls out to: character classes, wide arithmetic and comparisons, element loads.

public sealed unsafe partial class VirtualMachine
{
    // The classes of the first 128 characters, a bit a class in the order IsDigit, IsLetter, IsLetterOrDigit,
    // IsWhiteSpace, asked of the class library itself once, so that the answers are its own.
    static readonly byte[] s_AsciiClasses = AsciiClasses();

    static byte[] AsciiClasses()
    {
        var classes = new byte[128];
        for (int c = 0; c < classes.Length; c++)
        for (var code = RCode.IsDigit; code <= RCode.IsWhiteSpace; code++)
            if (CharClass(code, (char)c))
                classes[c] |= (byte)(1 << (code - RCode.IsDigit));
        return classes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Classed(RCode code, char c) =>
        c < 128 ? (s_AsciiClasses[c] & (1 << (code - RCode.IsDigit))) != 0 : CharClass(code, c);

    // Kept out of the loop: the class library's tables and their lookups would crowd the loop's own registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool CharClass(RCode code, char c) =>
        code switch
        {
            RCode.IsDigit => char.IsDigit(c),
            RCode.IsLetter => char.IsLetter(c),
            RCode.IsLetterOrDigit => char.IsLetterOrDigit(c),
            _ => char.IsWhiteSpace(c),
        };

    /// <summary>Two floats, two doubles, two longs, or a long and a shift count; false for what the stack form must do.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool WideArithmetic(RCode code, Value* d, Value* a, Value* b)
    {
        if (a->Type == ValueType.Float && b->Type == ValueType.Float)
        {
            // Single precision throughout, as compiled code and the stack form keep it.
            if (!FloatOperation(code, Value.GetFloat(a), Value.GetFloat(b), out float result))
                return false;
            d->Value1 = BitConverter.SingleToInt32Bits(result);
            d->Type = ValueType.Float;
            return true;
        }
        if (a->Type == ValueType.Double && b->Type == ValueType.Double)
        {
            if (!FloatOperation(code, Value.GetDouble(a), Value.GetDouble(b), out double result))
                return false;
            Value.SetDouble(d, result);
            d->Type = ValueType.Double;
            return true;
        }
        if (a->Type != ValueType.Long)
            return false;
        long p = Value.GetLong(a);
        if (code is RCode.Shl or RCode.Shr or RCode.ShrUn)
        {
            int shift = b->Value1;
            Value.SetLong(
                d,
                code switch
                {
                    RCode.Shl => p << shift,
                    RCode.Shr => p >> shift,
                    _ => (long)((ulong)p >> shift),
                }
            );
            d->Type = ValueType.Long;
            return true;
        }
        if (b->Type != ValueType.Long)
            return false;
        long q = Value.GetLong(b);
        long value;
        switch (code)
        {
            case RCode.Add:
                value = p + q;
                break;
            case RCode.Sub:
                value = p - q;
                break;
            case RCode.Mul:
                value = p * q;
                break;
            case RCode.And:
                value = p & q;
                break;
            case RCode.Or:
                value = p | q;
                break;
            case RCode.Xor:
                value = p ^ q;
                break;
            default:
                return false;
        }
        Value.SetLong(d, value);
        d->Type = ValueType.Long;
        return true;
    }

    /// <summary>The four operations both float widths have; false for one they leave to the stack form.</summary>
    static bool FloatOperation<T>(RCode code, T x, T y, out T result)
        where T : IFloatingPointIeee754<T>
    {
        switch (code)
        {
            case RCode.Add:
                result = x + y;
                return true;
            case RCode.Sub:
                result = x - y;
                return true;
            case RCode.Mul:
                result = x * y;
                return true;
            case RCode.Div:
                result = x / y;
                return true;
            default:
                result = T.Zero;
                return false;
        }
    }

    /// <summary>A comparison of two floats, two doubles or two longs: 1 or 0; -1 for what the stack form must do.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int WideCompare(Code code, Value* a, Value* b)
    {
        if (
            a->Type != b->Type
            || a->Type is not (ValueType.Double or ValueType.Long or ValueType.Float)
        )
            return -1;
        if (code == Code.Ceq)
            return (
                a->Type switch
                {
                    ValueType.Double => Value.GetDouble(a) == Value.GetDouble(b),
                    ValueType.Float => Value.GetFloat(a) == Value.GetFloat(b),
                    _ => Value.GetLong(a) == Value.GetLong(b),
                }
            )
                ? 1
                : 0;
        return Arithmetic.CompareValue(code, a, b) ? 1 : 0;
    }

    /// <summary>An integer branch of a fused fetch: the fetched value against the other operand, on the side E names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IntBranch(in ROp r, int fetched, int other)
    {
        return r.E == 0
            ? IntCompare((Code)r.Aux, fetched, other)
            : IntCompare((Code)r.Aux, other, fetched);
    }

    /// <summary>What a two-operand branch of intermediate code decides for two integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IntCompare(Code code, int x, int y) =>
        code switch
        {
            Code.Beq => x == y,
            Code.Bne_Un => x != y,
            Code.Bge => x >= y,
            Code.Bgt => x > y,
            Code.Ble => x <= y,
            Code.Blt => x < y,
            Code.Bge_Un => (uint)x >= (uint)y,
            Code.Bgt_Un => (uint)x > (uint)y,
            Code.Ble_Un => (uint)x <= (uint)y,
            _ => (uint)x < (uint)y,
        };

    /// <summary>What a two-operand branch of intermediate code decides for two 64-bit integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool LongCompare(Code code, long x, long y) =>
        code switch
        {
            Code.Beq => x == y,
            Code.Bne_Un => x != y,
            Code.Bge => x >= y,
            Code.Bgt => x > y,
            Code.Ble => x <= y,
            Code.Blt => x < y,
            Code.Bge_Un => (ulong)x >= (ulong)y,
            Code.Bgt_Un => (ulong)x > (ulong)y,
            Code.Ble_Un => (ulong)x <= (ulong)y,
            _ => (ulong)x < (ulong)y,
        };

    /// <summary>
    /// Whether a compare-and-branch on two numbers of one kind is taken: 1 or 0; -1 for kinds left to the stack form's
    /// step. Both forms branch through it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int WideBranch(Code code, Value* a, Value* b)
    {
        // Long counters first (a loop over a 64-bit index), decided here without a second call.
        if (a->Type == ValueType.Long && b->Type == ValueType.Long)
            return LongCompare(code, Value.GetLong(a), Value.GetLong(b)) ? 1 : 0;
        if (
            a->Type != b->Type
            || a->Type
                is not (ValueType.Integer or ValueType.Long or ValueType.Double or ValueType.Float)
        )
            return -1;
        if (code is Code.Beq or Code.Bne_Un)
        {
            bool equal = a->Type switch
            {
                ValueType.Double => Value.GetDouble(a) == Value.GetDouble(b),
                ValueType.Float => Value.GetFloat(a) == Value.GetFloat(b),
                ValueType.Long => Value.GetLong(a) == Value.GetLong(b),
                _ => a->Value1 == b->Value1,
            };
            return equal == (code == Code.Beq) ? 1 : 0;
        }
        return Compare(code, a, b) ? 1 : 0;
    }

    /// <summary>An element of an array of numbers into a value, as the stack form's fast path reads it.</summary>
    static bool LoadNumberElement(Code code, object? array, int i, Value* into)
    {
        switch (code)
        {
            case Code.Ldelem_I1
                when Elements<byte>(array) is { } bytes && (uint)i < (uint)bytes.Length:
                into->Type = ValueType.Integer;
                into->Value1 = (sbyte)bytes[i];
                return true;
            case Code.Ldelem_I1
                when Elements<bool>(array) is { } flags && (uint)i < (uint)flags.Length:
                into->Type = ValueType.Integer;
                into->Value1 = flags[i] ? 1 : 0;
                return true;
            case Code.Ldelem_U2
                when Elements<char>(array) is { } chars && (uint)i < (uint)chars.Length:
                into->Type = ValueType.Integer;
                into->Value1 = chars[i];
                return true;
            case Code.Ldelem_U2
                when Elements<ushort>(array) is { } shorts && (uint)i < (uint)shorts.Length:
                into->Type = ValueType.Integer;
                into->Value1 = shorts[i];
                return true;
            case Code.Ldelem_I2
                when Elements<short>(array) is { } shorts && (uint)i < (uint)shorts.Length:
                into->Type = ValueType.Integer;
                into->Value1 = shorts[i];
                return true;
            case Code.Ldelem_I8
                when Elements<long>(array) is { } longs && (uint)i < (uint)longs.Length:
                into->Type = ValueType.Long;
                Value.SetLong(into, longs[i]);
                return true;
            case Code.Ldelem_R4
                when Elements<float>(array) is { } floats && (uint)i < (uint)floats.Length:
                into->Type = ValueType.Float;
                into->Value1 = BitConverter.SingleToInt32Bits(floats[i]);
                return true;
            case Code.Ldelem_R8
                when Elements<double>(array) is { } doubles && (uint)i < (uint)doubles.Length:
                into->Type = ValueType.Double;
                Value.SetDouble(into, doubles[i]);
                return true;
            default:
                return false;
        }
    }
}
