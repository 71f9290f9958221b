using System.Runtime.InteropServices;

namespace VxEngine.Timeline;

/// <summary>A video file that cannot be opened or decoded; the message names the file.</summary>
public sealed class VideoException(string path, string problem)
    : Exception($"video {path}: {problem}")
{
    /// <summary>The file.</summary>
    public string Path { get; } = path;

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; } = problem;
}

/// <summary>
/// One open video file, decoded frame by frame into RGBA bytes, bottom row first (the texture's order). It holds
/// native memory: dispose it.
/// </summary>
public sealed unsafe class VideoDecoder : IDisposable
{
    private nint m_Handle;

    private VideoDecoder(string path, nint handle)
    {
        Path = path;
        m_Handle = handle;
        VideoNative.vxv_info(handle, out int w, out int h, out double fps, out double duration);
        Width = w;
        Height = h;
        FrameRate = fps;
        Duration = duration;
    }

    /// <summary>Releases the decoder if it was not disposed.</summary>
    ~VideoDecoder() => Release();

    /// <summary>Opens <paramref name="path"/>; throws a <see cref="VideoException"/> naming it when it holds no video that decodes.</summary>
    public static VideoDecoder Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
            throw new VideoException(path, "no such file");
        const int Size = 256;
        byte* error = stackalloc byte[Size];
        error[0] = 0;
        nint handle = VideoNative.vxv_open(path, error, Size);
        if (handle == 0)
        {
            string why = Marshal.PtrToStringUTF8((nint)error) is { Length: > 0 } s
                ? s
                : "cannot be decoded";
            throw new VideoException(path, why);
        }
        return new VideoDecoder(path, handle);
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second, as the file states it.</summary>
    public double FrameRate { get; }

    /// <summary>Seconds the video lasts; 0 when the file does not say.</summary>
    public double Duration { get; }

    /// <summary>Bytes of one frame: width × height × 4.</summary>
    public int FrameSize => Width * Height * 4;

    /// <summary>
    /// Decodes the next frame into <paramref name="rgba"/> and gives its time; false at the end. Throws a
    /// <see cref="VideoException"/> when the data cannot be decoded.
    /// </summary>
    public bool Read(Span<byte> rgba, out double seconds)
    {
        ObjectDisposedException.ThrowIf(m_Handle == 0, this);
        if (rgba.Length < FrameSize)
            throw new ArgumentException(
                $"video {Path}: a frame needs {FrameSize} bytes, {rgba.Length} given"
            );
        int rc;
        fixed (byte* p = rgba)
            rc = VideoNative.vxv_read(m_Handle, p, rgba.Length, out seconds);
        if (rc < 0)
            throw new VideoException(Path, "a frame does not decode");
        return rc == 1;
    }

    /// <summary>Goes back to the first frame.</summary>
    public void Rewind()
    {
        ObjectDisposedException.ThrowIf(m_Handle == 0, this);
        if (VideoNative.vxv_rewind(m_Handle) < 0)
            throw new VideoException(Path, "cannot go back to the start");
    }

    /// <summary>Frees the native decoder.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var h = m_Handle;
        m_Handle = 0;
        if (h != 0)
            VideoNative.vxv_close(h);
    }

    /// <summary>
    /// Decodes every frame of <paramref name="path"/> entirely in native code, as the player's decoding would
    /// without the engine around it: the measure a benchmark holds the player against. The number of frames.
    /// </summary>
    public static int DecodeAllNatively(string path) => VideoNative.vxv_decode_all(path);
}
