using System.Runtime.InteropServices;

namespace VxGame.HIMR;

/// <summary>
/// A growable list of plain values in native memory, which jobs may read and write through its address while
/// the owner leaves it alone. Cleared, not freed, between uses, so that a steady frame allocates nothing.
/// </summary>
public unsafe struct UnsafeList<T>
    where T : unmanaged
{
    public T* Ptr;
    internal int Length;
    internal int Capacity;

    /// <summary>A list with room for <paramref name="capacity"/> values, allocated now.</summary>
    public static UnsafeList<T>* Create(int capacity)
    {
        var list = (UnsafeList<T>*)NativeMemory.AllocZeroed((nuint)sizeof(UnsafeList<T>));
        list->SetCapacity(Math.Max(1, capacity));
        return list;
    }

    /// <summary>Frees the values and the list itself.</summary>
    public static void Destroy(UnsafeList<T>* list)
    {
        if (list == null)
            return;
        NativeMemory.AlignedFree(list->Ptr);
        NativeMemory.Free(list);
    }

    /// <summary>Grows the room to at least <paramref name="capacity"/> values, keeping the ones held.</summary>
    public void SetCapacity(int capacity)
    {
        if (capacity <= Capacity)
            return;
        var grown = (T*)NativeMemory.AlignedAlloc((nuint)(capacity * sizeof(T)), 16);
        if (Ptr != null)
        {
            Buffer.MemoryCopy(Ptr, grown, (long)capacity * sizeof(T), (long)Length * sizeof(T));
            NativeMemory.AlignedFree(Ptr);
        }
        Ptr = grown;
        Capacity = capacity;
    }

    public void Add(T value)
    {
        if (Length == Capacity)
            SetCapacity(Math.Max(8, Capacity * 2));
        Ptr[Length++] = value;
    }

    public void Clear() => Length = 0;
}

/// <summary>Reads and writes of one list element without a range test, for the culling jobs.</summary>
public static unsafe class UnsafeListExtension
{
    public static T GetElement<T>(UnsafeList<T>* list, int index)
        where T : unmanaged => list->Ptr[index];

    public static void SetElement<T>(UnsafeList<T>* list, int index, T value)
        where T : unmanaged => list->Ptr[index] = value;
}
