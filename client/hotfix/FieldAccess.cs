using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// Reads and writes one field of a client type straight between the field and a stack slot: a struct's field in its
/// own box, in place, and a class's field in its object, with no boxing of the value on the way. Built once per field,
/// the first time patched code reaches it. Whatever it does not take (another kind of value, another type of target, a
/// nullable field) it leaves alone, returning false, and the caller takes the reflection path, which reports it.
/// </summary>
abstract unsafe class FieldAccess
{
    /// <summary>Stands for a field that is always read and written by reflection.</summary>
    public static readonly FieldAccess None = new NoAccess();

    /// <summary>Reads the field of <paramref name="target"/> into <paramref name="into"/>, slot <paramref name="own"/>.</summary>
    public abstract bool Load(object target, Value* into, object?[] managedStack, int own);

    /// <summary>Writes <paramref name="v"/> into the field of <paramref name="target"/>.</summary>
    public abstract bool Store(object target, Value* v, object?[] managedStack);

    delegate ref TField FieldRef<TField>(object owner);

    /// <summary>The accessor of a field, or <see cref="None"/> for one that it cannot reach.</summary>
    public static FieldAccess For(FieldInfo field)
    {
        var owner = field.DeclaringType;
        var type = field.FieldType;
        if (
            !RuntimeFeature.IsDynamicCodeSupported
            || field.IsStatic
            || field.IsLiteral
            || owner == null
            || owner.ContainsGenericParameters
            || owner.IsByRefLike
            || owner.IsPointer
            || type.IsPointer
            || type.IsFunctionPointer
            || type.IsByRef
            || type.IsByRefLike
            || type.ContainsGenericParameters
            || Nullable.GetUnderlyingType(type) != null
        )
            return None;
        // An enum field is read and written as its underlying number, which is how the stack holds it.
        var held = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        try
        {
            return (FieldAccess)
                Activator.CreateInstance(
                    typeof(Typed<,>).MakeGenericType(owner, held),
                    MakeRef(field, owner, held),
                    field.IsInitOnly
                )!;
        }
        catch (Exception e)
            when (e is NotSupportedException or InvalidProgramException or ArgumentException)
        {
            return None;
        }
    }

    // ref TField (object owner) => ref ((Owner)owner).field, with the box of a struct unboxed in place.
    static Delegate MakeRef(FieldInfo field, System.Type owner, System.Type held)
    {
        var method = new DynamicMethod(
            "ref " + owner.Name + "." + field.Name,
            held.MakeByRefType(),
            [typeof(object)],
            typeof(FieldAccess).Module,
            skipVisibility: true
        );
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldflda, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate(typeof(FieldRef<>).MakeGenericType(held));
    }

    sealed class NoAccess : FieldAccess
    {
        public override bool Load(object target, Value* into, object?[] managedStack, int own) =>
            false;

        public override bool Store(object target, Value* v, object?[] managedStack) => false;
    }

    sealed class Typed<TOwner, TField>(Delegate reference, bool readOnly) : FieldAccess
    {
        readonly FieldRef<TField> m_Ref = (FieldRef<TField>)reference;

        // A read-only field is written only by constructors; those writes keep to reflection, as they always did.
        readonly bool m_ReadOnly = readOnly;

        // The type tests below name types known when the accessor is compiled for them: all but one branch drop out.
        public override bool Load(object target, Value* into, object?[] managedStack, int own)
        {
            if (target is not TOwner)
                return false;
            ref TField f = ref m_Ref(target);
            if (typeof(TField) == typeof(int) || typeof(TField) == typeof(uint))
                SetInteger(into, Unsafe.As<TField, int>(ref f));
            else if (typeof(TField) == typeof(float))
            {
                into->Type = ValueType.Float;
                into->Value1 = Unsafe.As<TField, int>(ref f);
            }
            else if (typeof(TField) == typeof(double))
            {
                into->Type = ValueType.Double;
                Value.SetLong(into, Unsafe.As<TField, long>(ref f));
            }
            else if (
                typeof(TField) == typeof(long)
                || typeof(TField) == typeof(ulong)
                || typeof(TField) == typeof(nint)
                || typeof(TField) == typeof(nuint)
            )
            {
                into->Type = ValueType.Long;
                Value.SetLong(into, Unsafe.As<TField, long>(ref f));
            }
            else if (typeof(TField) == typeof(bool))
                SetInteger(into, Unsafe.As<TField, bool>(ref f) ? 1 : 0);
            else if (typeof(TField) == typeof(byte))
                SetInteger(into, Unsafe.As<TField, byte>(ref f));
            else if (typeof(TField) == typeof(sbyte))
                SetInteger(into, Unsafe.As<TField, sbyte>(ref f));
            else if (typeof(TField) == typeof(short))
                SetInteger(into, Unsafe.As<TField, short>(ref f));
            else if (typeof(TField) == typeof(ushort) || typeof(TField) == typeof(char))
                SetInteger(into, Unsafe.As<TField, ushort>(ref f));
            else
            {
                // An object, or a struct read out as a box of its own: a copy, as compiled code reads it.
                managedStack[own] = f;
                into->Type = typeof(TField).IsValueType ? ValueType.ValueType : ValueType.Object;
                into->Value1 = own;
            }
            return true;
        }

        public override bool Store(object target, Value* v, object?[] managedStack)
        {
            if (m_ReadOnly || target is not TOwner)
                return false;
            var kind = v->Type;
            if (
                typeof(TField) == typeof(int)
                || typeof(TField) == typeof(uint)
                || typeof(TField) == typeof(float)
            )
            {
                if (kind != (typeof(TField) == typeof(float) ? ValueType.Float : ValueType.Integer))
                    return false;
                Unsafe.As<TField, int>(ref m_Ref(target)) = v->Value1;
            }
            else if (typeof(TField) == typeof(double))
            {
                if (kind != ValueType.Double)
                    return false;
                Unsafe.As<TField, long>(ref m_Ref(target)) = Value.GetLong(v);
            }
            else if (
                typeof(TField) == typeof(long)
                || typeof(TField) == typeof(ulong)
                || typeof(TField) == typeof(nint)
                || typeof(TField) == typeof(nuint)
            )
            {
                if (kind != ValueType.Long)
                    return false;
                Unsafe.As<TField, long>(ref m_Ref(target)) = Value.GetLong(v);
            }
            else if (typeof(TField) == typeof(bool))
            {
                if (kind != ValueType.Integer)
                    return false;
                // As a stored number has always become a flag: only 1 is true.
                Unsafe.As<TField, bool>(ref m_Ref(target)) = v->Value1 == 1;
            }
            else if (typeof(TField) == typeof(byte) || typeof(TField) == typeof(sbyte))
            {
                if (kind != ValueType.Integer)
                    return false;
                Unsafe.As<TField, byte>(ref m_Ref(target)) = (byte)v->Value1;
            }
            else if (
                typeof(TField) == typeof(short)
                || typeof(TField) == typeof(ushort)
                || typeof(TField) == typeof(char)
            )
            {
                if (kind != ValueType.Integer)
                    return false;
                Unsafe.As<TField, ushort>(ref m_Ref(target)) = (ushort)v->Value1;
            }
            else if (typeof(TField).IsValueType)
            {
                // A struct is copied out of its box into the field: the box stays the stack's own.
                if (kind != ValueType.ValueType || managedStack[v->Value1] is not TField value)
                    return false;
                m_Ref(target) = value;
            }
            else
            {
                if (kind != ValueType.Object)
                    return false;
                var value = managedStack[v->Value1];
                if (value is TField typed)
                    m_Ref(target) = typed;
                else if (value == null)
                    m_Ref(target) = default!;
                else
                    return false;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void SetInteger(Value* into, int x)
        {
            into->Type = ValueType.Integer;
            into->Value1 = x;
        }
    }
}
