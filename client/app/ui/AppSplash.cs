using ViDizurevoz.Runtime.AssetSystem;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// The behaviour of the scene "Splash": once its time is up it tells the splash procedure, every frame until the
/// scene goes. Four corner buttons type a code that marks the device for the preview patch line, or clears the mark.
/// </summary>
public sealed class AppSplash : Behaviour
{
    /// <summary>The player preference that selects the preview patch line.</summary>
    public const string PreviewMarkKey = "PATCH_PREVIEW_MARK";

    /// <summary>How long the splash shows, in milliseconds.</summary>
    public float SplashDuration = 8000;

    /// <summary>The digits typed so far.</summary>
    internal string password = "";

    /// <summary>The splash picture, a PNG in the packaged folder (it shows before anything is mounted).</summary>
    internal string PicturePath = "";

    /// <summary>The image that shows the picture.</summary>
    internal RawImage? Picture;

    private double m_StartUpTime;
    private Texture2D? m_Texture;

    protected override void Start()
    {
        m_StartUpTime = Clock.RealTimeSinceStartup;
        if (PicturePath.Length == 0 || !IsAlive(Picture))
            return;
        if (AssetTools.LoadSyncFromStreamingAssets(PicturePath) is not { } bytes)
            return;
        try
        {
            m_Texture = Texture2D.FromPng(bytes, PicturePath);
            Picture.Texture = m_Texture;
        }
        catch (InvalidDataException e)
        {
            // The splash goes on without its picture.
            VxLog.Error("GameStartUp", e.Message, false);
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_Texture))
            DestroyNow(m_Texture);
        m_Texture = null;
    }

    protected override void Update()
    {
        if ((Clock.RealTimeSinceStartup - m_StartUpTime) * 1000 > SplashDuration)
            AppProcedureEvent.OnAppSplashFinished?.Invoke();
        var settings = ViDizurevozSettings.Instance;
        // The code is matched whole: a wrong digit stays, and nothing matches until the splash shows again.
        if (password == settings.SplashPreviewMarkCode)
        {
            Preferences.SetString(PreviewMarkKey, settings.PatchPreviewMark);
            password = "";
        }
        else if (password == settings.SplashPreviewClearCode)
        {
            if (Preferences.HasKey(PreviewMarkKey))
                Preferences.DeleteKey(PreviewMarkKey);
            password = "";
        }
    }

    // The four corner buttons of the splash template call these.
    public void OnButtonLTClick() => password += "0";

    public void OnButtonRTClick() => password += "1";

    public void OnButtonLBClick() => password += "2";

    public void OnButtonRBClick() => password += "3";
}
