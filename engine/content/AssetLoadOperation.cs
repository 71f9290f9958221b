namespace VxEngine;

/// <summary>
/// Turns a file's bytes into its engine objects. Decoders run on the main thread, when a load is polled.
/// The first object is the file's main object.
/// </summary>
public delegate EngineObject[] AssetDecoder(string path, byte[] bytes);

/// <summary>
/// A load of one file's objects: the bytes are read on a worker thread, and the objects are made on the main
/// thread by the first poll of <see cref="IsDone"/> after the read ends.
/// </summary>
public sealed class AssetLoadOperation
{
    private readonly VfsReadOperation? m_Read;
    private readonly Type m_Type;
    private bool m_Done;

    // The worker stage of a two-stage loader (VxFileSystem.RegisterLoader), run after the read.
    private bool m_ParseStarted;
    private volatile bool m_ParseDone;
    private object? m_Parsed;
    private string? m_ParseError;

    internal AssetLoadOperation(string path, VfsReadOperation? read, Type type)
    {
        Path = path;
        m_Read = read;
        m_Type = type;
        m_Done = read == null;
    }

    /// <summary>The mounted path the load was asked for, as the caller named it; errors name it.</summary>
    public string Path { get; }

    /// <summary>Polled each frame by the owner; true once the objects are made or the load failed.</summary>
    public bool IsDone
    {
        get
        {
            if (!m_Done && m_Read!.IsDone)
            {
                var bytes = m_Read.Bytes;
                if (bytes != null && !m_ParseDone && VxFileSystem.ParserOf(Path) is { } parse)
                {
                    if (!m_ParseStarted)
                    {
                        m_ParseStarted = true;
                        BackgroundWork.Queue(
                            static state =>
                            {
                                var (op, parse, bytes) = state;
                                try
                                {
                                    op.m_Parsed = parse(op.Path, bytes);
                                }
                                catch (Exception e)
                                {
                                    op.m_ParseError =
                                        e is ContentFormatException
                                            ? e.Message
                                            : $"{op.Path}: {e.Message}";
                                }
                                op.m_ParseDone = true;
                            },
                            (this, parse, bytes)
                        );
                    }
                    return false;
                }
                m_Done = true;
                if (m_ParseError != null)
                    Error = m_ParseError;
                else if (bytes != null)
                {
                    allAssets = m_ParseDone
                        ? VxFileSystem.Build(Path, bytes, m_Parsed)
                        : VxFileSystem.Decode(Path, bytes);
                    asset = VxFileSystem.MainOf(allAssets, m_Type);
                }
                else
                    Error = m_Read.Error;
            }
            return m_Done;
        }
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
