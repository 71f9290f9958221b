using ViDizurevoz.AppProcedure;
using VxEngine;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>One state of the patch state machine: entered once per run, updated each frame until it names the next.</summary>
public abstract class PatchStateBase
{
    /// <summary>The state keys; only some have states, the rest are reserved.</summary>
    public enum PatchState
    {
        None = 0,
        AppInit = 1,
        CheckVersion = 2,
        CheckFileInfo = 3,
        DownloadPatchFiles = 4,
        VerifyPatchFiles = 5,
        ApplyPatchFiles = 6,
        EnterGame = 7,
        RepairClient = 8,
        Success = 9,
        CheckLanguageFileInfo = 10,
        DownloadLanguagePatchFiles = 11,
        ApplyLanguagePatchFiles = 12,
        CheckApplication = 13,
        DownloadConfirm = 14,
        Failed = 15,
        Preload = 16,
        Max = 17,
    }

    internal bool NetworkRequired;
    internal bool NeedCarrierNetworkTips;

    /// <summary>The stage text shown while the state runs.</summary>
    internal string CurrentStageName = "";
    internal PatchState CurrentState;
    internal PatchState NextState;

    /// <summary>The least time in seconds that the state shows before it may move on.</summary>
    internal float MinSecondsDelay = 1.0f;
    protected float m_WaitForSeconds;

    public static long s_TotalNeedDownlodSize;
    public static long s_TotalDownlodedSize;
    public static bool s_AllowCarrierDataNetwork;
    public static bool NetworkAvailable = true;

    /// <summary>The server's version document, once the version check has it.</summary>
    public static AppVersionInfo? s_RemoteAppVersionInfo;

    /// <summary>The dialog the state waits on; while it is set the state is not updated.</summary>
    public PatchDialogInfo? CurrentDialogInfo { get; set; }

    public static T Create<T>(PatchState state)
        where T : PatchStateBase, new() => new() { CurrentState = state };

    public abstract void Enter();

    /// <summary>The state to run next: its own key to stay, <see cref="PatchState.None"/> to end the machine.</summary>
    public abstract PatchState Update();

    public abstract void Reset();

    public abstract void Exit();

    public virtual void OnStatePause() { }

    public bool IsWaitForUserConfirm() => CurrentDialogInfo != null;

    /// <summary>Asks the player; the agree action runs, then the question is dropped unless it raised a new one.</summary>
    public void SendConfirmPatchEvent(
        PatchDialogInfo args,
        Action? agreeCallBack,
        Action? cacelCallBack
    )
    {
        CurrentDialogInfo = args;
        args.OnUserConfirmCancel = cacelCallBack ?? OnConfirmCancel;
        args.OnUserConfirmOK = () =>
        {
            var pending = args;
            agreeCallBack?.Invoke();
            if (ReferenceEquals(CurrentDialogInfo, pending))
                CurrentDialogInfo = null;
        };
        PatchProxy.DisplayDialog?.Invoke(args);
    }

    public void OnNetworkNotAvailable(Action? userConfirmOk)
    {
        NetworkAvailable = false;
        var dialog = new PatchDialogInfo(
            AppTextContent.Instance.ERROR_MESSAGE_NETWORK_NOT_AVALIBLE,
            0,
            "",
            ""
        )
        {
            OnUserConfirmCancel = OnConfirmCancel,
        };
        dialog.OnUserConfirmOK = () =>
        {
            if (userConfirmOk != null)
                userConfirmOk();
            else
                s_AllowCarrierDataNetwork = false;
            CurrentDialogInfo = null;
        };
        CurrentDialogInfo = dialog;
        PatchProxy.DisplayDialog?.Invoke(dialog);
    }

    /// <summary>Asks for consent to download over mobile data, showing what is left to download.</summary>
    public void CarrierNetworkConfirm(Action? userConfirmOk)
    {
        float left = Math.Max(s_TotalNeedDownlodSize - s_TotalDownlodedSize, 0);
        var texts = AppTextContent.Instance;
        var text =
            left > 0
                ? texts.TIPS_CONFIRM_DOWNLOADPATCHFILE
                : texts.TIPS_CONFIRM_CARRIE_DATA_CONFIRM;
        text += SizeText(left);
        var dialog = new PatchDialogInfo(text, 0, "", "")
        {
            OnUserConfirmCancel = PatchManager.Instance.PausePatch,
        };
        dialog.OnUserConfirmOK = () =>
        {
            s_AllowCarrierDataNetwork = true;
            userConfirmOk?.Invoke();
            CurrentDialogInfo = null;
        };
        CurrentDialogInfo = dialog;
        PatchProxy.DisplayDialog?.Invoke(dialog);
    }

    /// <summary>A byte count in MB from 1,048,576 bytes up, else in KB, with two decimals.</summary>
    public static string SizeText(float bytes) =>
        bytes >= 1048576f
            ? string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "{0:F2}MB",
                bytes / 1048576f
            )
            : string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "{0:F2}KB",
                bytes / 1024f
            );

    public bool CarrierNetworkAllowed() => s_AllowCarrierDataNetwork;

    /// <summary>Fills the bar over the state's least showing time; true while the state must keep showing.</summary>
    public bool WaitForProgress(float minProgress)
    {
        m_WaitForSeconds += Clock.DeltaTime;
        PatchProxy.OnProgressBarChange?.Invoke(
            Math.Max(minProgress, m_WaitForSeconds / MinSecondsDelay)
        );
        return MinSecondsDelay > m_WaitForSeconds;
    }

    /// <summary>The default cancel of a question: patching pauses until <see cref="PatchManager.ContinuePatch"/>.</summary>
    public void OnConfirmCancel() => PatchManager.Instance.PausePatch();

    public void Continue() => CurrentDialogInfo?.OnUserConfirmOK?.Invoke();

    /// <summary>A failure question with two buttons and the dialog's own captions; cancelling pauses patching.</summary>
    protected void AskAgain(string message, Action agree) =>
        SendConfirmPatchEvent(new PatchDialogInfo(message, 0, "", ""), agree, null);

    /// <summary>The failure question of a download group, by its reason, whose agree resumes the downloads.</summary>
    protected void AskAfterDownloadFailure(
        Download.DownloadFailedReason reason,
        string networkText,
        string carrierText,
        string errorText
    )
    {
        // The transfer has stopped: its speed line goes while the question waits, rather than standing at no speed
        // with more than an hour left.
        PatchProxy.OnDownloadProgressChange?.Invoke(0, 0, 0);
        var manager = Download.DownloadManager.Instance;
        switch (reason)
        {
            case Download.DownloadFailedReason.NetworkNotReachable:
                AskAgain(networkText, manager.Retry);
                break;
            case Download.DownloadFailedReason.CarrierDataNetworkNotAllowed:
                AskAgain(carrierText, manager.AllowCarrierDataNetwork);
                break;
            case Download.DownloadFailedReason.DataCheckFailed:
                AskAgain(AppTextContent.Instance.ERROR_MESSAGE_DATA_CHECK_FAILED, manager.Retry);
                break;
            case Download.DownloadFailedReason.DiskFull:
                AskAgain(AppTextContent.Instance.ERROR_MESSAGE_DISK_FULL, manager.Retry);
                break;
            default:
                AskAgain(errorText, manager.Retry);
                break;
        }
    }
}
