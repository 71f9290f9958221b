using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The texts of start-up, one table per language: each member has the text it carries here, and a language's table
/// ("StartUp/UI/TextContents/" + language + ".asset", a JSON object of members) overrides what it names.
/// </summary>
public sealed class AppTextContent
{
    private static AppTextContent? s_Instance;

    /// <summary>The loaded table; the built-in texts until <see cref="Init"/> has run.</summary>
    public static AppTextContent Instance => s_Instance ??= new AppTextContent();

    /// <summary>Whether a language's table was read (false: the built-in texts are in use).</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>index file download failed, retry?.</summary>
    public string ERROR_MESSAGE_DOWNLOAD_INDEX_FILE { get; set; } = "下载索引文件错误，是否重试？";

    /// <summary>network error, check and retry.</summary>
    public string ERROR_MESSAGE_NETWORK_NOT_AVALIBLE { get; set; } =
        "网络错误，请检查网络状况并重试";

    /// <summary>file list download failed, retry?.</summary>
    public string ERROR_MESSAGE_DOWNLOAD_FILE_INFO { get; set; } =
        "下载文件列表信息失败，是否重试？";

    /// <summary>download error, retry?.</summary>
    public string ERROR_MESSAGE_DOWNLOAD_RETRY_LIST { get; set; } = "下载遇到错误，是否重试";

    /// <summary>local files broken, repair the client?.</summary>
    public string ERROR_MESSAGE_LOCAL_APP_BROKEN { get; set; } = "本地文件损坏，是否修复客户端？";

    /// <summary>version info download failed, retry?.</summary>
    public string ERROR_MESSAGE_DOWNLOAD_VERSION_INFO { get; set; } =
        "下载版本信息错误，是否重试？";

    /// <summary>what arrived failed its check (digest, size, signature), retry?.</summary>
    public string ERROR_MESSAGE_DATA_CHECK_FAILED { get; set; } = "下载的数据校验失败，是否重试？";

    /// <summary>the disk is full, free space and retry?.</summary>
    public string ERROR_MESSAGE_DISK_FULL { get; set; } = "存储空间不足，请清理后重试";

    /// <summary>{0} seconds left.</summary>
    public string FORMAT_TIME_SHORT { get; set; } = "还需{0}秒";

    /// <summary>{0} min {1} s left.</summary>
    public string FORMAT_TIME_MIDDLE { get; set; } = "还需{0}分{1}秒";

    /// <summary>more than an hour.</summary>
    public string FORMAT_TIME_LONG { get; set; } = "一个小时以上";

    /// <summary>speed in KB/s.</summary>
    public string FORMAT_DOWNLOAD_SPEED_KB { get; set; } = "{0:F2}KB/s";

    /// <summary>speed in MB/s.</summary>
    public string FORMAT_DOWNLOAD_SPEED_MB { get; set; } = "{0:F2}MB/s";

    /// <summary>downloading (speed, done MB/total MB), time left.</summary>
    public string FORMAT_DOWNLOAD_SPEED { get; set; } = "正在下载中({0}，{1:F2}MB/{2:F2}MB),{3}";

    /// <summary>version too old, update in the store.</summary>
    public string TIPS_MESSAGE_APP_UPGRADE { get; set; } = "版本过旧，请到应用商店更新";

    /// <summary>this client version is not released yet.</summary>
    public string TIPS_MESSAGE_APP_NOT_AVALIBLE { get; set; } = "当前客户端版本暂未发布";

    /// <summary>on mobile data, download anyway? file size (the size follows).</summary>
    public string TIPS_CONFIRM_DOWNLOADPATCHFILE { get; set; } =
        "当前网络状况为手机移动网络，是否消耗流量继续下载文件？文件大小";

    /// <summary>on mobile data, continue?.</summary>
    public string TIPS_CONFIRM_CARRIE_DATA_CONFIRM { get; set; } = "当前为手机网络，是否继续？";

    /// <summary>repair the client?.</summary>
    public string TIPS_CONFIRM_REPAIR_CLIENT { get; set; } = "是否修复客户端？";

    /// <summary>initialising.</summary>
    public string STATE_SDK_INIT { get; set; } = "正在初始化";

    /// <summary>downloading resources.</summary>
    public string STATE_MINI_DOWNLOAD { get; set; } = "资源下载中";

    /// <summary>checking client resources.</summary>
    public string STATE_CHECK_APPLICATION { get; set; } = "客户端资源校验中";

    /// <summary>checking version.</summary>
    public string STATE_REMOTE_INFO { get; set; } = "正在检查版本信息";

    /// <summary>checking update files.</summary>
    public string STATE_DIFF_FILES { get; set; } = "正在检查更新文件";

    /// <summary>downloading files.</summary>
    public string STATE_DOWNLOAD_FILE { get; set; } = "正在下载文件";

    /// <summary>writing (compressing) files.</summary>
    public string STATE_WRITE_FILE { get; set; } = "正在压缩文件";

    /// <summary>preparing resources.</summary>
    public string STATE_ENTER_GAME { get; set; } = "正在准备资源";

    /// <summary>entering the game.</summary>
    public string STATE_SUCCESS { get; set; } = "正在进入游戏";

    /// <summary>OK.</summary>
    public string PATCH_BUTTON_OK { get; set; } = "确定";

    /// <summary>Cancel.</summary>
    public string PATCH_BUTTON_CANCEL { get; set; } = "取消";

    /// <summary>continue updating.</summary>
    public string PATCH_BUTTON_CONTINUE { get; set; } = "继续更新";

    /// <summary>Repair.</summary>
    public string PATCH_BUTTON_REPAIR { get; set; } = "修复";

    /// <summary>client version label.</summary>
    public string PATCH_CLIENT_VERSION { get; set; } = "客户端版本:";

    /// <summary>engine version label.</summary>
    public string PATCH_ENGINE_VERSION { get; set; } = "引擎版本:";

    /// <summary>the healthy-gaming notice.</summary>
    public string PATCH_COPY_RIGHT_TEXT { get; set; } =
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>initialisation failed, check the network.</summary>
    public string SDK_INIT_NET_EXCEPTION { get; set; } = "初始化失败，请检查您的网络情况";

    /// <summary>initialisation failed, restart the app.</summary>
    public string SDK_INIT_UNKNOWN_EXCEPTION { get; set; } = "初始化失败，请重启应用";

    /// <summary>downloading over mobile data, continue?.</summary>
    public string APP_MINI_DOWNLOAD_NETWORK_CARRIE_DATA { get; set; } =
        "正在使用手机网络进行下载，请确认是否继续？";

    /// <summary>file download failed, retry?.</summary>
    public string APP_MINI_DOWNLOAD_DOWNLOAD_ERROR { get; set; } = "文件下载失败，是否重试？";

    /// <summary>a resource package must be downloaded, size in MB.</summary>
    public string APP_MINI_DOWNLOAD_FORMAT_SIZE_MB { get; set; } =
        "需要下载资源包才能进入游戏，文件大小{0:F2}MB";

    /// <summary>the same, size in KB.</summary>
    public string APP_MINI_DOWNLOAD_FORMAT_SIZE_KB { get; set; } =
        "需要下载资源包才能进入游戏，文件大小{0:F2}KB";

    /// <summary>Loads the table of <paramref name="languageName"/> from the start-up text folder.</summary>
    public static void Init(string languageName)
    {
        var path = ViDizurevozSettings.Instance.AppStartUpTextFolder + languageName + ".asset";
        var bytes = AppProcedureUtils.ReadFile(path);
        IsLoaded = false;
        s_Instance = new AppTextContent();
        if (bytes == null)
        {
            // The build ships a table per language; without one the start-up still speaks, in the built-in texts.
            VxLog.Warning(
                "DEFAULT",
                "start-up texts: no " + path + ", the built-in texts are shown",
                false
            );
            return;
        }
        try
        {
            s_Instance = Parse(bytes, path);
            IsLoaded = true;
        }
        catch (ContentFormatException e)
        {
            VxLog.Error("DEFAULT", e.Message + ", the built-in texts are shown", false);
        }
    }

    /// <summary>Reads a language's table; a broken one raises a <see cref="ContentFormatException"/> naming it.</summary>
    public static AppTextContent Parse(byte[] bytes, string name)
    {
        try
        {
            return JsonSerializer.Deserialize<AppTextContent>(bytes) ?? new AppTextContent();
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(name, "broken start-up texts: " + e.Message);
        }
    }

    public static void Dispose()
    {
        s_Instance = null;
        IsLoaded = false;
    }
}
