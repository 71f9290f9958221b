namespace VxEngine.Content;

/// <summary>
/// Turns a file's bytes into its engine objects; the decoder may keep the array, which is the file's alone.
/// Decoders run on the main thread, when a load is polled. The first object is the file's main object.
/// </summary>
public delegate EngineObject[] AssetDecoder(string path, byte[] bytes);

/// <summary>
/// A load of one file's objects: the bytes are read on a worker thread, and the objects are made on the main
/// thread by the first poll of <see cref="IsDone"/> after the read ends.
/// </summary>
public sealed class AssetLoadOperation : IThreadPoolWorkItem
{
    private VfsReadOperation? m_Read;
    private Type m_Type;
    private bool m_Done;
    private bool m_Recycled;

    // The worker stage of a two-stage loader (VxFileSystem.RegisterLoader), run after the read.
    private bool m_ParseStarted;
    private volatile bool m_ParseDone;
    private VxFileSystem.Loader m_Loader;
    private object? m_Parsed;
    private string? m_ParseError;

    internal AssetLoadOperation(string path, VfsReadOperation? read, Type type)
    {
        Path = path;
        m_Read = read;
        m_Type = type;
        m_Done = read == null;
    }

    // Loads handed back by their owners (VxFileSystem.Recycle), with their reads; main thread.
    private const int KeptFree = 64;
    private static readonly Stack<AssetLoadOperation> s_Free = new();

    /// <summary>A load of a resolved file, reusing one handed back when there is one.</summary>
    internal static AssetLoadOperation Start(string path, in VfsEntry entry, bool lent, Type type)
    {
        if (!s_Free.TryPop(out var op))
            return new AssetLoadOperation(path, VfsReadOperation.Start(path, entry, lent), type);
        op.Path = path;
        op.m_Type = type;
        op.m_Done = op.m_Recycled = op.m_ParseStarted = op.m_ParseDone = false;
        op.m_Loader = default;
        op.m_Parsed = null;
        op.m_ParseError = null;
        op.asset = null;
        op.allAssets = null;
        op.Error = null;
        op.m_Read!.Restart(path, entry, lent);
        return op;
    }

    /// <summary>Forgets the loads kept for reuse, and the mounts their reads name; when everything is unmounted.</summary>
    internal static void ForgetFree() => s_Free.Clear();

    /// <summary>Keeps a finished load for the next one; false when it is not done or was handed back before.</summary>
    internal bool Recycle()
    {
        if (!m_Done || m_Recycled || m_Read == null || (m_ParseStarted && !m_ParseDone))
            return false;
        m_Recycled = true;
        // What it loaded is its owner's now; the operation no longer names it.
        asset = null;
        allAssets = null;
        m_Parsed = null;
        if (s_Free.Count < KeptFree)
            s_Free.Push(this);
        return true;
    }

    /// <summary>The mounted path the load was asked for, as the caller named it; errors name it.</summary>
    public string Path { get; private set; }

    /// <summary>Polled each frame by the owner; true once the objects are made or the load failed.</summary>
    public bool IsDone
    {
        get
        {
            if (m_Done || !m_Read!.IsDone)
                return m_Done;
            var read = m_Read;
            if (m_ParseStarted && !m_ParseDone)
                return false;
            // A file loaded meanwhile is shared without parsing it again.
            if (
                !m_ParseStarted
                && read.Succeeded
                && !VxFileSystem.IsLoaded(Path)
                && VxFileSystem.TryGetLoader(Path, out var loader)
            )
            {
                m_ParseStarted = true;
                m_Loader = loader;
                BackgroundWork.Queue(this);
                return false;
            }
            m_Done = true;
            try
            {
                if (m_ParseError != null)
                    Error = m_ParseError;
                else if (m_ParseDone)
                {
                    allAssets = VxFileSystem.Build(Path, m_Loader, m_Parsed!);
                    asset = VxFileSystem.MainOf(allAssets, m_Type);
                }
                else if (read.Succeeded)
                {
                    allAssets = VxFileSystem.Decode(Path, read.Buffer, read.Length, read.Lent);
                    asset = VxFileSystem.MainOf(allAssets, m_Type);
                }
                else
                    Error = read.Error;
            }
            finally
            {
                read.GiveBack();
            }
            return true;
        }
    }

    /// <summary>The worker's parse; not for callers. The read's buffer goes back before the parse counts as done.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        var read = m_Read!;
        try
        {
            m_Parsed = VxFileSystem.Parse(Path, m_Loader, read.Buffer, read.Length, read.Lent);
        }
        catch (Exception e)
        {
            m_ParseError = e is ContentFormatException ? e.Message : $"{Path}: {e.Message}";
        }
        finally
        {
            read.GiveBack();
        }
        m_ParseDone = true;
    }

    /// <summary>1 once <see cref="IsDone"/>, 0.5 while the read or the worker's parse is still running.</summary>
    public float Progress => IsDone ? 1f : 0.5f;

    /// <summary>Waits for the worker's read; for synchronous callers and tests, never on a frame path.</summary>
    public void Wait()
    {
        m_Read?.Wait();
        _ = IsDone;
        var spin = new SpinWait();
        while (m_ParseStarted && !m_ParseDone)
            spin.SpinOnce();
    }

    /// <summary>The file's main object once done; null when the load failed.</summary>
    public EngineObject? asset { get; private set; }

    /// <summary>All objects of the file once done; null when the load failed.</summary>
    public EngineObject[]? allAssets { get; private set; }

    /// <summary>Why the load failed, naming the file.</summary>
    public string? Error { get; private set; }
}

/// <summary>A scene load through the file system, done as soon as the scene is built.</summary>
public sealed class SceneLoadOperation(Scene? scene)
{
    /// <summary>Always true: the scene is built before the operation is handed out.</summary>
    public bool IsDone => true;

    /// <summary>Always 1: the scene is built before the operation is handed out.</summary>
    public float Progress => 1f;

    /// <summary>The built scene; null when no loader knows the name or its file failed to load.</summary>
    public Scene? Scene { get; } = scene;
}
