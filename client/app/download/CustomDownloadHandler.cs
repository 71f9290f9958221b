using VxEngine;

namespace ViDizurevoz.Download;

/// <summary>
/// Streams the body of a range request into a local file, appending to what an earlier attempt left. Chunks arrive
/// on the request's worker; the received byte count waits there until the main thread collects it for progress.
/// </summary>
public sealed class CustomDownloadHandler : IWebRequestHandler, IDisposable
{
    /// <summary>Seconds without a byte after which a range download counts as stalled.</summary>
    public const float SilenceSeconds = 30.0f;

    private string m_LocalPath = "";
    private FileStream? m_FileStream;
    private long m_FileSize;
    private long m_LengthDownloaded;
    private long m_Unreported;
    private Action<long>? m_OnProgressChange;

    // Written by the worker, read by the main thread: a double read or written whole.
    private double m_LastResponseTime;
    private readonly object m_FileLock = new();

    public string LocalPath => m_LocalPath;
    public long LengthDownloaded => Interlocked.Read(ref m_LengthDownloaded);

    public void Init(
        string localSavePath,
        long fileSize,
        ulong downloaded,
        Action<long>? onProgressChange,
        DownloadTask.DownloadMode mode
    )
    {
        m_LocalPath = localSavePath;
        m_FileSize = fileSize;
        m_OnProgressChange = onProgressChange;
        var folder = Path.GetDirectoryName(localSavePath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        m_FileStream = new FileStream(
            localSavePath,
            mode == DownloadTask.DownloadMode.RangeOffset ? FileMode.Append : FileMode.Create,
            FileAccess.Write,
            FileShare.Read
        );
        Volatile.Write(ref m_LastResponseTime, Clock.RealTimeSinceStartup);
    }

    public bool IsTimeOut() =>
        Clock.RealTimeSinceStartup - Volatile.Read(ref m_LastResponseTime) > SilenceSeconds;

    public bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0)
        {
            VxLog.Error(
                "DEFAULT",
                "received a null/empty buffer,download error!!!!!!!!!" + m_LocalPath,
                false
            );
            return false;
        }
        Volatile.Write(ref m_LastResponseTime, Clock.RealTimeSinceStartup);
        lock (m_FileLock)
        {
            if (m_FileStream == null)
                return false;
            m_FileStream.Write(data, 0, dataLength);
        }
        Interlocked.Add(ref m_LengthDownloaded, dataLength);
        Interlocked.Add(ref m_Unreported, dataLength);
        return true;
    }

    /// <summary>Hands the bytes received since the last call to the progress callback (main thread).</summary>
    public void ReportProgress()
    {
        long bytes = Interlocked.Exchange(ref m_Unreported, 0);
        if (bytes > 0)
            m_OnProgressChange?.Invoke(bytes);
    }

    /// <summary>The body has ended: what is buffered reaches the file, or the write's failure (a full disk) is thrown.</summary>
    public void CompleteContent()
    {
        Volatile.Write(ref m_LastResponseTime, Clock.RealTimeSinceStartup);
        Close(rethrow: true);
    }

    public void Abort() => Close(rethrow: false);

    /// <summary>Closes the file, as an abort does.</summary>
    public void Dispose() => Close(rethrow: false);

    // The file is closed whatever happens; a write that failed (the disk filled up) reaches the completing
    // request as its error, and an abort after it does not throw again.
    private void Close(bool rethrow)
    {
        FileStream? stream;
        lock (m_FileLock)
        {
            stream = m_FileStream;
            m_FileStream = null;
        }
        if (stream == null)
            return;
        try
        {
            stream.Flush();
        }
        catch (IOException) when (!rethrow) { }
        finally
        {
            try
            {
                stream.Dispose();
            }
            catch (IOException) { }
        }
    }
}
