using VxEngine;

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
    public string password = "";

    private double m_StartUpTime;

    protected override void Start() => m_StartUpTime = Clock.RealTimeSinceStartup;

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

    // TODO(ui): the splash picture and the four corner buttons that call these.
    public void OnButtonLTClick() => password += "0";

    public void OnButtonRTClick() => password += "1";

    public void OnButtonLBClick() => password += "2";

    public void OnButtonRBClick() => password += "3";
}
