using ViDizurevoz.Utilities;

namespace VxGame.Log;

/// <summary>
/// Hands out line buffers to loggers on any thread. The first logger gets the one shared buffer; a logger that finds
/// it taken (another thread is logging, or a sink logs from inside a record) works in a throw-away buffer.
/// </summary>
public sealed class ConcurrentCache
{
    private const int BufferCapacity = 1024;

    // The shared buffer, which keeps whatever capacity it grows to.
    private readonly UnsafeString cache = new(BufferCapacity);

    // The shared buffer while it is idle, null while a logger holds it.
    private UnsafeString? m_Idle;

    public ConcurrentCache()
    {
        m_Idle = cache;
    }

    /// <summary>Whether the shared buffer is idle (no logger holds it).</summary>
    public bool IsSharedIdle => Volatile.Read(ref m_Idle) != null;

    public UnsafeString Alloc() => Interlocked.Exchange(ref m_Idle, null) ?? new UnsafeString(BufferCapacity);

    public void Release(UnsafeString buffer)
    {
        if (buffer.Equals(cache) && Volatile.Read(ref m_Idle) == null)
        {
            buffer.Clear();
            Volatile.Write(ref m_Idle, buffer);
        }
        else
        {
            buffer.Dispose();
        }
    }
}
