using System.Globalization;
using System.Text;
using System.Text.Json;
using ViDizurevoz.Download;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.AppProcedure;

/// <summary>The download package list "datas.info": the small data packages, in download order.</summary>
public sealed class VxfsDatas
{
    public List<VxfsDataInfo> datas { get; set; } = new();

    /// <summary>Reads the list; a broken one raises a <see cref="ContentFormatException"/> naming the file.</summary>
    public static VxfsDatas Parse(byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            var list = JsonSerializer.Deserialize<VxfsDatas>(text, s_Json) ?? new VxfsDatas();
            list.datas ??= new();
            foreach (var entry in list.datas)
            {
                if (entry == null || !VfsPath.IsSafe(entry.name ?? "") || entry.size < 0)
                    throw new FormatException(
                        $"a package entry \"{entry?.name}\" with a name that leaves its folder or a negative size"
                    );
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or FormatException)
        {
            throw new ContentFormatException(
                AppProcedureMiniDownload.ListName,
                "broken download package list: " + e.Message
            );
        }
    }

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };
}

public sealed class VxfsDataInfo
{
    public string name { get; set; } = "";
    public long size { get; set; }
}

/// <summary>Downloads the small data packages of "datas.info" that the installation lacks, once the player agrees.</summary>
public sealed class AppProcedureMiniDownload : AppProcedureBase
{
    public const string ListName = "datas.info";

    /// <summary>The packages still to download, with the bytes each has already.</summary>
    private List<(VxfsDataInfo Info, long Present)>? m_Missing;
    private DownloadGroup? m_ResDownloadGroup;
    private float m_TimeStartDownload;

    /// <summary>The running download of the missing packages; none before the check finds any, or after.</summary>
    public DownloadGroup? Group => m_ResDownloadGroup;

    /// <summary>The packages that <see cref="CheckDownloads"/> found missing or short; null when none.</summary>
    public IReadOnlyList<(VxfsDataInfo Info, long Present)>? Missing => m_Missing;

    public override void Enter()
    {
        if (AppBuildInfo.Instance?.BundleMode == true)
            CheckDownloads();
        else
            OnDownloadCompleted();
    }

    public void CheckDownloads()
    {
        var dir = VxPath.PersistentDataPath + "/datas/";
        Directory.CreateDirectory(dir);
        var bytes = AssetTools.LoadSyncFromStreamingAssets(ListName);
        if (bytes == null)
        {
            // A build without the list has nothing to download.
            OnDownloadCompleted();
            return;
        }
        VxfsDatas list;
        try
        {
            list = VxfsDatas.Parse(bytes);
        }
        catch (ContentFormatException e)
        {
            VxLog.Error("GameStartUp", e.Message, false);
            AppProcedureDialog.ShowUserConfirm(
                AppTextContent.Instance.APP_MINI_DOWNLOAD_DOWNLOAD_ERROR,
                CheckDownloads,
                App.Quit
            );
            return;
        }
        m_Missing = null;
        m_ResDownloadGroup = null;
        var url = AppBuildInfo.Instance?.AppResUrl ?? "";
        foreach (var entry in list.datas)
        {
            var local = new FileInfo(dir + entry.name);
            long present = local.Exists ? local.Length : 0;
            if (present >= entry.size)
                continue;
            (m_Missing ??= new()).Add((entry, present));
            // A range from the bytes already there: a download cut short goes on where it stopped.
            (m_ResDownloadGroup ??= new DownloadGroup(checkCarrierDataNetwork: true)).AddTask(
                url + entry.name,
                local.FullName,
                DownloadTask.DownloadMode.RangeOffset,
                entry.size
            );
        }
        if (m_ResDownloadGroup == null)
        {
            OnDownloadCompleted();
            return;
        }
        m_ResDownloadGroup.OnFailure = OnDownloadFailure;
        AppProcedureEvent.ShowMiniDownloadPanel?.Invoke(true);
        DownloadConfirmCheck();
    }

    /// <summary>The bytes still to download: the group's total less what is on disk already.</summary>
    public long NeedBytes() => (long)(m_ResDownloadGroup?.GetTotalSizeNeedDownload() ?? 0);

    /// <summary>The question before a download: its size in MB above 1,048,576 bytes, else in KB.</summary>
    public static string ConfirmText(long need)
    {
        var texts = AppTextContent.Instance;
        return need > 1048576
            ? string.Format(
                CultureInfo.InvariantCulture,
                texts.APP_MINI_DOWNLOAD_FORMAT_SIZE_MB,
                need / 1048576.0
            )
            : string.Format(
                CultureInfo.InvariantCulture,
                texts.APP_MINI_DOWNLOAD_FORMAT_SIZE_KB,
                need / 1024.0
            );
    }

    public void DownloadConfirmCheck() =>
        AppProcedureDialog.ShowUserConfirm(ConfirmText(NeedBytes()), StartDownload, App.Quit);

    public void StartDownload()
    {
        if (m_ResDownloadGroup == null)
            return;
        m_ResDownloadGroup.OnSuccess = OnDownloadCompleted;
        m_ResDownloadGroup.StartDownload();
        m_TimeStartDownload = (float)Clock.RealTimeSinceStartup;
        AppManager.TrackSDKEvent(AppProcedureSDKEventId.CDN_MINIPACK_REQUEST, 0);
    }

    public override void Update()
    {
        if (m_ResDownloadGroup is not { } group)
            return;
        AppProcedureEvent.OnMiniDownloadProgress?.Invoke(group.GetProgress());
        AppProcedureEvent.OnMiniDownloadSpeed?.Invoke(
            group.GetSpeed(),
            group.GetDownloadedSize(),
            group.GetTotalSize()
        );
    }

    /// <summary>Asks the player what to do about a failed download; cancelling always quits.</summary>
    public void OnDownloadFailure(DownloadFailedReason reason)
    {
        var texts = AppTextContent.Instance;
        var manager = DownloadManager.Instance;
        switch (reason)
        {
            case DownloadFailedReason.Error:
                AppProcedureDialog.ShowUserConfirm(
                    texts.APP_MINI_DOWNLOAD_DOWNLOAD_ERROR,
                    manager.Retry,
                    App.Quit
                );
                break;
            case DownloadFailedReason.NetworkNotReachable:
                AppProcedureDialog.ShowUserConfirm(
                    texts.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
                    manager.Retry,
                    App.Quit
                );
                break;
            case DownloadFailedReason.CarrierDataNetworkNotAllowed:
                AppProcedureDialog.ShowUserConfirm(
                    texts.APP_MINI_DOWNLOAD_NETWORK_CARRIE_DATA,
                    manager.AllowCarrierDataNetwork,
                    App.Quit
                );
                break;
        }
    }

    public void OnDownloadCompleted()
    {
        m_Missing = null;
        m_ResDownloadGroup = null;
        IsFinished = true;
        AppManager.TrackSDKEvent(
            AppProcedureSDKEventId.CDN_MINIPACK_REQUEST,
            (float)Clock.RealTimeSinceStartup - m_TimeStartDownload
        );
    }

    public override void Exit()
    {
        m_Missing = null;
        m_ResDownloadGroup = null;
        AppProcedureEvent.ShowMiniDownloadPanel?.Invoke(false);
    }

    public override void Destroy() { }
}
