using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

public sealed unsafe partial class VirtualMachine
{
    /// <summary>A struct read from where it is kept is a copy that the evaluation stack owns.</summary>
    object? OwnCopy(object? value, System.Type type) =>
        value != null && type.IsValueType && !type.IsPrimitive && !type.IsEnum
            ? objectClone.Clone(value)
            : value;

    System.Type FieldType(int id) =>
        fieldInfos[id]?.FieldType ?? fieldIndex2NewFieldInfo[id].FieldType;

    System.Type DeclaringType(int id) =>
        fieldInfos[id]?.DeclaringType ?? fieldIndex2NewFieldInfo[id].DeclaringType;

    string FieldName(int id) => fieldInfos[id]?.Name ?? fieldIndex2NewFieldInfo[id].Name;

    static InvalidProgramException ExpectRef(Code code, Value* v) =>
        new(
            code
                + " expect ref, but got "
                + v->Type
                + " value1:"
                + v->Value1
                + " value2:"
                + v->Value2
        );

    /// <summary>
    /// Reads through a reference to a client field, as <c>ldflda</c> leaves it, with the field's accessor; false,
    /// changing nothing, for the reflection path to take.
    /// </summary>
    bool LoadIndirectDirect(Value* r, object?[] managedStack, Value* evaluationStackBase) =>
        r->Type == ValueType.FieldReference
        && r->Value2 >= 0
        && managedStack[r->Value1] is { } target
        && Access(r->Value2).Load(target, r, managedStack, (int)(r - evaluationStackBase));

    /// <summary>Writes through a reference to a client field with the field's accessor; false for the reflection path.</summary>
    bool StoreIndirectDirect(Value* p, Value* v, object?[] managedStack, Value* evaluationStackBase)
    {
        if (
            p->Type != ValueType.FieldReference
            || p->Value2 < 0
            || managedStack[p->Value1] is not { } target
            || !Access(p->Value2).Store(target, v, managedStack)
        )
            return false;
        if (v->Type >= ValueType.Object)
            managedStack[v - evaluationStackBase] = null;
        return true;
    }

    /// <summary>
    /// Takes the address of a client field of an object or struct on the stack, or of one held by the local or
    /// argument the stack refers to; false, changing nothing, for every other case.
    /// </summary>
    bool FieldAddressDirect(int id, Value* o, object?[] managedStack, Value* evaluationStackBase)
    {
        if (id < 0 || (uint)id >= (uint)fieldInfos.Length || fieldInfos[id] == null)
            return false;
        var target = DirectTarget(o, managedStack);
        if (target == null)
            return false;
        int own = (int)(o - evaluationStackBase);
        managedStack[own] = target;
        o->Type = ValueType.FieldReference;
        o->Value1 = own;
        o->Value2 = id;
        return true;
    }

    void LoadIndirect(Code code, Value* r, object?[] managedStack, Value* evaluationStackBase)
    {
        if (LoadIndirectDirect(r, managedStack, evaluationStackBase))
            return;
        int own = (int)(r - evaluationStackBase);
        switch (r->Type)
        {
            case ValueType.StackReference:
            {
                var target = (Value*)Value.GetLong(r);
                *r = *target;
                if (target->Type == ValueType.Object || target->Type == ValueType.ArrayReference)
                {
                    managedStack[own] = managedStack[target->Value1];
                    r->Value1 = own;
                }
                else if (target->Type == ValueType.ValueType)
                {
                    var box = managedStack[target->Value1];
                    managedStack[own] = box == null ? null : objectClone.Clone(box);
                    r->Value1 = own;
                }
                else if (target->Type == ValueType.ChainFieldReference)
                    managedStack[own] = managedStack[target - evaluationStackBase];
                return;
            }
            case ValueType.StaticFieldReference:
            {
                int id = r->Value1;
                if (id < 0)
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        r,
                        managedStack,
                        OwnCopy(staticFields![~id], staticFieldTypes![~id]),
                        staticFieldTypes![~id]
                    );
                else if (fieldInfos[id] is { } field)
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        r,
                        managedStack,
                        field.GetValue(null),
                        field.FieldType
                    );
                else
                {
                    var newField = fieldIndex2NewFieldInfo[id];
                    newField.CheckInit(this, null);
                    EvaluationStackOperation.PushObject(
                        evaluationStackBase,
                        r,
                        managedStack,
                        newField.GetValue(null),
                        newField.FieldType
                    );
                }
                return;
            }
            case ValueType.FieldReference:
                if (r->Value2 < 0)
                {
                    if (managedStack[r->Value1] is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    storey.Ldfld(~r->Value2, evaluationStackBase, r, managedStack);
                    return;
                }
                LoadThrough(r, FieldType(r->Value2), managedStack, evaluationStackBase);
                return;
            case ValueType.ChainFieldReference:
            {
                if (managedStack[own] is not FieldAddr addr)
                    throw new NullReferenceException();
                LoadThrough(r, FieldType(addr.FieldIdList[^1]), managedStack, evaluationStackBase);
                return;
            }
            case ValueType.ArrayReference:
            {
                var array = managedStack[r->Value1];
                managedStack[own] = null;
                arrayGet(array, r->Value2, r, managedStack, evaluationStackBase);
                return;
            }
            // A struct of the patch whose method its box called (an override, an interface of the bridge) has the
            // box itself for its address: read from there, it is the box's object, which the patch then copies.
            case ValueType.Object when managedStack[r->Value1] is AnonymousStorey:
                return;
            default:
                throwRuntimeException(ExpectRef(code, r), true);
                return;
        }
    }

    void LoadThrough(Value* r, System.Type type, object?[] managedStack, Value* evaluationStackBase)
    {
        var value = EvaluationStackOperation.ToObject(
            evaluationStackBase,
            r,
            managedStack,
            type,
            this,
            false
        );
        EvaluationStackOperation.PushObject(evaluationStackBase, r, managedStack, value, type);
    }

    void StoreIndirect(
        Code code,
        Value* p,
        Value* v,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (StoreIndirectDirect(p, v, managedStack, evaluationStackBase))
            return;
        switch (p->Type)
        {
            case ValueType.StackReference:
            {
                var target = (Value*)Value.GetLong(p);
                int index = (int)(target - evaluationStackBase);
                *target = *v;
                if (v->Type == ValueType.Object || v->Type == ValueType.ArrayReference)
                {
                    managedStack[index] = managedStack[v->Value1];
                    target->Value1 = index;
                }
                else if (v->Type == ValueType.ValueType)
                {
                    var box = managedStack[v->Value1];
                    managedStack[index] = box == null ? null : objectClone.Clone(box);
                    target->Value1 = index;
                }
                else if (v->Type == ValueType.ChainFieldReference)
                    managedStack[index] = managedStack[v - evaluationStackBase];
                if (v->Type is ValueType.Object or ValueType.ValueType)
                    managedStack[v - evaluationStackBase] = null;
                return;
            }
            case ValueType.StaticFieldReference:
                WriteStatic(p->Value1, v, managedStack, evaluationStackBase);
                break;
            case ValueType.FieldReference:
                if (p->Value2 < 0)
                {
                    if (managedStack[p->Value1] is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    storey.Stfld(~p->Value2, evaluationStackBase, v, managedStack);
                    break;
                }
                StoreThrough(p, v, FieldType(p->Value2), managedStack, evaluationStackBase);
                break;
            case ValueType.ChainFieldReference:
            {
                if (managedStack[p - evaluationStackBase] is not FieldAddr addr)
                    throw new NullReferenceException();
                StoreThrough(
                    p,
                    v,
                    FieldType(addr.FieldIdList[^1]),
                    managedStack,
                    evaluationStackBase
                );
                break;
            }
            case ValueType.ArrayReference:
            {
                // The reference owns the slot that holds its array: read the array before letting the slot go.
                var array = managedStack[p->Value1];
                managedStack[p - evaluationStackBase] = null;
                arraySet(array, p->Value2, v, managedStack, evaluationStackBase);
                break;
            }
            // Written there, the struct takes the stored one's fields in place.
            case ValueType.Object
                when managedStack[p->Value1] is AnonymousStorey target
                    && managedStack[v->Value1] is AnonymousStorey source:
                target.Assign(source);
                break;
            default:
                throwRuntimeException(ExpectRef(code, p), true);
                return;
        }
        if (v->Type >= ValueType.Object)
            managedStack[v - evaluationStackBase] = null;
    }

    void StoreThrough(
        Value* p,
        Value* v,
        System.Type type,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        var value = EvaluationStackOperation.ToObject(
            evaluationStackBase,
            v,
            managedStack,
            type,
            this,
            true
        );
        EvaluationStackOperation.UpdateReference(
            evaluationStackBase,
            p,
            managedStack,
            value,
            this,
            type
        );
    }

    FieldAccess?[] m_FieldAccess = [];

    /// <summary>The accessor of client field <paramref name="id"/>, built on its first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    FieldAccess Access(int id)
    {
        var known = m_FieldAccess;
        return (uint)id < (uint)known.Length && known[id] is { } access ? access : MakeAccess(id);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    FieldAccess MakeAccess(int id)
    {
        var field = (uint)id < (uint)fieldInfos.Length ? fieldInfos[id] : null;
        var access = field == null ? FieldAccess.None : FieldAccess.For(field);
        var known = m_FieldAccess;
        if (known.Length < fieldInfos.Length)
        {
            // Threads that race here may each keep their own table: an accessor lost is only built again.
            Array.Resize(ref known, fieldInfos.Length);
            m_FieldAccess = known;
        }
        if ((uint)id < (uint)known.Length)
            known[id] = access;
        return access;
    }

    /// <summary>
    /// What a field instruction works on, when the field's accessor may reach it in place: an object or a struct on
    /// the stack, or one held by the local or argument that the stack refers to. Null for anything else.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object? DirectTarget(Value* o, object?[] managedStack)
    {
        if (o->Type == ValueType.StackReference)
            o = (Value*)Value.GetLong(o);
        return o->Type is ValueType.Object or ValueType.ValueType ? managedStack[o->Value1] : null;
    }

    /// <summary>
    /// Reads a field of <paramref name="o"/> into <paramref name="into"/> in place (a client field through its
    /// accessor, a field of a patch class from its object); false, changing nothing, for the reflection path to take.
    /// </summary>
    bool LoadFieldDirect(
        int id,
        Value* o,
        Value* into,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (DirectTarget(o, managedStack) is not { } target)
            return false;
        if (id >= 0)
            return Access(id).Load(target, into, managedStack, (int)(into - evaluationStackBase));
        // A field of a class of the patch: its object keeps the value as a slot does.
        if (target is not AnonymousStorey storey)
            return false;
        storey.Ldfld(~id, evaluationStackBase, into, managedStack);
        return true;
    }

    /// <summary>Writes a field in place, as <see cref="LoadFieldDirect"/> reads one; false, changing nothing, for the reflection path to take.</summary>
    bool StoreFieldDirect(
        int id,
        Value* o,
        Value* v,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (!StoreFieldInPlace(id, o, v, managedStack, evaluationStackBase))
            return false;
        managedStack[o - evaluationStackBase] = null;
        managedStack[v - evaluationStackBase] = null;
        return true;
    }

    /// <summary>
    /// <see cref="StoreFieldDirect"/> from slots that are not the stack's (a local, an argument), which it leaves as
    /// they are.
    /// </summary>
    bool StoreFieldInPlace(
        int id,
        Value* o,
        Value* v,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        if (DirectTarget(o, managedStack) is not { } target)
            return false;
        if (id < 0)
        {
            if (target is not AnonymousStorey storey)
                return false;
            storey.Stfld(~id, evaluationStackBase, v, managedStack);
        }
        else if (!Access(id).Store(target, v, managedStack))
            return false;
        return true;
    }

    /// <summary>The patch object whose field of a patch class is read or written; anything else throws as null does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    AnonymousStorey StoreyAt(Value* o, object?[] managedStack, Value* evaluationStackBase) =>
        EvaluationStackOperation.ToObject(
            evaluationStackBase,
            o,
            managedStack,
            typeof(AnonymousStorey),
            this,
            false
        ) as AnonymousStorey
        ?? throw new NullReferenceException();

    /// <summary>The object whose field of a compiled class (or one a patch adds to it) is read or written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    object TargetAt(
        System.Type declaring,
        Value* o,
        object?[] managedStack,
        Value* evaluationStackBase
    ) =>
        EvaluationStackOperation.ToObject(
            evaluationStackBase,
            o,
            managedStack,
            declaring,
            this,
            false
        ) ?? throw new NullReferenceException();

    void LoadField(int id, Value* o, object?[] managedStack, Value* evaluationStackBase)
    {
        if (LoadFieldDirect(id, o, o, managedStack, evaluationStackBase))
            return;
        if (id < 0)
        {
            StoreyAt(o, managedStack, evaluationStackBase)
                .Ldfld(~id, evaluationStackBase, o, managedStack);
            return;
        }
        var declaring = DeclaringType(id);
        var target = TargetAt(declaring, o, managedStack, evaluationStackBase);
        object? value;
        if (fieldInfos[id] is { } field)
            value = field.GetValue(target);
        else
        {
            var newField = fieldIndex2NewFieldInfo[id];
            newField.CheckInit(this, target);
            value = newField.GetValue(target);
        }
        EvaluationStackOperation.PushObject(
            evaluationStackBase,
            o,
            managedStack,
            value,
            FieldType(id)
        );
    }

    void StoreField(int id, Value* o, Value* v, object?[] managedStack, Value* evaluationStackBase)
    {
        if (StoreFieldDirect(id, o, v, managedStack, evaluationStackBase))
            return;
        if (id < 0)
        {
            StoreyAt(o, managedStack, evaluationStackBase)
                .Stfld(~id, evaluationStackBase, v, managedStack);
            return;
        }
        var declaring = DeclaringType(id);
        var target = TargetAt(declaring, o, managedStack, evaluationStackBase);
        var value = EvaluationStackOperation.ToObject(
            evaluationStackBase,
            v,
            managedStack,
            FieldType(id),
            this,
            true
        );
        if (fieldInfos[id] is { } field)
            field.SetValue(target, value);
        else
            fieldIndex2NewFieldInfo[id].SetValue(target, value);
        // A struct reached through a field, a static or an element was read as a detached box: put it back.
        if (
            declaring.IsValueType
            && o->Type
                is ValueType.StaticFieldReference
                    or ValueType.FieldReference
                    or ValueType.ChainFieldReference
                    or ValueType.ArrayReference
            && !EvaluationStackOperation.IsReadOnly(evaluationStackBase, o, managedStack, this)
        )
            EvaluationStackOperation.UpdateReference(
                evaluationStackBase,
                o,
                managedStack,
                target,
                this,
                declaring
            );
        managedStack[o - evaluationStackBase] = null;
        managedStack[v - evaluationStackBase] = null;
    }

    void FieldAddress(int id, Value* o, object?[] managedStack, Value* evaluationStackBase)
    {
        if (FieldAddressDirect(id, o, managedStack, evaluationStackBase))
            return;
        int own = (int)(o - evaluationStackBase);
        bool throughValue = id >= 0 && FieldType(id).IsValueType;
        if (throughValue && o->Type == ValueType.ChainFieldReference)
        {
            var old = (FieldAddr)managedStack[own]!;
            managedStack[own] = new FieldAddr
            {
                Object = old.Object,
                FieldIdList = [.. old.FieldIdList, id],
            };
            return;
        }
        if (throughValue && o->Type is ValueType.FieldReference or ValueType.ArrayReference)
        {
            // A chain rooted at a patch object's field starts with that field's complemented index.
            managedStack[own] = new FieldAddr
            {
                Object = managedStack[o->Value1],
                FieldIdList = [o->Value2, id],
            };
            o->Value2 = o->Type == ValueType.FieldReference ? -1 : -2;
            o->Type = ValueType.ChainFieldReference;
            return;
        }
        // A client static struct is read as a copy; a chain rooted at the static writes the change back to it.
        if (throughValue && o->Type == ValueType.StaticFieldReference && o->Value1 >= 0)
        {
            managedStack[own] = new FieldAddr { Object = null, FieldIdList = [o->Value1, id] };
            o->Value2 = -1;
            o->Type = ValueType.ChainFieldReference;
            return;
        }
        var type =
            id >= 0 && fieldInfos[id] != null
                ? fieldInfos[id]!.DeclaringType!
                : typeof(AnonymousStorey);
        var obj = EvaluationStackOperation.ToObject(
            evaluationStackBase,
            o,
            managedStack,
            type,
            this,
            false
        );
        managedStack[own] = obj;
        o->Type = ValueType.FieldReference;
        o->Value1 = own;
        o->Value2 = id;
    }

    void LoadStatic(int id, Value* top, object?[] managedStack, Value* evaluationStackBase)
    {
        if (id < 0)
        {
            checkCctorExecute(~id, top, managedStack, evaluationStackBase);
            EvaluationStackOperation.PushObject(
                evaluationStackBase,
                top,
                managedStack,
                OwnCopy(staticFields![~id], staticFieldTypes![~id]),
                staticFieldTypes![~id]
            );
        }
        else if (fieldInfos[id] is { } field)
            EvaluationStackOperation.PushObject(
                evaluationStackBase,
                top,
                managedStack,
                field.GetValue(null),
                field.FieldType
            );
        else
        {
            var newField = fieldIndex2NewFieldInfo[id];
            newField.CheckInit(this, null);
            EvaluationStackOperation.PushObject(
                evaluationStackBase,
                top,
                managedStack,
                newField.GetValue(null),
                newField.FieldType
            );
        }
    }

    void StoreStatic(int id, Value* v, object?[] managedStack, Value* evaluationStackBase)
    {
        // The initialiser's frame starts above the value about to be stored, so the value survives it.
        if (id < 0)
            checkCctorExecute(~id, v + 1, managedStack, evaluationStackBase);
        WriteStatic(id, v, managedStack, evaluationStackBase);
    }

    /// <summary>
    /// Writes the value to a static field: a patch class's (a negative id), a compiled class's or one the patch adds
    /// to a compiled class.
    /// </summary>
    void WriteStatic(int id, Value* v, object?[] managedStack, Value* evaluationStackBase)
    {
        if (id < 0)
            staticFields![~id] = EvaluationStackOperation.ToObject(
                evaluationStackBase,
                v,
                managedStack,
                staticFieldTypes![~id],
                this,
                true
            );
        else if (fieldInfos[id] is { } field)
            field.SetValue(
                null,
                EvaluationStackOperation.ToObject(
                    evaluationStackBase,
                    v,
                    managedStack,
                    field.FieldType,
                    this,
                    true
                )
            );
        else
        {
            var newField = fieldIndex2NewFieldInfo[id];
            newField.SetValue(
                null,
                EvaluationStackOperation.ToObject(
                    evaluationStackBase,
                    v,
                    managedStack,
                    newField.FieldType,
                    this,
                    true
                )
            );
        }
    }

    void TypeTest(Code code, int n, Value* o, object?[] managedStack, Value* evaluationStackBase)
    {
        var obj = managedStack[o->Value1];
        bool passes;
        string? failure = null;
        if (obj == null)
            passes = true;
        else if (n >= 0)
        {
            var t = externTypes[n];
            passes = t.IsInstanceOfType(obj);
            if (!passes)
                failure = CastText(obj.GetType(), t);
        }
        else if (obj is AnonymousStorey storey)
        {
            int wanted = ~n;
            passes =
                (storey.typeId & 0xFFFF) == wanted
                || SameSlots(
                    anonymousStoreyInfos[storey.typeId & 0xFFFF].Slots,
                    anonymousStoreyInfos[wanted].Slots
                );
            if (!passes)
                failure = "AnonymousStorey typeid different, " + storey.typeId + " <-> " + wanted;
        }
        else
        {
            passes = false;
            failure = nameof(AnonymousStorey) + " is not assignable from " + obj.GetType().Name;
        }
        if (code == Code.Castclass)
        {
            if (!passes)
                throw new InvalidCastException(failure);
            return;
        }
        int own = (int)(o - evaluationStackBase);
        managedStack[own] = passes ? obj : null;
        o->Type = ValueType.Object;
        o->Value1 = own;
    }

    // The runtime's own text for a failed cast, so that a handler reading it sees what compiled code would show.
    static string CastText(System.Type from, System.Type to) =>
        "Unable to cast object of type '" + from.FullName + "' to type '" + to.FullName + "'.";

    static bool SameSlots(int[]? a, int[]? b) =>
        a != null && b != null && a.AsSpan().SequenceEqual(b);

    void Box(int n, Value* o, object?[] managedStack, Value* evaluationStackBase)
    {
        object? box;
        switch (o->Type)
        {
            case ValueType.Object:
            case ValueType.ValueType:
                o->Type = ValueType.Object;
                return;
            case ValueType.Integer when n >= 0:
            {
                var t = externTypes[n];
                int i = o->Value1;
                box =
                    t.IsEnum ? Enum.ToObject(t, i)
                    : t == typeof(int) ? i
                    : t == typeof(uint) ? (uint)i
                    : IntAs(t, i);
                break;
            }
            case ValueType.Long when n >= 0:
            {
                var t = externTypes[n];
                long l = Value.GetLong(o);
                box =
                    t == typeof(long) ? l
                    : t == typeof(ulong) ? (ulong)l
                    : t.IsEnum ? Enum.ToObject(t, l)
                    // A native-int slot holds all 64 bits of the value: in a 64-bit process this never overflows.
                    : t == typeof(IntPtr) ? checked((IntPtr)l)
                    : t == typeof(UIntPtr) ? checked((UIntPtr)(ulong)l)
                    : System.Convert.ChangeType(l, t);
                break;
            }
            case ValueType.Float:
                box = Value.GetFloat(o);
                break;
            case ValueType.Double:
                box = Value.GetDouble(o);
                break;
            default:
                if (n < 0)
                {
                    o->Type = ValueType.Object;
                    return;
                }
                throwRuntimeException(new InvalidProgramException("to box a " + o->Type), true);
                return;
        }
        int own = (int)(o - evaluationStackBase);
        managedStack[own] = box;
        o->Type = ValueType.Object;
        o->Value1 = own;
    }

    // The small integer kinds keep their bits: a char or ushort above short's range must not overflow on the way.
    static object IntAs(System.Type t, int i) =>
        System.Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => i != 0,
            TypeCode.Char => (char)i,
            TypeCode.SByte => (sbyte)i,
            TypeCode.Byte => (byte)i,
            TypeCode.Int16 => (short)i,
            TypeCode.UInt16 => (ushort)i,
            _ => System.Convert.ChangeType(i, t),
        };

    void Unbox(int n, Value* o, object?[] managedStack, bool copy)
    {
        if (n < 0 || o->Type != ValueType.Object)
            return;
        var t = externTypes[n];
        var obj = managedStack[o->Value1];
        if (t.IsValueType)
        {
            var underlying = Nullable.GetUnderlyingType(t);
            if (underlying != null)
            {
                // A nullable unboxes to its box, or to null; it stays an object on the stack.
                if (obj != null && obj.GetType() != underlying)
                    throw new InvalidCastException(CastText(obj.GetType(), t));
                return;
            }
            if (obj == null)
                throw new NullReferenceException();
            var target = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            if (target.IsPrimitive)
            {
                var source = obj.GetType();
                if ((source.IsEnum ? Enum.GetUnderlyingType(source) : source) != target)
                    throw new InvalidCastException(CastText(source, t));
                EvaluationStackOperation.UnboxPrimitive(o, obj, target);
            }
            else
            {
                if (obj.GetType() != t)
                    throw new InvalidCastException(CastText(obj.GetType(), t));
                // The value out of a box is a copy; the address of it (unbox) is the box itself.
                if (copy)
                    managedStack[o->Value1] = objectClone.Clone(obj);
                o->Type = ValueType.ValueType;
            }
            return;
        }
        if (obj != null && !t.IsInstanceOfType(obj))
            throw new InvalidCastException(CastText(obj.GetType(), t));
    }

    enum ElementKind
    {
        Int,
        Long,
        NativeInt,
        Float,
        Double,
        Ref,
        Any,
    }

    static ElementKind OpcodeKind(Code code) =>
        code switch
        {
            Code.Ldelem_I1
            or Code.Ldelem_U1
            or Code.Ldelem_I2
            or Code.Ldelem_U2
            or Code.Ldelem_I4
            or Code.Ldelem_U4
            or Code.Stelem_I1
            or Code.Stelem_I2
            or Code.Stelem_I4 => ElementKind.Int,
            Code.Ldelem_I8 or Code.Stelem_I8 => ElementKind.Long,
            Code.Ldelem_I or Code.Stelem_I => ElementKind.NativeInt,
            Code.Ldelem_R4 or Code.Stelem_R4 => ElementKind.Float,
            Code.Ldelem_R8 or Code.Stelem_R8 => ElementKind.Double,
            Code.Ldelem_Ref or Code.Stelem_Ref => ElementKind.Ref,
            _ => ElementKind.Any,
        };

    // The array's element type decides, not the opcode: on this runtime an int[] test also passes uint and enum
    // arrays, and a byte[] test passes sbyte arrays.
    static ElementKind ArrayKind(System.Type element)
    {
        if (!element.IsValueType)
            return ElementKind.Ref;
        if (element == typeof(IntPtr) || element == typeof(UIntPtr))
            return ElementKind.NativeInt;
        if (!element.IsPrimitive && !element.IsEnum)
            return ElementKind.Any;
        return System.Type.GetTypeCode(element) switch
        {
            TypeCode.Int64 or TypeCode.UInt64 => ElementKind.Long,
            TypeCode.Single => ElementKind.Float,
            TypeCode.Double => ElementKind.Double,
            _ => ElementKind.Int,
        };
    }

    static Array ElementArray(Code code, object? obj)
    {
        if (obj is not Array array)
            throw new NullReferenceException();
        var kind = OpcodeKind(code);
        if (kind != ElementKind.Any && kind != ArrayKind(array.GetType().GetElementType()!))
            throw new ArrayTypeMismatchException(code + " on " + array.GetType().Name);
        return array;
    }

    void LoadElement(
        Code code,
        Value* a,
        Value* i,
        object?[] managedStack,
        Value* evaluationStackBase
    )
    {
        var array = ElementArray(code, managedStack[a->Value1]);
        managedStack[a - evaluationStackBase] = null;
        arrayGet(array, i->Value1, a, managedStack, evaluationStackBase);
    }

    void StoreElement(Code code, Value* a, object?[] managedStack, Value* evaluationStackBase)
    {
        var i = a + 1;
        var v = a + 2;
        var array = ElementArray(code, managedStack[a->Value1]);
        if (code == Code.Stelem_Ref && v->Type != ValueType.Object)
            throw new ArrayTypeMismatchException();
        arraySet(array, i->Value1, v, managedStack, evaluationStackBase);
        managedStack[a - evaluationStackBase] = null;
        if (v->Type >= ValueType.Object)
            managedStack[v - evaluationStackBase] = null;
    }

    internal AnonymousStorey MakeStorey(int op)
    {
        var info = anonymousStoreyInfos[op & 0xFFFF];
        return info.Slots != null
                ? wrappersManagerList[op >> 16]
                    .CreateBridge(info.FieldNum, info.FieldTypes, op, info.VTable, info.Slots, this)
            : AnonymousStorey.HasFinaliser(info.VTable)
                ? new FinalisableStorey(info.FieldNum, info.FieldTypes, op, info.VTable, this)
            : new AnonymousStorey(info.FieldNum, info.FieldTypes, op, info.VTable, this);
    }

    Value* NewAnonymous(int op, Value* top, object?[] managedStack, Value* evaluationStackBase)
    {
        var info = anonymousStoreyInfos[op & 0xFFFF];
        var obj = MakeStorey(op);
        if (info.CtorId < 0)
        {
            // A class without constructor (the captures of a local function): its fields start as zeroes.
            int slot = (int)(top - evaluationStackBase);
            top->Type = ValueType.Object;
            top->Value1 = slot;
            managedStack[slot] = obj;
            return top + 1;
        }
        int n = info.CtorParamNum;
        var self = top - n;
        // Room for the object below the constructor's arguments.
        for (var src = top - 1; src >= self; src--)
            copy(evaluationStackBase, src + 1, src, managedStack);
        int index = (int)(self - evaluationStackBase);
        self->Type = ValueType.Object;
        self->Value1 = index;
        managedStack[index] = obj;
        Execute(
            unmanagedCodes[info.CtorId],
            self,
            managedStack,
            evaluationStackBase,
            n + 1,
            info.CtorId,
            0,
            null
        );
        self->Type = ValueType.Object;
        self->Value1 = index;
        managedStack[index] = obj;
        return self + 1;
    }
}
