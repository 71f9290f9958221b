using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mendrake.Core;

/// <summary>
/// Makes shallow copies of boxed value types, so that a struct copied on the stack is a struct copied; and copies one
/// box's value into another of the same type, so that a store into a struct local reuses the local's own box.
/// </summary>
public sealed class ObjectClone
{
    readonly MethodInfo memberwiseClone;
    readonly Func<object, object> m_Clone;
    readonly System.Collections.Concurrent.ConcurrentDictionary<System.Type, Copier> m_Copiers =
        new();

    // The copier last used: most copies in a loop are of one type, and a look-up costs more than the copy.
    Copier? m_LastCopier;

    // The copier of the type last copied when it holds no references: such a copy is a move of bytes, done in place
    // without a call (a struct with references needs the collector's barriers). One reference, so that a machine
    // used from two threads never pairs one type's table with another's size.
    Copier? m_Blit;

    // A virtual call on an instance of the type's own class costs less than a delegate over a static method.
    abstract class Copier(System.Type type, int blitSize)
    {
        internal readonly System.Type Type = type;

        /// <summary>The method table of the type's boxes.</summary>
        internal readonly nint Table = type.TypeHandle.Value;

        /// <summary>The size of the value when it holds no references; 0 when it does.</summary>
        internal readonly int BlitSize = blitSize;

        public abstract void Copy(object target, object source);

        /// <summary>A new box holding a copy of the value in <paramref name="source"/>, a box of this copier's type.</summary>
        public abstract object Box(object source);

        /// <summary>A new box holding this copier's type's zero.</summary>
        public abstract object BoxZero();

        /// <summary>Sets the value in <paramref name="box"/>, a box of this copier's type, to zero.</summary>
        public abstract void ZeroIn(object box);

        /// <summary>Copies when both boxes hold this copier's type; false, changing nothing, when either does not.</summary>
        public abstract bool TryCopy(object target, object source);
    }

    sealed class Copier<T>()
        : Copier(
            typeof(T),
            System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()
                ? 0
                : System.Runtime.CompilerServices.Unsafe.SizeOf<T>()
        )
        where T : struct
    {
        public override void Copy(object target, object source) =>
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(target) =
                System.Runtime.CompilerServices.Unsafe.Unbox<T>(source);

        // Boxing a copy is the allocation the compiler makes for a box, in line; a memberwise clone goes by the
        // runtime's general copy of any object.
        public override object Box(object source) =>
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(source);

        public override object BoxZero() => default(T);

        public override void ZeroIn(object box) =>
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = default;

        // A type test of a box against a struct type compares its type's handle in place; asking each box for its
        // type is a call, and cost the copy loop a third of its time.
        public override bool TryCopy(object target, object source)
        {
            if (source is not T || target is not T)
                return false;
            Copy(target, source);
            return true;
        }
    }

    // One zero box a type, kept to be copied; null for a nullable.
    readonly System.Collections.Concurrent.ConcurrentDictionary<System.Type, object?> m_Zeroes =
        new();

    public ObjectClone()
    {
        memberwiseClone = typeof(object).GetMethod(
            "MemberwiseClone",
            BindingFlags.Instance | BindingFlags.NonPublic
        )!;
        m_Clone = memberwiseClone.CreateDelegate<Func<object, object>>();
    }

    /// <summary>
    /// A shallow copy of <paramref name="obj"/>: for a box, a new box of the same value, made by the copier of its
    /// type when that is the type last copied (most copies in a loop are of one type).
    /// </summary>
    public object Clone(object obj)
    {
        var copier = m_LastCopier;
        if (copier != null && TableOf(obj) == copier.Table)
            return copier.Box(obj);
        var type = obj.GetType();
        if (!type.IsValueType)
            return m_Clone(obj);
        return CopierOf(type).Box(obj);
    }

    /// <summary>Copies the value in <paramref name="source"/> into <paramref name="target"/>, a box of the same type.</summary>
    public void CopyInto(object target, object source) =>
        CopyInto(target, source, source.GetType());

    Copier CopierOf(System.Type type)
    {
        var copier = m_LastCopier;
        if (copier == null || copier.Type != type)
            m_LastCopier = copier = m_Copiers.GetOrAdd(
                type,
                static t => (Copier)Activator.CreateInstance(typeof(Copier<>).MakeGenericType(t))!
            );
        return copier;
    }

    /// <summary>The same, for a caller that knows the boxes' type already.</summary>
    public void CopyInto(object target, object source, System.Type type)
    {
        var copier = CopierOf(type);
        copier.Copy(target, source);
        if (copier.BlitSize > 0)
            m_Blit = copier;
    }

    // The first field of any object: what lies after its method table. A box's value starts there.
    sealed class RawData
    {
#pragma warning disable CA1051, CS0649 // Never written: only its place in an object is used.
        internal byte Data;
#pragma warning restore CA1051, CS0649
    }

    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    static ref byte Payload(object box) =>
        ref System.Runtime.CompilerServices.Unsafe.As<RawData>(box).Data;

    // The method table sits just before the first field; read through a reference into the object, so that the
    // collector may move it meanwhile.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    static nint TableOf(object box) =>
        System.Runtime.CompilerServices.Unsafe.As<byte, nint>(
            ref System.Runtime.CompilerServices.Unsafe.Subtract(ref Payload(box), IntPtr.Size)
        );

    /// <summary>
    /// Copies the value of <paramref name="source"/> into <paramref name="target"/> as bytes when both are boxes of
    /// the type last copied and it holds no references; false, changing nothing, otherwise (then
    /// <see cref="TryCopyInto"/> decides).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    public bool TryBlit(object target, object source)
    {
        var blit = m_Blit;
        if (blit == null)
            return false;
        nint table = blit.Table;
        if (TableOf(source) != table || TableOf(target) != table)
            return false;
        Blit(ref Payload(target), ref Payload(source), blit.BlitSize);
        return true;
    }

    /// <summary>
    /// The key that <see cref="TryBlitPair(long, object, object, object, object)"/> takes for boxes of the type of
    /// <paramref name="box"/>; <see cref="NoKey"/> for a type that it does not copy.
    /// </summary>
    public long KeyOf(object box)
    {
        long key = KeyOf(CopierOf(box.GetType()));
        return key == 0 ? NoKey : key;
    }

    /// <summary>A key that no box matches, kept by a caller that asked once for a type that has none.</summary>
    public const long NoKey = 1;

    // A type's table and size in one word, so that a copy that keeps it reads both at once and a machine used from
    // two threads never pairs one type's table with another's size. Only the sizes that the keyed copy moves without a
    // call have a key, and only a table within 48 bits, as user addresses are.
    static long KeyOf(Copier copier)
    {
        ulong table = (ulong)copier.Table;
        return table >> 48 == 0 && copier.BlitSize is 4 or 8 or 12 or 16
            ? (long)(table | ((ulong)copier.BlitSize << 48))
            : 0;
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="target"/> and then <paramref name="source2"/> into
    /// <paramref name="target2"/> as bytes, for a caller that keeps the key of the type it copies: all four boxes must
    /// be of that type, of one of the common sizes (4, 8, 12 or 16 bytes), which move without a call. All four are
    /// checked before either is written, so a false changes nothing; a key of 0 or <see cref="NoKey"/> matches no box.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    public static bool TryBlitPair(
        long key,
        object target,
        object source,
        object target2,
        object source2
    )
    {
        nint table = (nint)(key & 0xFFFF_FFFF_FFFF);
        if (
            TableOf(source) != table
            || TableOf(target) != table
            || TableOf(source2) != table
            || TableOf(target2) != table
        )
            return false;
        // Two floats tested first, by themselves: a switch over all four sizes tests them in a tree.
        int size = (int)((ulong)key >> 48);
        if (size == 8)
        {
            Move<long>(target, source, 0);
            Move<long>(target2, source2, 0);
            return true;
        }
        switch (size)
        {
            case 12:
                Move<long>(target, source, 0);
                Move<int>(target, source, 8);
                Move<long>(target2, source2, 0);
                Move<int>(target2, source2, 8);
                return true;
            case 16:
                Move<decimal>(target, source, 0);
                Move<decimal>(target2, source2, 0);
                return true;
            case 4:
                Move<int>(target, source, 0);
                Move<int>(target2, source2, 0);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="target"/> as bytes, for a caller that keeps the key of
    /// the type it copies, as <see cref="TryBlitPair(long, object, object, object, object)"/> does for two: both boxes
    /// must be of that type, of one of the common sizes; false, changing nothing, otherwise.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    public static bool TryBlitOne(long key, object target, object source)
    {
        nint table = (nint)(key & 0xFFFF_FFFF_FFFF);
        if (TableOf(source) != table || TableOf(target) != table)
            return false;
        switch ((int)((ulong)key >> 48))
        {
            case 12:
                Move<long>(target, source, 0);
                Move<int>(target, source, 8);
                return true;
            case 8:
                Move<long>(target, source, 0);
                return true;
            case 16:
                Move<decimal>(target, source, 0);
                return true;
            case 4:
                Move<int>(target, source, 0);
                return true;
            default:
                return false;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    static void Move<T>(object target, object source, int offset)
        where T : unmanaged =>
        Unsafe.As<byte, T>(ref Unsafe.Add(ref Payload(target), offset)) = Unsafe.As<byte, T>(
            ref Unsafe.Add(ref Payload(source), offset)
        );

    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining
    )]
    static void Blit(ref byte to, ref byte from, int size)
    {
        switch (size)
        {
            case 8:
                System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref to) =
                    System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref from);
                break;
            case 4:
                System.Runtime.CompilerServices.Unsafe.As<byte, int>(ref to) =
                    System.Runtime.CompilerServices.Unsafe.As<byte, int>(ref from);
                break;
            case 16:
                System.Runtime.CompilerServices.Unsafe.As<byte, decimal>(ref to) =
                    System.Runtime.CompilerServices.Unsafe.As<byte, decimal>(ref from);
                break;
            // Three floats, the most common struct of all (a vector): a block copy of 12 bytes is a call.
            case 12:
                System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref to) =
                    System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref from);
                System.Runtime.CompilerServices.Unsafe.As<byte, int>(
                    ref System.Runtime.CompilerServices.Unsafe.Add(ref to, 8)
                ) = System.Runtime.CompilerServices.Unsafe.As<byte, int>(
                    ref System.Runtime.CompilerServices.Unsafe.Add(ref from, 8)
                );
                break;
            default:
                System.Runtime.CompilerServices.Unsafe.CopyBlockUnaligned(
                    ref to,
                    ref from,
                    (uint)size
                );
                break;
        }
    }

    /// <summary>
    /// Copies the value in <paramref name="source"/> into <paramref name="target"/> when both boxes hold one type;
    /// false, changing nothing, when they do not.
    /// </summary>
    public bool TryCopyInto(object target, object source)
    {
        if (m_LastCopier is { } last && last.TryCopy(target, source))
            return true;
        var type = source.GetType();
        if (type != target.GetType())
            return false;
        CopyInto(target, source, type);
        return true;
    }

    /// <summary>Sets the value in a box to its type's zero.</summary>
    public bool ZeroInto(object box)
    {
        var copier = m_LastCopier;
        if (copier == null || TableOf(box) != copier.Table)
            copier = CopierOf(box.GetType());
        copier.ZeroIn(box);
        return true;
    }

    /// <summary>A new box holding the zero of a value type (null for a nullable, which boxes to null).</summary>
    public object? Zero(System.Type type)
    {
        var copier = m_LastCopier;
        if (copier != null && copier.Type == type)
            return copier.BoxZero();
        var zero = m_Zeroes.GetOrAdd(
            type,
            static t =>
                Nullable.GetUnderlyingType(t) != null
                    ? null
                    : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t)
        );
        return zero == null ? null : Clone(zero);
    }
}

/// <summary>
/// A reference to a value-type field that lies inside another value-type field or array element: the root and the
/// path of field ids down to it. Never changed once built; extending a chain builds a new one.
/// </summary>
public sealed class FieldAddr
{
    internal object? Object;
    internal int[] FieldIdList = [];
}

/// <summary>The conversions between stack values and the objects that the client's world speaks.</summary>
public static unsafe class EvaluationStackOperation
{
    public static object? ToObject(
        Value* evaluationStackBase,
        Value* evaluationStackPointer,
        object?[] managedStack,
        System.Type type,
        VirtualMachine virtualMachine,
        bool valueTypeClone
    )
    {
        var v = evaluationStackPointer;
        switch (v->Type)
        {
            case ValueType.Integer:
            {
                int i = v->Value1;
                if (type == typeof(int))
                    return i;
                if (type == typeof(bool))
                    return i == 1;
                if (type == typeof(sbyte))
                    return (sbyte)i;
                if (type == typeof(byte))
                    return (byte)i;
                if (type == typeof(char))
                    return (char)i;
                if (type == typeof(short))
                    return (short)i;
                if (type == typeof(ushort))
                    return (ushort)i;
                if (type == typeof(uint))
                    return (uint)i;
                if (type.IsEnum)
                    return Enum.ToObject(type, i);
                return null;
            }
            case ValueType.Long:
            {
                long l = Value.GetLong(v);
                if (type == typeof(long))
                    return l;
                if (type == typeof(ulong))
                    return (ulong)l;
                // A native-int slot holds all 64 bits of the value: in a 64-bit process these never overflow.
                if (type == typeof(IntPtr))
                    return checked((IntPtr)l);
                if (type == typeof(UIntPtr))
                    return checked((UIntPtr)(ulong)l);
                if (type.IsEnum)
                    return Enum.ToObject(type, l);
                return null;
            }
            case ValueType.Float:
                return type == typeof(float) ? Value.GetFloat(v) : null;
            case ValueType.Double:
                return type == typeof(double) ? Value.GetDouble(v) : null;
            case ValueType.StackReference:
                return ToObject(
                    evaluationStackBase,
                    (Value*)Value.GetLong(v),
                    managedStack,
                    type,
                    virtualMachine,
                    valueTypeClone
                );
            case ValueType.StaticFieldReference:
            {
                int id = v->Value1;
                if (id < 0)
                    return virtualMachine.staticFields![~id];
                var field = virtualMachine.fieldInfos[id];
                if (field != null)
                    return field.GetValue(null);
                var newField = virtualMachine.fieldIndex2NewFieldInfo[id];
                newField.CheckInit(virtualMachine, null);
                return newField.GetValue(null);
            }
            case ValueType.FieldReference:
            {
                var obj = managedStack[v->Value1];
                int id = v->Value2;
                if (id < 0)
                {
                    if (obj is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    return storey.Get(~id, type, virtualMachine, valueTypeClone);
                }
                var field = virtualMachine.fieldInfos[id];
                if (field != null)
                    return field.GetValue(obj);
                var newField = virtualMachine.fieldIndex2NewFieldInfo[id];
                newField.CheckInit(virtualMachine, obj);
                return newField.GetValue(obj);
            }
            case ValueType.ChainFieldReference:
            {
                if (managedStack[Value.Index(evaluationStackBase, v)] is not FieldAddr addr)
                    throw new NullReferenceException();
                return mGet(
                    v->Value2 != -1,
                    addr.Object,
                    addr.FieldIdList.Length - 1,
                    addr.FieldIdList,
                    virtualMachine.fieldInfos,
                    virtualMachine.fieldIndex2NewFieldInfo
                );
            }
            case ValueType.Object:
                return managedStack[v->Value1];
            case ValueType.ValueType:
            {
                var obj = managedStack[v->Value1];
                return valueTypeClone && obj != null ? virtualMachine.objectClone.Clone(obj) : obj;
            }
            case ValueType.ArrayReference:
            {
                if (managedStack[v->Value1] is not Array array)
                    throw new NullReferenceException();
                return ElementGet(array, v->Value2);
            }
            default:
                throw new NotImplementedException("get obj of " + v->Type);
        }
    }

    public static void PushObject(
        Value* evaluationStackBase,
        Value* evaluationStackPointer,
        object?[] managedStack,
        object? obj,
        System.Type type
    )
    {
        if (obj != null && type.IsPrimitive)
        {
            UnboxPrimitive(evaluationStackPointer, obj, type);
            return;
        }
        if (obj != null && type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            if (underlying == typeof(long))
            {
                evaluationStackPointer->Type = ValueType.Long;
                Value.SetLong(evaluationStackPointer, Convert.ToInt64(obj));
            }
            else if (underlying == typeof(ulong))
            {
                evaluationStackPointer->Type = ValueType.Long;
                Value.SetLong(evaluationStackPointer, (long)Convert.ToUInt64(obj));
            }
            else
            {
                evaluationStackPointer->Type = ValueType.Integer;
                evaluationStackPointer->Value1 = EnumBits(obj);
            }
            return;
        }
        int index = Value.Index(evaluationStackBase, evaluationStackPointer);
        evaluationStackPointer->Value1 = index;
        managedStack[index] = obj;
        evaluationStackPointer->Type =
            obj != null && type.IsValueType ? ValueType.ValueType : ValueType.Object;
    }

    // The int conversion of an enum value keeps its bits, so a uint enum above int's range survives the trip.
    static int EnumBits(object obj) =>
        obj switch
        {
            Enum e => Type.GetTypeCode(e.GetType()) switch
            {
                TypeCode.UInt32 => (int)Convert.ToUInt32(e),
                TypeCode.UInt16 or TypeCode.Byte or TypeCode.Char => (int)Convert.ToUInt32(e),
                _ => Convert.ToInt32(e),
            },
            _ => Convert.ToInt32(obj),
        };

    public static void UnboxPrimitive(Value* evaluationStackPointer, object obj, System.Type type)
    {
        var v = evaluationStackPointer;
        if (obj.GetType().IsEnum)
            obj = Convert.ChangeType(obj, type);
        switch (obj)
        {
            case int i:
                v->Type = ValueType.Integer;
                v->Value1 = i;
                return;
            case float f:
                v->Type = ValueType.Float;
                v->Value1 = BitConverter.SingleToInt32Bits(f);
                return;
            case bool b:
                v->Type = ValueType.Integer;
                v->Value1 = b ? 1 : 0;
                return;
            case double d:
                v->Type = ValueType.Double;
                Value.SetDouble(v, d);
                return;
            case long l:
                v->Type = ValueType.Long;
                Value.SetLong(v, l);
                return;
            case byte b:
                v->Type = ValueType.Integer;
                v->Value1 = b;
                return;
            case uint u:
                v->Type = ValueType.Integer;
                v->Value1 = (int)u;
                return;
            case ushort u:
                v->Type = ValueType.Integer;
                v->Value1 = u;
                return;
            case short s:
                v->Type = ValueType.Integer;
                v->Value1 = s;
                return;
            case char c:
                v->Type = ValueType.Integer;
                v->Value1 = c;
                return;
            case ulong u:
                v->Type = ValueType.Long;
                Value.SetLong(v, (long)u);
                return;
            case sbyte s:
                v->Type = ValueType.Integer;
                v->Value1 = s;
                return;
            case IntPtr p:
                v->Type = ValueType.Long;
                Value.SetLong(v, p);
                return;
            case UIntPtr p:
                v->Type = ValueType.Long;
                Value.SetLong(v, (long)(ulong)p);
                return;
            default:
                throw new NotImplementedException("Unbox a " + obj.GetType() + " to " + type);
        }
    }

    public static void UpdateReference(
        Value* evaluationStackBase,
        Value* evaluationStackPointer,
        object?[] managedStack,
        object? obj,
        VirtualMachine virtualMachine,
        System.Type type
    )
    {
        var v = evaluationStackPointer;
        switch (v->Type)
        {
            case ValueType.StackReference:
                PushObject(evaluationStackBase, (Value*)Value.GetLong(v), managedStack, obj, type);
                break;
            case ValueType.StaticFieldReference:
            {
                int id = v->Value1;
                if (id < 0)
                    virtualMachine.staticFields![~id] = obj;
                else if (virtualMachine.fieldInfos[id] is { } field)
                    field.SetValue(null, obj);
                else
                    virtualMachine.fieldIndex2NewFieldInfo[id].SetValue(null, obj);
                break;
            }
            case ValueType.FieldReference:
            {
                var target = managedStack[v->Value1];
                int id = v->Value2;
                if (id < 0)
                {
                    if (target is not AnonymousStorey storey)
                        throw new NullReferenceException();
                    storey.Set(~id, obj, type, virtualMachine);
                }
                else if (virtualMachine.fieldInfos[id] is { } field)
                    field.SetValue(target, obj);
                else
                    virtualMachine.fieldIndex2NewFieldInfo[id].SetValue(target, obj);
                break;
            }
            case ValueType.ChainFieldReference:
            {
                if (managedStack[Value.Index(evaluationStackBase, v)] is not FieldAddr addr)
                    throw new NullReferenceException();
                mSet(
                    v->Value2 != -1,
                    addr.Object,
                    obj,
                    addr.FieldIdList.Length - 1,
                    addr.FieldIdList,
                    virtualMachine.fieldInfos,
                    virtualMachine.fieldIndex2NewFieldInfo
                );
                break;
            }
            case ValueType.ArrayReference:
            {
                if (managedStack[v->Value1] is not Array array)
                    throw new NullReferenceException();
                ElementSet(array, obj, v->Value2);
                break;
            }
            // The address of a struct of the patch that its box called: the struct takes the new value in place.
            case ValueType.Object
                when managedStack[v->Value1] is AnonymousStorey target
                    && obj is AnonymousStorey source:
                target.Assign(source);
                break;
        }
    }

    /// <summary>
    /// Whether a reference reaches its value through a read-only client field: such a place is never written back,
    /// since compiled code works on a copy of it.
    /// </summary>
    public static bool IsReadOnly(
        Value* evaluationStackBase,
        Value* v,
        object?[] managedStack,
        VirtualMachine virtualMachine
    )
    {
        var fields = virtualMachine.fieldInfos;
        switch (v->Type)
        {
            case ValueType.StaticFieldReference:
                return v->Value1 >= 0 && fields[v->Value1] is { IsInitOnly: true };
            case ValueType.FieldReference:
                return v->Value2 >= 0 && fields[v->Value2] is { IsInitOnly: true };
            case ValueType.ChainFieldReference:
            {
                if (managedStack[Value.Index(evaluationStackBase, v)] is not FieldAddr addr)
                    return false;
                // A chain rooted at an element starts with the element's place, not a field.
                for (int i = v->Value2 == -2 ? 1 : 0; i < addr.FieldIdList.Length; i++)
                    if (
                        addr.FieldIdList[i] >= 0
                        && fields[addr.FieldIdList[i]] is { IsInitOnly: true }
                    )
                        return true;
                return false;
            }
            default:
                return false;
        }
    }

    /// <summary>An element by its place; arrays of more than one dimension count their places in row-major order.</summary>
    internal static object? ElementGet(Array array, int place) =>
        array.GetType().IsSZArray
            ? array.GetValue(place)
            : array.GetValue(VirtualMachine.MultiIndex(array, place));

    internal static void ElementSet(Array array, object? value, int place)
    {
        if (array.GetType().IsSZArray)
            array.SetValue(value, place);
        else
            array.SetValue(value, VirtualMachine.MultiIndex(array, place));
    }

    static object? ReadField(
        object? parent,
        int id,
        FieldInfo?[] fieldInfos,
        Dictionary<int, NewFieldInfo> newFieldInfos
    )
    {
        // A negative id is a field of a patch object, whose struct lives in the object's own box.
        if (id < 0)
            return parent is AnonymousStorey storey
                ? storey.managedFields[~id]
                : throw new NullReferenceException();
        return fieldInfos[id] is { } field
            ? field.GetValue(parent)
            : newFieldInfos[id].GetValue(parent);
    }

    public static object? mGet(
        bool isArray,
        object? root,
        int layer,
        int[] fieldIdList,
        FieldInfo?[] fieldInfos,
        Dictionary<int, NewFieldInfo> newFieldInfos
    )
    {
        int id = fieldIdList[layer];
        if (layer > 0)
            return ReadField(
                mGet(isArray, root, layer - 1, fieldIdList, fieldInfos, newFieldInfos),
                id,
                fieldInfos,
                newFieldInfos
            );
        if (isArray)
        {
            if (root is not Array array)
                throw new NullReferenceException();
            return ElementGet(array, id);
        }
        return ReadField(root, id, fieldInfos, newFieldInfos);
    }

    public static void mSet(
        bool isArray,
        object? root,
        object? val,
        int layer,
        int[] fieldIdList,
        FieldInfo?[] fieldInfos,
        Dictionary<int, NewFieldInfo> newFieldInfos
    )
    {
        while (layer > 0)
        {
            int id = fieldIdList[layer];
            var parent = mGet(isArray, root, layer - 1, fieldIdList, fieldInfos, newFieldInfos);
            if (fieldInfos[id] is { } field)
                field.SetValue(parent, val);
            else
                newFieldInfos[id].SetValue(parent, val);
            val = parent;
            layer--;
        }
        if (isArray)
        {
            if (root is not Array array)
                throw new NullReferenceException();
            ElementSet(array, val, fieldIdList[0]);
        }
        else if (fieldIdList[0] < 0)
        {
            if (root is not AnonymousStorey storey)
                throw new NullReferenceException();
            storey.managedFields[~fieldIdList[0]] = val;
        }
        else if (fieldInfos[fieldIdList[0]] is { } field)
            field.SetValue(root, val);
        else
            newFieldInfos[fieldIdList[0]].SetValue(root, val);
    }
}
