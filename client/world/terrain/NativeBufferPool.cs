using System.Runtime.InteropServices;

namespace VxGame.Terrain;

/// <summary>
/// Native buffers for file reads, kept for reuse: a buffer handed back serves the next read of its size or less,
/// so that streaming reads take no new memory once warm. Main thread only.
/// </summary>
internal sealed unsafe class NativeBufferPool(int keep) : IDisposable
{
    private readonly Stack<Buffer> m_Free = new(keep);

    /// <summary>A buffer and the bytes it holds.</summary>
    public readonly record struct Buffer(nint Pointer, int Capacity)
    {
        public Span<byte> Span(int length) => new((void*)Pointer, length);
    }

    /// <summary>A buffer of at least <paramref name="length"/> bytes, not cleared.</summary>
    public Buffer Rent(int length)
    {
        if (m_Free.TryPop(out var buffer))
        {
            if (buffer.Capacity >= length)
                return buffer;
            NativeMemory.Free((void*)buffer.Pointer);
        }
        int capacity = Math.Max(length, 1);
        return new Buffer((nint)NativeMemory.Alloc((nuint)capacity), capacity);
    }

    /// <summary>Takes a buffer back; beyond the number kept it is freed.</summary>
    public void Return(Buffer buffer)
    {
        if (buffer.Pointer == 0)
            return;
        if (m_Free.Count < keep)
            m_Free.Push(buffer);
        else
            NativeMemory.Free((void*)buffer.Pointer);
    }

    /// <summary>Frees the kept buffers; buffers still rented are their holders' to return first.</summary>
    public void Dispose()
    {
        while (m_Free.TryPop(out var buffer))
            NativeMemory.Free((void*)buffer.Pointer);
    }
}
