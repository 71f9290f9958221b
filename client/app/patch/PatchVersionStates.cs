/*
 * Decides at start-up whether this client may run and whether it needs patching.
 * PatchCheckApplication polls the network and the installed files from Update, then hands over to
 * PatchCheckVersion. That state is driven by callbacks instead: Enter starts the head code
 * download, its success leads to the version document, and the comparison with the installed
 * document sets m_CheckState, which Update merely reads. Failures raise a question through the
 * base class; the manager stops updating the state while one is open, and agreeing runs the retry,
 * repair or quit action given with it.
 */
using System.Globalization;
using System.Text;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.Download;
using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>Checks that the network is there and that the patch files of earlier runs are complete.</summary>
public sealed class PatchCheckApplication : PatchStateBase
{
    public override void Enter() { }

    public override void Exit() { }

    public override void Reset() { }

    /// <summary>
    /// Empty on purpose: agreeing drops the question, and the next Update tests the network again.
    /// Passing it, rather than null, also keeps OnNetworkNotAvailable from clearing
    /// s_AllowCarrierDataNetwork.
    /// </summary>
    public void Retry() { }

    public override PatchState Update()
    {
        // PatchManager.OnUpdate already skips a state with an open question, so this guard matters
        // to a direct call.
        if (IsWaitForUserConfirm())
            return CurrentState;
        if (NetworkReachability.Current == NetworkReachability.NotReachable)
        {
            OnNetworkNotAvailable(Retry);
            return CurrentState;
        }
        if (!VerifyAssets())
        {
            ClientBroken();
            return CurrentState;
        }
        // The network and file tests above run again on each frame of this wait, so a connection
        // lost meanwhile still raises its question.
        return WaitForProgress(0) ? CurrentState : NextState;
    }

    /// <summary>
    /// Tests that files exist, not what they contain. Builds outside bundle mode pass at once,
    /// since the installed lists are required in that mode alone.
    /// </summary>
    public static bool VerifyAssets()
    {
        if (AppBuildInfo.Instance?.BundleMode != true)
            return true;
        string p = VxPath.PersistentDataPath;
        string language = AppBuildInfo.Instance.DefaultLanguage;
        if (
            !File.Exists(Path.Combine(p, PatchConst.VERSION_INFO_FILE_NAME))
            || !File.Exists(Path.Combine(p, PatchConst.FILES_INFO_FILE_NAME))
            || !File.Exists(Path.Combine(p, "languages/" + language + ".files_info"))
        )
            return false;
        // No record, or a count below 1, means that no patch packages are expected, so the three
        // documents above are enough.
        if (!Preferences.HasKey(PatchConst.PATCH_FILE_COUNT_RECORD_KEY))
            return true;
        int count = Preferences.GetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
        if (count < 1)
            return true;
        if (!File.Exists(p + "/patch.idx") || !File.Exists(p + "/patch.data"))
            return false;
        // The first package carries no number, so numbering starts at 1: a count of 3 needs patch,
        // patch.1 and patch.2, each with its .idx and .data, while a count of 1 skips the loop.
        for (int i = 1; i < count; i++)
        {
            if (
                !File.Exists(p + string.Format(CultureInfo.InvariantCulture, "/patch.{0}.idx", i))
                || !File.Exists(
                    p + string.Format(CultureInfo.InvariantCulture, "/patch.{0}.data", i)
                )
            )
                return false;
        }
        return true;
    }

    /// <summary>
    /// The null cancel action falls back to OnConfirmCancel, which pauses patching with the
    /// question kept; ContinuePatch then counts as agreeing and runs the repair.
    /// </summary>
    public void ClientBroken() =>
        SendConfirmPatchEvent(
            new PatchDialogInfo(AppTextContent.Instance.ERROR_MESSAGE_LOCAL_APP_BROKEN, 0, "", ""),
            OnRepair,
            null
        );

    public void OnRepair()
    {
        PatchManager.Instance.RepairClient();
        PatchManager.Instance.QuitApplication();
    }
}

/// <summary>
/// Fetches the head code and the version document, refuses clients that are too old or ahead of the server, and
/// chooses between entering the game and fetching the file lists.
/// </summary>
public sealed class PatchCheckVersion : PatchStateBase
{
    /// <summary>
    /// CHECKING holds the state where it is, ENTER_GAME jumps past the file states, and DONE goes
    /// on to the file lists.
    /// </summary>
    public enum CheckState
    {
        CHECKING = 0,
        ENTER_GAME = 1,
        DONE = 2,
    }

    private CheckState m_CheckState;
    private AppVersionInfo? m_LocalAppVersionInfo;
    private string m_RemoteVersionInfoUrl = "";
    /// <summary>
    /// Limits OnPatchRequest to one call per state object; Reset leaves it set.
    /// </summary>
    private bool m_hasAskedUpdateOrNot;
    private string m_PreviewMark = "";
    private DownloadGroup? m_DownloadGroup;
    /// <summary>
    /// The head code and its signature arrive by separate tasks, so neither is used until the
    /// group's OnSuccess reports that both are in.
    /// </summary>
    private byte[]? m_HeadCodeBytes;
    private byte[]? m_HeadCodeSignature;
    private string m_HeadCodeUrl = "";

    public CheckState Check => m_CheckState;

    /// <summary>The address the head code was last asked at.</summary>
    public string HeadCodeUrl => m_HeadCodeUrl;

    public override void Enter()
    {
        m_CheckState = CheckState.CHECKING;
        if (Preferences.HasKey(AppSplash.PreviewMarkKey))
            m_PreviewMark = Preferences.GetString(AppSplash.PreviewMarkKey, "");
        // Without patching nothing is downloaded: the verdict is set here and the Update that
        // follows in the same frame leaves for the game.
        if (AppBuildInfo.Instance?.PatchEnabled != true)
        {
            m_CheckState = CheckState.ENTER_GAME;
            return;
        }
        // On failure the repair question is already up and m_CheckState stays CHECKING, so the
        // state waits without starting a download.
        if (!LoadLocalVersionInfo())
            return;
        StartDownloadRemoteHeadCode();
    }

    /// <summary>False, with the repair question up, when the installed document is missing or broken.</summary>
    public bool LoadLocalVersionInfo()
    {
        string path = Path.Combine(VxPath.PersistentDataPath, PatchConst.VERSION_INFO_FILE_NAME);
        try
        {
            m_LocalAppVersionInfo = AppVersionInfo.Parse(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e)
            when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            VxLog.Error(
                "PATCH",
                path + ": the installed version document cannot be read: " + e.Message,
                false
            );
            // Dropping any document from an earlier load keeps its mark and versions out of later
            // addresses and comparisons.
            m_LocalAppVersionInfo = null;
            SendConfirmPatchEvent(
                new PatchDialogInfo(
                    AppTextContent.Instance.ERROR_MESSAGE_LOCAL_APP_BROKEN,
                    0,
                    "",
                    ""
                ),
                PatchManager.Instance.RepairClient,
                null
            );
            return false;
        }
    }

    /// <summary>
    /// Appends the installed document's mark, then the preview mark, each after an underscore and
    /// skipped when empty: "head" with marks "a" and "b" becomes "head_a_b", with "b" alone
    /// "head_b". The head code and the version document both get their address here.
    /// </summary>
    public string GetRemoteUrl(string address)
    {
        if (m_LocalAppVersionInfo != null && !string.IsNullOrEmpty(m_LocalAppVersionInfo.SpMark))
            address += "_" + m_LocalAppVersionInfo.SpMark;
        if (!string.IsNullOrEmpty(m_PreviewMark))
            address += "_" + m_PreviewMark;
        return address;
    }

    public void StartDownloadRemoteHeadCode()
    {
        // This also runs as the retry, so results of the previous attempt are cleared first;
        // otherwise old bytes could be paired with a new signature.
        m_HeadCodeBytes = null;
        m_HeadCodeSignature = null;
        m_RemoteVersionInfoUrl = "";
        m_HeadCodeUrl = GetRemoteUrl(
            (AppBuildInfo.Instance?.HeadCodeUrl ?? "") + PatchConst.VERSION_HEAD_CODE_NAME
        );
        m_DownloadGroup = new DownloadGroup(false);
        m_DownloadGroup.AddBytesTask(m_HeadCodeUrl, (_, bytes) => m_HeadCodeBytes = bytes, this);
        // An unsigned head code fails its check, rather than reading as a failed download.
        m_DownloadGroup
            .AddBytesTask(
                m_HeadCodeUrl + ContentSignature.Extension,
                (_, bytes) => m_HeadCodeSignature = bytes,
                this
            )
            .MissingIsNoBytes = true;
        m_DownloadGroup.OnSuccess = () =>
        {
            // OnHeadCodeDownloaded returns nothing and signals failure by leaving a question open,
            // hence the test that follows: the version document is fetched only when none is.
            OnHeadCodeDownloaded(this, m_HeadCodeBytes);
            if (!IsWaitForUserConfirm())
                StartDownloadRemoteVersionInfo();
        };
        m_DownloadGroup.OnFailure = OnHeadCodeDownloadError;
        m_DownloadGroup.StartDownload();
    }

    /// <summary>Reads the head code once it and its signature have arrived; a forged one is refused like a failed download.</summary>
    public void OnHeadCodeDownloaded(object? sender, byte[]? bytes)
    {
        // Verify returns null to accept and a reason to refuse. The check comes before parsing
        // because the head code supplies the next address and the Lua text.
        if (
            ContentSignature.Verify(
                bytes,
                m_HeadCodeSignature,
                m_HeadCodeUrl,
                ViDizurevozSettings.Instance.PatchPublicKey
            ) is
            { } refused
        )
        {
            VxLog.Error("PATCH", refused, false);
            AskAgain(
                AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED,
                StartDownloadRemoteHeadCode
            );
            return;
        }
        try
        {
            var head = AppHeadCode.Parse(bytes!);
            var pkg = AssetTools.LoadSyncFromStreamingAssetsResFolder(
                PatchConst.CLIENT_PACKGE_VERSION
            );
            // Raised as a FormatException so that a missing package version ends in the same retry
            // question as a malformed head code.
            if (pkg == null)
                throw new FormatException(
                    "res/" + PatchConst.CLIENT_PACKGE_VERSION + " is missing"
                );
            // Text that is not a whole number gives a FormatException and one out of int range an
            // OverflowException; the catch below handles both.
            int version = int.Parse(
                Encoding.UTF8.GetString(pkg).Trim(),
                NumberStyles.AllowLeadingSign
                    | NumberStyles.AllowLeadingWhite
                    | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture
            );
            // Packages below ReviewPkgVersion get the ordinary document, those at or above it the
            // review one: with 120, package 119 takes the ordinary name, 120 and 121 the review
            // name.
            m_RemoteVersionInfoUrl =
                head.VersionInfoUrl
                + (
                    version < head.ReviewPkgVersion
                        ? PatchConst.VERSION_INFO_FILE_NAME
                        : PatchConst.VERSION_INFO_FILE_NAME_REVIEW
                );
            Lua.LuaManager.LuaHeadCodeString = head.LuaCode;
            m_CheckState = CheckState.CHECKING;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            VxLog.Error("PATCH", m_HeadCodeUrl + ": " + e.Message, false);
            m_RemoteVersionInfoUrl = "";
            OnDownLoadError(StartDownloadRemoteHeadCode);
        }
    }

    public void StartDownloadRemoteVersionInfo()
    {
        if (string.IsNullOrEmpty(m_RemoteVersionInfoUrl))
        {
            // The address comes from the head code: asking again for the version alone would never get one.
            OnDownLoadError(StartDownloadRemoteHeadCode);
            return;
        }
        string address = GetRemoteUrl(m_RemoteVersionInfoUrl);
        // Stored before the download because the error log in OnVersionInfoDownloaded names the
        // address from here.
        ViDizurevozSettings.Instance.ServerTagUrl = address;
        m_DownloadGroup = new DownloadGroup(false);
        m_DownloadGroup.AddBytesTask(address, OnVersionInfoDownloaded, this);
        m_DownloadGroup.OnFailure = OnVersionInfoDownloadError;
        m_DownloadGroup.StartDownload();
    }

    public void OnVersionInfoDownloaded(object? sender, byte[]? bytes)
    {
        try
        {
            // Null bytes become an empty array, so Parse gets an array in either case.
            var remote = AppVersionInfo.Parse(bytes ?? []);
            // Published before the checks below, so it is set even when this client is then
            // refused.
            s_RemoteAppVersionInfo = remote;
            var local =
                m_LocalAppVersionInfo ?? throw new FormatException("no installed version document");
            var texts = AppTextContent.Instance;
            // Either version being too low is enough, and equality passes: framework 3 against 3
            // with engine 7 against 8 asks for an upgrade. Agreeing and cancelling both quit.
            if (
                local.FrameworkVersion < remote.MiniFrameworkVersion
                || local.EngineVersion < remote.MiniEngineVersion
            )
            {
                SendConfirmPatchEvent(
                    new PatchDialogInfo(texts.TIPS_MESSAGE_APP_UPGRADE, 1, "", ""),
                    OnUpdateApplicateConfirm,
                    OnUpdateApplicateConfirm
                );
                return;
            }
            // NeedForceUpdate refuses every client, whatever its version: servers rely on it to close a line.
            if (remote.PatchVersion < local.PatchVersion || remote.NeedForceUpdate)
            {
                VxLog.Error("PATCH", "The patch server is not ready, please wait!", false);
                SendConfirmPatchEvent(
                    new PatchDialogInfo(texts.TIPS_MESSAGE_APP_NOT_AVALIBLE, 1, "", ""),
                    OnApplicationNotAvalible,
                    OnApplicationNotAvalible
                );
                return;
            }
            ViDizurevozSettings.Instance.ServerTag = remote.ServerTag;
            // An older server was refused above, so a difference here means that the server is
            // ahead: with 41 installed, 42 leads to the file lists, 41 to the game, and 40 never
            // gets this far.
            if (local.PatchVersion != remote.PatchVersion)
            {
                // Set before OnPatchRequest is raised: a listener may pause patching, and
                // OnStatePause would turn any other value back to CHECKING.
                m_CheckState = CheckState.DONE;
                if (!m_hasAskedUpdateOrNot && PatchProxy.OnPatchRequest != null)
                {
                    m_hasAskedUpdateOrNot = true;
                    PatchProxy.OnPatchRequest();
                }
                return;
            }
            m_CheckState = CheckState.ENTER_GAME;
        }
        catch (FormatException e)
        {
            VxLog.Error(
                "PATCH",
                ViDizurevozSettings.Instance.ServerTagUrl + ": " + e.Message,
                false
            );
            OnDownLoadError(StartDownloadRemoteVersionInfo);
        }
    }

    /// <summary>
    /// ENTER_GAME leaves at once, without the least showing time. DONE keeps the bar at 0.7 or more
    /// while it waits: with a one-second delay, 0.5 s reports 0.7 and 0.9 s reports 0.9.
    /// </summary>
    public override PatchState Update() =>
        m_CheckState switch
        {
            CheckState.ENTER_GAME => PatchState.EnterGame,
            CheckState.DONE => WaitForProgress(0.7f) ? CurrentState : NextState,
            _ => CurrentState,
        };

    public override void Exit()
    {
        PatchProxy.OnProgressBarChange?.Invoke(1.0f);
        m_RemoteVersionInfoUrl = "";
        AppManager.TrackSDKEvent(3, 0);
    }

    /// <summary>
    /// The manager resets the states before a patch run begins. m_CheckState needs no clearing here
    /// because Enter sets it.
    /// </summary>
    public override void Reset()
    {
        m_LocalAppVersionInfo = null;
        s_RemoteAppVersionInfo = null;
        m_RemoteVersionInfoUrl = "";
    }

    /// <summary>
    /// A finished comparison that found a patch survives the pause, so resuming carries on to the
    /// file lists.
    /// </summary>
    public override void OnStatePause()
    {
        if (m_CheckState != CheckState.DONE)
            m_CheckState = CheckState.CHECKING;
    }

    /// <summary>
    /// Agreeing runs the given retry, which builds a new download; the two handlers below instead
    /// have the download manager resume the failed one. The caller picks the retry, since a bad
    /// head code must be fetched again before the version document.
    /// </summary>
    public void OnDownLoadError(Action retry) =>
        AskAgain(AppTextContent.Instance.ERROR_MESSAGE_DOWNLOAD_VERSION_INFO, retry);

    public void OnHeadCodeDownloadError(DownloadFailedReason reason)
    {
        var t = AppTextContent.Instance;
        AskAfterDownloadFailure(
            reason,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.TIPS_CONFIRM_CARRIE_DATA_CONFIRM,
            t.ERROR_MESSAGE_DOWNLOAD_RETRY_LIST
        );
    }

    /// <summary>
    /// Differs from the head code handler in its texts: refused mobile data shows the no-network
    /// message, and other failures name the version document.
    /// </summary>
    public void OnVersionInfoDownloadError(DownloadFailedReason reason)
    {
        var t = AppTextContent.Instance;
        AskAfterDownloadFailure(
            reason,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            t.ERROR_MESSAGE_DOWNLOAD_VERSION_INFO
        );
    }

    /// <summary>
    /// Serves as both the agree and the cancel action of the upgrade question, so neither answer
    /// lets an outdated client go on.
    /// </summary>
    public void OnUpdateApplicateConfirm() => PatchManager.Instance.QuitApplication();

    public void OnApplicationNotAvalible() => PatchManager.Instance.QuitApplication();
}
