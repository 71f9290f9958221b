using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// The register loop's operations that run out of it: field operations and the copies of structs, kept out of
/// the loop, whose every operation pays for its size.
/// </summary>
public sealed unsafe partial class VirtualMachine
{
    /// <summary>
    /// An address, or a field operation through the field's accessor, or else the step that runs its instruction, as
    /// the loop's own step does. Kept out of the loop, whose every other operation pays for its size. Sets
    /// <paramref name="carryOn"/> when the loop goes on with the next operation; otherwise returns what the loop
    /// returns: the caller's new top, or null to hand over to the stack form.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    Value* FieldOperation(
        ref Frame f,
        ref ROp r,
        RegisterForm form,
        Value* d,
        Value* a,
        Value* b,
        out bool carryOn
    )
    {
        var ms = f.managedStack;
        var esb = f.evaluationStackBase;
        carryOn = true;
        switch (r.Code)
        {
            case RCode.Address:
                d->Type = ValueType.StackReference;
                Value.SetLong(d, (long)a);
                return null;
            case RCode.Ldfld:
                if (LoadFieldDirect(r.C, a, d, ms, esb))
                    return null;
                // Read from where it was loaded: the value takes its own slot first, as the step expects.
                if (a != d)
                    copy(esb, d, a, ms);
                break;
            case RCode.Stfld:
                if (r.E != 0)
                {
                    // Read where they were loaded: an object (or a reference) and a value that moves as it is are
                    // stored in place, and neither slot is the stack's to clear. Anything else takes its own slot
                    // first, as loading it would have, so that a struct is copied and the step finds its stack.
                    if (
                        a->Type is ValueType.Object or ValueType.StackReference
                        && b->Type is < ValueType.ChainFieldReference or ValueType.Object
                        && StoreFieldInPlace(r.C, a, b, ms, esb)
                    )
                    {
                        // Operands in their own stack slots let go of what they held; a local or argument keeps it.
                        if (a == d)
                            ms[d - esb] = null;
                        if (b == (byte*)f.argumentBase + r.E)
                            ms[b - esb] = null;
                        return null;
                    }
                    var e = (Value*)((byte*)f.argumentBase + r.E);
                    if (a != d)
                        copy(esb, d, a, ms);
                    if (b != e)
                        copy(esb, e, b, ms);
                    a = d;
                    b = e;
                }
                if (StoreFieldDirect(r.C, a, b, ms, esb))
                    return null;
                break;
            case RCode.Ldflda:
                if (FieldAddressDirect(r.C, a, ms, esb))
                    return null;
                break;
            case RCode.Ldind:
                if (LoadIndirectDirect(a, ms, esb))
                    return null;
                break;
            default:
                if (StoreIndirectDirect(a, b, ms, esb))
                    return null;
                break;
        }
        f.ip = f.code + r.Ip;
        f.top = f.stackBottom + r.Depth;
        var returned = Step(ref f);
        if (returned != null)
        {
            carryOn = false;
            return returned;
        }
        if (form.Constants.Length > 0)
            WriteConstants(form, (byte*)f.argumentBase);
        if (f.ip != f.code + r.Target || f.top != f.stackBottom + r.Aux)
        {
            Interlocked.Increment(ref m_Handovers);
            carryOn = false;
        }
        return null;
    }

    // A frame has a few constants, written again after every call: a loop copies them in less time than a general
    // copy takes to pick its way, and inside the caller in less time than a call takes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void WriteConstants(RegisterForm form, byte* fp)
    {
        var constants = form.Constants;
        var to = (Value*)(fp + form.ConstantBase);
        for (int i = 0; i < constants.Length; i++)
            to[i] = constants[i];
    }

    /// <summary>
    /// Copies one local, argument or constant straight into another; false, changing nothing, when the source is a
    /// reference into a chain of fields, which the stack form copies.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Move(Value* d, Value* a, object?[] ms, Value* esb)
    {
        if (a->Type < ValueType.ChainFieldReference)
        {
            *d = *a;
            return true;
        }
        if (a->Type == ValueType.Object)
        {
            int index = (int)(d - esb);
            ms[index] = ms[a->Value1];
            d->Type = ValueType.Object;
            d->Value1 = index;
            return true;
        }
        return MoveStruct(d, a, ms, esb);
    }

    /// <summary>
    /// A struct loaded or copied into a slot that keeps a box of its type, moved as bytes without a call, by the key
    /// of the type that the operation copied last; false, changing nothing, for any other pair (then
    /// <see cref="MoveStructAt"/> moves it). The checks are those of <see cref="MoveStruct"/>'s own copy in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool BlitOne(ROp* r, Value* d, Value* a, object?[] ms, Value* esb) =>
        a->Type == ValueType.ValueType
        && d->Type == ValueType.ValueType
        && ms[a->Value1] is { } from
        && ms[SlotIndex(d, esb)] is { } to
        && ObjectClone.TryBlitOne(*BlitKey(r), to, from);

    /// <summary>
    /// A struct stored into a local or argument that keeps a box of its type, from a slot that owns its own box, moved
    /// as bytes as <see cref="BlitOne"/> moves one; the checks are those of <see cref="StoreBoxed"/>'s copy in place.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool BlitStore(ROp* r, Value* d, Value* a, object?[] ms, Value* esb) =>
        a->Type == ValueType.ValueType
        && d->Type == ValueType.ValueType
        && (uint)a->Value1 == SlotIndex(a, esb)
        && ms[a->Value1] is { } from
        && ms[SlotIndex(d, esb)] is { } to
        && !ReferenceEquals(from, to)
        && ObjectClone.TryBlitOne(*BlitKey(r), to, from);

    /// <summary>
    /// <see cref="MoveStruct"/> for a load or copy that <see cref="BlitOne"/> did not move; the first struct moved
    /// leaves the key of its type in the operation, for the next.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool MoveStructAt(ROp* r, Value* d, Value* a, object?[] ms, Value* esb)
    {
        if (!MoveStruct(d, a, ms, esb))
            return false;
        LearnKey(r, d, ms, esb);
        return true;
    }

    /// <summary><see cref="StoreBoxed"/> for a store that <see cref="BlitStore"/> did not move, learning as <see cref="MoveStructAt"/> does.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void StoreBoxedAt(ROp* r, Value* d, Value* a, object?[] ms, Value* esb)
    {
        StoreBoxed(d, a, ms, esb);
        LearnKey(r, d, ms, esb);
    }

    void LearnKey(ROp* r, Value* d, object?[] ms, Value* esb)
    {
        if (*BlitKey(r) == 0 && d->Type == ValueType.ValueType && ms[SlotIndex(d, esb)] is { } box)
            *BlitKey(r) = objectClone.KeyOf(box);
    }

    // A struct move keeps the key of the type it copied last in its operation, where the loop has it at
    // hand: a word otherwise unused by copies, aligned, so written and read whole.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long* BlitKey(ROp* r) => (long*)&r->Target;

    // A slot's index from its address, by a division of 32 bits: the stack's slots lie well within that, and the
    // pointer difference would divide 64 bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint SlotIndex(Value* v, Value* esb) => (uint)((byte*)v - (byte*)esb) / (uint)Value.Size;

    // Any other pair of copies, out of the loop: the loop's every operation pays for its size. The first pair of
    // structs at an operation leaves the key of their type in it, so that the next moves as bytes in the loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool MovePair(ROp* r, byte* fp, object?[] ms, Value* esb)
    {
        var d = (Value*)(fp + r->D);
        var a = (Value*)(fp + r->A);
        var d2 = (Value*)(fp + r->C);
        var a2 = (Value*)(fp + r->E);
        if (!Move(d, a, ms, esb) || !Move(d2, a2, ms, esb))
            return false;
        if (*BlitKey(r) == 0 && d->Type == ValueType.ValueType && ms[SlotIndex(d, esb)] is { } box)
            *BlitKey(r) = objectClone.KeyOf(box);
        return true;
    }

    /// <summary>
    /// A store of a struct or any other boxed kind: the target takes the box, and the source's slot lets go of it. A
    /// struct without references copied into the target's own box leaves the source its box instead, so that the next
    /// value of the type to land in that slot needs no new one.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void StoreBoxed(Value* d, Value* a, object?[] ms, Value* esb)
    {
        if (
            a->Type == ValueType.ValueType
            && d->Type == ValueType.ValueType
            && a->Value1 == (int)(a - esb)
            && ms[a->Value1] is { } source
            && ms[d - esb] is { } target
            && !ReferenceEquals(source, target)
            && objectClone.TryBlit(target, source)
        )
            return;
        store(esb, d, a, ms);
        ms[a - esb] = null;
    }

    /// <summary>
    /// The copy of a struct, or of any kind the loop does not move itself: into the target's own box when it holds
    /// one of the struct's type (as bytes in place when the type holds no references), else into a box of its own.
    /// False, changing nothing, for a reference into a chain of fields.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool MoveStruct(Value* d, Value* a, object?[] ms, Value* esb)
    {
        if (
            a->Type == ValueType.ValueType
            && d->Type == ValueType.ValueType
            && ms[a->Value1] is { } source
            && ms[d - esb] is { } target
            && objectClone.TryBlit(target, source)
        )
            return true;
        if (a->Type == ValueType.ValueType && CopyStruct(a, d, ms, esb))
            return true;
        if (a->Type == ValueType.ChainFieldReference)
            return false;
        // The source stays a slot of its own: the target gets a box of its own too, or a later write through either
        // (a call on its address, a store into it) would change both.
        copy(esb, d, a, ms);
        return true;
    }
}
