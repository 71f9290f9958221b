namespace Mendrake.Core;

/// <summary>What the machine knows of one patch-defined class: its fields, constructor, interfaces and overrides.</summary>
public sealed class AnonymousStoreyInfo
{
    public int FieldNum;
    public int[] FieldTypes = [];
    public int CtorId;
    public int CtorParamNum;
    public int[]? Slots;
    public int[] VTable = [-1, -1, -1, -1];
}

/// <summary>
/// An object of a class that only the patch defines (a closure, an iterator's state, a small class of the patch). Its
/// fields are a little stack of values of its own; the root object's virtual methods run interpreted overrides.
/// </summary>
public unsafe class AnonymousStorey
{
    internal readonly Value[] unmanagedFields;
    internal readonly object?[] managedFields;
    internal readonly int typeId;
    protected internal readonly VirtualMachine virtualMachine;
    readonly int equalMethodId;
    readonly int finalizeMethodId;
    readonly int getHashCodeMethodId;
    readonly int toStringMethodId;

    public AnonymousStorey(
        int fieldNum,
        int[] fieldTypes,
        int typeID,
        int[] vTable,
        VirtualMachine virtualMachine
    )
    {
        unmanagedFields = new Value[fieldNum];
        managedFields = new object?[fieldNum];
        for (int i = 0; i < fieldTypes.Length; i++)
        {
            if (fieldTypes[i] > 0)
            {
                unmanagedFields[i] = new Value { Type = ValueType.ValueType, Value1 = i };
                managedFields[i] = Activator.CreateInstance(
                    virtualMachine.externTypes[fieldTypes[i] - 1]
                );
            }
            else if (fieldTypes[i] == -2)
                unmanagedFields[i] = new Value { Type = ValueType.Object, Value1 = i };
        }
        this.virtualMachine = virtualMachine;
        typeId = typeID;
        equalMethodId = vTable[0];
        finalizeMethodId = vTable[1];
        getHashCodeMethodId = vTable[2];
        toStringMethodId = vTable[3];
        if (finalizeMethodId == -1)
#pragma warning disable CA1816 // not a Dispose: a storey whose script type has no finalizer skips the managed one
            GC.SuppressFinalize(this);
#pragma warning restore CA1816
        else
            Interlocked.Increment(ref virtualMachine.m_PendingFinalisers);
    }

    public void Ldfld(
        int fieldIndex,
        Value* evaluationStackBase,
        Value* evaluationStackPointer,
        object?[] managedStack
    )
    {
        var field = unmanagedFields[fieldIndex];
        *evaluationStackPointer = field;
        if (field.Type >= ValueType.Object)
        {
            int own = (int)(evaluationStackPointer - evaluationStackBase);
            evaluationStackPointer->Value1 = own;
            var value = managedFields[fieldIndex];
            // A struct loaded from the field is a copy of it: what the evaluation stack holds, it owns.
            managedStack[own] =
                field.Type == ValueType.ValueType && value != null
                    ? virtualMachine.objectClone.Clone(value)
                    : value;
        }
    }

    public void Stfld(
        int fieldIndex,
        Value* evaluationStackBase,
        Value* evaluationStackPointer,
        object?[] managedStack
    )
    {
        unmanagedFields[fieldIndex] = *evaluationStackPointer;
        if (evaluationStackPointer->Type >= ValueType.Object)
        {
            unmanagedFields[fieldIndex].Value1 = fieldIndex;
            managedFields[fieldIndex] = managedStack[evaluationStackPointer->Value1];
        }
    }

    public object? Get(int fieldIndex, System.Type type, VirtualMachine vm, bool valueTypeClone)
    {
        fixed (Value* fields = unmanagedFields)
            return EvaluationStackOperation.ToObject(
                fields,
                fields + fieldIndex,
                managedFields,
                type,
                vm,
                valueTypeClone
            );
    }

    public void Set(int fieldIndex, object? obj, System.Type type, VirtualMachine vm)
    {
        fixed (Value* fields = unmanagedFields)
            EvaluationStackOperation.PushObject(
                fields,
                fields + fieldIndex,
                managedFields,
                obj,
                type
            );
    }

    public bool ObjectEquals(object? obj) => base.Equals(obj);

    public int ObjectGetHashCode() => base.GetHashCode();

    public string ObjectToString() => base.ToString()!;

    public override bool Equals(object? obj)
    {
        if (equalMethodId == -1)
            return base.Equals(obj);
        var call = Call.Begin();
        call.PushObject(this);
        call.PushObject(obj);
        virtualMachine.Execute(equalMethodId, ref call, 2, 0);
        return call.GetBoolean(0);
    }

    public override int GetHashCode()
    {
        if (getHashCodeMethodId == -1)
            return base.GetHashCode();
        var call = Call.Begin();
        call.PushObject(this);
        virtualMachine.Execute(getHashCodeMethodId, ref call, 1, 0);
        return call.GetInt32(0);
    }

    public override string ToString()
    {
        if (toStringMethodId == -1)
            return base.ToString()!;
        var call = Call.Begin();
        call.PushObject(this);
        virtualMachine.Execute(toStringMethodId, ref call, 1, 0);
        return call.GetAsType<string>(0);
    }

    ~AnonymousStorey()
    {
        // A failure escaping a finaliser ends the process, so the patch's failure is reported instead.
        try
        {
            var call = Call.Begin();
            call.PushObject(this);
            virtualMachine.Execute(finalizeMethodId, ref call, 1, 0);
        }
        catch (Exception e)
        {
            VirtualMachine._Info("MendrakeError: finaliser of a patch object failed: " + e);
        }
        finally
        {
            Interlocked.Decrement(ref virtualMachine.m_PendingFinalisers);
        }
    }
}
