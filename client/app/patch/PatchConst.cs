using VxEngine;

namespace ViDizurevoz.PatchManagement;

/// <summary>Names of the patch system's files, folders and player preference keys, and its limits.</summary>
public static class PatchConst
{
    public const string CLIENT_PACKGE_VERSION = "pkg_version";
    public const string FILES_INFO_FILE_NAME = "files_info";
    public const string FILES_INFO_BASE_FILE_NAME = "base_files_info";
    public const string VERSION_HEAD_CODE_NAME = "head_code";
    public const string VERSION_INFO_FILE_NAME = "version_info";
    public const string APP_ENV_FILES_INFO_FILE_NAME = "patchEnv.files_info";
    public const string VERSION_INFO_FILE_NAME_REVIEW = "version_info_review";

    // Misspelt, and kept so: installed clients hold their installation mark under this key.
    public const string PACKAGE_INSTALLED_KEY = "intalled_key";
    public const string PACKAGE_GUID_FILE_NAME = "app_guid_info";
    public const string PATCH_FILE_FOLDER = "patch";
    public const string PATCH_DATA_INDEX_FILE_FORMAT = "patch{0}";
    public const string SKIP_FILE_POSTFIX = "_info";
    public const string PATCH_SERVER_MARK_KEY = "PatchServerMarkKey";

    /// <summary>The patch integrity key; a framework setting (<see cref="ViDizurevozSettings.PatchIntegrityKey"/>), not a constant of the code.</summary>
    public static string PATCH_INTEGRITY_KEY => ViDizurevozSettings.Instance.PatchIntegrityKey;

    public static readonly string[] ZIP_RES_FOLDERS = ["lua", "languages"];
    public const int MAX_WEB_REQUESTS_NUM = 20;
    public const int DOWNLOAD_RETRY_LIMIT = 3;
    public const int WEB_REQUEST_TIME_OUT = 300;
    public const string PATCH_TEMP_FOLDER_NAME = "/IndexTemp/";
    public const string PATCH_LANGUAGE_TEMP_FOLDER_NAME = "/LanguageTemp/";
    public const string PATCH_ENV_FOLDER_NAME = "/EnvTemp/";
    public const string PATCH_RES_TEMP_FOLDER_NAME = "/ResTemp/";
    public const string PATCH_FILE_COUNT_RECORD_KEY = "PatchFileCount";
}

public static partial class PatchUtil
{
    /// <summary>Whether the path lies in one of the folders that ship compressed ("lua", "languages").</summary>
    public static bool IsZipFile(string relativePath)
    {
        foreach (var folder in PatchConst.ZIP_RES_FOLDERS)
        {
            if (relativePath.StartsWith(folder, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}

/// <summary>A question of the patch system to the player: one button (<see cref="ButtonType"/> 1) or two (0).</summary>
public class PatchDialogInfo
{
    internal int ButtonType;
    internal string Message;

    /// <summary>Empty: the dialog's own caption.</summary>
    internal string TextButtonOK;
    internal string TextButtonCancel;
    internal Action? OnUserConfirmOK;
    internal Action? OnUserConfirmCancel;

    public PatchDialogInfo(
        string message,
        int buttonType,
        string textButtonOK,
        string textButtonCancel
    )
    {
        Message = message;
        ButtonType = buttonType;
        TextButtonOK = textButtonOK;
        TextButtonCancel = textButtonCancel;
    }
}

/// <summary>A question that also carries the size to download, in KB.</summary>
public class PatchDialogInfo_DownloadFiles : PatchDialogInfo
{
    internal float TotalSizeNeedDownload;

    public PatchDialogInfo_DownloadFiles(
        string message,
        float totalSize,
        int buttonType,
        string textButtonOK,
        string textButtonCancel
    )
        : base(message, buttonType, textButtonOK, textButtonCancel) =>
        TotalSizeNeedDownload = totalSize;
}

/// <summary>
/// The slots through which the patch state machine reaches the start-up panel, which fills them; raising an empty
/// slot does nothing.
/// </summary>
public static class PatchProxy
{
    // ShowPanel and ClosePanel are raised by nothing, and OnPatchRequest (raised once by the version check when a
    // newer patch exists) is installed by no panel of the client: all three are a game's to fill, so the start-up
    // check leaves them out.

    /// <summary>Shows a game's own patch panel, then calls back.</summary>
    // A game's own patch panel would fill it; the client's start-up panel does not.
    [Hook(Optional = true)]
    internal static Action<Action>? ShowPanel;

    /// <summary>Closes a game's own patch panel.</summary>
    // A game's own patch panel would fill it; the client's start-up panel does not.
    [Hook(Optional = true)]
    internal static Action? ClosePanel;

    /// <summary>A state was entered: its stage text.</summary>
    [Hook]
    internal static Action<string>? OnPatchStateChange;

    /// <summary>Downloaded KB, total KB, speed in KB/s.</summary>
    [Hook]
    internal static Action<float, float, float>? OnDownloadProgressChange;

    /// <summary>Progress of the current state, 0..1.</summary>
    [Hook]
    internal static Action<float>? OnProgressBarChange;

    // A game's own patch panel would fill it to show the pause; the client's start-up panel shows none.
    [Hook(Optional = true)]
    internal static Action? OnPatchPause;

    // A game's own patch panel would fill it to hide the pause; the client's start-up panel shows none.
    [Hook(Optional = true)]
    internal static Action? OnPatchContinue;

    [Hook]
    internal static Action? OnPatchFinished;

    [Hook]
    internal static Action<PatchDialogInfo>? DisplayDialog;

    /// <summary>A newer patch exists: raised once by the version check, for a game that asks first.</summary>
    // A game that asks before patching would fill it; the version check raises it once when a newer patch exists.
    [Hook(Optional = true)]
    internal static Action? OnPatchRequest;

    /// <summary>
    /// Raises a download group's bar and speed line. A group that is not moving (one that failed and waits on the
    /// player's answer, or has not started) has no speed or time left to tell: it reports nothing to count, which
    /// the panel shows as no line rather than nothing of nothing for more than an hour.
    /// </summary>
    public static void ReportDownload(Download.DownloadGroup group)
    {
        OnProgressBarChange?.Invoke(group.GetProgress());
        if (group.State == Download.DownloadGroupState.Downloading)
            OnDownloadProgressChange?.Invoke(
                group.GetDownloadedSize(),
                group.GetTotalSize(),
                group.GetSpeed()
            );
        else
            OnDownloadProgressChange?.Invoke(group.GetDownloadedSize(), 0, 0);
    }
}

/// <summary>Event ids of the patch system for scripts; the state machine raises none of them.</summary>
public static class PatchEvent
{
    public const int ON_UI_PATCH_ENTER = 1;
    public const int ON_PATCH_STATE_CHANGE = 2;
    public const int ON_PATCH_RELOAD_GAME = 3;
    public const int ON_PATCH_COMPLETED = 4;
    public const int ON_PATCH_STATE_PROGRESS = 5;
    public const int ON_PATCH_WAIT_USER_CONFIRM = 6;
    public const int ON_PATCH_PLAY_PROGRESS = 7;
}

public class PatchConfirmEventArgs : Event.EventArgs
{
    public int Type { get; set; }
    internal Action? OnUserConfirmOK;
    internal Action? OnUserConfirmCancel;

    public void Agree() => OnUserConfirmOK?.Invoke();

    public void Cancel() => OnUserConfirmCancel?.Invoke();
}

public class PatchConfirmDownloadFilesEventArgs : PatchConfirmEventArgs
{
    internal float DownloadSize;

    public PatchConfirmDownloadFilesEventArgs(int errorType, float downloadSize)
    {
        Type = errorType;
        DownloadSize = downloadSize;
    }
}

public class PatchErrorConfirmEventArgs : PatchConfirmEventArgs
{
    public PatchErrorConfirmEventArgs(int errorType) => Type = errorType;
}

public class PatchProgressEventArgs : Event.EventArgs
{
    public float Speed;
    public float Progress;
    internal float SizeDownloaded;
    internal float SizeTotal;

    public PatchProgressEventArgs(
        float speed,
        float progress,
        float sizeDownloaded,
        float sizeTotal
    )
    {
        Speed = speed;
        Progress = progress;
        SizeDownloaded = sizeDownloaded;
        SizeTotal = sizeTotal;
    }
}

public enum PatchProcessState
{
    None = 0,
    CheckNetwork = 1,
    DownLoadVersionInfo = 2,
    CheckVersion = 3,
    WaitForUserConfirm = 4,
    CheckLocalFiles = 5,
    DiffFiles = 6,
    DownloadingFiles = 7,
    PatchServerNotFound = 8,
    DownLoadFilesInfo = 9,
    Failed = 10,
    ReloadGame = 11,
    Success = 12,
    Max = 13,
}

public enum PatchFailReason
{
    None = 0,
    NetworkIssue = 1,
    NeedUpdateApp = 2,
    RemotePatchInfoFail = 3,
    LocalResNewer = 4,
    DownloadFailed = 5,
    LocalResBroken = 6,
    WaitForDownloadConfirm = 7,
    NetworkNotReachable = 8,
    Max = 9,
}
