using System.Globalization;
using ViDizurevoz.PatchManagement;
using VxEngine;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The start-up panel: progress bar and percent, the state line, the download speed line, the versions, the health
/// notice and a slideshow of tips that turns every <see cref="TexturePlayInterval"/> seconds. It answers the
/// procedures' hooks and the patch system's, and holds the start-up dialog.
/// </summary>
public sealed class AppProcedurePanel : Behaviour
{
    public float NotchSize = 110;
    public float DesignWidth = 1920;
    public float DesignHeight = 1080;
    public int TexturePlayInterval = 5;

    /// <summary>The dialog of the panel; it becomes the start-up dialog when the panel starts.</summary>
    public AppProcedureDialog? MessageBox;

    private int m_CurrentTipIndex = -1;
    private bool m_TipsFinished;
    private double m_TipsChangedRecord;

    // What the panel shows. TODO(ui): put these on the panel's texts, slider, tip picture and buttons.
    public string TextTitle { get; private set; } = "";
    public string TextDescription { get; private set; } = "";
    public string TipTexture { get; private set; } = "";
    public string TextPercent { get; private set; } = "";
    public float SliderProgress { get; private set; }
    public string TextProcessName { get; private set; } = "";
    public string TextDownloadSpeed { get; private set; } = "";
    public string TextClientVersion { get; private set; } = "";
    public string TextEngineVersion { get; private set; } = "";
    public string TextCopyRight { get; private set; } = "";
    public bool ButtonPreInteractable { get; private set; } = true;
    public bool SafeAreaActive { get; private set; }

    public int CurrentTipIndex => m_CurrentTipIndex;
    public bool TipsFinished => m_TipsFinished;

    protected override void Start()
    {
        InitPanel();
        // TODO(ui): fit the background and the safe area to wide screens.
        AppProcedureEvent.ShowMiniDownloadPanel = EnterMiniDownloadProcedure;
        AppProcedureEvent.ShowPatchPanel = EnterPatchProcedure;
        AppProcedureDialog.Instance = MessageBox;
    }

    private void InitPanel()
    {
        var texts = AppTextContent.Instance;
        TextTitle = "";
        TextDescription = "";
        TextCopyRight = texts.PATCH_COPY_RIGHT_TEXT.Replace("\\n", "\n");
        var info = AppBuildInfo.Instance;
        TextEngineVersion = string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1} {2}",
            texts.PATCH_ENGINE_VERSION,
            info?.EngineLabel,
            info?.EngineVersion
        );
        TextClientVersion =
            texts.PATCH_CLIENT_VERSION + ViDizurevozSettings.Instance.RuntimeAppVersion;
        SliderProgress = 0;
        TextPercent = "0%";
        TextProcessName = "";
        EnterState(texts.STATE_SDK_INIT);
        if (StartUpTips.Instance is { Items.Length: > 0 })
        {
            ShowTip(0);
            ButtonPreInteractable = false;
        }
    }

    protected override void Update()
    {
        if (Clock.RealTimeSinceStartup - m_TipsChangedRecord > TexturePlayInterval)
            OnPictureNextClick();
    }

    protected override void OnDestroy()
    {
        AppProcedureEvent.ShowMiniDownloadPanel = null;
        AppProcedureEvent.ShowPatchPanel = null;
        if (ReferenceEquals(AppProcedureDialog.Instance, MessageBox))
            AppProcedureDialog.Instance = null;
        // TODO(ui): unload the tip picture.
        PatchProxy.OnPatchStateChange = null;
        PatchProxy.OnDownloadProgressChange = null;
        PatchProxy.OnProgressBarChange = null;
        PatchProxy.DisplayDialog = null;
        PatchProxy.OnPatchPause = null;
        PatchProxy.OnPatchContinue = null;
        PatchProxy.OnPatchFinished = null;
        StartUpTips.Dispose();
    }

    public void ShowTip(int index)
    {
        if (index == m_CurrentTipIndex)
            return;
        if (StartUpTips.Instance is { Items.Length: > 0 } tips)
        {
            if (index >= tips.Items.Length)
            {
                VxLog.Error(
                    "GameStartUp",
                    string.Format(
                        "Index was outside the bounds of the array.{0} >= {1}",
                        index,
                        tips.Items.Length
                    ),
                    false
                );
                return;
            }
            if (index < 0)
                return;
            var item = tips.Items[index];
            TextTitle = item.Title;
            TextDescription = item.Description;
            TipTexture = StartUpTips.TextureFolder + item.TextureName;
        }
        m_CurrentTipIndex = index;
        m_TipsChangedRecord = Clock.RealTimeSinceStartup;
    }

    public void OnPictureNextClick()
    {
        if (StartUpTips.Instance is not { Items.Length: > 0 } tips)
            return;
        var next = m_CurrentTipIndex + 1;
        if (next >= tips.Items.Length)
        {
            m_TipsFinished = true;
            next = 0;
        }
        else
            ButtonPreInteractable = true;
        ShowTip(next);
    }

    public void OnPicturePreClick()
    {
        if (StartUpTips.Instance is not { Items.Length: > 0 } tips)
            return;
        if (m_CurrentTipIndex == 0)
        {
            if (m_TipsFinished)
                ShowTip(tips.Items.Length - 1);
        }
        else if (m_CurrentTipIndex == 1)
        {
            ButtonPreInteractable = m_TipsFinished;
            ShowTip(0);
        }
        else
            ShowTip(m_CurrentTipIndex - 1);
    }

    public void EnterMiniDownloadProcedure(bool active)
    {
        SafeAreaActive = true;
        EnterState(AppTextContent.Instance.STATE_MINI_DOWNLOAD);
        if (active)
        {
            AppProcedureEvent.OnMiniDownloadSpeed = OnSpeedChange;
            AppProcedureEvent.OnMiniDownloadProgress = OnStateProgressChange;
        }
    }

    public void EnterPatchProcedure(bool active)
    {
        SafeAreaActive = true;
        PatchProxy.OnPatchStateChange = EnterState;
        PatchProxy.OnDownloadProgressChange = OnPatchSpeedChange;
        PatchProxy.OnProgressBarChange = OnStateProgressChange;
        PatchProxy.DisplayDialog = ShowPatchMessageBox;
    }

    public void EnterState(string stateName)
    {
        TextProcessName = stateName;
        TextDownloadSpeed = "";
    }

    public void OnStateProgressChange(float progress)
    {
        SliderProgress = progress;
        TextPercent = string.Format(
            CultureInfo.InvariantCulture,
            "{0:F0}%",
            Math.Clamp(progress * 100, 0, 100)
        );
    }

    public void OnPatchSpeedChange(float downloadedSize, float totalSize, float speed) =>
        OnSpeedChange(speed, downloadedSize, totalSize);

    /// <summary>The speed line: speed, megabytes done of the total, and the time left at this speed.</summary>
    public void OnSpeedChange(float size_KB, float downloadedSize, float totalSize)
    {
        TextDownloadSpeed = SpeedLine(size_KB, downloadedSize, totalSize);
    }

    public static string SpeedLine(float size_KB, float downloadedSize, float totalSize)
    {
        var texts = AppTextContent.Instance;
        var c = CultureInfo.InvariantCulture;
        double left = Math.Ceiling(Math.Abs((totalSize - downloadedSize) / (double)size_KB));
        string time;
        if (left < 60)
            time = string.Format(c, texts.FORMAT_TIME_SHORT, left);
        else if (left < 3600)
            time = string.Format(
                c,
                texts.FORMAT_TIME_MIDDLE,
                Math.Floor(left / 60),
                Math.Ceiling(left % 60)
            );
        else
            time = texts.FORMAT_TIME_LONG;
        var speed =
            size_KB > 1024
                ? string.Format(c, texts.FORMAT_DOWNLOAD_SPEED_MB, size_KB / 1024)
                : string.Format(c, texts.FORMAT_DOWNLOAD_SPEED_KB, size_KB);
        return string.Format(
            c,
            texts.FORMAT_DOWNLOAD_SPEED,
            speed,
            downloadedSize / 1024,
            totalSize / 1024,
            time
        );
    }

    public void ShowPatchMessageBox(PatchDialogInfo? info)
    {
        if (info == null)
            return;
        if (info.ButtonType == 1)
            AppProcedureDialog.ShowDialog(info.Message, info.TextButtonOK, info.OnUserConfirmOK);
        else
            AppProcedureDialog.ShowDialog(
                info.Message,
                info.TextButtonOK,
                info.OnUserConfirmOK,
                info.TextButtonCancel,
                info.OnUserConfirmCancel,
                true
            );
    }

    public void OnButtonRepairClick()
    {
        var texts = AppTextContent.Instance;
        PatchManager.Instance.PauseState();
        AppProcedureDialog.ShowDialog(
            texts.TIPS_CONFIRM_REPAIR_CLIENT,
            texts.PATCH_BUTTON_REPAIR,
            PatchManager.Instance.RepairClient,
            texts.PATCH_BUTTON_CANCEL,
            PatchManager.Instance.ContinuePatch,
            false
        );
    }
}
