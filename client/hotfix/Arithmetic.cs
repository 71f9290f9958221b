namespace Mendrake.Core;

/// <summary>
/// Arithmetic, comparison and conversion on the number kinds. The first operand's kind picks the arithmetic; the
/// results are those that the same operation gives in compiled code, failures included.
/// </summary>
static unsafe class Arithmetic
{
    public static void Binary(Code code, Value* a, Value* b)
    {
        switch (a->Type)
        {
            case ValueType.Integer:
                a->Value1 = Int(code, a->Value1, b->Value1);
                return;
            case ValueType.Long:
                Value.SetLong(a, Long(code, Value.GetLong(a), Value.GetLong(b), b->Value1));
                return;
            case ValueType.Float:
            {
                float x = Value.GetFloat(a),
                    y = Value.GetFloat(b);
                float r = code switch
                {
                    Code.Add or Code.Add_Ovf or Code.Add_Ovf_Un => x + y,
                    Code.Sub or Code.Sub_Ovf or Code.Sub_Ovf_Un => x - y,
                    Code.Mul or Code.Mul_Ovf => x * y,
                    Code.Div => x / y,
                    Code.Rem => x % y,
                    Code.And or Code.Or or Code.Shl or Code.Shr or Code.Shr_Un => throw OtherKind(
                        code,
                        a->Type
                    ),
                    _ => x,
                };
                a->Value1 = BitConverter.SingleToInt32Bits(r);
                return;
            }
            case ValueType.Double:
            {
                double x = Value.GetDouble(a),
                    y = Value.GetDouble(b);
                double r = code switch
                {
                    Code.Add or Code.Add_Ovf or Code.Add_Ovf_Un => x + y,
                    Code.Sub or Code.Sub_Ovf or Code.Sub_Ovf_Un => x - y,
                    Code.Mul or Code.Mul_Ovf => x * y,
                    Code.Div => x / y,
                    Code.Rem => x % y,
                    Code.And or Code.Or or Code.Shl or Code.Shr or Code.Shr_Un => throw OtherKind(
                        code,
                        a->Type
                    ),
                    _ => x,
                };
                Value.SetDouble(a, r);
                return;
            }
            default:
                switch (code)
                {
                    case Code.Add:
                    case Code.Sub:
                        VirtualMachine.throwRuntimeException(
                            Faults.Unsupported(code, a->Type),
                            true
                        );
                        return;
                    case Code.And:
                    case Code.Or:
                    case Code.Shl:
                    case Code.Shr:
                    case Code.Shr_Un:
                        throw OtherKind(code, a->Type);
                }
                return;
        }
    }

    static InvalidProgramException OtherKind(Code code, ValueType kind) =>
        new(
            code switch
            {
                Code.And => "& for ",
                Code.Or => "| for ",
                Code.Shl => "<< for ",
                _ => ">> for ",
            } + kind
        );

    static int Int(Code code, int x, int y) =>
        code switch
        {
            Code.Add => x + y,
            Code.Sub => x - y,
            Code.Mul => x * y,
            Code.Div => x / y,
            Code.Div_Un => (int)((uint)x / (uint)y),
            Code.Rem => x % y,
            Code.Rem_Un => (int)((uint)x % (uint)y),
            Code.And => x & y,
            Code.Or => x | y,
            Code.Xor => x ^ y,
            Code.Shl => x << y,
            Code.Shr => x >> y,
            Code.Shr_Un => (int)((uint)x >> y),
            Code.Add_Ovf => checked(x + y),
            Code.Add_Ovf_Un => (int)checked(U(x) + U(y)),
            Code.Mul_Ovf => checked(x * y),
            Code.Mul_Ovf_Un => (int)checked(U(x) * U(y)),
            Code.Sub_Ovf => checked(x - y),
            Code.Sub_Ovf_Un => (int)checked(U(x) - U(y)),
            _ => x,
        };

    static long Long(Code code, long x, long y, int shift) =>
        code switch
        {
            Code.Add => x + y,
            Code.Sub => x - y,
            Code.Mul => x * y,
            Code.Div => x / y,
            Code.Div_Un => (long)((ulong)x / (ulong)y),
            Code.Rem => x % y,
            Code.Rem_Un => (long)((ulong)x % (ulong)y),
            Code.And => x & y,
            Code.Or => x | y,
            Code.Xor => x ^ y,
            // A shift count is a 32-bit value, whatever kind is being shifted.
            Code.Shl => x << shift,
            Code.Shr => x >> shift,
            Code.Shr_Un => (long)((ulong)x >> shift),
            Code.Add_Ovf => checked(x + y),
            Code.Add_Ovf_Un => (long)checked(U(x) + U(y)),
            Code.Mul_Ovf => checked(x * y),
            Code.Mul_Ovf_Un => (long)checked(U(x) * U(y)),
            Code.Sub_Ovf => checked(x - y),
            Code.Sub_Ovf_Un => (long)checked(U(x) - U(y)),
            _ => x,
        };

    // The operands of an unsigned checked operation are reread as unsigned; only the operation itself may overflow.
    static uint U(int x) => unchecked((uint)x);

    static ulong U(long x) => unchecked((ulong)x);

    public static void Unary(Code code, Value* v)
    {
        switch (v->Type)
        {
            case ValueType.Integer:
                v->Value1 = code == Code.Neg ? -v->Value1 : ~v->Value1;
                return;
            case ValueType.Long:
                Value.SetLong(v, code == Code.Neg ? -Value.GetLong(v) : ~Value.GetLong(v));
                return;
            case ValueType.Float when code == Code.Neg:
                v->Value1 = BitConverter.SingleToInt32Bits(-Value.GetFloat(v));
                return;
            case ValueType.Double when code == Code.Neg:
                Value.SetDouble(v, -Value.GetDouble(v));
                return;
        }
    }

    /// <summary>Cgt, Cgt_Un, Clt and Clt_Un on numbers; other kinds compare as 0.</summary>
    public static bool CompareValue(Code code, Value* a, Value* b)
    {
        switch (a->Type)
        {
            case ValueType.Integer:
            {
                int x = a->Value1,
                    y = b->Value1;
                return code switch
                {
                    Code.Cgt => x > y,
                    Code.Cgt_Un => (uint)x > (uint)y,
                    Code.Clt => x < y,
                    _ => (uint)x < (uint)y,
                };
            }
            case ValueType.Long:
            {
                long x = Value.GetLong(a),
                    y = Value.GetLong(b);
                return code switch
                {
                    Code.Cgt => x > y,
                    Code.Cgt_Un => (ulong)x > (ulong)y,
                    Code.Clt => x < y,
                    _ => (ulong)x < (ulong)y,
                };
            }
            case ValueType.Float:
            case ValueType.Double:
            {
                double x = a->Type == ValueType.Float ? Value.GetFloat(a) : Value.GetDouble(a);
                double y = a->Type == ValueType.Float ? Value.GetFloat(b) : Value.GetDouble(b);
                return code switch
                {
                    Code.Cgt => x > y,
                    Code.Cgt_Un => !(x <= y),
                    Code.Clt => x < y,
                    _ => !(x >= y),
                };
            }
            default:
                return false;
        }
    }

    static void SetInt(Value* v, int x)
    {
        v->Type = ValueType.Integer;
        v->Value1 = x;
    }

    static void SetLong(Value* v, long x)
    {
        v->Type = ValueType.Long;
        Value.SetLong(v, x);
    }

    public static void Convert(Code code, Value* v)
    {
        switch (v->Type)
        {
            case ValueType.Integer:
                FromInt(code, v, v->Value1);
                return;
            case ValueType.Long:
                FromLong(code, v, Value.GetLong(v));
                return;
            case ValueType.Float:
                FromFloat(code, v, Value.GetFloat(v));
                return;
            case ValueType.Double:
                FromDouble(code, v, Value.GetDouble(v));
                return;
            default:
                FromOther(code, v);
                return;
        }
    }

    static void FromInt(Code code, Value* v, int x)
    {
        switch (code)
        {
            case Code.Conv_I1:
                SetInt(v, (sbyte)x);
                return;
            case Code.Conv_I2:
                SetInt(v, (short)x);
                return;
            case Code.Conv_I4:
            case Code.Conv_U4:
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_I:
                return;
            case Code.Conv_U1:
                SetInt(v, (byte)x);
                return;
            case Code.Conv_U2:
                SetInt(v, (ushort)x);
                return;
            case Code.Conv_I8:
            case Code.Conv_U:
                SetLong(v, x);
                return;
            case Code.Conv_U8:
                SetLong(v, (uint)x);
                return;
            case Code.Conv_R4:
                v->Type = ValueType.Float;
                v->Value1 = BitConverter.SingleToInt32Bits(x);
                return;
            case Code.Conv_R8:
                v->Type = ValueType.Double;
                Value.SetDouble(v, x);
                return;
            case Code.Conv_R_Un:
                v->Type = ValueType.Double;
                Value.SetDouble(v, (uint)x);
                return;
            case Code.Conv_Ovf_I1:
                SetInt(v, checked((sbyte)x));
                return;
            case Code.Conv_Ovf_U1:
                SetInt(v, checked((byte)x));
                return;
            case Code.Conv_Ovf_I2:
                SetInt(v, checked((short)x));
                return;
            case Code.Conv_Ovf_U2:
                SetInt(v, checked((ushort)x));
                return;
            case Code.Conv_Ovf_U4:
                SetInt(v, (int)checked((uint)x));
                return;
            case Code.Conv_Ovf_I8:
                SetLong(v, x);
                return;
            case Code.Conv_Ovf_U8:
                SetLong(v, (long)checked((ulong)x));
                return;
            case Code.Conv_Ovf_I1_Un:
                SetInt(v, checked((sbyte)(uint)x));
                return;
            case Code.Conv_Ovf_U1_Un:
                SetInt(v, checked((byte)(uint)x));
                return;
            case Code.Conv_Ovf_I2_Un:
                SetInt(v, checked((short)(uint)x));
                return;
            case Code.Conv_Ovf_U2_Un:
                SetInt(v, checked((ushort)(uint)x));
                return;
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I_Un:
                SetInt(v, checked((int)(uint)x));
                return;
            case Code.Conv_Ovf_U4_Un:
                return;
            case Code.Conv_Ovf_I8_Un:
            case Code.Conv_Ovf_U8_Un:
                SetLong(v, (uint)x);
                return;
        }
    }

    static void FromLong(Code code, Value* v, long x)
    {
        switch (code)
        {
            case Code.Conv_I1:
                SetInt(v, (sbyte)x);
                return;
            case Code.Conv_I2:
                SetInt(v, (short)x);
                return;
            case Code.Conv_I4:
            case Code.Conv_U4:
                SetInt(v, (int)x);
                return;
            case Code.Conv_U1:
                SetInt(v, (byte)x);
                return;
            case Code.Conv_U2:
                SetInt(v, (ushort)x);
                return;
            case Code.Conv_I8:
            case Code.Conv_U8:
            case Code.Conv_U:
                return;
            case Code.Conv_R4:
                v->Type = ValueType.Float;
                v->Value1 = BitConverter.SingleToInt32Bits(x);
                return;
            case Code.Conv_R8:
                v->Type = ValueType.Double;
                Value.SetDouble(v, x);
                return;
            case Code.Conv_R_Un:
                v->Type = ValueType.Double;
                Value.SetDouble(v, (ulong)x);
                return;
            case Code.Conv_Ovf_I1:
                SetInt(v, checked((sbyte)x));
                return;
            case Code.Conv_Ovf_U1:
                SetInt(v, checked((byte)x));
                return;
            case Code.Conv_Ovf_I2:
                SetInt(v, checked((short)x));
                return;
            case Code.Conv_Ovf_U2:
                SetInt(v, checked((ushort)x));
                return;
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_I:
                SetInt(v, checked((int)x));
                return;
            case Code.Conv_Ovf_U4:
                SetInt(v, (int)checked((uint)x));
                return;
            case Code.Conv_Ovf_I8:
                return;
            case Code.Conv_Ovf_U8:
                SetLong(v, (long)checked((ulong)x));
                return;
            case Code.Conv_Ovf_I1_Un:
                SetInt(v, checked((sbyte)(ulong)x));
                return;
            case Code.Conv_Ovf_U1_Un:
                SetInt(v, checked((byte)(ulong)x));
                return;
            case Code.Conv_Ovf_I2_Un:
                SetInt(v, checked((short)(ulong)x));
                return;
            case Code.Conv_Ovf_U2_Un:
                SetInt(v, checked((ushort)(ulong)x));
                return;
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I_Un:
                SetInt(v, checked((int)(ulong)x));
                return;
            case Code.Conv_Ovf_U4_Un:
                SetInt(v, (int)checked((uint)(ulong)x));
                return;
            case Code.Conv_Ovf_I8_Un:
                SetLong(v, checked((long)(ulong)x));
                return;
            case Code.Conv_Ovf_U8_Un:
                return;
        }
    }

    static void FromFloat(Code code, Value* v, float x)
    {
        switch (code)
        {
            case Code.Conv_R4:
                return;
            case Code.Conv_R8:
            case Code.Conv_R_Un:
                v->Type = ValueType.Double;
                Value.SetDouble(v, x);
                return;
            case Code.Conv_U:
                FromOther(code, v);
                return;
            default:
                FromDouble(code, v, x);
                return;
        }
    }

    // Casts as compiled code makes them: unchecked ones truncate and saturate, checked ones fail outside the range.
    static void FromDouble(Code code, Value* v, double x)
    {
        switch (code)
        {
            case Code.Conv_I1:
                SetInt(v, (sbyte)x);
                return;
            case Code.Conv_I2:
                SetInt(v, (short)x);
                return;
            case Code.Conv_I4:
                SetInt(v, (int)x);
                return;
            case Code.Conv_U1:
                SetInt(v, (byte)x);
                return;
            case Code.Conv_U2:
                SetInt(v, (ushort)x);
                return;
            case Code.Conv_U4:
                SetInt(v, (int)(uint)x);
                return;
            case Code.Conv_I8:
                SetLong(v, (long)x);
                return;
            case Code.Conv_U8:
                SetLong(v, (long)(ulong)x);
                return;
            case Code.Conv_U:
                FromOther(code, v);
                return;
            case Code.Conv_R4:
                v->Type = ValueType.Float;
                v->Value1 = BitConverter.SingleToInt32Bits((float)x);
                return;
            case Code.Conv_R8:
            case Code.Conv_R_Un:
                v->Type = ValueType.Double;
                Value.SetDouble(v, x);
                return;
            case Code.Conv_Ovf_I1:
            case Code.Conv_Ovf_I1_Un:
                SetInt(v, checked((sbyte)x));
                return;
            case Code.Conv_Ovf_U1:
            case Code.Conv_Ovf_U1_Un:
                SetInt(v, checked((byte)x));
                return;
            case Code.Conv_Ovf_I2:
            case Code.Conv_Ovf_I2_Un:
                SetInt(v, checked((short)x));
                return;
            case Code.Conv_Ovf_U2:
            case Code.Conv_Ovf_U2_Un:
                SetInt(v, checked((ushort)x));
                return;
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_I:
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I_Un:
                SetInt(v, checked((int)x));
                return;
            case Code.Conv_Ovf_U4:
            case Code.Conv_Ovf_U4_Un:
                SetInt(v, (int)checked((uint)x));
                return;
            case Code.Conv_Ovf_I8:
            case Code.Conv_Ovf_I8_Un:
                SetLong(v, checked((long)x));
                return;
            case Code.Conv_Ovf_U8:
            case Code.Conv_Ovf_U8_Un:
                SetLong(v, (long)checked((ulong)x));
                return;
        }
    }

    static void FromOther(Code code, Value* v)
    {
        switch (code)
        {
            case Code.Conv_R4:
                v->Type = ValueType.Float;
                v->Value1 = 0;
                return;
            case Code.Conv_R8:
                v->Type = ValueType.Double;
                Value.SetLong(v, 0);
                return;
            case Code.Conv_R_Un:
                v->Type = ValueType.Double;
                return;
            case Code.Conv_U1:
                throw Faults.Unsupported(code, v->Type);
            case Code.Conv_I8:
            case Code.Conv_U8:
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_I:
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I_Un:
                VirtualMachine.throwRuntimeException(Faults.Unsupported(code, v->Type), true);
                return;
            case Code.Conv_U:
                VirtualMachine.throwRuntimeException(Faults.Unsupported(code, v->Type), true);
                return;
            case Code.Conv_Ovf_U1:
            case Code.Conv_Ovf_U1_Un:
                throw new InvalidProgramException("Conv_Ovf_U1 for " + v->Type);
            case Code.Conv_Ovf_I8:
            case Code.Conv_Ovf_I8_Un:
                throw new InvalidProgramException("Conv_Ovf_I8 for " + v->Type);
            case Code.Conv_Ovf_U8:
            case Code.Conv_Ovf_U8_Un:
                throw new InvalidProgramException("Conv_Ovf_U8 for " + v->Type);
            default:
                SetInt(v, 0);
                return;
        }
    }
}
