using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;

namespace VxGame.WeatherSystem;

/// <summary>
/// A light that follows the time of day (a street lamp, a window): it maps the weather hour to a colour and an
/// intensity, fades to them over <see cref="LerpTime"/> seconds when the hour changes, and reports each value to
/// its listeners, who drive their lights from it.
/// </summary>
public sealed class TODLight : Behaviour
{
    /// <summary>A listener: the colour, the intensity and the intensity as a share of the base.</summary>
    public delegate void OnTodChanged(Color color, float intensity, float intensityPercent);

    /// <summary>Seconds a change fades over; below 1 it is immediate.</summary>
    public int LerpTime = 10;

    /// <summary>The colour over the day: 0 is 0:00 and 1 is 24:00.</summary>
    public Gradient? LightColor;

    /// <summary>The base intensity.</summary>
    public float LightIntensity = 1f;

    /// <summary>The intensity factor over the hour 0..23.</summary>
    public AnimationCurve LightIntensityMultiplier = new([
        new Keyframe(0f, 10f),
        new Keyframe(23f, 10f),
    ]);

    /// <summary>The listeners.</summary>
    public readonly List<OnTodChanged> OnTodChangedCallback = [];

    bool needLerp;
    float lerpTimer;
    Color targetColor = Color.White,
        sourceColor = Color.White,
        curColor = Color.White;
    float targetIntensity,
        sourceIntensity,
        curIntensity;
    WeatherSystem? m_Subscribed;
    readonly List<OnTodChanged> m_Snapshot = [];

    /// <summary>The colour reported last.</summary>
    public Color CurrentColor => curColor;

    /// <summary>The intensity reported last.</summary>
    public float CurrentIntensity => curIntensity;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var ws = WeatherSystem.Instance;
        if (ws == null)
            return;
        m_Subscribed = ws;
        ws.OnTimeChanged -= OnTimeChange;
        ws.OnTimeChanged += OnTimeChange;
        ws.OnUpdate -= Step;
        ws.OnUpdate += Step;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (m_Subscribed == null)
            return;
        m_Subscribed.OnTimeChanged -= OnTimeChange;
        m_Subscribed.OnUpdate -= Step;
        m_Subscribed = null;
    }

    Color ColorAt(float hour) => LightColor?.Evaluate(hour / 24f) ?? Color.White;

    /// <summary>Starts the fade to the hour's colour and intensity (or jumps to them below 1 second).</summary>
    public void OnTimeChange(float hour)
    {
        targetColor = ColorAt(hour);
        targetIntensity = LightIntensityMultiplier.Evaluate(hour) * LightIntensity;
        lerpTimer = 0f;
        if (LerpTime < 1)
        {
            needLerp = false;
            curColor = targetColor;
            curIntensity = targetIntensity;
            Report();
            return;
        }
        needLerp = true;
        sourceColor = curColor;
        sourceIntensity = curIntensity;
    }

    void Step()
    {
        if (!needLerp)
            return;
        if (lerpTimer > LerpTime)
        {
            needLerp = false;
            lerpTimer = 0f;
            curColor = targetColor;
            curIntensity = targetIntensity;
            Report();
            if (!needLerp)
                return;
        }
        float a = lerpTimer / LerpTime;
        curColor = new Color(
            sourceColor.R + (targetColor.R - sourceColor.R) * a,
            sourceColor.G + (targetColor.G - sourceColor.G) * a,
            sourceColor.B + (targetColor.B - sourceColor.B) * a,
            sourceColor.A + (targetColor.A - sourceColor.A) * a
        );
        curIntensity = sourceIntensity + (targetIntensity - sourceIntensity) * a;
        lerpTimer += Clock.DeltaTime;
        Report();
    }

    void Report()
    {
        float percent = LightIntensity != 0f ? curIntensity / LightIntensity : 0f;
        // A reused snapshot: a listener may add or remove listeners.
        m_Snapshot.Clear();
        m_Snapshot.AddRange(OnTodChangedCallback);
        foreach (var cb in m_Snapshot)
            cb(curColor, curIntensity, percent);
    }

    /// <summary>The colour and intensity of the weather's hour now; white, 0, 0 (false) without a weather system.</summary>
    public bool GetTargetColor(ref Color outColor, ref float outIntensity, ref float percent)
    {
        var ws = WeatherSystem.Instance;
        if (ws == null || LightColor == null)
        {
            outColor = Color.White;
            outIntensity = 0f;
            percent = 0f;
            return false;
        }
        curColor = targetColor;
        float h = ws.GetWeatherHour();
        targetColor = ColorAt(h);
        targetIntensity = LightIntensityMultiplier.Evaluate(h) * LightIntensity;
        outColor = targetColor;
        outIntensity = targetIntensity;
        percent = LightIntensity != 0f ? targetIntensity / LightIntensity : 0f;
        return true;
    }
}
