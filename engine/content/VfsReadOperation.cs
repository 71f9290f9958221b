namespace VxEngine.Content;

/// <summary>A read of one whole file on a worker thread, polled by its owner until <see cref="IsDone"/>.</summary>
public sealed class VfsReadOperation : IThreadPoolWorkItem
{
    private volatile bool m_Done;
    private byte[]? m_Bytes;
    private int m_Length;
    private string? m_Error;

    // Set for a read into a pooled buffer, which the load that owns this read gives back after its decode.
    private bool m_Lent;
    private VfsEntry m_Entry;

    private VfsReadOperation(string path, in VfsEntry entry, bool lent)
    {
        Path = path;
        m_Entry = entry;
        m_Lent = lent;
    }

    /// <summary>The path as the caller named it.</summary>
    public string Path { get; private set; }

    /// <summary>
    /// Whether the read has ended, with bytes or an error; set by the worker, safe to poll from any thread.
    /// </summary>
    public bool IsDone => m_Done;

    /// <summary>
    /// The file's bytes once done; null when the file is missing or the read failed, and for the reads of
    /// loads whose decoder borrows the bytes (they read into a pooled buffer of their own).
    /// </summary>
    public byte[]? Bytes => m_Done && !m_Lent ? m_Bytes : null;

    /// <summary>Why the read failed, naming the file; null on success.</summary>
    public string? Error => m_Done ? m_Error : null;

    /// <summary>Whether the read ended with bytes (not given back yet).</summary>
    internal bool Succeeded => m_Done && m_Bytes != null;

    /// <summary>The buffer the file was read into; its first <see cref="Length"/> bytes are the file.</summary>
    internal byte[] Buffer => m_Bytes!;

    internal int Length => m_Length;

    internal bool Lent => m_Lent;

    /// <summary>Gives a pooled buffer back, once; the bytes are gone after it. Nothing for a plain read.</summary>
    internal void GiveBack()
    {
        if (!m_Lent || m_Bytes is not { } buffer)
            return;
        m_Bytes = null;
        VxFileSystem.GiveBack(buffer);
    }

    internal static VfsReadOperation Missing(string path)
    {
        var op = new VfsReadOperation(path, default, false)
        {
            m_Error = $"{path}: no mounted package or folder holds this file",
        };
        op.m_Done = true;
        return op;
    }

    internal static VfsReadOperation Start(string path, in VfsEntry entry, bool lent = false)
    {
        var op = new VfsReadOperation(path, entry, lent);
        BackgroundWork.Queue(op);
        return op;
    }

    /// <summary>Reads another file, for the reused load that owns this ended read.</summary>
    internal void Restart(string path, in VfsEntry entry, bool lent)
    {
        GiveBack();
        Path = path;
        m_Entry = entry;
        m_Lent = lent;
        m_Bytes = null;
        m_Length = 0;
        m_Error = null;
        m_Done = false;
        BackgroundWork.Queue(this);
    }

    /// <summary>The worker's read; not for callers.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            if (m_Lent)
                m_Bytes = VxFileSystem.ReadLent(m_Entry, out m_Length);
            else
            {
                m_Bytes = VxFileSystem.Read(m_Entry);
                m_Length = m_Bytes.Length;
            }
        }
        catch (Exception e)
        {
            m_Error = e is ContentFormatException ? e.Message : $"{Path}: {e.Message}";
        }
        m_Done = true;
    }

    /// <summary>Waits for the worker; for synchronous callers and tests, never on a frame path.</summary>
    public void Wait()
    {
        var spin = new SpinWait();
        while (!m_Done)
            spin.SpinOnce();
    }
}
