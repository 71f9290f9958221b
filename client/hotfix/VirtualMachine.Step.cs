using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

// The stack form's slow path: every instruction that the dispatch loop does not run itself.

public sealed unsafe partial class VirtualMachine
{
    /// <summary>
    /// Runs the instruction at <c>f.ip</c>, whatever its code, and leaves the next instruction and top in the frame;
    /// returns the caller's new top when the instruction returned from the method, null otherwise. The dispatch loop
    /// hands it every code and kind that it does not run itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    Value* Step(ref Frame f)
    {
        if (f.top > f.stackLimit)
            FrameOverrun();
        Instruction* code = f.code;
        Value* argumentBase = f.argumentBase;
        Value* localBase = f.localBase;
        object?[] managedStack = f.managedStack;
        Value* evaluationStackBase = f.evaluationStackBase;
        int methodIndex = f.methodIndex;
        int refCount = f.refCount;
        Value** topWriteBack = f.topWriteBack;
        Instruction* ip = f.ip;
        Value* top = f.top;

        int op = ip->Operand;
        switch (ip->Code)
        {
            case Code.Nop:
            case Code.Volatile:
                break;

            // ---- arguments, locals, constants, stack
            case Code.Ldarg:
            case Code.Ldloc:
            case Code.LdlocConstOp:
            {
                var src = (ip->Code == Code.Ldarg ? argumentBase : localBase) + op;
                // A struct copied from one local or argument to another goes straight into the target's own box.
                if (
                    src->Type == ValueType.ValueType
                    && ip[1].Code is Code.Stloc or Code.Starg
                    && CopyStruct(
                        src,
                        (ip[1].Code == Code.Stloc ? localBase : argumentBase) + ip[1].Operand,
                        managedStack,
                        evaluationStackBase
                    )
                )
                {
                    ip += 2;
                    goto moved;
                }
                if (src->Type == ValueType.Integer)
                {
                    var fused = Fuse(ip, ref top, src->Value1);
                    if (fused != null)
                    {
                        ip = fused;
                        goto moved;
                    }
                }
                copy(evaluationStackBase, top, src, managedStack);
                top++;
                break;
            }
            case Code.Starg:
                top--;
                store(evaluationStackBase, argumentBase + op, top, managedStack);
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Stloc:
                top--;
                store(evaluationStackBase, localBase + op, top, managedStack);
                // Numbers own no object: their slots need no clearing, and skipping it keeps the common case short.
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Ldarga:
                top->Type = ValueType.StackReference;
                Value.SetLong(top, (long)(argumentBase + op));
                top++;
                break;
            case Code.Ldloca:
                top->Type = ValueType.StackReference;
                Value.SetLong(top, (long)(localBase + op));
                top++;
                break;
            case Code.Ldnull:
            {
                int index = (int)(top - evaluationStackBase);
                managedStack[index] = null;
                top->Type = ValueType.Object;
                top->Value1 = index;
                top++;
                break;
            }
            case Code.Ldc_I4:
            {
                var fused = Fuse(ip, ref top, op);
                if (fused != null)
                {
                    ip = fused;
                    goto moved;
                }
                top->Type = ValueType.Integer;
                top->Value1 = op;
                top++;
                break;
            }
            case Code.Ldc_R4:
                top->Type = ValueType.Float;
                top->Value1 = op;
                top++;
                break;
            case Code.Ldc_I8:
            case Code.Ldc_R8:
                top->Type = ip->Code == Code.Ldc_I8 ? ValueType.Long : ValueType.Double;
                Value.SetLong(top, Unsafe.ReadUnaligned<long>(ip + 1));
                top++;
                ip++;
                break;
            case Code.Dup:
                copy(evaluationStackBase, top, top - 1, managedStack);
                top++;
                break;
            case Code.Pop:
                top--;
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                break;

            // ---- calls and returns
            case Code.Call:
            {
                int n = op >> 16;
                int m = op & 0xFFFF;
                top = Execute(
                    unmanagedCodes[m],
                    top - n,
                    managedStack,
                    evaluationStackBase,
                    n,
                    m,
                    0,
                    null,
                    f.roomAt
                );
                break;
            }
            case Code.Callvirt:
            case Code.Callvirtvirt:
            {
                int n = op >> 16;
                var self = top - n;
                if (self->Type != ValueType.Object)
                    throwRuntimeException(
                        new InvalidProgramException(self->Type + " for " + ip->Code),
                        true
                    );
                var obj = managedStack[self->Value1] ?? throw new NullReferenceException();
                int m = op & 0xFFFF;
                if (ip->Code == Code.Callvirtvirt)
                {
                    if (obj is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    m = anonymousStoreyInfos[storey.typeId & 0xFFFF].VTable[m];
                }
                top = Execute(
                    unmanagedCodes[m],
                    self,
                    managedStack,
                    evaluationStackBase,
                    n,
                    m,
                    0,
                    null,
                    f.roomAt
                );
                break;
            }
            case Code.CallExtern:
                top = CallExtern(op, top, managedStack, evaluationStackBase, false);
                break;
            case Code.Newobj:
            {
                var ctor = externMethods[op & 0xFFFF];
                if (ctor.DeclaringType!.BaseType == typeof(MulticastDelegate))
                    top = NewDelegate(
                        op,
                        (ConstructorInfo)ctor,
                        top,
                        managedStack,
                        evaluationStackBase
                    );
                else
                    top = CallExtern(op, top, managedStack, evaluationStackBase, true);
                break;
            }
            case Code.Ldftn:
            {
                int index = (int)(top - evaluationStackBase);
                managedStack[index] = externMethods[op];
                top->Type = ValueType.Object;
                top->Value1 = index;
                top++;
                break;
            }
            case Code.Ldvirtftn:
            {
                var self = top - 1;
                var obj = managedStack[self->Value1] ?? throw new NullReferenceException();
                int index = (int)(self - evaluationStackBase);
                managedStack[index] = FindOverride(obj.GetType(), (MethodInfo)externMethods[op]);
                self->Type = ValueType.Object;
                self->Value1 = index;
                break;
            }
            case Code.Ldvirtftn2:
            {
                if (managedStack[(top - 2)->Value1] is not AnonymousStorey storey)
                    throw new NullReferenceException();
                var method = top - 1;
                method->Type = ValueType.Integer;
                method->Value1 = anonymousStoreyInfos[storey.typeId & 0xFFFF].VTable[op & 0xFFFF];
                break;
            }
            case Code.Constrained:
            {
                var type = externTypes[op];
                int n = (ip - 1)->Operand;
                var self = top - (n + 1);
                var obj = EvaluationStackOperation.ToObject(
                    evaluationStackBase,
                    self,
                    managedStack,
                    type,
                    this,
                    true
                );
                int index = (int)(self - evaluationStackBase);
                managedStack[index] = obj;
                self->Type = ValueType.Object;
                self->Value1 = index;
                break;
            }
            case Code.Ret:
            {
                if (topWriteBack != null)
                    *topWriteBack = argumentBase - refCount;
                int baseIndex = (int)(argumentBase - evaluationStackBase);
                int topIndex = (int)(top - evaluationStackBase);
                if (op != 0)
                {
                    var result = top - 1;
                    *argumentBase = *result;
                    if (result->Type >= ValueType.Object && result->Value1 != baseIndex)
                    {
                        managedStack[baseIndex] = managedStack[result->Value1];
                        argumentBase->Value1 = baseIndex;
                    }
                    else if (result->Type == ValueType.ChainFieldReference)
                        managedStack[baseIndex] = managedStack[result - evaluationStackBase];
                    Array.Clear(managedStack, baseIndex + 1, topIndex - baseIndex - 1);
                    return argumentBase + 1;
                }
                if (topIndex > baseIndex)
                    Array.Clear(managedStack, baseIndex, topIndex - baseIndex);
                return argumentBase;
            }

            // ---- branches
            case Code.Br:
                ip = JumpTo(code, (int)(ip - code) + op);
                goto moved;
            case Code.Brfalse:
            case Code.Brtrue:
            {
                top--;
                int zero = IsZero(top, managedStack);
                if (top->Type >= ValueType.ChainFieldReference)
                    managedStack[top - evaluationStackBase] = null;
                if (zero >= 0 && (zero == 1) == (ip->Code == Code.Brfalse))
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            }
            case Code.Beq:
            case Code.Bne_Un:
            {
                top -= 2;
                bool equal = AreEqual(top, top + 1, managedStack);
                if (equal == (ip->Code == Code.Beq))
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            }
            case Code.Bge:
            case Code.Bgt:
            case Code.Ble:
            case Code.Blt:
            case Code.Bge_Un:
            case Code.Bgt_Un:
            case Code.Ble_Un:
            case Code.Blt_Un:
                top -= 2;
                if (
                    top->Type == ValueType.Integer && ip->Code == Code.Blt
                        ? top->Value1 < top[1].Value1
                        : Compare(ip->Code, top, top + 1)
                )
                {
                    ip = JumpTo(code, (int)(ip - code) + op);
                    goto moved;
                }
                break;
            case Code.Switch:
            {
                top--;
                int v = top->Value1;
                int i = (int)(ip - code);
                if (v >= 0 && v < op)
                {
                    ip = JumpTo(code, i + ((int*)(ip + 1))[v]);
                    goto moved;
                }
                ip = JumpTo(code, i + 1 + (op + 1) / 2);
                goto moved;
            }

            // ---- exceptions
            case Code.Throw:
            {
                top--;
                var obj = managedStack[top->Value1];
                managedStack[top - evaluationStackBase] = null;
                throw obj as Exception ?? new NullReferenceException();
            }
            case Code.Rethrow:
                throw f.lastCaught ?? new NullReferenceException();
            case Code.Leave:
                f.leaveTarget = op;
                break;
            case Code.Endfinally:
            {
                if (f.leaveTarget == 0)
                {
                    top--;
                    var obj = managedStack[top->Value1];
                    managedStack[top - evaluationStackBase] = null;
                    throw obj as Exception ?? new NullReferenceException();
                }
                if (op == -1 || InTry(exceptionHandlers[methodIndex][op], f.leaveTarget))
                {
                    ip = JumpTo(code, f.leaveTarget);
                    f.leaveTarget = 0;
                    goto moved;
                }
                ip = JumpTo(code, exceptionHandlers[methodIndex][op].HandlerStart);
                goto moved;
            }

            // ---- indirect access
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
            case Code.Ldobj:
                PublishTop(top, evaluationStackBase);
                LoadIndirect(ip->Code, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Stind_Ref:
            case Code.Stind_I1:
            case Code.Stind_I2:
            case Code.Stind_I4:
            case Code.Stind_I8:
            case Code.Stind_R4:
            case Code.Stind_R8:
            case Code.Stind_I:
            case Code.Stobj:
                PublishTop(top, evaluationStackBase);
                StoreIndirect(ip->Code, top - 2, top - 1, managedStack, evaluationStackBase);
                top -= 2;
                break;

            // ---- arithmetic, comparison, conversion
            case Code.Add:
            case Code.Sub:
            case Code.Mul:
            case Code.Div:
            case Code.Div_Un:
            case Code.Rem:
            case Code.Rem_Un:
            case Code.And:
            case Code.Or:
            case Code.Xor:
            case Code.Shl:
            case Code.Shr:
            case Code.Shr_Un:
            case Code.Add_Ovf:
            case Code.Add_Ovf_Un:
            case Code.Mul_Ovf:
            case Code.Mul_Ovf_Un:
            case Code.Sub_Ovf:
            case Code.Sub_Ovf_Un:
                if (top[-2].Type == ValueType.Integer)
                {
                    // The common cases, kept short; the rest, and every failure, go through the full table.
                    switch (ip->Code)
                    {
                        case Code.Add:
                            top[-2].Value1 += top[-1].Value1;
                            break;
                        case Code.Sub:
                            top[-2].Value1 -= top[-1].Value1;
                            break;
                        case Code.Mul:
                            top[-2].Value1 *= top[-1].Value1;
                            break;
                        case Code.And:
                            top[-2].Value1 &= top[-1].Value1;
                            break;
                        case Code.Or:
                            top[-2].Value1 |= top[-1].Value1;
                            break;
                        case Code.Xor:
                            top[-2].Value1 ^= top[-1].Value1;
                            break;
                        case Code.Shl:
                            top[-2].Value1 <<= top[-1].Value1;
                            break;
                        case Code.Shr:
                            top[-2].Value1 >>= top[-1].Value1;
                            break;
                        default:
                            Arithmetic.Binary(ip->Code, top - 2, top - 1);
                            break;
                    }
                }
                else
                    Arithmetic.Binary(ip->Code, top - 2, top - 1);
                top--;
                break;
            case Code.Neg:
            case Code.Not:
                Arithmetic.Unary(ip->Code, top - 1);
                break;
            case Code.Ceq:
            {
                top--;
                var a = top - 1;
                if (a->Type != top->Type)
                    throwRuntimeException(
                        new InvalidProgramException(
                            $"Ceq for diff type: {a->Type} and {top->Type}"
                        ),
                        true
                    );
                bool equal = AreEqual(a, top, managedStack);
                if (a->Type is ValueType.Object or ValueType.ValueType)
                {
                    managedStack[a - evaluationStackBase] = null;
                    managedStack[top - evaluationStackBase] = null;
                }
                a->Type = ValueType.Integer;
                a->Value1 = equal ? 1 : 0;
                break;
            }
            case Code.Cgt:
            case Code.Cgt_Un:
            case Code.Clt:
            case Code.Clt_Un:
            {
                top--;
                var a = top - 1;
                int result;
                if (a->Type == ValueType.Integer && ip->Code == Code.Clt)
                    result = a->Value1 < top->Value1 ? 1 : 0;
                else if (a->Type == ValueType.Integer && ip->Code == Code.Cgt)
                    result = a->Value1 > top->Value1 ? 1 : 0;
                else if (
                    ip->Code == Code.Cgt_Un
                    && a->Type is ValueType.Object or ValueType.ValueType
                )
                {
                    result =
                        managedStack[a->Value1] != null && managedStack[top->Value1] == null
                            ? 1
                            : 0;
                    managedStack[a - evaluationStackBase] = null;
                    managedStack[top - evaluationStackBase] = null;
                }
                else
                    result = Arithmetic.CompareValue(ip->Code, a, top) ? 1 : 0;
                a->Type = ValueType.Integer;
                a->Value1 = result;
                break;
            }
            case Code.Conv_I1:
            case Code.Conv_I2:
            case Code.Conv_I4:
            case Code.Conv_I8:
            case Code.Conv_R4:
            case Code.Conv_R8:
            case Code.Conv_U4:
            case Code.Conv_U8:
            case Code.Conv_U2:
            case Code.Conv_U1:
            case Code.Conv_U:
            case Code.Conv_R_Un:
            case Code.Conv_Ovf_I1:
            case Code.Conv_Ovf_U1:
            case Code.Conv_Ovf_I2:
            case Code.Conv_Ovf_U2:
            case Code.Conv_Ovf_I4:
            case Code.Conv_Ovf_U4:
            case Code.Conv_Ovf_I8:
            case Code.Conv_Ovf_U8:
            case Code.Conv_Ovf_I:
            case Code.Conv_Ovf_I1_Un:
            case Code.Conv_Ovf_I2_Un:
            case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_I8_Un:
            case Code.Conv_Ovf_U1_Un:
            case Code.Conv_Ovf_U2_Un:
            case Code.Conv_Ovf_U4_Un:
            case Code.Conv_Ovf_U8_Un:
            case Code.Conv_Ovf_I_Un:
                // An unsigned integer that becomes a float is rounded once, straight to single precision.
                if (
                    ip->Code == Code.Conv_R_Un
                    && op == 1
                    && top[-1].Type is ValueType.Integer or ValueType.Long
                )
                {
                    var v = top - 1;
                    float single =
                        v->Type == ValueType.Integer ? (uint)v->Value1 : (ulong)Value.GetLong(v);
                    v->Type = ValueType.Float;
                    v->Value1 = BitConverter.SingleToInt32Bits(single);
                    break;
                }
                Arithmetic.Convert(ip->Code, top - 1);
                break;

            // ---- objects, fields, statics, arrays, boxing
            case Code.Ldstr:
                EvaluationStackOperation.PushObject(
                    evaluationStackBase,
                    top,
                    managedStack,
                    internStrings[op],
                    typeof(string)
                );
                top++;
                break;
            case Code.Ldtoken:
                if (op < 0)
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        top,
                        managedStack,
                        fieldInfos[~op]!.FieldHandle,
                        typeof(RuntimeFieldHandle)
                    );
                else
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        top,
                        managedStack,
                        externTypes[op].TypeHandle,
                        typeof(RuntimeTypeHandle)
                    );
                top++;
                break;
            case Code.Ldtype:
                EvaluationStackOperation.PushObject(
                    evaluationStackBase,
                    top,
                    managedStack,
                    externTypes[op],
                    typeof(System.Type)
                );
                top++;
                break;
            case Code.Ldfld:
                PublishTop(top, evaluationStackBase);
                LoadField(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Stfld:
                PublishTop(top, evaluationStackBase);
                StoreField(op, top - 2, top - 1, managedStack, evaluationStackBase);
                top -= 2;
                break;
            case Code.Ldflda:
                PublishTop(top, evaluationStackBase);
                FieldAddress(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Ldsfld:
                PublishTop(top, evaluationStackBase);
                LoadStatic(op, top, managedStack, evaluationStackBase);
                top++;
                break;
            case Code.Ldsflda:
                if (op < 0)
                    checkCctorExecute(~op, top, managedStack, evaluationStackBase);
                top->Type = ValueType.StaticFieldReference;
                top->Value1 = op;
                top++;
                break;
            case Code.Stsfld:
                PublishTop(top, evaluationStackBase);
                StoreStatic(op, top - 1, managedStack, evaluationStackBase);
                top--;
                managedStack[top - evaluationStackBase] = null;
                break;
            case Code.Castclass:
            case Code.Isinst:
                TypeTest(ip->Code, op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Box:
                Box(op, top - 1, managedStack, evaluationStackBase);
                break;
            case Code.Unbox:
            case Code.Unbox_Any:
                Unbox(op, top - 1, managedStack, ip->Code == Code.Unbox_Any);
                break;
            case Code.Initobj when op < 0:
            {
                // A local function's captures start again as a fresh patch object.
                var target = top - 1;
                EvaluationStackOperation.UpdateReference(
                    evaluationStackBase,
                    target,
                    managedStack,
                    MakeStorey(~op),
                    this,
                    typeof(AnonymousStorey)
                );
                top--;
                break;
            }
            case Code.Initobj:
            {
                var target = top - 1;
                var type = externTypes[op];
                // A struct local already holding a box of the type is zeroed in that box.
                if (
                    target->Type == ValueType.StackReference
                    && (Value*)Value.GetLong(target) is var slot
                    && slot->Type == ValueType.ValueType
                    && managedStack[slot - evaluationStackBase] is { } box
                    && box.GetType() == type
                    && objectClone.ZeroInto(box)
                )
                {
                    top--;
                    break;
                }
                var value = type.IsValueType ? objectClone.Zero(type) : null;
                EvaluationStackOperation.UpdateReference(
                    evaluationStackBase,
                    target,
                    managedStack,
                    value,
                    this,
                    type
                );
                if (target->Type >= ValueType.Object)
                    managedStack[target - evaluationStackBase] = null;
                top--;
                break;
            }
            case Code.Newarr:
            {
                var slot = top - 1;
                var array = Array.CreateInstance(externTypes[op], slot->Value1);
                int index = (int)(slot - evaluationStackBase);
                managedStack[index] = array;
                slot->Type = ValueType.Object;
                slot->Value1 = index;
                break;
            }
            case Code.Ldlen:
            {
                var slot = top - 1;
                var array = managedStack[slot->Value1] as Array;
                managedStack[slot - evaluationStackBase] = null;
                if (array == null)
                    throw new NullReferenceException();
                slot->Type = ValueType.Integer;
                slot->Value1 = array.Length;
                break;
            }
            case Code.Ldelema:
            {
                var a = top - 2;
                if (managedStack[a->Value1] is not Array array)
                    throw new NullReferenceException();
                int i = (top - 1)->Value1;
                if ((uint)i >= (uint)array.Length)
                    throw new IndexOutOfRangeException();
                a->Type = ValueType.ArrayReference;
                a->Value2 = i;
                top--;
                break;
            }
            case Code.Ldelem_I1:
            case Code.Ldelem_U1:
            case Code.Ldelem_I2:
            case Code.Ldelem_U2:
            case Code.Ldelem_I4:
            case Code.Ldelem_U4:
            case Code.Ldelem_I8:
            case Code.Ldelem_I:
            case Code.Ldelem_R4:
            case Code.Ldelem_R8:
            case Code.Ldelem_Ref:
            case Code.Ldelem_Any:
                LoadElement(ip->Code, top - 2, top - 1, managedStack, evaluationStackBase);
                top--;
                break;
            case Code.Stelem_I:
            case Code.Stelem_I1:
            case Code.Stelem_I2:
            case Code.Stelem_I4:
            case Code.Stelem_I8:
            case Code.Stelem_R4:
            case Code.Stelem_R8:
            case Code.Stelem_Ref:
            case Code.Stelem_Any:
                StoreElement(ip->Code, top - 3, managedStack, evaluationStackBase);
                top -= 3;
                break;
            case Code.Newanon:
                top = NewAnonymous(op, top, managedStack, evaluationStackBase);
                break;
            case Code.Ldelema_Multi:
            {
                var a = top - op - 1;
                if (managedStack[a->Value1] is not Array array)
                    throw new NullReferenceException();
                if (array.Rank != op)
                    throw new ArrayTypeMismatchException();
                int place = 0;
                for (int d = 0; d < op; d++)
                {
                    int i = a[1 + d].Value1 - array.GetLowerBound(d);
                    int length = array.GetLength(d);
                    if ((uint)i >= (uint)length)
                        throw new IndexOutOfRangeException();
                    place = place * length + i;
                }
                a->Type = ValueType.ArrayReference;
                a->Value2 = place;
                top = a + 1;
                break;
            }
            case Code.Ldstrchar:
            {
                top--;
                var slot = top - 1;
                var text =
                    managedStack[slot->Value1] as string ?? throw new NullReferenceException();
                managedStack[slot - evaluationStackBase] = null;
                slot->Type = ValueType.Integer;
                slot->Value1 = text[top->Value1];
                break;
            }
            case Code.Ldstrlen:
            {
                var slot = top - 1;
                var text =
                    managedStack[slot->Value1] as string ?? throw new NullReferenceException();
                managedStack[slot - evaluationStackBase] = null;
                slot->Type = ValueType.Integer;
                slot->Value1 = text.Length;
                break;
            }
            case Code.Endfilter:
            {
                top--;
                if (f.filtered == null)
                    throwRuntimeException(
                        new InvalidProgramException("Endfilter outside a filter"),
                        true
                    );
                if (top->Value1 == 0)
                    throw FilterRefused.Instance;
                var failure = f.filtered;
                var handler = exceptionHandlers[methodIndex][f.filterHandler];
                f.filtered = null;
                f.filterHandler = -1;
                top = EnterHandler(ref f, failure, handler);
                ip = f.ip;
                goto moved;
            }

            default:
                throwRuntimeException(new NotImplementedException(ip->Code + " " + op), true);
                break;
        }
        ip++;
        moved:
        f.ip = ip;
        f.top = top;
        return null;
    }
}
