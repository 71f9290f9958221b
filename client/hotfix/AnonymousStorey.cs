namespace Mendrake.Core;

/// <summary>What the machine knows of one patch-defined class: its fields, constructor, interfaces and overrides.</summary>
public sealed class AnonymousStoreyInfo
{
    /// <summary>
    /// A <see cref="FieldTypes"/> entry at or below this marks a field that holds a struct of the patch: it starts as
    /// the object that <c>Newanon</c> of operand <c>StructField - entry</c> makes, and a copy of the struct copies it.
    /// </summary>
    public const int StructField = -3;

    /// <summary>
    /// A <see cref="VTable"/> entry for <c>Equals</c> or <c>GetHashCode</c> that marks a struct of the patch without
    /// an override of its own: it compares and hashes its fields, as a compiled struct does.
    /// </summary>
    public const int StructEquality = -3;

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
    // Not read-only: a copy of a struct of the patch is made as this object's clone with arrays of its own.
    internal Value[] unmanagedFields;
    internal object?[] managedFields;
    internal readonly int typeId;
    protected internal readonly VirtualMachine virtualMachine;
    readonly int equalMethodId;
    readonly int finalizeMethodId;
    readonly int getHashCodeMethodId;
    readonly int toStringMethodId;

    // Made only through MakeStorey and a bridge's CreateBridge, which pick a class with a finaliser exactly when the
    // patch class declares one.
    protected internal AnonymousStorey(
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
            else if (fieldTypes[i] <= AnonymousStoreyInfo.StructField)
            {
                unmanagedFields[i] = new Value { Type = ValueType.Object, Value1 = i };
                managedFields[i] = virtualMachine.MakeStorey(
                    AnonymousStoreyInfo.StructField - fieldTypes[i]
                );
            }
        }
        this.virtualMachine = virtualMachine;
        typeId = typeID;
        equalMethodId = vTable[0];
        finalizeMethodId = vTable[1];
        getHashCodeMethodId = vTable[2];
        toStringMethodId = vTable[3];
        if (finalizeMethodId != -1)
            Interlocked.Increment(ref virtualMachine.m_PendingFinalisers);
    }

    /// <summary>Whether objects of the patch class with this virtual table run a finaliser of the patch.</summary>
    public static bool HasFinaliser(int[] vTable) => vTable[1] != -1;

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

    /// <summary>
    /// The value that compiled code would copy where a struct of the patch is read from where it lies (a local, an
    /// argument, a field, an element, a box): an object of its own, fields that are structs copied too. Anything
    /// else is handed back as it is.
    /// </summary>
    public static object? Copied(object? value) => value is AnonymousStorey s ? s.Copy() : value;

    /// <summary>
    /// <paramref name="array"/>, a new array of a struct of the patch, with each element a copy of
    /// <paramref name="zero"/>: the elements of a compiled one start as zeroes, not as nothing.
    /// </summary>
    public static object?[] Filled(object?[] array, object? zero)
    {
        if (zero is AnonymousStorey s)
            for (int i = 0; i < array.Length; i++)
                array[i] = s.Copy();
        return array;
    }

    AnonymousStorey Copy()
    {
        var copy = (AnonymousStorey)MemberwiseClone();
        // The clone is the class's own (a bridge keeps its interfaces), finalisable exactly when the original is.
        if (finalizeMethodId != -1)
            Interlocked.Increment(ref virtualMachine.m_PendingFinalisers);
        copy.unmanagedFields = (Value[])unmanagedFields.Clone();
        copy.managedFields = (object?[])managedFields.Clone();
        var types = virtualMachine.anonymousStoreyInfos[typeId & 0xFFFF].FieldTypes;
        for (int i = 0; i < managedFields.Length; i++)
        {
            var value = managedFields[i];
            if (value == null)
                continue;
            if (unmanagedFields[i].Type == ValueType.ValueType)
                copy.managedFields[i] = virtualMachine.objectClone.Clone(value);
            else if (
                i < types.Length
                && types[i] <= AnonymousStoreyInfo.StructField
                && value is AnonymousStorey inner
            )
                copy.managedFields[i] = inner.Copy();
        }
        return copy;
    }

    /// <summary>Takes the fields of <paramref name="source"/>, a struct of the same class: a store through the
    /// struct's address, where the box that holds it must stay the one object.</summary>
    internal void Assign(AnonymousStorey source)
    {
        var copy = source.Copy();
        Array.Copy(copy.unmanagedFields, unmanagedFields, unmanagedFields.Length);
        Array.Copy(copy.managedFields, managedFields, managedFields.Length);
    }

    // A struct's own equality: of the same class, and field by field equal.
    bool FieldsEqual(object? obj)
    {
        if (obj is not AnonymousStorey other || (other.typeId & 0xFFFF) != (typeId & 0xFFFF))
            return false;
        for (int i = 0; i < unmanagedFields.Length; i++)
        {
            var a = unmanagedFields[i];
            var b = other.unmanagedFields[i];
            bool same =
                a.Type >= ValueType.Object || b.Type >= ValueType.Object
                    ? Equals(managedFields[i], other.managedFields[i])
                : IsReal(a) || IsReal(b) ? Real(a).Equals(Real(b))
                : Whole(a) == Whole(b);
            if (!same)
                return false;
        }
        return true;
    }

    // A field of a number starts as the integer 0 whatever its type, so numbers compare by value, not by kind.
    static bool IsReal(Value v) => v.Type is ValueType.Float or ValueType.Double;

    static double Real(Value v) =>
        v.Type switch
        {
            ValueType.Float => BitConverter.Int32BitsToSingle(v.Value1),
            ValueType.Double => BitConverter.Int64BitsToDouble(Whole(v)),
            _ => Whole(v),
        };

    static long Whole(Value v) =>
        v.Type == ValueType.Integer ? v.Value1 : ((long)v.Value2 << 32) | (uint)v.Value1;

    int FieldsHash()
    {
        var hash = new HashCode();
        hash.Add(typeId & 0xFFFF);
        for (int i = 0; i < unmanagedFields.Length; i++)
        {
            var v = unmanagedFields[i];
            if (v.Type >= ValueType.Object)
                hash.Add(managedFields[i]);
            else if (IsReal(v))
                hash.Add(Real(v));
            else
                hash.Add(Whole(v));
        }
        return hash.ToHashCode();
    }

    public bool ObjectEquals(object? obj) => base.Equals(obj);

    public int ObjectGetHashCode() => base.GetHashCode();

    public string ObjectToString() => base.ToString()!;

    public override bool Equals(object? obj)
    {
        if (equalMethodId == -1)
            return base.Equals(obj);
        if (equalMethodId == AnonymousStoreyInfo.StructEquality)
            return FieldsEqual(obj);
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
        if (getHashCodeMethodId == AnonymousStoreyInfo.StructEquality)
            return FieldsHash();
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

    /// <summary>
    /// The finaliser of an object whose patch class declares one: only such objects are made finalisable, since the
    /// runtime pays for a finaliser at every allocation.
    /// </summary>
    protected void RunFinaliser()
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

/// <summary>An object of a patch class, outside the interface bridge, whose class declares a finaliser.</summary>
sealed class FinalisableStorey(
    int fieldNum,
    int[] fieldTypes,
    int typeID,
    int[] vTable,
    VirtualMachine virtualMachine
) : AnonymousStorey(fieldNum, fieldTypes, typeID, vTable, virtualMachine)
{
    ~FinalisableStorey() => RunFinaliser();
}
