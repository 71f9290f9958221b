using System.Runtime.InteropServices;
using System.Text;

namespace ViDizurevoz.Config;

/// <summary>The view of one table in table memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct MMapViewHandle
{
    public nint fileHandle;
    public void* base_address;
    public void* address;
    public int length;
}

/// <summary>A string record: header, byte length, UTF-8 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public unsafe struct CString
{
    public int meta;
    public int length;

    public override string ToString()
    {
        fixed (CString* self = &this)
            return Encoding.UTF8.GetString((byte*)self + 8, length);
    }
}

/// <summary>A reference from a row to a record elsewhere: an offset counted from the row's start.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public unsafe struct RefValue
{
    public int offset;

    public T* CastAddress<T>(void* address)
        where T : unmanaged => (T*)((byte*)address + offset);
}

/// <summary>A string column of a row, read in place; <see cref="Value"/> decodes a new string each call.</summary>
public readonly unsafe struct RefString
{
    private readonly CString* m_Data;

    static RefString() => ReaderConstructor<RefString>.RegisterDelegate(Constructor);

    public RefString(void* data) => m_Data = (CString*)data;

    public static RefString Constructor(void* data) => new(data);

    public string Value => m_Data == null ? "" : m_Data->ToString();

    public CString* NativeValue => m_Data;

    public int Length => m_Data == null ? 0 : m_Data->length;
}

/// <summary>An array record of fixed-size values, read in place.</summary>
public readonly unsafe struct BaseArray<T>
    where T : unmanaged
{
    internal readonly int meta;
    private readonly int m_length;
    private readonly T* m_data;

    public BaseArray(void* data)
    {
        if (data == null)
            return;
        meta = *(int*)data;
        m_length = *((int*)data + 1);
        m_data = (T*)((byte*)data + 8);
    }

    public int Length => m_length;

    public T this[int index] =>
        (uint)index < (uint)m_length
            ? m_data[index]
            : throw new IndexOutOfRangeException($"index {index} of an array of {m_length}");
}

/// <summary>An array record of offsets to element records, each read through its reader type.</summary>
public readonly unsafe struct RefArray<T>
{
    private readonly int m_Meta;
    private readonly int m_Length;
    private readonly int* m_DataPtr;
    private readonly byte* m_Ptr;

    public RefArray(void* data)
    {
        if (data == null)
            return;
        m_Ptr = (byte*)data;
        m_Meta = *(int*)data;
        m_Length = *((int*)data + 1);
        m_DataPtr = (int*)(m_Ptr + 8);
    }

    public int Meta => m_Meta;

    public int Length => m_Length;

    public T this[int index] =>
        (uint)index < (uint)m_Length
            ? ReaderConstructor<T>.Construct(m_Ptr + m_DataPtr[index])
            : throw new IndexOutOfRangeException($"index {index} of an array of {m_Length}");
}

/// <summary>A hash map record of 32-bit keys and values, chained through each entry's next.</summary>
public readonly unsafe struct RefMap
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct HashEntry
    {
        public int key;
        public int value;
        public int next;
    }

    private readonly int m_Meta;
    private readonly int m_Count;
    private readonly HashEntry* Slots;

    public RefMap(void* ptr)
    {
        if (ptr == null)
            return;
        m_Meta = *(int*)ptr;
        m_Count = *((int*)ptr + 1);
        Slots = (HashEntry*)((byte*)ptr + 8);
    }

    public int Count => m_Count;

    public int Meta => m_Meta;

    public int this[int key] => TryGetValue(key, out int value) ? value : 0;

    public bool TryGetValue(int key, out int value)
    {
        value = 0;
        if (m_Count <= 0 || key < 0)
            return false;
        int at = key % m_Count;
        // The table was checked when it opened; the step bound only keeps a damaged chain from looping.
        for (int steps = 0; steps < m_Count && (uint)at < (uint)m_Count; steps++)
        {
            if (Slots[at].key == key)
            {
                value = Slots[at].value;
                return true;
            }
            at = Slots[at].next;
            if (at < 0)
                return false;
        }
        return false;
    }
}

/// <summary>The rows of one group key: a header word and an array of row numbers.</summary>
public readonly unsafe struct ConfigGroup(void* data)
{
    private readonly byte* m_Data = (byte*)data;

    public BaseArray<int> GetGroupIndex() => new(m_Data == null ? null : m_Data + 4);
}

/// <summary>How a row or element type is made from a record pointer; each type registers itself.</summary>
public static unsafe class ReaderConstructor<T>
{
    public delegate T Constructor(void* ptr);

    private static Constructor? m_Constructor;

    public static void RegisterDelegate(Constructor function) => m_Constructor = function;

    public static T Construct(void* ptr)
    {
        if (m_Constructor == null)
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(
                typeof(T).TypeHandle
            );
        if (m_Constructor != null)
            return m_Constructor(ptr);
        VxLog.Error("DEFAULT", "tesp@ " + typeof(T).Name + " No constructor is registered", false);
        return default!;
    }
}
