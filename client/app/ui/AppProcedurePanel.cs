using System.Globalization;
using System.Numerics;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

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
    internal int TexturePlayInterval = 5;

    /// <summary>The dialog of the panel; it becomes the start-up dialog when the panel starts.</summary>
    internal AppProcedureDialog? MessageBox;

    private int m_CurrentTipIndex = -1;
    private bool m_TipsFinished;
    private double m_TipsChangedRecord;

    // The panel's parts, set by its template; a part that is not set is skipped.
    internal RectTransform? SafeArea;
    internal RectTransform? Background;
    internal Text? TextTitle;
    internal Text? TextDescription;
    internal RawImage? TextureBackground;
    internal Text? TextPercent;
    internal Slider? SliderProgress;
    internal Text? TextProcessName;
    internal Text? TextDownloadSpeed;
    internal SimpleButton? ButtonRepair;
    internal SimpleButton? ButtonPre;
    internal Text? TextClientVersion;
    internal Text? TextEngineVersion;
    internal Text? TextCopyRight;

    private Texture2D? m_TipTexture;

    /// <summary>The path of the tip picture shown, or empty.</summary>
    public string TipTexture { get; private set; } = "";

    public int CurrentTipIndex => m_CurrentTipIndex;
    public bool TipsFinished => m_TipsFinished;

    // The panel's dialog takes questions from the moment the panel is made: one asked in the same frame (a
    // patch state's, as the UI root is built) would otherwise find no dialog, or a template's that nobody sees.
    protected override void Awake()
    {
        if (IsAlive(MessageBox))
            AppProcedureDialog.Instance = MessageBox;
    }

    protected override void Start()
    {
        InitPanel();
        FitScreen(Device.ScreenWidth, Device.ScreenHeight);
        AppProcedureEvent.ShowMiniDownloadPanel = EnterMiniDownloadProcedure;
        AppProcedureEvent.ShowPatchPanel = EnterPatchProcedure;
        // A panel made by code is given its dialog after it woke.
        if (IsAlive(MessageBox))
            AppProcedureDialog.Instance = MessageBox;
    }

    private void InitPanel()
    {
        var texts = AppTextContent.Instance;
        Set(TextTitle, "");
        Set(TextDescription, "");
        Set(TextCopyRight, texts.PATCH_COPY_RIGHT_TEXT.Replace("\\n", "\n"));
        var info = AppBuildInfo.Instance;
        Set(
            TextEngineVersion,
            string.Format(
                CultureInfo.InvariantCulture,
                "{0}{1} {2}",
                texts.PATCH_ENGINE_VERSION,
                info?.EngineLabel,
                info?.EngineVersion
            )
        );
        Set(
            TextClientVersion,
            texts.PATCH_CLIENT_VERSION + ViDizurevozSettings.Instance.RuntimeAppVersion
        );
        if (IsAlive(SliderProgress))
            SliderProgress.Value = 0;
        Set(TextPercent, "0%");
        Set(TextProcessName, "");
        EnterState(texts.STATE_SDK_INIT);
        if (StartUpTips.Instance is { Items.Length: > 0 })
        {
            ShowTip(0);
            ButtonPreInteractable = false;
        }
    }

    /// <summary>
    /// Fits the panel to a screen of <paramref name="w"/> by <paramref name="h"/> pixels: the panel covers its
    /// parent, the background is scaled to cover a screen wider than itself, and on a screen wider than the design
    /// the safe area keeps <see cref="NotchSize"/> free at both sides.
    /// </summary>
    public void FitScreen(int w, int h)
    {
        if (w <= 0 || h <= 0)
            return;
        float ratio = (float)w / h;
        if (IsAlive(Background))
        {
            var own = RectTransform.Of(SceneObject);
            own.SetLayout(Vector2.Zero, Vector2.One, own.Pivot, Vector2.Zero, Vector2.Zero);
            var size = Background.Size;
            float scaleX = Background.Transform.LocalScale.X;
            if (size.Y > 0 && ratio > size.X / size.Y && size.X * scaleX > 0)
            {
                float s = DesignHeight / h * w / (scaleX * size.X);
                Background.Transform.LocalScale = Background.Transform.LocalScale * s;
            }
        }
        if (IsAlive(SafeArea) && ratio > DesignWidth / DesignHeight)
        {
            SafeArea.OffsetMin = new Vector2(
                SafeArea.OffsetMin.X + NotchSize,
                SafeArea.OffsetMin.Y
            );
            SafeArea.OffsetMax = new Vector2(
                SafeArea.OffsetMax.X - NotchSize,
                SafeArea.OffsetMax.Y
            );
        }
    }

    private static void Set(Text? text, string value)
    {
        if (IsAlive(text))
            text.Value = value;
    }

    /// <summary>Whether the previous-tip button takes presses.</summary>
    public bool ButtonPreInteractable
    {
        get => !IsAlive(ButtonPre) || ButtonPre.Interactable;
        private set
        {
            if (IsAlive(ButtonPre))
                ButtonPre.Interactable = value;
        }
    }

    /// <summary>Whether the content area (progress, state, buttons) shows.</summary>
    public bool SafeAreaActive
    {
        get => IsAlive(SafeArea) && SafeArea.SceneObject.ActiveSelf;
        private set
        {
            if (IsAlive(SafeArea))
                SafeArea.SceneObject.SetActive(value);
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
        UnloadTip();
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
            Set(TextTitle, item.Title);
            Set(TextDescription, item.Description);
            if (m_CurrentTipIndex != -1)
                UnloadTip();
            TipTexture = StartUpTips.TextureFolder + item.TextureName;
            // A missing picture leaves the tip without one.
            m_TipTexture = AppProcedureUtils.LoadAsset<Texture2D>(TipTexture);
            if (IsAlive(TextureBackground))
                TextureBackground.Texture = m_TipTexture;
        }
        m_CurrentTipIndex = index;
        m_TipsChangedRecord = Clock.RealTimeSinceStartup;
    }

    private void UnloadTip()
    {
        if (m_TipTexture != null)
            AppProcedureUtils.UnloadAsset(m_TipTexture);
        m_TipTexture = null;
    }

    /// <summary>The picture of the tip shown, or null.</summary>
    public Texture2D? TipPicture => m_TipTexture;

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
        Set(TextProcessName, stateName);
        Set(TextDownloadSpeed, "");
    }

    public void OnStateProgressChange(float progress)
    {
        if (IsAlive(SliderProgress))
            SliderProgress.Value = progress;
        Set(
            TextPercent,
            string.Format(
                CultureInfo.InvariantCulture,
                "{0:F0}%",
                Math.Clamp(progress * 100, 0, 100)
            )
        );
    }

    public void OnPatchSpeedChange(float downloadedSize, float totalSize, float speed) =>
        OnSpeedChange(speed, downloadedSize, totalSize);

    /// <summary>The speed line: speed, megabytes done of the total, and the time left at this speed.</summary>
    public void OnSpeedChange(float size_KB, float downloadedSize, float totalSize)
    {
        Set(TextDownloadSpeed, SpeedLine(size_KB, downloadedSize, totalSize));
    }

    public static string SpeedLine(float size_KB, float downloadedSize, float totalSize)
    {
        // A group with nothing left to count (one that failed and let go of its tasks) has no speed to tell.
        if (!(totalSize > 0))
            return "";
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
