using ViDizurevoz.Download;

namespace ViDizurevoz.PatchManagement;

/// <summary>One GET with a digest check, ticked by its owner; the state machine itself does not use it.</summary>
public sealed class PatchFileDownloader : IDisposable
{
    public enum DownloadResult
    {
        Completed = 0,
        HashNotMatch = 1,
        RequesetError = 2,
    }

    internal readonly string Url;
    internal readonly string Hash;
    public DownloadTask.DownloadState State;
    private readonly Action<DownloadResult, WebRequest?> m_DownloadCallBack;
    private WebRequest? m_Request;
    private int m_RetryCount;

    public PatchFileDownloader(
        string remoteUrl,
        Action<DownloadResult, WebRequest?> callback,
        string hash = ""
    )
    {
        Url = DownloadTask.EscapeUrl(remoteUrl);
        m_DownloadCallBack = callback;
        Hash = hash ?? "";
    }

    /// <summary>Attempts that failed at the HTTP layer, counted down from 0.</summary>
    public int RetryCount => m_RetryCount;

    public void StartDownload()
    {
        m_Request?.Dispose();
        m_Request = new WebRequest(Url)
        {
            Timeout = PatchConst.WEB_REQUEST_TIME_OUT,
            ComputeMd5 = true,
        };
        m_Request.SendWebRequest();
    }

    public void Tick()
    {
        var request = m_Request;
        if (request == null || !request.IsDone)
            return;
        if (request.IsHttpError || request.Error.Length > 0)
        {
            m_RetryCount -= 1;
            request.Dispose();
            m_Request = null;
            m_DownloadCallBack(DownloadResult.RequesetError, null);
            return;
        }
        if (request.ResponseCode != 200 || request.Data == null)
            return;
        m_Request = null;
        if (Hash.Length == 0 || request.Md5 == Hash)
            m_DownloadCallBack(DownloadResult.Completed, request);
        else
        {
            // The callback is not given the request, so it ends here.
            request.Dispose();
            m_DownloadCallBack(DownloadResult.HashNotMatch, null);
        }
    }

    /// <summary>Cancels a download still under way; a completed one belongs to the callback that got it.</summary>
    public void Dispose()
    {
        m_Request?.Dispose();
        m_Request = null;
    }
}
