namespace VxEngine;

/// <summary>A read of one whole file on a worker thread, polled by its owner until <see cref="IsDone"/>.</summary>
public sealed class VfsReadOperation
{
    private volatile bool m_Done;
    private byte[]? m_Bytes;
    private string? m_Error;

    private VfsReadOperation(string path) => Path = path;

    /// <summary>The path as the caller named it.</summary>
    public string Path { get; }

    /// <summary>
    /// Whether the read has ended, with bytes or an error; set by the worker, safe to poll from any thread.
    /// </summary>
    public bool IsDone => m_Done;

    /// <summary>The file's bytes once done; null when the file is missing or the read failed.</summary>
    public byte[]? Bytes => m_Done ? m_Bytes : null;

    /// <summary>Why the read failed, naming the file; null on success.</summary>
    public string? Error => m_Done ? m_Error : null;

    internal static VfsReadOperation Missing(string path)
    {
        var op = new VfsReadOperation(path)
        {
            m_Error = $"{path}: no mounted package or folder holds this file",
        };
        op.m_Done = true;
        return op;
    }

    internal static VfsReadOperation Start(string path, VfsEntry entry)
    {
        var op = new VfsReadOperation(path);
        BackgroundWork.Queue(
            static state =>
            {
                var (op, entry) = state;
                try
                {
                    op.m_Bytes = VxFileSystem.Read(entry);
                }
                catch (Exception e)
                {
                    op.m_Error =
                        e is ContentFormatException ? e.Message : $"{op.Path}: {e.Message}";
                }
                op.m_Done = true;
            },
            (op, entry)
        );
        return op;
    }

    /// <summary>Waits for the worker; for synchronous callers and tests, never on a frame path.</summary>
    public void Wait()
    {
        var spin = new SpinWait();
        while (!m_Done)
            spin.SpinOnce();
    }
}
