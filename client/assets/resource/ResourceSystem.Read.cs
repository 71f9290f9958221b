using VxEngine;
using VxGame.Log;

namespace ViDizurevoz.Resource;

/// <summary>
/// One asynchronous read of part of a file into a caller's buffer, on a worker thread. The caller polls
/// <see cref="IsDone"/> (or waits) and disposes it; the buffer must stay valid until then.
/// </summary>
public sealed class ReadHandle : IDisposable
{
    private volatile bool m_Done;

    internal ReadHandle() { }

    public bool IsDone => m_Done;

    /// <summary>Bytes read once done: fewer than asked when the file ends first.</summary>
    public long BytesRead { get; private set; }

    /// <summary>Why the read failed, naming the file; null on success.</summary>
    public string? Error { get; private set; }

    public void Wait()
    {
        var spin = new SpinWait();
        while (!m_Done)
            spin.SpinOnce();
    }

    public void Dispose() => Wait();

    internal static ReadHandle Failed(string error) => new() { Error = error, m_Done = true };

    internal static unsafe ReadHandle Start(
        VfsLocation location,
        string path,
        byte* buffer,
        long bufferLength,
        long offset
    )
    {
        var handle = new ReadHandle();
        long available = Math.Max(0, location.Size - offset);
        int count = (int)Math.Min(Math.Min(bufferLength, available), int.MaxValue);
        long at = location.Offset + offset;
        nint target = (nint)buffer;
        BackgroundWork.Queue<object?>(
            _ =>
            {
                try
                {
                    using var file = File.OpenHandle(
                        location.FilePath,
                        FileMode.Open,
                        FileAccess.Read,
                        FileShare.ReadWrite | FileShare.Delete
                    );
                    long done = 0;
                    while (done < count)
                    {
                        int n = RandomAccess.Read(
                            file,
                            new Span<byte>((byte*)target + done, (int)(count - done)),
                            at + done
                        );
                        if (n <= 0)
                            break;
                        done += n;
                    }
                    handle.BytesRead = done;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    handle.Error = $"{path}: {e.Message}";
                }
                handle.m_Done = true;
            },
            null
        );
        return handle;
    }
}

public sealed unsafe partial class ResourceSystem
{
    /// <summary>Reads <paramref name="bufferLength"/> bytes at <paramref name="offset"/> of the resource's file into the buffer, on a worker thread.</summary>
    public static ReadHandle ReadFileAsync(
        ResourceId resource,
        void* buffer,
        long bufferLength,
        long offset
    ) => system!.readFileAsync(resource, buffer, bufferLength, offset);

    public static ReadHandle ReadFileAsync(
        string path,
        void* buffer,
        long bufferLength,
        long offset = 0
    ) => ReadFileAsync(RegisterScene(path), buffer, bufferLength, offset);

    private ReadHandle readFileAsync(
        ResourceId resource,
        void* buffer,
        long bufferLength,
        long offset
    )
    {
        var path = resourcePathFunc(resource);
        var full = UnsafePath.Create();
        try
        {
            if (EditorNetworkingFileSystem.IsUsingEditorNFS())
                full.Append(VfsPath.RootPrefix);
            full.Append(path.AsSpan());
            string text = full.ToString();
            if (offset < 0 || bufferLength < 0 || (buffer == null && bufferLength > 0))
                return ReadHandle.Failed(
                    $"{text}: a read needs a buffer, a length and an offset of 0 or more"
                );
            if (!VxFileSystem.TryGetLocation(text, out var location))
            {
                Log.Error(
                    Module,
                    $"ReadFileAsync resource ==> {resource} {text} 资源在路径下不存在！",
                    false
                );
                return ReadHandle.Failed($"{text}: no mounted package or folder holds this file");
            }
            return ReadHandle.Start(location, text, (byte*)buffer, bufferLength, offset);
        }
        finally
        {
            full.Dispose();
            path.Dispose();
        }
    }
}
