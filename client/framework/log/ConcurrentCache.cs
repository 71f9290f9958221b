using ViDizurevoz.Utilities;

namespace VxGame.Log;

/// <summary>
/// Hands out line buffers to loggers on any thread. The first logger gets the one shared buffer; a logger that finds
/// it taken works in a buffer of its own thread, kept for the thread's next contended record, and when that one is
/// taken too (a sink logs from inside a record) in a throw-away buffer.
/// </summary>
public sealed class ConcurrentCache : IDisposable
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

    // The calling thread's own buffer while it is idle, null while the thread's logger holds it.
    [ThreadStatic]
    private static UnsafeString? s_Idle;

    [ThreadStatic]
    private static UnsafeString? s_Own;

    public UnsafeString Alloc()
    {
        var shared = Interlocked.Exchange(ref m_Idle, null);
        if (shared != null)
            return shared;
        var own = s_Idle;
        if (own != null)
        {
            s_Idle = null;
            return own;
        }
        if (s_Own == null)
            return s_Own = new UnsafeString(BufferCapacity);
        return new UnsafeString(BufferCapacity);
    }

    public void Release(UnsafeString buffer)
    {
        if (buffer.Equals(cache) && Volatile.Read(ref m_Idle) == null)
        {
            buffer.Clear();
            Volatile.Write(ref m_Idle, buffer);
        }
        else if (ReferenceEquals(buffer, s_Own) && s_Idle == null)
        {
            buffer.Clear();
            s_Idle = buffer;
        }
        else
        {
            buffer.Dispose();
        }
    }

    /// <summary>Frees the shared buffer; no logger may hold it. The log's own cache lives as long as the process.</summary>
    public void Dispose()
    {
        Volatile.Write(ref m_Idle, null);
        cache.Dispose();
    }
}
