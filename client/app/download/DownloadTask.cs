using System.Globalization;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.Download;

/// <summary>One file or document of a group: a whole file, bytes for a callback, or a byte range resumed into a file.</summary>
public sealed class DownloadTask : IDisposable
{
    public enum DownloadMode
    {
        Common = 1,
        BytesContent = 2,
        RangeOffset = 4,
    }

    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Done = 2,
        Error = 3,
    }

    internal Action<DownloadTask>? OnTaskFinished;
    internal Action<long>? OnProgressChange;

    /// <summary>The size the answer gives, once, for a task added without one (a list or an index file).</summary>
    internal Action<long>? OnSizeLearned;
    internal Action<object?, byte[]?>? OnDownloaded;
    internal string LocalPath;
    internal string RemoteUrl;
    public DownloadState State;

    /// <summary>
    /// Whether a file the server does not have (404) ends the task done with no bytes, for the caller to judge: a
    /// missing signature is then a failed check, not a failed download.
    /// </summary>
    public bool MissingIsNoBytes { get; set; }

    /// <summary>Why the task ended in <see cref="DownloadState.Error"/>: a plain failure, a failed check or a full disk.</summary>
    public DownloadFailedReason FailReason { get; private set; }

    private long m_BreakOffset;
    private readonly string m_Hash;
    private readonly int m_ResponseCode;
    private WebRequest? m_Request;
    private CustomDownloadHandler? m_Handler;
    private readonly object? m_Sender;
    private readonly DownloadMode m_DownloadMode;
    private Task<string?>? m_Digest;
    private long m_Reported;
    private bool m_SizeLearned;

    public DownloadTask(
        string remoteUrl,
        string localPath,
        DownloadMode downloadMode,
        object? sender = null,
        long fileSize = 0,
        ulong rangeOffset = 0,
        string hash = ""
    )
    {
        RemoteUrl = EscapeUrl(remoteUrl.Replace('\\', '/'));
        LocalPath = localPath;
        m_DownloadMode = downloadMode;
        m_Sender = sender;
        FileSize = fileSize;
        RangeOffset = rangeOffset;
        m_Hash = hash ?? "";
        m_ResponseCode = downloadMode == DownloadMode.RangeOffset ? 206 : 200;
        if (downloadMode == DownloadMode.RangeOffset && File.Exists(localPath))
        {
            long length = new FileInfo(localPath).Length;
            m_BreakOffset = length == fileSize ? 0 : length;
            DownloadedSize = m_BreakOffset;
        }
    }

    public long FileSize { get; }
    public ulong RangeOffset { get; }
    public long DownloadedSize { get; }
    public DownloadMode Mode => m_DownloadMode;

    /// <summary>The value of the range header of the running request, for the record.</summary>
    public string RangeHeader { get; private set; } = "";

    /// <summary>Percent-encodes what may not stand in an address; reserved characters stay, "%" itself is encoded.</summary>
    public static string EscapeUrl(string url)
    {
        var text = new System.Text.StringBuilder(url.Length + 8);
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(url))
        {
            char c = (char)b;
            bool keep =
                b < 0x80
                && (char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=".IndexOf(c) >= 0);
            if (keep)
                text.Append(c);
            else
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    public void StartDownload()
    {
        if (m_DownloadMode != DownloadMode.RangeOffset)
        {
            if (!string.IsNullOrEmpty(LocalPath) && File.Exists(LocalPath))
                File.Delete(LocalPath);
        }
        else if (File.Exists(LocalPath))
        {
            long length = new FileInfo(LocalPath).Length;
            if (length <= FileSize)
                m_BreakOffset = length;
        }
        m_Digest = null;
        m_Reported = 0;
        var request = new WebRequest(RemoteUrl) { ExpectedStatus = m_ResponseCode };
        if (m_DownloadMode == DownloadMode.RangeOffset)
        {
            // Unsigned arithmetic: a range can lie past 2 GiB of its data file.
            ulong start = (ulong)m_BreakOffset + RangeOffset;
            ulong end = (ulong)FileSize + RangeOffset - 1;
            if (FileSize <= 0 || start > end)
            {
                if (File.Exists(LocalPath))
                    File.Delete(LocalPath);
                m_BreakOffset = 0;
                start = RangeOffset;
            }
            RangeHeader = string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", start, end);
            request.SetRequestHeader("range", RangeHeader);
            m_Handler = new CustomDownloadHandler();
            m_Handler.Init(LocalPath, FileSize, RangeOffset, OnProgressChange, m_DownloadMode);
            request.Handler = m_Handler;
        }
        else
        {
            request.ComputeMd5 = m_Hash.Length > 0;
            request.Timeout = PatchManagement.PatchConst.WEB_REQUEST_TIME_OUT;
        }
        m_Request = request;
        request.SendWebRequest();
        State = DownloadState.Downloading;
    }

    /// <summary>Whether the running request has its answer, which the next <see cref="Tick"/> handles.</summary>
    public bool IsAnswered => m_Request is { IsDone: true };

    public void Tick()
    {
        var request = m_Request;
        if (request == null)
            return;
        if (m_Handler != null)
            m_Handler.ReportProgress();
        else
            ReportBuffered(request);
        if (m_Handler != null && m_Handler.IsTimeOut() && !request.IsDone)
        {
            Fail(request, "no byte for " + CustomDownloadHandler.SilenceSeconds + " seconds");
            return;
        }
        if (!request.IsDone)
            return;
        if (MissingIsNoBytes && request.ResponseCode == 404)
        {
            State = DownloadState.Done;
            OnDownloaded?.Invoke(m_Sender, null);
            OnTaskFinished?.Invoke(this);
            Dispose();
            return;
        }
        if (request.IsHttpError || request.Error.Length > 0)
        {
            Fail(request, request.Error);
            return;
        }
        if (m_Hash.Length > 0 && !CheckDigest(request))
            return;
        State = DownloadState.Done;
        byte[]? body = request.Data;
        if (m_DownloadMode == DownloadMode.Common && !string.IsNullOrEmpty(LocalPath))
        {
            if (File.Exists(LocalPath))
                File.Delete(LocalPath);
            try
            {
                var folder = Path.GetDirectoryName(LocalPath);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.WriteAllBytes(LocalPath, body ?? []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(LocalPath))
                    File.Delete(LocalPath);
                Fail(
                    request,
                    "could not write " + LocalPath + ": " + e.Message,
                    IoFailure.IsDiskFull(e)
                );
                return;
            }
        }
        OnDownloaded?.Invoke(m_Sender, m_DownloadMode == DownloadMode.RangeOffset ? null : body);
        State = DownloadState.Done;
        OnTaskFinished?.Invoke(this);
        Dispose();
    }

    /// <summary>False while the digest is still being computed or when it does not match (the task then failed).</summary>
    private bool CheckDigest(WebRequest request)
    {
        string? digest;
        if (m_DownloadMode == DownloadMode.RangeOffset)
        {
            // A resumed file holds more than this request's body: its digest is computed on a worker.
            m_Digest ??= Task.Run(() => AssetTools.GetFileMD5(LocalPath));
            if (!m_Digest.IsCompleted)
                return false;
#pragma warning disable RS0030 // read only once the task has completed: it does not block
            digest = m_Digest.Result;
#pragma warning restore RS0030
        }
        else
            digest = request.Md5;
        if (digest == m_Hash)
            return true;
        VxLog.Error(
            "DEFAULT",
            "download done,but hash not match " + LocalPath + " " + digest + " != " + m_Hash,
            false
        );
        State = DownloadState.Error;
        // A retry asks for the whole body again: what this attempt counted goes back.
        if (m_Handler == null && m_Reported > 0)
        {
            OnProgressChange?.Invoke(-m_Reported);
            m_Reported = 0;
        }
        FailReason = DownloadFailedReason.DataCheckFailed;
        OnTaskFinished?.Invoke(this);
        Dispose();
        if (File.Exists(LocalPath))
            File.Delete(LocalPath);
        return false;
    }

    // A body held in memory (a list, an index file) counts as it arrives too, so that a slow one shows how far it is.
    private void ReportBuffered(WebRequest request)
    {
        if (FileSize == 0 && !m_SizeLearned && request.ContentLength > 0)
        {
            m_SizeLearned = true;
            OnSizeLearned?.Invoke(request.ContentLength);
        }
        long received = request.BytesReceived;
        if (received > m_Reported)
        {
            OnProgressChange?.Invoke(received - m_Reported);
            m_Reported = received;
        }
    }

    private void Fail(WebRequest request, string error) => Fail(request, error, request.IsDiskFull);

    private void Fail(WebRequest request, string error, bool diskFull)
    {
        VxLog.Error(
            "DEFAULT",
            string.Format(
                CultureInfo.InvariantCulture,
                "download error  network error {0}  {1} responseCode: {2}  {3}",
                RemoteUrl,
                error,
                request.ResponseCode,
                LocalPath
            ),
            false
        );
        State = DownloadState.Error;
        // A retry asks for the whole body again: what this attempt counted goes back.
        if (m_Handler == null && m_Reported > 0)
        {
            OnProgressChange?.Invoke(-m_Reported);
            m_Reported = 0;
        }
        FailReason =
            diskFull ? DownloadFailedReason.DiskFull
            : request.IsUnreachable ? DownloadFailedReason.NetworkNotReachable
            : DownloadFailedReason.Error;
        OnTaskFinished?.Invoke(this);
        Dispose();
    }

    public void Dispose()
    {
        if (m_Request != null)
        {
            m_Handler?.Abort();
            m_Handler = null;
            m_Request.Abort();
        }
        m_Request = null;
    }
}
