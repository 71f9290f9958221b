/*
 * Executes decoded operations one after another in a single loop, where each operation names its
 * operands as byte offsets into the frame, tests their type tags, writes its target and moves the
 * operation pointer on. A value that is an object lives in a second array beside the slots, so
 * moving one means writing both. The loop ends in one of two ways: a return gives the caller its
 * new top, and null tells the stack form to go on from the ip and top left in the frame. The label
 * bail sets these to run the current instruction again, and the label after sets them to go on
 * behind it. Calls, field accessors and single steps leave the loop and come back, after which the
 * frame's constants may have to be written again and the top is compared with the decoded one. The
 * helpers at the end recognise objects of patch classes for the field operations and clear a
 * frame's objects on return.
 */
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// The register loop: runs a method's decoded operations on its frame's slots. It keeps the stack form's frame
/// exactly: every value sits in the slot where the stack form would have it, so whenever an operand is not of the
/// kind an operation takes, or an operation could fail, the stack form carries on from the matching instruction and
/// handles it as it always did. The depth of the stack at each operation is known when the body is decoded and was
/// checked against the frame's declared depth then, so nothing here checks it again: the frame's size is checked on
/// every call, when the callee's frame is entered.
/// </summary>
public sealed unsafe partial class VirtualMachine
{
    /// <summary>
    /// Runs the frame in the register form. Returns the caller's new top when the method returned; null when the
    /// stack form is to carry on, with the instruction and top to carry on from in the frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Value* RunRegisters(ref Frame f, RegisterForm form)
    {
        // Slot operands in an operation are byte offsets from the first argument's slot, so an
        // address is one addition with no scaling. Not every operand field is an offset, though:
        // Select keeps plain numbers in C and E, and Call keeps a count in B, so the case decides
        // how a field is read.
        byte* fp = (byte*)f.argumentBase;
        // A slot tagged Object holds no reference itself: its Value1 is an index into this array.
        // Code that writes an object into a slot puts the reference at the slot's own index, the
        // distance of the slot from esb, and sets Value1 to that index.
        object?[] ms = f.managedStack;
        Value* esb = f.evaluationStackBase;
        // Constants sit in slots of the frame like other operands, so operations read them without
        // a special case. They have to be in place before the first operation runs, and again
        // after anything that may have built a frame over them; the flag spares a method without
        // constants that work.
        bool constants = form.Constants.Length > 0;
        if (constants)
            WriteConstants(form, fp);
        // Looked up by the first external call that takes the general way, then kept for the rest
        // of this run, so that a loop of such calls searches for it once.
        UnmanagedStack* stackRecord = null;
        // The array is pinned for the whole run because r is a raw address into it, and the copies
        // and direct calls also read data inside the operation through pointers. Without the pin
        // the garbage collector could move the array under them.
        fixed (ROp* opsBase = form.Ops)
        {
            // The operation is a pointer, one live value instead of an index and an array. An operation that calls
            // out before it writes its target reads the target's address again after the call, and one that other
            // operations also jump into reads its slots' addresses again on entry: a slot address live across a
            // call, or into a block the switch shares with other ways in, is stored at every operation. The target's
            // address is taken by each operation that writes one, so that it is stored only on the ways that call.
            ROp* r = opsBase;
            // Each case ends by setting r and continuing, by returning, or by a jump to another
            // case or label. Nothing compares r with the end of the operations, so the decoded
            // list must end in one that returns, jumps back or hands over. An operation that goes
            // to bail must first have left its operands as they were, since the stack form runs
            // the instruction again from them.
            while (true)
            {
                Value* d;
                // Both addresses are formed before the operation is known, also for those whose A
                // or B is no slot. That costs an addition and reads nothing, so only a case that
                // really has the operand may look through the pointer.
                Value* a = (Value*)(fp + r->A);
                Value* b = (Value*)(fp + r->B);
                switch (r->Code)
                {
                    // ---- moves
                    case RCode.Load:
                    case RCode.Dup:
                        // Kinds below ChainFieldReference are complete in their slot and move as
                        // one value. An object needs its reference moved too: from slot 2 to slot
                        // 5, ms[5] takes ms[2] and Value1 becomes 5, or the target would go on
                        // depending on slot 2's entry. A struct is tried as bytes first, then by
                        // MoveStructAt; only a reference into a chain of fields is refused by both
                        // and goes to copy.
                        d = (Value*)(fp + r->D);
                        if (a->Type < ValueType.ChainFieldReference)
                            *d = *a;
                        else if (a->Type == ValueType.Object)
                        {
                            int index = (int)(d - esb);
                            ms[index] = ms[a->Value1];
                            d->Type = ValueType.Object;
                            d->Value1 = index;
                        }
                        // A struct lands in the box its slot kept from the last value of the type there, if any.
                        else if (!BlitOne(r, d, a, ms, esb) && !MoveStructAt(r, d, a, ms, esb))
                            copy(esb, d, a, ms);
                        r++;
                        continue;
                    case RCode.Copy:
                        // The same ladder as for Load, with another end: a reference into a chain
                        // of fields, the one kind MoveStructAt refuses, is left to the stack form
                        // here. MoveStructAt changes nothing when it refuses, so the stack form
                        // finds the slots as they were.
                        d = (Value*)(fp + r->D);
                        if (a->Type < ValueType.ChainFieldReference)
                            *d = *a;
                        else if (a->Type == ValueType.Object)
                        {
                            int index = (int)(d - esb);
                            ms[index] = ms[a->Value1];
                            d->Type = ValueType.Object;
                            d->Value1 = index;
                        }
                        else if (!BlitOne(r, d, a, ms, esb) && !MoveStructAt(r, d, a, ms, esb))
                            goto bail;
                        r++;
                        continue;
                    case RCode.CopyPair:
                    {
                        // Two copies in one operation, A to D and then E to C. The order is part
                        // of the result: when E names the same slot as D, the second copy must see
                        // what the first wrote, so that a chain of slot 0 to 1 and 1 to 2 leaves
                        // slot 0's value in both. MovePair keeps the same order.
                        d = (Value*)(fp + r->D);
                        var d2 = (Value*)(fp + r->C);
                        var a2 = (Value*)(fp + r->E);
                        // Two plain values move here, and the usual pair of structs: two of a type without references,
                        // each into a box of its own of the type, moved as bytes by the key that the operation keeps
                        // (all four checked before either is written). Anything else moves out of the loop (a second
                        // that hands over has the first moved again, which changes nothing).
                        if (
                            a->Type < ValueType.ChainFieldReference
                            && a2->Type < ValueType.ChainFieldReference
                        )
                        {
                            *d = *a;
                            *d2 = *a2;
                            r++;
                            continue;
                        }
                        if (
                            a->Type == ValueType.ValueType
                            && d->Type == ValueType.ValueType
                            && a2->Type == ValueType.ValueType
                            && d2->Type == ValueType.ValueType
                            && ms[a->Value1] is { } from
                            && ms[SlotIndex(d, esb)] is { } to
                            && ms[a2->Value1] is { } from2
                            && ms[SlotIndex(d2, esb)] is { } to2
                            && ObjectClone.TryBlitPair(*BlitKey(r), to, from, to2, from2)
                        )
                        {
                            r++;
                            continue;
                        }
                        // The operation is not live across the call: one that is waits in memory on the way on.
                        var pair = r;
                        if (!MovePair(pair, fp, ms, esb))
                        {
                            // The ways on from the call assign r from pair, which is what lets the
                            // old r die across it. The bail label reads Ip and Depth through r, so
                            // r has to name this operation again before the jump.
                            r = pair;
                            goto bail;
                        }
                        r = pair + 1;
                        continue;
                    }
                    case RCode.Store:
                        // A store has no way to bail, since its last resort takes whatever kind is
                        // left. Unlike a copy it uses the source up: StoreBoxed clears the
                        // source's entry, except where it copied bytes into the target's box and
                        // so may leave the source its own. BlitStore therefore asks that the
                        // source own its box and that the two boxes differ.
                        d = (Value*)(fp + r->D);
                        if (a->Type < ValueType.ChainFieldReference)
                            *d = *a;
                        else if (a->Type == ValueType.Object)
                            StoreShared(d, a, ms, esb);
                        else if (!BlitStore(r, d, a, ms, esb))
                            StoreBoxedAt(r, d, a, ms, esb);
                        r++;
                        continue;
                    case RCode.Ldnull:
                    {
                        // Null is an Object slot whose entry in the managed array is null, not a
                        // kind of its own. The entry has to be cleared even if the slot held a
                        // number before, as it may still keep an object or box from an earlier
                        // value.
                        d = (Value*)(fp + r->D);
                        int index = (int)(d - esb);
                        ms[index] = null;
                        d->Type = ValueType.Object;
                        d->Value1 = index;
                        r++;
                        continue;
                    }

                    // ---- arithmetic: integers first, then doubles and longs of one kind
                    case RCode.Add:
                        // Only a's tag is tested on the integer way; b is then read as an integer
                        // too, which relies on the decoded code pairing operands of one kind. D
                        // may be the same slot as A or B, so the operands are read in full before
                        // the value is written, and the tag is written last. What remains for
                        // WideArithmetic here is two floats; a mixed pair is refused there and
                        // handed over.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 + b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (a->Type == ValueType.Double && b->Type == ValueType.Double)
                        {
                            Value.SetDouble(d, Value.GetDouble(a) + Value.GetDouble(b));
                            d->Type = ValueType.Double;
                        }
                        else if (a->Type == ValueType.Long && b->Type == ValueType.Long)
                        {
                            Value.SetLong(d, Value.GetLong(a) + Value.GetLong(b));
                            d->Type = ValueType.Long;
                        }
                        else if (!WideArithmetic(RCode.Add, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Sub:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 - b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (a->Type == ValueType.Double && b->Type == ValueType.Double)
                        {
                            Value.SetDouble(d, Value.GetDouble(a) - Value.GetDouble(b));
                            d->Type = ValueType.Double;
                        }
                        else if (a->Type == ValueType.Long && b->Type == ValueType.Long)
                        {
                            Value.SetLong(d, Value.GetLong(a) - Value.GetLong(b));
                            d->Type = ValueType.Long;
                        }
                        else if (!WideArithmetic(RCode.Sub, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Mul:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 * b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (a->Type == ValueType.Double && b->Type == ValueType.Double)
                        {
                            Value.SetDouble(d, Value.GetDouble(a) * Value.GetDouble(b));
                            d->Type = ValueType.Double;
                        }
                        else if (a->Type == ValueType.Long && b->Type == ValueType.Long)
                        {
                            Value.SetLong(d, Value.GetLong(a) * Value.GetLong(b));
                            d->Type = ValueType.Long;
                        }
                        else if (!WideArithmetic(RCode.Mul, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.AddI8:
                    case RCode.SubI8:
                    case RCode.MulI8:
                    {
                        // An integer operation and the widening of its result, in one. The result
                        // is held in an int on purpose, so that the arithmetic stays 32 bits wide
                        // and only then is extended with its sign: 3 - 5 gives -2 as a long.
                        // Computing in 64 bits would give other results where the integer
                        // operation overflows.
                        d = (Value*)(fp + r->D);
                        if (a->Type != ValueType.Integer)
                            goto bail;
                        int x = a->Value1,
                            y = b->Value1;
                        int result =
                            r->Code == RCode.AddI8 ? x + y
                            : r->Code == RCode.SubI8 ? x - y
                            : x * y;
                        Value.SetLong(d, result);
                        d->Type = ValueType.Long;
                        r++;
                        continue;
                    }
                    case RCode.MulAdd:
                    {
                        // A product and a sum in one: 3, 4 and 5 give 17. The double way is
                        // written as two operations, each with its own rounding, because a fused
                        // multiply-add rounds once and could differ from the two instructions it
                        // stands for. Floats have no way here and are handed over.
                        d = (Value*)(fp + r->D);
                        Value* c = (Value*)(fp + r->C);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 * b->Value1 + c->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (
                            a->Type == ValueType.Double
                            && b->Type == ValueType.Double
                            && c->Type == ValueType.Double
                        )
                        {
                            Value.SetDouble(
                                d,
                                Value.GetDouble(a) * Value.GetDouble(b) + Value.GetDouble(c)
                            );
                            d->Type = ValueType.Double;
                        }
                        else if (
                            a->Type == ValueType.Long
                            && b->Type == ValueType.Long
                            && c->Type == ValueType.Long
                        )
                        {
                            Value.SetLong(
                                d,
                                Value.GetLong(a) * Value.GetLong(b) + Value.GetLong(c)
                            );
                            d->Type = ValueType.Long;
                        }
                        else
                            goto bail;
                        r++;
                        continue;
                    }
                    case RCode.Div:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Double && b->Type == ValueType.Double)
                        {
                            Value.SetDouble(d, Value.GetDouble(a) / Value.GetDouble(b));
                            d->Type = ValueType.Double;
                            r++;
                            continue;
                        }
                        // The jump leaves r->Code as Div, and the shared block picks the operation
                        // by that code, so 7 over 2 gives 3 there. Two doubles were answered
                        // above; two floats are still divided by WideArithmetic, while longs are
                        // refused by it and go to the stack form.
                        goto case RCode.RemUn;
                    case RCode.Rem:
                    case RCode.DivUn:
                    case RCode.RemUn:
                        d = (Value*)(fp + r->D);
                        // A zero divisor, and the most negative number over -1, fail: the stack form raises that.
                        a = (Value*)(fp + r->A);
                        b = (Value*)(fp + r->B);
                        if (a->Type == ValueType.Integer)
                        {
                            int x = a->Value1,
                                y = b->Value1;
                            // The test looks at the bits alone, so it also catches the unsigned
                            // operations. For these the bits of int.MinValue over those of -1
                            // would not fail, but the pair is rare and the stack form answers it
                            // just as well. A zero divisor has to be caught for all four.
                            if (y == 0 || y == -1 && x == int.MinValue)
                                goto bail;
                            d->Value1 = r->Code switch
                            {
                                RCode.Div => x / y,
                                RCode.Rem => x % y,
                                RCode.DivUn => (int)((uint)x / (uint)y),
                                _ => (int)((uint)x % (uint)y),
                            };
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(r->Code, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.And:
                        // For And, Or and Xor the call out of line can succeed only for two longs:
                        // FloatOperation knows none of the three, so floats and doubles come back
                        // refused and go to the stack form.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 & b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.And, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Or:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 | b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.Or, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Xor:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 ^ b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.Xor, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Shl:
                        // The language takes only the low five bits of the count for an int and
                        // the low six for a long, so 1 shifted left by 33 gives 2 as an int and
                        // 8589934592 as a long. The tag of A alone chooses the width; the count is
                        // read as an integer on both ways.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 << b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.Shl, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Shr:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = a->Value1 >> b->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.Shr, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.ShrUn:
                        // The cast makes the shift bring in zeros in place of the sign: -8 shifted
                        // right by 1 gives 2147483644 here, and -4 in Shr above.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = (int)((uint)a->Value1 >> b->Value1);
                            d->Type = ValueType.Integer;
                        }
                        else if (!WideArithmetic(RCode.ShrUn, d, a, b))
                            goto bail;
                        r++;
                        continue;
                    case RCode.Neg:
                    case RCode.Not:
                        // Not has no meaning for a double, so the double way asks for Neg as well;
                        // a Not on one goes to bail. Floats are handed over for both operations.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                        {
                            d->Value1 = r->Code == RCode.Neg ? -a->Value1 : ~a->Value1;
                            d->Type = ValueType.Integer;
                        }
                        else if (a->Type == ValueType.Long)
                        {
                            long x = Value.GetLong(a);
                            Value.SetLong(d, r->Code == RCode.Neg ? -x : ~x);
                            d->Type = ValueType.Long;
                        }
                        else if (a->Type == ValueType.Double && r->Code == RCode.Neg)
                        {
                            Value.SetDouble(d, -Value.GetDouble(a));
                            d->Type = ValueType.Double;
                        }
                        else
                            goto bail;
                        r++;
                        continue;

                    // ---- comparisons
                    case RCode.Ceq:
                    case RCode.Cgt:
                    case RCode.CgtUn:
                    case RCode.Clt:
                    case RCode.CltUn:
                    {
                        int result;
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                            result = r->Code switch
                            {
                                RCode.Ceq => a->Value1 == b->Value1 ? 1 : 0,
                                RCode.Cgt => a->Value1 > b->Value1 ? 1 : 0,
                                RCode.Clt => a->Value1 < b->Value1 ? 1 : 0,
                                RCode.CgtUn => (uint)a->Value1 > (uint)b->Value1 ? 1 : 0,
                                _ => (uint)a->Value1 < (uint)b->Value1 ? 1 : 0,
                            };
                        else
                        {
                            // Aux holds the comparison as the intermediate code's own value, which
                            // WideCompare takes. It answers -1 unless both are doubles, longs or
                            // floats, so comparing two references or a mixed pair is left to the
                            // stack form. The target is written only after that answer, since it
                            // may be the slot of an operand that the stack form still needs.
                            if ((result = WideCompare((Code)r->Aux, a, b)) < 0)
                                goto bail;
                        }
                        d = (Value*)(fp + r->D);
                        d->Type = ValueType.Integer;
                        d->Value1 = result;
                        r++;
                        continue;
                    }
                    case RCode.CltBr:
                        // A comparison and the branch on its result, in one. The result is still
                        // written to D, where the separate comparison would have left it. Aux is
                        // the result that jumps: 1 jumps when a is less than b, 0 when it is not.
                        // Longs are compared here too, which the two operations below leave to the
                        // shared block.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                        {
                            int result = a->Value1 < b->Value1 ? 1 : 0;
                            d->Type = ValueType.Integer;
                            d->Value1 = result;
                            if (result == r->Aux)
                            {
                                r = opsBase + r->Target;
                                continue;
                            }
                            r++;
                            continue;
                        }
                        if (a->Type == ValueType.Long && b->Type == ValueType.Long)
                        {
                            int result = Value.GetLong(a) < Value.GetLong(b) ? 1 : 0;
                            d->Type = ValueType.Integer;
                            d->Value1 = result;
                            r = result == r->Aux ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto compareBranch;
                    case RCode.CgtBr:
                        // Works as CltBr does, with Aux as the result that jumps, but longs go out
                        // of line with the other kinds.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                        {
                            int result = a->Value1 > b->Value1 ? 1 : 0;
                            d->Type = ValueType.Integer;
                            d->Value1 = result;
                            if (result == r->Aux)
                            {
                                r = opsBase + r->Target;
                                continue;
                            }
                            r++;
                            continue;
                        }
                        goto compareBranch;
                    case RCode.CeqBr:
                        // Both tags are tested because equality, unlike the order comparisons, is
                        // also asked of references; two objects get -1 from WideCompare in the
                        // shared block and are handed over.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                        {
                            int result = a->Value1 == b->Value1 ? 1 : 0;
                            d->Type = ValueType.Integer;
                            d->Value1 = result;
                            if (result == r->Aux)
                            {
                                r = opsBase + r->Target;
                                continue;
                            }
                            r++;
                            continue;
                        }
                        goto compareBranch;
                        // Other kinds compare out of line, apart from the integer steps above, so that the operation they call out
                        // with never waits in memory on the way through those.
                        compareBranch:
                        {
                            // Aux is taken by the result to jump on, so the comparison has to be
                            // derived from the operation's own code here, unlike in the plain
                            // comparisons, which carry it in Aux.
                            var compared = r->Code switch
                            {
                                RCode.CltBr => Code.Clt,
                                RCode.CgtBr => Code.Cgt,
                                _ => Code.Ceq,
                            };
                            int result = WideCompare(compared, a, b);
                            if (result < 0)
                                goto bail;
                            d = (Value*)(fp + r->D);
                            d->Type = ValueType.Integer;
                            d->Value1 = result;
                            r = result == r->Aux ? opsBase + r->Target : r + 1;
                            continue;
                        }

                    case RCode.AddBlt:
                        d = (Value*)(fp + r->D);
                        // The back edge of most counted loops, `i++` with `i < n`, by itself: no second switch over
                        // the comparison, and each way on goes straight back to the dispatch. Doubles and anything
                        // the shared case hands over go there.
                        if (a->Type == ValueType.Integer)
                        {
                            // With i at 4, a step of 1 and a bound of 10, the slot takes 5 and the
                            // loop jumps back; with i at 9 it takes 10 and falls through. The new
                            // value is written before the bound in C is read, so C has to be
                            // another slot than D. Only A's tag is tested; the step and the bound
                            // are taken as integers with it.
                            int x = a->Value1 + b->Value1;
                            d->Type = ValueType.Integer;
                            d->Value1 = x;
                            if (x < ((Value*)(fp + r->C))->Value1)
                            {
                                r = opsBase + r->Target;
                                continue;
                            }
                            // The distance is 1 plus Aux's second byte: with that byte at 1, r
                            // moves on by two operations, past the comparison that this operation
                            // has already answered.
                            r += 1 + (r->Aux >> 8);
                            continue;
                        }
                        goto case RCode.AddBge;
                    case RCode.AddCltBr:
                    case RCode.AddBge:
                    case RCode.AddBgt:
                    case RCode.AddBle:
                    {
                        d = (Value*)(fp + r->D);
                        // AddBlt arrives here when its counter is no integer, which is why it is
                        // named in both switches beside AddCltBr. The three tags are tested before
                        // anything is written, so a mixed set is handed over with the counter not
                        // yet advanced; the stack form would otherwise add the step twice.
                        var c = (Value*)(fp + r->C);
                        bool taken;
                        if (a->Type == ValueType.Integer)
                        {
                            int x = a->Value1 + b->Value1;
                            d->Type = ValueType.Integer;
                            d->Value1 = x;
                            // The bound is read after the sum was stored, as in AddBlt, so here
                            // too C must not name D's slot.
                            int y = c->Value1;
                            taken = r->Code switch
                            {
                                RCode.AddCltBr or RCode.AddBlt => x < y,
                                RCode.AddBge => x >= y,
                                RCode.AddBgt => x > y,
                                _ => x <= y,
                            };
                        }
                        else if (
                            a->Type == ValueType.Double
                            && b->Type == ValueType.Double
                            && c->Type == ValueType.Double
                        )
                        {
                            // If the sum or the bound is NaN, each of these comparisons is false,
                            // as the language has it. That is why the opposite tests are separate
                            // cases: a negated "less than" would be true for NaN.
                            double x = Value.GetDouble(a) + Value.GetDouble(b);
                            Value.SetDouble(d, x);
                            d->Type = ValueType.Double;
                            double y = Value.GetDouble(c);
                            taken = r->Code switch
                            {
                                RCode.AddCltBr or RCode.AddBlt => x < y,
                                RCode.AddBge => x >= y,
                                RCode.AddBgt => x > y,
                                _ => x <= y,
                            };
                        }
                        else
                            goto bail;
                        if (r->Code == RCode.AddCltBr)
                        {
                            // AddCltBr stands for an addition, a comparison that leaves its result
                            // in a slot, and a branch on that result. E is the result's slot, and
                            // Aux's low byte the result that jumps: a comparison that fails gives
                            // 0, and with a low byte of 0 the branch is taken.
                            var e = (Value*)(fp + r->E);
                            e->Type = ValueType.Integer;
                            e->Value1 = taken ? 1 : 0;
                            taken = (taken ? 1 : 0) == (r->Aux & 0xFF);
                        }
                        // Aux's second byte: the comparison's own operation follows, for the jumps into it; step over it.
                        r = taken ? opsBase + r->Target : r + 1 + (r->Aux >> 8);
                        continue;
                    }

                    // ---- conversions
                    case RCode.AddWidened:
                        d = (Value*)(fp + r->D);
                        if (a->Type != ValueType.Long || b->Type != ValueType.Integer)
                            goto bail;
                        // The integer is extended with its sign by the mixed addition, so a long
                        // 10 and an integer -3 give 7. Both tags are tested, since the two
                        // operands are read at different widths and a swapped pair would be read
                        // wrongly.
                        Value.SetLong(d, Value.GetLong(a) + b->Value1);
                        d->Type = ValueType.Long;
                        r++;
                        continue;
                    case RCode.BrWidened:
                        if (a->Type != ValueType.Long || b->Type != ValueType.Integer)
                            goto bail;
                        // All of Aux is the comparison here, with no count of operations to step
                        // over. The integer is extended with its sign before the comparison, also
                        // before an unsigned one, where -1 then counts as the largest 64-bit
                        // number.
                        r = LongCompare((Code)r->Aux, Value.GetLong(a), b->Value1)
                            ? opsBase + r->Target
                            : r + 1;
                        continue;
                    case RCode.AddWidenedBr:
                    {
                        d = (Value*)(fp + r->D);
                        var c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Long
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Integer
                        )
                            goto bail;
                        // The bound is read and widened before the sum is written, so the
                        // comparison holds even when C and D name one slot. Aux is split as in the
                        // other fused loops: the low byte is the comparison, the rest the number
                        // of operations to step over when the branch is not taken.
                        long bound = c->Value1;
                        long x = Value.GetLong(a) + b->Value1;
                        Value.SetLong(d, x);
                        d->Type = ValueType.Long;
                        r = LongCompare((Code)(r->Aux & 0xFF), x, bound)
                            ? opsBase + r->Target
                            : r + 1 + (r->Aux >> 8);
                        continue;
                    }
                    case RCode.WidenedAdd:
                    {
                        d = (Value*)(fp + r->D);
                        var c = (Value*)(fp + r->C);
                        if (a->Type != ValueType.Integer || c->Type != ValueType.Long)
                            goto bail;
                        int x = a->Value1,
                            y = b->Value1;
                        // The term is worked out in 32 bits and only then widened and added, since
                        // the widening comes after the integer operation in the code this stands
                        // for. With 3 and 4 multiplied and a long 100 in C, the target takes 112.
                        // Aux tells Add and Sub; any other value multiplies.
                        int term =
                            r->Aux == (int)Code.Add ? x + y
                            : r->Aux == (int)Code.Sub ? x - y
                            : x * y;
                        Value.SetLong(d, Value.GetLong(c) + term);
                        d->Type = ValueType.Long;
                        r++;
                        continue;
                    }
                    case RCode.AddStrlenBr:
                    {
                        d = (Value*)(fp + r->D);
                        var c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Integer
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Object
                            || ms[c->Value1] is not string bounded
                        )
                            goto bail;
                        // The string was fetched and found not null above, so nothing can fail
                        // once the counter is written. The type test fails for a null reference as
                        // well, and the stack form then raises the exception with the counter
                        // unchanged.
                        int x = a->Value1 + b->Value1;
                        d->Value1 = x;
                        d->Type = ValueType.Integer;
                        var code = (Code)(r->Aux & 0xFF);
                        // E tells the side the length stands on, 0 for the left. For a loop while
                        // the index is less than the length E is not 0: with "hello" and an index
                        // of 4 stepped by 1, the test 5 < 5 fails and the loop ends.
                        bool taken =
                            r->E == 0
                                ? IntCompare(code, bounded.Length, x)
                                : IntCompare(code, x, bounded.Length);
                        r = taken ? opsBase + r->Target : r + 1 + (r->Aux >> 8);
                        continue;
                    }
                    case RCode.StrcharPickAdd:
                    {
                        // This operation never branches, and Target is the offset of the slot that
                        // the character is compared with. A, B and D are slots as usual, while C
                        // and E are amounts to add, not offsets.
                        var k = (Value*)(fp + r->Target);
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || k->Type != ValueType.Integer
                            || ms[a->Value1] is not string picked
                            || (uint)b->Value1 >= (uint)picked.Length
                        )
                            goto bail;
                        // The index was compared with the length as an unsigned number, which
                        // refuses a negative index in the same test: -1 becomes 4294967295. The
                        // index is kept in a local because D may be its slot.
                        int at = b->Value1;
                        int fetched = picked[at];
                        var code = (Code)(r->Aux & 0xFF);
                        bool passes =
                            (r->Aux >> 8) == 0
                                ? IntCompare(code, fetched, k->Value1)
                                : IntCompare(code, k->Value1, fetched);
                        d = (Value*)(fp + r->D);
                        // The index moves on by E when the character passes the comparison and by
                        // C when it does not. With an index of 3, E of 2 and C of 1, the target
                        // takes 5 for a character that passes and 4 for another.
                        d->Value1 = at + (passes ? r->E : r->C);
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    }
                    case RCode.ConvI8:
                        // An integer is extended with its sign, so -1 stays -1; ConvU8 below goes
                        // through uint and gives 4294967295 for the same bits. A long is copied as
                        // it is in both. Floats and doubles are handed over.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                            Value.SetLong(d, a->Value1);
                        else if (a->Type == ValueType.Long)
                            Value.SetLong(d, Value.GetLong(a));
                        else
                            goto bail;
                        d->Type = ValueType.Long;
                        r++;
                        continue;
                    case RCode.ConvU8:
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                            Value.SetLong(d, (uint)a->Value1);
                        else if (a->Type == ValueType.Long)
                            Value.SetLong(d, Value.GetLong(a));
                        else
                            goto bail;
                        d->Type = ValueType.Long;
                        r++;
                        continue;
                    case RCode.ConvR8:
                        // A double is already the result, so its 64 bits are moved as they are
                        // through the long accessors. An integer converts exactly, while a long
                        // beyond 53 bits is rounded: 9007199254740993 becomes 9007199254740992.
                        d = (Value*)(fp + r->D);
                        if (a->Type == ValueType.Integer)
                            Value.SetDouble(d, a->Value1);
                        else if (a->Type == ValueType.Double)
                            Value.SetLong(d, Value.GetLong(a));
                        else if (a->Type == ValueType.Long)
                            Value.SetDouble(d, Value.GetLong(a));
                        else
                            goto bail;
                        d->Type = ValueType.Double;
                        r++;
                        continue;
                    case RCode.ConvI4:
                    case RCode.ConvI1:
                    case RCode.ConvI2:
                    case RCode.ConvU1:
                    case RCode.ConvU2:
                    {
                        // Five conversions share the step that brings the operand to an int, and
                        // differ only in the narrowing at the end. Floating operands are taken
                        // only when Aux is not 0; otherwise the stack form converts them.
                        d = (Value*)(fp + r->D);
                        int x;
                        if (a->Type == ValueType.Integer)
                            x = a->Value1;
                        else if (a->Type == ValueType.Long)
                            x = a->Value1; // the low half
                        // Truncated and saturated as compiled code does, through the double the stack form takes.
                        else if (a->Type == ValueType.Float && r->Aux != 0)
                            x = (int)(double)Value.GetFloat(a);
                        else if (a->Type == ValueType.Double && r->Aux != 0)
                            x = (int)Value.GetDouble(a);
                        else
                            goto bail;
                        // The narrowing keeps the low bits and then extends them back to an int,
                        // with the sign or with zeros: 200 gives -56 for ConvI1 and stays 200 for
                        // ConvU1, and 300 gives 44 for both.
                        d->Value1 = r->Code switch
                        {
                            RCode.ConvI1 => (sbyte)x,
                            RCode.ConvI2 => (short)x,
                            RCode.ConvU1 => (byte)x,
                            RCode.ConvU2 => (ushort)x,
                            _ => x,
                        };
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    }

                    // ---- pure calls on a character
                    case RCode.IsDigit:
                    case RCode.IsLetter:
                    case RCode.IsLetterOrDigit:
                    case RCode.IsWhiteSpace:
                    {
                        if (a->Type != ValueType.Integer)
                            goto bail;
                        // The target's address is taken after this call and not at the top of the
                        // case, because Classed may call out for a character beyond the first 128.
                        bool yes = Classed(r->Code, (char)a->Value1);
                        d = (Value*)(fp + r->D);
                        d->Value1 = yes ? 1 : 0;
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    }

                    // ---- branches
                    case RCode.Br:
                        r = opsBase + r->Target;
                        continue;
                    case RCode.Brtrue:
                    case RCode.Brfalse:
                    {
                        bool zero;
                        if (a->Type == ValueType.Integer)
                            zero = a->Value1 == 0;
                        else if (a->Type is ValueType.Object)
                            zero = ms[a->Value1] == null;
                        else if (a->Type == ValueType.Long)
                            zero = Value.GetLong(a) == 0;
                        else
                            goto bail;
                        // One comparison serves both directions. Brfalse jumps when the value is
                        // zero or null, Brtrue when it is not: a 5 gives zero as false, which
                        // equals the test for Brfalse only when the operation is Brtrue, so Brtrue
                        // jumps.
                        r = zero == (r->Code == RCode.Brfalse) ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.Beq:
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                        {
                            // The equality branches test both tags, as they may also compare
                            // references. Those reach WideBranch, which answers -1 for them, and
                            // the stack form decides.
                            r = a->Value1 == b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.BneUn:
                        if (a->Type == ValueType.Integer && b->Type == ValueType.Integer)
                        {
                            r = a->Value1 != b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.Bge:
                        if (a->Type == ValueType.Integer)
                        {
                            // The four signed order branches test A's tag alone and read B as an
                            // integer with it, relying on both being of one kind. For other kinds
                            // they jump into the shared block below, which tests the pair.
                            r = a->Value1 >= b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.Bgt:
                        if (a->Type == ValueType.Integer)
                        {
                            r = a->Value1 > b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.Ble:
                        if (a->Type == ValueType.Integer)
                        {
                            r = a->Value1 <= b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.Blt:
                        if (a->Type == ValueType.Integer)
                        {
                            r = a->Value1 < b->Value1 ? opsBase + r->Target : r + 1;
                            continue;
                        }
                        goto wideBranch;
                    case RCode.BgeUn:
                    case RCode.BgtUn:
                    case RCode.BleUn:
                    case RCode.BltUn:
                        wideBranch:
                        {
                            a = (Value*)(fp + r->A);
                            b = (Value*)(fp + r->B);
                            // The unsigned branches have no integer step of their own and come
                            // straight here, so WideBranch also answers for integers. Aux has to
                            // hold the intermediate code's branch for each operation that can
                            // arrive, the signed ones included. A result of -1 hands over before r
                            // has moved.
                            int taken = WideBranch((Code)r->Aux, a, b);
                            if (taken < 0)
                                goto bail;
                            r = taken == 1 ? opsBase + r->Target : r + 1;
                            continue;
                        }

                    case RCode.BeqAny:
                    {
                        var c = (Value*)(fp + r->C);
                        var e = (Value*)(fp + r->E);
                        if (
                            a->Type != ValueType.Integer
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Integer
                            || e->Type != ValueType.Integer
                        )
                            goto bail;
                        // Three equality tests on one value in a single branch. The NoneOf bit
                        // turns the meaning around: a 32 tested against 32, 9 and 10 jumps when
                        // the bit is clear and falls through when it is set, while a 65 does the
                        // opposite. Equal operands among the three change nothing.
                        int x = a->Value1;
                        bool any = x == b->Value1 || x == c->Value1 || x == e->Value1;
                        r =
                            any != ((r->Aux & RegisterDecoder.NoneOf) != 0)
                                ? opsBase + r->Target
                                : r + 1;
                        continue;
                    }

                    // ---- elements and characters
                    case RCode.LdelemU1:
                    {
                        if (a->Type != ValueType.Object || !IsIndex(b))
                            goto bail;
                        // One instruction loads from arrays of bytes and of booleans, so both are
                        // tried, with a boolean read as 1 or 0. A null array, another element type
                        // or an index out of range matches neither, and the stack form raises what
                        // is due.
                        var array = ms[a->Value1];
                        int i = b->Value1;
                        int element;
                        if (Elements<byte>(array) is { } bytes && (uint)i < (uint)bytes.Length)
                            element = bytes[i];
                        else if (Elements<bool>(array) is { } flags && (uint)i < (uint)flags.Length)
                            element = flags[i] ? 1 : 0;
                        else
                            goto bail;
                        d = (Value*)(fp + r->D);
                        d->Value1 = element;
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    }
                    case RCode.LdelemI4:
                    {
                        // An array of unsigned integers passes as one of integers: the bits are the same.
                        if (a->Type != ValueType.Object || !IsIndex(b))
                            goto bail;
                        // The array, its type and the bounds are all settled before the target is
                        // written, so D may be the array's or the index's own slot.
                        int i = b->Value1;
                        if (
                            Elements<int>(ms[a->Value1]) is not { } ints
                            || (uint)i >= (uint)ints.Length
                        )
                            goto bail;
                        d = (Value*)(fp + r->D);
                        d->Value1 = ints[i];
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    }
                    case RCode.LdelemRef:
                    {
                        if (a->Type != ValueType.Object || !IsIndex(b))
                            goto bail;
                        // An array of any reference type passes this test, as the runtime lets a
                        // string[] count as an object[]; arrays of value types do not and are
                        // handed over. A null element is a normal result: the slot becomes an
                        // Object with a null entry.
                        int i = b->Value1;
                        if (
                            ms[a->Value1] is not object?[] objects
                            || (uint)i >= (uint)objects.Length
                        )
                            goto bail;
                        d = (Value*)(fp + r->D);
                        int index = (int)(d - esb);
                        ms[index] = objects[i];
                        d->Type = ValueType.Object;
                        d->Value1 = index;
                        r++;
                        continue;
                    }
                    case RCode.Ldelem:
                    {
                        if (a->Type != ValueType.Object || !IsIndex(b))
                            goto bail;
                        // The element is read into a local, so that a load that fails leaves the
                        // target, which may be the array's slot, untouched. LoadNumberElement sets
                        // only the tag and Value1 for the small kinds, so the rest of the local is
                        // filled from the array's slot first.
                        Value element = *a;
                        if (!LoadNumberElement((Code)r->Aux, ms[a->Value1], b->Value1, &element))
                            goto bail;
                        d = (Value*)(fp + r->D);
                        *d = element;
                        r++;
                        continue;
                    }
                    case RCode.Stelem:
                        // Here D is an operand, the index, with the array in A and the value in B;
                        // no slot is written. The tag of D is tested before its number is used,
                        // and StoreElementFast decides by Aux whether the array takes the value,
                        // with false sending the store to the stack form.
                        d = (Value*)(fp + r->D);
                        if (
                            a->Type != ValueType.Object
                            || !IsIndex(d)
                            || b->Type >= ValueType.StackReference
                            || !StoreElementFast((Code)r->Aux, ms[a->Value1], d->Value1, b)
                        )
                            goto bail;
                        r++;
                        continue;
                    case RCode.Ldlen:
                        // The test is for an array of any element type. It fails for null too, so
                        // the stack form raises the null reference.
                        if (a->Type != ValueType.Object || ms[a->Value1] is not Array counted)
                            goto bail;
                        d = (Value*)(fp + r->D);
                        d->Type = ValueType.Integer;
                        d->Value1 = counted.Length;
                        r++;
                        continue;
                    case RCode.Strchar:
                        d = (Value*)(fp + r->D);
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || ms[a->Value1] is not string text
                            || (uint)b->Value1 >= (uint)text.Length
                        )
                            goto bail;
                        // The right side is read before the target changes, so D may be the
                        // index's slot. If D was the string's slot, the managed array still holds
                        // the string there, but the tag now says integer and the entry is no
                        // longer read through it.
                        d->Value1 = text[b->Value1];
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    case RCode.Strlen:
                        d = (Value*)(fp + r->D);
                        if (a->Type != ValueType.Object || ms[a->Value1] is not string measured)
                            goto bail;
                        d->Type = ValueType.Integer;
                        d->Value1 = measured.Length;
                        r++;
                        continue;
                    // A character tested against one value, each way in its own step: a tokenizer's every
                    // character passes through these, and the dispatch already tells the two apart.
                    case RCode.StrcharBeq:
                    {
                        d = (Value*)(fp + r->D);
                        Value* c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Integer
                            || ms[a->Value1] is not string compared
                            || (uint)b->Value1 >= (uint)compared.Length
                        )
                            goto bail;
                        int fetched = compared[b->Value1];
                        // The character stays in D for the code that uses it after the test. C is
                        // read after this write, so it has to be another slot than D, or the
                        // character would be compared with itself. StrcharBne and StrcharBr keep
                        // the same order.
                        d->Value1 = fetched;
                        d->Type = ValueType.Integer;
                        r = fetched == c->Value1 ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.StrcharBne:
                    {
                        d = (Value*)(fp + r->D);
                        Value* c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Integer
                            || ms[a->Value1] is not string compared
                            || (uint)b->Value1 >= (uint)compared.Length
                        )
                            goto bail;
                        int fetched = compared[b->Value1];
                        d->Value1 = fetched;
                        d->Type = ValueType.Integer;
                        r = fetched != c->Value1 ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.StrcharBr:
                    {
                        d = (Value*)(fp + r->D);
                        Value* c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || c->Type != ValueType.Integer
                            || ms[a->Value1] is not string searched
                            || (uint)b->Value1 >= (uint)searched.Length
                        )
                            goto bail;
                        int fetched = searched[b->Value1];
                        d->Value1 = fetched;
                        d->Type = ValueType.Integer;
                        // Aux is the comparison and E the side the character stands on, 0 for the
                        // left. The side matters for the order comparisons: 'a' < c and c < 'a'
                        // come with the same code and differ only in E.
                        r = IntBranch(in *r, fetched, c->Value1) ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.StrlenBr:
                    {
                        d = (Value*)(fp + r->D);
                        Value* c = (Value*)(fp + r->C);
                        if (
                            a->Type != ValueType.Object
                            || c->Type != ValueType.Integer
                            || ms[a->Value1] is not string bounded
                        )
                            goto bail;
                        // The length is also left in D, as in Strlen, and C is read only after
                        // that. B plays no part and is not tested.
                        int length = bounded.Length;
                        d->Value1 = length;
                        d->Type = ValueType.Integer;
                        r = IntBranch(in *r, length, c->Value1) ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.Select:
                        d = (Value*)(fp + r->D);
                        if (a->Type != ValueType.Integer || b->Type != ValueType.Integer)
                            goto bail;
                        // E and C are the two results themselves, E when the comparison holds and
                        // C when it does not: 5 and 3 under Bgt, with E of 1 and C of 0, give 1.
                        // No branch is left to decode or to run.
                        d->Value1 = IntCompare((Code)r->Aux, a->Value1, b->Value1) ? r->E : r->C;
                        d->Type = ValueType.Integer;
                        r++;
                        continue;
                    case RCode.ClassBr:
                    {
                        if (a->Type != ValueType.Integer)
                            goto bail;
                        // Aux names the class to ask for, as the operation of the plain test, and
                        // E the answer that jumps: anything but 0 jumps on a member of the class,
                        // 0 on any other character. The answer is written to D as the plain test
                        // would.
                        bool yes = Classed((RCode)r->Aux, (char)a->Value1);
                        d = (Value*)(fp + r->D);
                        d->Value1 = yes ? 1 : 0;
                        d->Type = ValueType.Integer;
                        r = yes == (r->E != 0) ? opsBase + r->Target : r + 1;
                        continue;
                    }
                    case RCode.StrcharClassBr:
                    {
                        if (
                            a->Type != ValueType.Object
                            || b->Type != ValueType.Integer
                            || ms[a->Value1] is not string classed
                            || (uint)b->Value1 >= (uint)classed.Length
                        )
                            goto bail;
                        // The character is copied to a local before C and D are written, as either
                        // may be the slot of the string or the index. From here on nothing can
                        // hand over, which matters because two slots are written and the stack
                        // form could not start again from them.
                        char fetched = classed[b->Value1];
                        var c = (Value*)(fp + r->C);
                        c->Value1 = fetched;
                        c->Type = ValueType.Integer;
                        bool yes = Classed((RCode)r->Aux, fetched);
                        d = (Value*)(fp + r->D);
                        d->Value1 = yes ? 1 : 0;
                        d->Type = ValueType.Integer;
                        r = yes == (r->E != 0) ? opsBase + r->Target : r + 1;
                        continue;
                    }

                    // ---- calls and returns
                    case RCode.Callvirt:
                        // The test for null is all that sets this apart from Call: the method to
                        // run is still the one in Aux, and the object does not choose it here. A
                        // null receiver goes to the stack form before the frame has changed.
                        if (a->Type != ValueType.Object || ms[a->Value1] == null)
                            goto bail;
                        goto case RCode.Call;
                    case RCode.Call:
                    {
                        a = (Value*)(fp + r->A);
                        // A failure in the callee is this instruction's: the frame's handling must see where it stands.
                        f.ip = f.code + r->Ip;
                        // The arguments lie in B slots from A on, and the callee's frame begins at
                        // A itself, so they are passed without being copied. The top goes just
                        // above them.
                        f.top = a + r->B;
                        int m = r->Aux;
                        var top = Execute(
                            unmanagedCodes[m],
                            a,
                            ms,
                            esb,
                            r->B,
                            m,
                            0,
                            null,
                            f.roomAt
                        );
                        // The callee's frame starts inside this one and may reach over the slots
                        // that hold the constants, so these are written again before another
                        // operation reads them.
                        if (constants)
                            WriteConstants(form, fp);
                        // Target is no jump here but the depth the stack should have after the
                        // call. If the callee left another top, the slots of the next operations
                        // would not match, so the stack form takes over behind the call, from the
                        // top that was really left.
                        if (top != f.stackBottom + r->Target)
                        {
                            f.top = top;
                            goto after;
                        }
                        r++;
                        continue;
                    }
                    case RCode.CallExtern:
                    {
                        f.ip = f.code + r->Ip;
                        f.top = a + r->B;
                        // C marks calls that CallInPlace may answer itself. The pattern with var
                        // matches whatever comes back and only gives it a name; a null means the
                        // call was not made there, and the general way below makes it. A top is
                        // checked against the decoded one as for other calls.
                        if (
                            r->C != 0
                            && CallInPlace(ref f, ref *r, form, a) is var inPlace
                            && inPlace != null
                        )
                        {
                            if (inPlace != f.stackBottom + r->Target)
                            {
                                f.top = inPlace;
                                goto after;
                            }
                            r++;
                            continue;
                        }
                        // The invoker gets the slots and the managed array through this record and
                        // reports through it: currentTop starts at the first argument and is read
                        // back afterwards as the top that the call left.
                        var call = new Call
                        {
                            argumentBase = a,
                            currentTop = a,
                            evaluationStackBase = esb,
                            managedStack = ms,
                            topWriteBack = null,
                        };
                        // The low 16 bits of Aux are the index of the external method. The table
                        // is asked first, and Invoker only when it has no entry for that index.
                        var invoker = externInvokers[r->Aux & 0xFFFF] ?? Invoker(r->Aux & 0xFFFF);
                        // Compiled code that calls back into patched code builds its frames above this one, and above its
                        // constants too, so that they need not be written again.
                        if (stackRecord == null)
                            stackRecord = ThreadStackInfo.RecordOf(esb);
                        stackRecord->Top = (Value*)(fp + form.ConstantEnd);
                        invoker(this, ref call, false);
                        var top = call.currentTop;
                        if (top != f.stackBottom + r->Target)
                        {
                            f.top = top;
                            goto after;
                        }
                        r++;
                        continue;
                    }
                    case RCode.CallDirect:
                        // A failure in the method is this instruction's.
                        f.ip = f.code + r->E;
                        // Two places in the code matter here: E is where a failure inside the
                        // method is reported, while Ip, which bail uses, is where the stack form
                        // starts if the method returns false. So false must mean that the operands
                        // are still in place.
                        f.top = f.stackBottom + r->Depth;
                        if (
                            !(
                                (delegate* <byte*, void*, object?[], Value*, bool>)
                                    *(nint*)&r->Target
                            )(fp, r, ms, esb)
                        )
                            goto bail;
                        // The method was called through the address kept in Target, and got the
                        // operation itself, so it reads its operands and writes its result without
                        // help from the loop. The constants are not written again after it, so it
                        // must leave their slots as they are.
                        r++;
                        continue;
                    case RCode.RetValue:
                    {
                        if (a->Type == ValueType.ChainFieldReference)
                            goto bail;
                        if (f.topWriteBack != null)
                            *f.topWriteBack = f.argumentBase - f.refCount;
                        // The result is taken into a local before the first slot is written, and
                        // its object is moved before the frame is cleared. The other order would
                        // clear the entry that the result still points to.
                        var result = *a;
                        var to = f.argumentBase;
                        int baseIndex = (int)(to - esb);
                        *to = result;
                        // Object and the kinds after it keep their content in the managed array.
                        // With the result in slot 7 and the frame starting at 3, ms[3] takes ms[7]
                        // and Value1 becomes 3; the box is passed on and not copied, since the old
                        // slot is cleared next. A result already at the base needs nothing.
                        if (result.Type >= ValueType.Object && result.Value1 != baseIndex)
                        {
                            ms[baseIndex] = ms[result.Value1];
                            to->Value1 = baseIndex;
                        }
                        // The clearing starts one slot above the base, because the base now holds
                        // the result. The caller's new top is just above it.
                        ClearFrame(ms, baseIndex + 1, form.FrameSlots - 1);
                        return to + 1;
                    }
                    case RCode.RetVoid:
                    {
                        if (f.topWriteBack != null)
                            *f.topWriteBack = f.argumentBase - f.refCount;
                        // With no result to keep, all the frame's slots are cleared from the base
                        // on, and the base itself becomes the caller's top, which takes the
                        // arguments off its stack.
                        int baseIndex = (int)(f.argumentBase - esb);
                        ClearFrame(ms, baseIndex, form.FrameSlots);
                        return f.argumentBase;
                    }

                    // ---- addresses and fields
                    case RCode.Address:
                    // A field of a class of the patch that holds a plain value is read or written here, and one that
                    // holds an object read: its object keeps the value as a slot does. Anything else goes by the
                    // field's accessor, out of the loop.
                    case RCode.Ldfld:
                        // The target's address is taken after the type test, which may call out.
                        if (
                            r->C < 0
                            && a->Type == ValueType.Object
                            && StoreyIn(ms[a->Value1]) is { } loaded
                        )
                        {
                            d = (Value*)(fp + r->D);
                            // A negative C marks a field that is reached by its index and holds
                            // the complement of that index: -1 is field 0 and -3 is field 2. A C
                            // of 0 or more has no such index, and the field goes by its accessor.
                            int at = ~r->C;
                            ref var field = ref loaded.unmanagedFields[at];
                            if (field.Type < ValueType.ChainFieldReference)
                            {
                                *d = field;
                                r++;
                                continue;
                            }
                            // An object (not a struct, which is loaded as a copy of its own) takes the target's slot.
                            if (field.Type == ValueType.Object)
                            {
                                int index = (int)(d - esb);
                                // The reference is read at the field's own index, since an object
                                // keeps its fields in two arrays side by side. As with any other
                                // load, the target then gets an entry and an index of its own.
                                ms[index] = loaded.managedFields[at];
                                d->Type = ValueType.Object;
                                d->Value1 = index;
                                r++;
                                continue;
                            }
                        }
                        // Joins the call to FieldOperation without changing r, so that method
                        // still sees the operation's own code and tells them apart. Address shares
                        // the entry above and comes this way too, so its C must not look like a
                        // direct field.
                        goto case RCode.Ldflda;
                    case RCode.Stfld:
                        if (
                            r->C < 0
                            && a->Type == ValueType.Object
                            && b->Type < ValueType.ChainFieldReference
                            && StoreyIn(ms[a->Value1]) is { } stored
                        )
                        {
                            // D and E are the stack slots the object and the value would have had.
                            // E of 0 means that both operands are in those slots already, and both
                            // entries are cleared; otherwise each is cleared only if it was read
                            // from there. A local that was read directly must keep its object,
                            // since later operations may use it.
                            d = (Value*)(fp + r->D);
                            stored.unmanagedFields[~r->C] = *b;
                            // Operands in their own stack slots let go of what they held; a local or argument keeps it.
                            if (r->E == 0 || a == d)
                                ms[a - esb] = null;
                            if (r->E == 0 || b == fp + r->E)
                                ms[b - esb] = null;
                            r++;
                            continue;
                        }
                        goto case RCode.Ldflda;
                    case RCode.Ldflda:
                    case RCode.Ldind:
                    case RCode.Stind:
                    {
                        d = (Value*)(fp + r->D);
                        // If the method says not to carry on, its result leaves the loop as it is
                        // and not by way of bail: the frame already stands where the stack form is
                        // to go on, the handover has been counted, and running the instruction
                        // again would repeat its effects.
                        var returned = FieldOperation(
                            ref f,
                            ref *r,
                            form,
                            d,
                            a,
                            b,
                            out bool carryOn
                        );
                        if (carryOn)
                        {
                            r++;
                            continue;
                        }
                        return returned;
                    }

                    // ---- finally blocks entered by a leave
                    case RCode.Leave:
                        // The place the leave goes to is kept in the frame, and the next operation
                        // is the first of the finally block. The frame and not a local holds it,
                        // so that the stack form can finish the leave if the block is handed over
                        // midway. A value of 0 stands for no leave under way.
                        f.leaveTarget = r->C;
                        r++;
                        continue;
                    case RCode.Endfinally:
                    {
                        // Without a leave under way the block was entered in another manner, and
                        // the stack form knows how to go on from its end.
                        if (f.leaveTarget == 0)
                            goto bail;
                        var handlers = exceptionHandlers[f.methodIndex];
                        // C is the handler of the next finally block further out, or -1 for none.
                        // If the target lies within that handler's try, or there is none, the
                        // leave has arrived; if not, that block runs first. Leaving two nested
                        // blocks for instruction 40, the inner end goes to the outer handler's
                        // start, and the outer end goes to 40.
                        bool arrived = r->C == -1 || InTry(handlers[r->C], f.leaveTarget);
                        int to = arrived ? f.leaveTarget : handlers[r->C].HandlerStart;
                        // Turns an instruction's index into that of its operation. A negative
                        // entry means that no operation can be entered there, and the unsigned
                        // test gives an index outside the table the same answer.
                        int next = (uint)to < (uint)form.OpAt.Length ? form.OpAt[to] : -1;
                        if (next < 0)
                            goto bail;
                        // Cleared only now, after the last chance to hand over: the stack form
                        // runs the end of the block again and needs the target. While blocks
                        // further out are still to run, it stays set for their ends.
                        if (arrived)
                            f.leaveTarget = 0;
                        r = opsBase + next;
                        continue;
                    }

                    // ---- everything else
                    case RCode.Step:
                    {
                        f.ip = f.code + r->Ip;
                        f.top = f.stackBottom + r->Depth;
                        // One instruction is run by the stack form's step, on the same slots, with
                        // ip and top set as it expects them. An answer that is not null is the
                        // caller's new top, and the method is done.
                        var returned = Step(ref f);
                        if (returned != null)
                            return returned;
                        if (constants)
                            WriteConstants(form, fp);
                        // Target and Aux say where the step should have left the frame: the
                        // instruction that follows and the depth there. If it went elsewhere, by a
                        // jump for example, the next operation is not the right one. The frame
                        // already stands at the right place, so this returns directly, as bail
                        // would set it back and run the instruction twice.
                        if (f.ip != f.code + r->Target || f.top != f.stackBottom + r->Aux)
                        {
                            Interlocked.Increment(ref m_Handovers);
                            return null;
                        }
                        r++;
                        continue;
                    }
                    default:
                        goto bail;
                }
            }

            bail:
            f.ip = f.code + r->Ip;
            // Depth is the depth before the instruction, so its operands lie just below the top.
            // As the slots are the same in both forms, ip and top are all that has to be set for
            // the stack form to go on.
            f.top = f.stackBottom + r->Depth;
            Interlocked.Increment(ref m_Handovers);
            return null;

            // The instruction ran, but left the stack otherwise than decoded: the stack form goes on after it.
            after:
            f.ip = f.code + r->Ip + 1;
            // The top is not set here: each call that jumps to this label has already stored the
            // one it found. Only ip moves, past the call, which must not be made again.
            Interlocked.Increment(ref m_Handovers);
            return null;
        }
    }

    // The exact type of the last object of a patch class whose field the register loop met that is not of the root
    // class itself: an iterator's or another bridge's. Threads that race here each keep a type that passed the test.
    nint m_LastStoreyType;

    /// <summary>
    /// The object as an object of a patch class, or null when it is none. The root class, and the last other class
    /// seen, are told by their exact type without a call; anything else takes the full test, out of the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    AnonymousStorey? StoreyIn(object? o)
    {
        if (o == null)
            return null;
        // Comparing exact types makes the cast below valid without a check of its own. A third
        // class, or two classes met in turn, misses both comparisons and takes the full test each
        // time, which changes the cost and not the answer.
        nint type = ExactType.Of(o);
        return type == ExactType.Storey || type == m_LastStoreyType
            ? Unsafe.As<AnonymousStorey>(o)
            : StoreyOutOfLine(o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    AnonymousStorey? StoreyOutOfLine(object o)
    {
        if (o is not AnonymousStorey storey)
            return null;
        // Written only after the test has passed, because StoreyIn casts without checking any
        // object whose type equals this one.
        m_LastStoreyType = ExactType.Of(storey);
        return storey;
    }

    /// <summary>
    /// Lets go of the objects that a returning frame's slots hold. Most frames are a few slots, which a loop clears in
    /// less time than a call that clears a range of an array takes to begin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void ClearFrame(object?[] ms, int from, int count)
    {
        // A count of 8 still takes the loop and 9 the call. A count of 0, as for a frame of one
        // slot that returns a value in it, passes through the loop and clears nothing.
        if (count > 8)
            Array.Clear(ms, from, count);
        else
            for (int i = 0; i < count; i++)
                ms[from + i] = null;
    }
}
