using System.Runtime.CompilerServices;

namespace Mendrake.Core;

// Bodies that only read a field of their patch object, store a constant in one, or do nothing with it: an iterator's
// current item and its disposal, a closure's getter, the constructor of a closure's class. Compiled code and patched
// loops call them once an item or once a closure, and laying out a frame for a body of three instructions costs more
// than the body: they run here without one, with the effect the body's own run would have on every slot up to the
// caller's new top.

public sealed unsafe partial class VirtualMachine
{
    const byte AccessorUnknown = 0;
    const byte AccessorNone = 1;
    const byte AccessorRead = 2;
    const byte AccessorStore = 3;

    // A body that loads its object and drops it: a patch class's constructor whose base is the root class.
    const byte AccessorEmpty = 4;

    // By body: one of the kinds above, found on the body's first run.
    byte[] m_Accessors = [];

    /// <summary>
    /// Runs body <paramref name="methodIndex"/> at <paramref name="argumentBase"/> when it is an accessor of its patch
    /// object's field and the object is one of this machine's: the caller's new top, as the body's return gives it.
    /// Null, having changed nothing, for any other body or receiver, which then runs as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Value* RunAccessor(
        Instruction* pc,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase,
        int argsCount,
        int methodIndex,
        int refCount,
        Value** topWriteBack
    )
    {
        var kinds = m_Accessors;
        byte kind = (uint)methodIndex < (uint)kinds.Length ? kinds[methodIndex] : AccessorUnknown;
        if (kind == AccessorNone || argsCount != 1)
            return null;
        if (kind == AccessorUnknown)
        {
            kind = FindAccessor(methodIndex, pc);
            if (kind == AccessorNone)
                return null;
        }
        return Accessor(
            kind,
            pc,
            argumentBase,
            managedStack,
            evaluationStackBase,
            refCount,
            topWriteBack
        );
    }

    Value* Accessor(
        byte kind,
        Instruction* pc,
        Value* argumentBase,
        object?[] managedStack,
        Value* evaluationStackBase,
        int refCount,
        Value** topWriteBack
    )
    {
        if (
            argumentBase->Type != ValueType.Object
            || managedStack[argumentBase->Value1] is not AnonymousStorey storey
            || storey.virtualMachine != this
        )
            return null;
        if (kind == AccessorEmpty)
        {
            if (topWriteBack != null)
                *topWriteBack = argumentBase - refCount;
            // As the body's return leaves them: the object's slot and the one its load used let go.
            int self = (int)(argumentBase - evaluationStackBase);
            managedStack[self] = null;
            managedStack[self + 1] = null;
            return argumentBase;
        }
        var field = AccessorOperation(pc, kind == AccessorRead ? Code.Ldfld : Code.Stfld);
        int index = ~field->Operand;
        if ((uint)index >= (uint)storey.unmanagedFields.Length)
            return null;
        if (topWriteBack != null)
            *topWriteBack = argumentBase - refCount;
        if (kind == AccessorRead)
        {
            // As the body's load and return would leave it: the field's value in the argument's slot.
            storey.Ldfld(index, evaluationStackBase, argumentBase, managedStack);
            return argumentBase + 1;
        }
        var constant = new Value { Type = ValueType.Integer, Value1 = (field - 1)->Operand };
        storey.Stfld(index, evaluationStackBase, &constant, managedStack);
        managedStack[argumentBase - evaluationStackBase] = null;
        return argumentBase;
    }

    // The body's operation of the code, past the header and any no-operations.
    static Instruction* AccessorOperation(Instruction* pc, Code code)
    {
        var ip = pc + 1;
        while (ip->Code != code)
            ip++;
        return ip;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    byte FindAccessor(int methodIndex, Instruction* pc)
    {
        byte kind = AccessorNone;
        if ((uint)methodIndex < (uint)m_CodeLengths.Length && pc == unmanagedCodes[methodIndex])
        {
            // The body's operations without its header and no-operations.
            var ops = new List<Instruction>();
            for (int i = 1; i < m_CodeLengths[methodIndex]; i++)
                if (pc[i].Code != Code.Nop)
                    ops.Add(pc[i]);
            bool self = ops.Count > 0 && ops[0] is { Code: Code.Ldarg, Operand: 0 };
            if (
                self
                && ops.Count == 3
                && ops[1] is { Code: Code.Ldfld, Operand: < 0 }
                && ops[2] is { Code: Code.Ret, Operand: not 0 }
            )
                kind = AccessorRead;
            else if (
                self
                && ops.Count == 4
                && ops[1].Code == Code.Ldc_I4
                && ops[2] is { Code: Code.Stfld, Operand: < 0 }
                && ops[3] is { Code: Code.Ret, Operand: 0 }
                && AccessorOperation(pc, Code.Stfld)[-1].Code == Code.Ldc_I4
            )
                kind = AccessorStore;
            else if (
                self
                && ops.Count == 3
                && ops[1].Code == Code.Pop
                && ops[2] is { Code: Code.Ret, Operand: 0 }
            )
                kind = AccessorEmpty;
        }
        var kinds = m_Accessors;
        if (kinds.Length < m_CodeLengths.Length)
        {
            // Threads that race here may each keep their own table: a kind lost is only found again.
            Array.Resize(ref kinds, m_CodeLengths.Length);
            m_Accessors = kinds;
        }
        if ((uint)methodIndex < (uint)kinds.Length)
            kinds[methodIndex] = kind;
        return kind;
    }
}
