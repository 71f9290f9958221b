using VxEngine.Rendering;

namespace VxEngine.Timeline;

/// <summary>What a video player reports to its <see cref="VideoPlayer.EventReceived"/> handlers.</summary>
public enum VideoEventType
{
    /// <summary>A file was opened and its first frame can be decoded.</summary>
    Prepared = 0,

    /// <summary>Playback started.</summary>
    Started = 1,

    /// <summary>A new frame reached the texture.</summary>
    FrameReady = 2,

    /// <summary>The first frame of an opening reached the texture.</summary>
    FirstFrameReady = 3,

    /// <summary>The video reached its end (and starts again when looping).</summary>
    LoopPointReached = 4,

    /// <summary>The file cannot be opened or decoded; the error code is negative.</summary>
    ErrorReceived = 5,
}

/// <summary>
/// Plays a video file into a texture: frames are decoded as real time passes and uploaded to <see cref="Texture"/>,
/// which it also puts on the mesh renderer of its object when there is one. Relative paths are read from the
/// packaged data folder. A file that does not decode is logged by name and reported as an error event.
/// </summary>
public sealed class VideoPlayer : Behaviour, IDisposable
{
    /// <summary>The error code of a file that cannot be opened.</summary>
    public const int OpenFailed = -1;

    /// <summary>The error code of data that cannot be decoded.</summary>
    public const int DecodeFailed = -2;

    private VideoDecoder? m_Decoder;
    private byte[] m_Frame = [];
    private byte[] m_Shown = [];
    private double m_Time;
    private double m_NextFrameTime;
    private bool m_HasPending;
    private bool m_FirstFrameShown;
    private Texture2D? m_Texture;

    /// <summary>The file opened last, as given.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Whether it starts again at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether the texture goes onto the object's mesh renderer (as its base map).</summary>
    public bool ShowOnRenderer { get; set; } = true;

    /// <summary>Whether a file is open.</summary>
    public bool IsPrepared => m_Decoder is not null;

    /// <summary>Whether time runs and frames are decoded.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the video.</summary>
    public double Time => m_Time;

    /// <summary>Frames decoded since the file was opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The texture the frames go to, sized to the video; null while no file is open.</summary>
    public Texture2D? Texture => m_Texture;

    /// <summary>The open file's frame width in pixels; 0 when none is open.</summary>
    public int Width => m_Decoder?.Width ?? 0;

    /// <summary>The open file's frame height in pixels; 0 when none is open.</summary>
    public int Height => m_Decoder?.Height ?? 0;

    /// <summary>Seconds the open video lasts; 0 when none is open or the file does not say.</summary>
    public double Length => m_Decoder?.Duration ?? 0;

    /// <summary>Raised with the player, the event and an error code (0 unless it is an error).</summary>
    public event Action<VideoPlayer, VideoEventType, int>? EventReceived;

    /// <summary>
    /// Opens <paramref name="path"/> (relative to the packaged data folder unless rooted) and, with
    /// <paramref name="autoStart"/>, plays it. A file that cannot be opened is logged and reported; the player is
    /// then closed.
    /// </summary>
    public bool Open(string path, bool autoStart = true)
    {
        ThrowIfDestroyed();
        Close();
        Url = path ?? "";
        string full = System.IO.Path.IsPathRooted(Url)
            ? Url
            : System.IO.Path.Combine(App.PackagedDataPath, Url);
        try
        {
            m_Decoder = VideoDecoder.Open(full);
        }
        catch (Exception e) when (e is VideoException or DllNotFoundException)
        {
            EngineLog.Error(e is VideoException ? e.Message : $"video {full}: {e.Message}");
            EventReceived?.Invoke(this, VideoEventType.ErrorReceived, OpenFailed);
            return false;
        }
        m_Frame = new byte[m_Decoder.FrameSize];
        m_Shown = new byte[m_Decoder.FrameSize];
        m_Texture = new Texture2D(
            m_Decoder.Width,
            m_Decoder.Height,
            System.IO.Path.GetFileName(Url)
        );
        if (
            ShowOnRenderer
            && SceneObject.GetComponent<MaterialRenderer>() is { Material: { } material }
        )
            material.SetTexture(Material.TextureProperty, m_Texture);
        m_Time = 0;
        m_HasPending = false;
        m_FirstFrameShown = false;
        FrameCount = 0;
        EventReceived?.Invoke(this, VideoEventType.Prepared, 0);
        if (autoStart)
            Play();
        return true;
    }

    /// <summary>Starts or resumes playback; the first frame shows at once.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        if (m_Decoder is null || IsPlaying)
            return;
        IsPlaying = true;
        EventReceived?.Invoke(this, VideoEventType.Started, 0);
        Advance(0);
    }

    /// <summary>Holds the current frame.</summary>
    public void Pause()
    {
        ThrowIfDestroyed();
        IsPlaying = false;
    }

    /// <summary>Stops and goes back to the start; the file stays open.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        IsPlaying = false;
        if (m_Decoder is null)
            return;
        Rewind();
    }

    /// <summary>Closes the file and destroys its texture.</summary>
    public void Close()
    {
        IsPlaying = false;
        m_Decoder?.Dispose();
        m_Decoder = null;
        if (m_Texture is not null)
        {
            if (
                IsAlive(this)
                && ShowOnRenderer
                && SceneObject.GetComponent<MaterialRenderer>() is { Material: { } material }
            )
                material.SetTexture(Material.TextureProperty, (Texture2D?)null);
            if (IsAlive(m_Texture))
                Destroy(m_Texture);
            m_Texture = null;
        }
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time and uploads the frame then due.</summary>
    public void Advance(double seconds)
    {
        ThrowIfDestroyed();
        if (!IsPlaying || m_Decoder is null)
            return;
        m_Time += Math.Max(0, seconds);
        bool shown = false;
        try
        {
            for (; ; )
            {
                if (!m_HasPending)
                {
                    if (!m_Decoder.Read(m_Frame, out m_NextFrameTime))
                    {
                        EventReceived?.Invoke(this, VideoEventType.LoopPointReached, 0);
                        if (!IsLooping || m_Decoder is null)
                        {
                            IsPlaying = false;
                            break;
                        }
                        Rewind();
                        continue;
                    }
                    m_HasPending = true;
                    FrameCount++;
                }
                // A frame is shown once its time has come; the first of an opening shows at once.
                if (m_NextFrameTime > m_Time && m_FirstFrameShown)
                    break;
                m_HasPending = false;
                (m_Frame, m_Shown) = (m_Shown, m_Frame);
                shown = true;
                if (!m_FirstFrameShown)
                    break;
            }
        }
        catch (VideoException e)
        {
            EngineLog.Error(e.Message);
            IsPlaying = false;
            EventReceived?.Invoke(this, VideoEventType.ErrorReceived, DecodeFailed);
            return;
        }
        if (!shown || m_Texture is null)
            return;
        m_Texture.SetPixels(m_Shown);
        if (!m_FirstFrameShown)
        {
            m_FirstFrameShown = true;
            EventReceived?.Invoke(this, VideoEventType.FirstFrameReady, 0);
        }
        else
            EventReceived?.Invoke(this, VideoEventType.FrameReady, 0);
    }

    private void Rewind()
    {
        m_Decoder!.Rewind();
        m_Time = 0;
        m_HasPending = false;
    }

    /// <summary>Plays on with the frame's real time.</summary>
    protected override void Update() => Advance(Clock.UnscaledDeltaTime);

    /// <summary>Closes the file.</summary>
    protected override void OnDestroy() => Close();

    /// <summary>Closes the file.</summary>
    public void Dispose() => Close();
}
