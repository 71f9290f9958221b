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

    nint m_ReadFence;
    uint m_Staging;
    int m_StagingGeneration = -1;

    /// <summary>
    /// Binds the buffer to a shader storage binding, where shaders that declare a buffer block at that binding read
    /// and write it; nothing happens without a device.
    /// </summary>
    public void BindStorage(int binding)
    {
        uint handle = Handle();
        if (handle != 0)
            Graphics.Gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, (uint)binding, handle);
    }

    /// <summary>Zeroes the buffer, on the device too.</summary>
    public unsafe void Clear()
    {
        ThrowIfReleased();
        Array.Clear(m_Data);
        if (m_Dirty || !Graphics.IsReady || m_Generation != Graphics.Generation)
            return;
        Graphics.Gl.ClearNamedBufferData(
            m_Handle,
            SizedInternalFormat.R32ui,
            PixelFormat.RedInteger,
            PixelType.UnsignedInt,
            null
        );
    }

    /// <summary>Whether a read asked for by <see cref="RequestRead"/> waits to be taken.</summary>
    public bool ReadPending => m_ReadFence != 0;

    /// <summary>
    /// Copies what the buffer holds once the GPU has done what it was given so far into a staging copy, without
    /// waiting; <see cref="TryRead{T}"/> takes it once the GPU is done, and the buffer itself may be written or
    /// cleared meanwhile. Nothing happens without a device or while a read waits.
    /// </summary>
    public void RequestRead()
    {
        if (m_ReadFence != 0)
            return;
        uint handle = Handle();
        if (handle == 0)
            return;
        var gl = Graphics.Gl;
        if (m_Staging == 0 || m_StagingGeneration != Graphics.Generation)
        {
            m_Staging = gl.CreateBuffer();
            m_StagingGeneration = Graphics.Generation;
            unsafe
            {
                gl.NamedBufferData(
                    m_Staging,
                    (nuint)m_Data.Length,
                    null,
                    BufferUsageARB.StreamRead
                );
            }
        }
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        gl.CopyNamedBufferSubData(handle, m_Staging, 0, 0, (nuint)m_Data.Length);
        m_ReadFence = gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        gl.Flush();
    }

    /// <summary>
    /// Copies the staging copy of <see cref="RequestRead"/> into <paramref name="into"/> (from the first element)
    /// when the GPU has made it, so that nothing waits; false, copying nothing, while it has not (or no read was
    /// asked for).
    /// </summary>
    public unsafe bool TryRead<T>(Span<T> into)
        where T : unmanaged
    {
        ThrowIfReleased();
        if (m_ReadFence == 0)
            return false;
        if (!Graphics.IsReady || m_StagingGeneration != Graphics.Generation)
        {
            m_ReadFence = 0;
            return false;
        }
        var gl = Graphics.Gl;
        var state = gl.ClientWaitSync(m_ReadFence, (SyncObjectMask)0, 0);
        if (state is not (GLEnum.AlreadySignaled or GLEnum.ConditionSatisfied))
            return false;
        gl.DeleteSync(m_ReadFence);
        m_ReadFence = 0;
        var bytes = MemoryMarshal.AsBytes(into);
        int length = Math.Min(bytes.Length, m_Data.Length);
        fixed (byte* p = bytes)
            gl.GetNamedBufferSubData(m_Staging, 0, (nuint)length, p);
        return true;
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
        {
            if (m_ReadFence != 0)
                Graphics.Gl.DeleteSync(m_ReadFence);
            if (m_Staging != 0 && m_StagingGeneration == Graphics.Generation)
                Graphics.Gl.DeleteBuffer(m_Staging);
            Graphics.Gl.DeleteBuffer(m_Handle);
        }
        m_ReadFence = 0;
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
