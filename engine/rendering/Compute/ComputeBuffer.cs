using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// A structured buffer that compute kernels and shaders read and write: <see cref="Count"/> elements of
/// <see cref="Stride"/> bytes. A CPU copy is kept, so that <see cref="SetData{T}(ReadOnlySpan{T}, int)"/> can
/// upload a part, the device copy is remade after a lost context, and tests read it back without a device.
/// </summary>
public sealed class ComputeBuffer : IDisposable
{
    readonly byte[] m_Data;
    uint m_Handle;
    int m_Generation = -1;
    bool m_Dirty = true;
    bool m_Released;

    /// <summary>
    /// A buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes, zeroed; throws for a
    /// count under 1, a stride under 4 or not a multiple of 4, or more than 1 GiB in all.
    /// </summary>
    public ComputeBuffer(int count, int stride, string name = "ComputeBuffer")
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(
                nameof(count),
                $"compute buffer \"{name}\": {count} elements: at least 1 is needed"
            );
        if (stride < 4 || stride % 4 != 0)
            throw new ArgumentOutOfRangeException(
                nameof(stride),
                $"compute buffer \"{name}\": stride {stride}: a multiple of 4 bytes is needed"
            );
        if ((long)count * stride > 1L << 30)
            throw new ArgumentOutOfRangeException(
                nameof(count),
                $"compute buffer \"{name}\": {count} x {stride} bytes is over 1 GiB"
            );
        Count = count;
        Stride = stride;
        Name = name;
        m_Data = new byte[count * stride];
    }

    /// <summary>Elements the buffer holds.</summary>
    public int Count { get; }

    /// <summary>Bytes of one element.</summary>
    public int Stride { get; }

    /// <summary>The buffer's name, for errors and statistics.</summary>
    public string Name { get; set; }

    /// <summary>False once released.</summary>
    public bool IsValid => !m_Released;

    /// <summary>Calls of <c>SetData</c> so far, for statistics: each is one upload of its span.</summary>
    public int Uploads { get; private set; }

    /// <summary>Bytes handed to <c>SetData</c> so far.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>Replaces the buffer's first elements with <paramref name="data"/>; see the overload with a start.</summary>
    public void SetData<T>(ReadOnlySpan<T> data)
        where T : unmanaged => SetData(data, 0);

    /// <summary>
    /// Writes <paramref name="data"/> at element <paramref name="bufferStart"/>, counted in elements of
    /// <typeparamref name="T"/>; only those bytes reach the device. Throws when it would run past the end.
    /// </summary>
    public unsafe void SetData<T>(ReadOnlySpan<T> data, int bufferStart)
        where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(data);
        long offset = (long)bufferStart * sizeof(T);
        if (bufferStart < 0 || offset + bytes.Length > m_Data.Length)
            throw new ArgumentOutOfRangeException(
                nameof(bufferStart),
                $"compute buffer \"{Name}\": {data.Length} elements of {sizeof(T)} bytes at element {bufferStart} run past its {m_Data.Length} bytes"
            );
        if (bytes.Length == 0)
            return;
        bytes.CopyTo(m_Data.AsSpan((int)offset));
        Uploads++;
        UploadedBytes += bytes.Length;
        if (m_Dirty || !Graphics.IsReady || m_Generation != Graphics.Generation)
            return;
        fixed (byte* p = bytes)
            Graphics.Gl.NamedBufferSubData(m_Handle, (nint)offset, (nuint)bytes.Length, p);
    }

    /// <summary>
    /// Reads elements from element <paramref name="bufferStart"/> into <paramref name="into"/>. It waits for
    /// the GPU, which may have written the buffer: for tools and tests, never for a frame's work.
    /// </summary>
    public unsafe void GetData<T>(Span<T> into, int bufferStart = 0)
        where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(into);
        long offset = (long)bufferStart * sizeof(T);
        if (bufferStart < 0 || offset + bytes.Length > m_Data.Length)
            throw new ArgumentOutOfRangeException(
                nameof(bufferStart),
                $"compute buffer \"{Name}\": reading {into.Length} elements at {bufferStart} runs past its end"
            );
        if (!m_Dirty && Graphics.IsReady && m_Generation == Graphics.Generation)
        {
            var gl = Graphics.Gl;
            gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
            fixed (byte* p = m_Data)
                gl.GetNamedBufferSubData(m_Handle, 0, (nuint)m_Data.Length, p);
        }
        m_Data.AsSpan((int)offset, bytes.Length).CopyTo(bytes);
    }

    /// <summary>The device buffer, made or remade with the CPU copy when needed; 0 without a device.</summary>
    internal unsafe uint Handle()
    {
        ThrowIfReleased();
        if (!Graphics.IsReady)
            return 0;
        var gl = Graphics.Gl;
        if (m_Generation != Graphics.Generation)
        {
            m_Generation = Graphics.Generation;
            m_Handle = gl.CreateBuffer();
            m_Dirty = true;
        }
        if (m_Dirty)
        {
            fixed (byte* p = m_Data)
                gl.NamedBufferData(m_Handle, (nuint)m_Data.Length, p, BufferUsageARB.DynamicDraw);
            m_Dirty = false;
        }
        return m_Handle;
    }

    /// <summary>Gives the device memory back; the buffer cannot be used after this.</summary>
    public void Release()
    {
        if (m_Released)
            return;
        m_Released = true;
        if (m_Handle != 0 && Graphics.IsReady && m_Generation == Graphics.Generation)
            Graphics.Gl.DeleteBuffer(m_Handle);
        m_Handle = 0;
    }

    /// <summary>Same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    void ThrowIfReleased()
    {
        if (m_Released)
            throw new ObjectDisposedException(Name, $"compute buffer \"{Name}\" was released");
    }
}
