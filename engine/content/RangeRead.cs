namespace VxEngine.Content;

/// <summary>Where a ranged read stands.</summary>
public enum RangeReadStatus
{
    /// <summary>The read is queued or running; the memory may still be written.</summary>
    InProgress,

    /// <summary>Every byte of the range is in the memory.</summary>
    Complete,

    /// <summary>
    /// The read failed; <see cref="RangeRead.Error"/> says why. The memory may hold part of the range.
    /// </summary>
    Failed,

    /// <summary>The read was cancelled before it began; the memory is untouched.</summary>
    Canceled,
}

/// <summary>
/// One read of a byte range of a mounted file into memory that the caller owns (native memory, typically), run as
/// a job: its <see cref="Handle"/> can be polled, waited for, or named as the dependency of the job that parses
/// the bytes. The memory must stay allocated until the read is no longer in progress; the caller frees it.
/// Disposing waits for a read in flight, so that the memory can be freed right after. An owner that reads often
/// hands each finished read back with <see cref="Release"/>, and the next read reuses the object.
/// </summary>
public sealed unsafe class RangeRead : IDisposable
{
    // Reads kept for reuse; beyond this many, released reads are left to the collector.
    private const int PoolCapacity = 256;
    private static readonly Stack<RangeRead> s_Pool = new();

    private string m_Path;
    private Action<RangeRead>? m_Finished;
    private volatile RangeReadStatus m_Status;
    private volatile bool m_CancelAsked;
    private JobHandle m_Handle;

    private RangeRead(string path, Action<RangeRead>? finished)
    {
        m_Path = path;
        m_Finished = finished;
    }

    private static RangeRead Rent(string path, Action<RangeRead>? finished)
    {
        lock (s_Pool)
        {
            if (s_Pool.TryPop(out var read))
            {
                read.m_Path = path;
                read.m_Finished = finished;
                return read;
            }
        }
        return new RangeRead(path, finished);
    }

    /// <summary>
    /// Hands a finished read back for reuse by a later read. The caller must hold no other reference to it: the
    /// object will describe another read. Throws while the read is in progress.
    /// </summary>
    public void Release()
    {
        if (!IsDone)
            throw new InvalidOperationException(
                $"{m_Path}: a ranged read cannot be released while it is in progress"
            );
        // The status is set before the completion runs: wait until the worker has let go of the object.
        m_Handle.Wait();
        m_Finished = null;
        m_CancelAsked = false;
        m_Handle = default;
        Error = null;
        m_Status = RangeReadStatus.InProgress;
        lock (s_Pool)
        {
            if (s_Pool.Count < PoolCapacity)
                s_Pool.Push(this);
        }
    }

    /// <summary>The path as the caller named it.</summary>
    public string Path => m_Path;

    /// <summary>Where the read stands; set by the worker, safe to read from any thread.</summary>
    public RangeReadStatus Status => m_Status;

    /// <summary>Whether the read has ended: complete, failed or cancelled.</summary>
    public bool IsDone => m_Status != RangeReadStatus.InProgress;

    /// <summary>The job of the read, for dependencies and waits.</summary>
    public JobHandle Handle => m_Handle;

    /// <summary>Why the read failed, naming the file; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Blocks until the read has ended.</summary>
    public void Wait() => m_Handle.Wait();

    /// <summary>
    /// Asks the read to stop: one that has not begun reading ends as <see cref="RangeReadStatus.Canceled"/>
    /// without touching the memory; one already reading finishes as it would have.
    /// </summary>
    public void Cancel() => m_CancelAsked = true;

    /// <summary>Waits for a read in flight, so that the caller can free the memory right after.</summary>
    public void Dispose() => Wait();

    internal static RangeRead Start(
        string path,
        in VfsEntry entry,
        long offset,
        int size,
        byte* destination,
        JobHandle dependsOn,
        Action<RangeRead>? finished
    )
    {
        string? refusal = null;
        if (offset < 0 || size < 0)
            refusal =
                $"{path}: a range needs an offset and a size of 0 or more, not {offset} and {size}";
        else if (offset + size > entry.Size)
            refusal =
                $"{path}: {size} bytes at offset {offset} run past the end of the {entry.Size}-byte file";
        else if (destination == null && size > 0)
            refusal = $"{path}: a read of {size} bytes needs memory to read into";
        if (refusal != null)
            return Failed(path, refusal, finished);
        var read = Rent(path, finished);
        read.m_Handle = Jobs.Schedule(
            static s => s.Read.Run(s.Entry, s.Offset, s.Size, (byte*)s.Destination),
            new ReadState(read, entry, offset, size, (nint)destination),
            dependsOn
        );
        return read;
    }

    internal static RangeRead Failed(string path, string error, Action<RangeRead>? finished)
    {
        var read = Rent(path, finished);
        read.Error = error;
        read.m_Status = RangeReadStatus.Failed;
        ContentLog.Error(error);
        finished?.Invoke(read);
        return read;
    }

    private void Run(in VfsEntry entry, long offset, int size, byte* destination)
    {
        if (m_CancelAsked)
        {
            End(RangeReadStatus.Canceled);
            return;
        }
        try
        {
            VxFileSystem.ReadRange(entry, offset, new Span<byte>(destination, size));
            End(RangeReadStatus.Complete);
        }
        catch (ContentFormatException e)
        {
            Error = e.Message;
            ContentLog.Error(e.Message);
            End(RangeReadStatus.Failed);
        }
    }

    private void End(RangeReadStatus status)
    {
        m_Status = status;
        // A cancelled or failed read still reports, so that its owner always learns that the memory is free.
        try
        {
            m_Finished?.Invoke(this);
        }
        catch (Exception e)
        {
            ContentLog.Error($"{m_Path}: the ranged read's completion threw: {e.Message}");
        }
    }

    private readonly record struct ReadState(
        RangeRead Read,
        VfsEntry Entry,
        long Offset,
        int Size,
        nint Destination
    );
}
