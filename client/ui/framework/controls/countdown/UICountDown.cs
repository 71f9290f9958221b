/*
 * Runs a timed interpolation between two numbers of seconds and shows it as formatted text and an
 * image fill. A count starts through SetBeginSeconds or SetPercent, called directly or through a
 * data binding; setting the target alone starts nothing. From then on Update calls Step, which
 * derives the fraction done from the clock rather than adding up frame times, and stops the count
 * at 1. Both setters only move m_beginTime, the state all later steps measure from. UIAwake has to
 * attach the binding record before bound values or script reports can flow; without a record the
 * count still runs, but silently.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>When a count-down rewrites its text.</summary>
public enum TimeUpdateType
{
    None = 0,
    PerFrame = 1,
    PerSeconds = 2,
}

/// <summary>Formats a custom token of a count-down pattern from the current seconds.</summary>
public delegate string CustomTimeFormater(double seconds);

/// <summary>
/// Shows a running time from a begin value towards a target value, as text in a time pattern and as the fill of
/// an image, on game or real time, and reports the fraction done to the scripts at each text change.
/// </summary>
[UIBindProp(2, "TimeFormat", "string")]
[UIBindProp(52, "BeginSeconds", "float")]
[UIBindProp(53, "TargetSeconds", "float")]
[UIBindProp(5, "FillAmount", "float")]
[UIBindEvent(34, "OnCountDownChange")]
public class UICountDown : UIBehaviour, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    /// <summary>
    /// Selects the clock in Now(). m_beginTime is a reading of that clock, so changing this during
    /// a count would subtract readings of two different clocks.
    /// </summary>
    internal bool enableTimeScale;
    internal TimeUpdateType timeUpdateType = TimeUpdateType.PerSeconds;
    internal string timeFormat = "HH:mm:ss";
    internal float m_beginSeconds = 60;
    internal float m_targetSeconds;
    internal DataBindInfo? m_BindInfo;
    public Text? text;
    internal SdfText? textSdf;
    internal Image? fillImage;
    RectTransform? m_Rect;
    bool m_isUIAwaked;
    /// <summary>
    /// The clock reading at which the fraction was 0. SetPercent may place it before the count
    /// really started.
    /// </summary>
    float m_beginTime;
    bool m_isRunning;
    /// <summary>
    /// A fraction where 1 means done, not a number out of 100.
    /// </summary>
    float m_currPercent;
    /// <summary>
    /// The value at the last text change. The -1 differs from a first value of 0, so a count that
    /// begins at 0 still writes its text on the first step.
    /// </summary>
    float m_lastSeconds = -1;
    float m_currSeconds;

    static readonly Dictionary<string, CustomTimeFormater> m_customFormater = new()
    {
        ["dd"] = s => ((long)(s / 86400)).ToString(CultureInfo.InvariantCulture),
        ["sss"] = s => ((long)s).ToString(CultureInfo.InvariantCulture),
    };
    /// <summary>
    /// Built from the keys above, giving "(dd|sss)". Static fields initialise in textual order, so
    /// this one must stay below m_customFormater.
    /// </summary>
    static readonly Regex m_matchPattern = new(
        "(" + string.Join("|", m_customFormater.Keys) + ")",
        RegexOptions.CultureInvariant
    );

    /// <summary>
    /// These delegates are made on first use and then reused, so binding again allocates no new
    /// ones.
    /// </summary>
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_OnPropertyBind;
    Action<string?>? m_OnText;
    Action<float>? m_OnPercent;
    Action<float>? m_OnBegin;
    Action<float>? m_OnTarget;
    MatchEvaluator? m_Token;
    double m_TokenSeconds;

    public DataBindInfo? BindInfo => m_BindInfo;

    public bool IsRunning => m_isRunning;

    /// <summary>
    /// The absolute value lets counts up and down share the same arithmetic; the direction comes
    /// back in GetCurrSeconds.
    /// </summary>
    public float m_totalSeconds => MathF.Abs(m_targetSeconds - m_beginSeconds);

    /// <summary>
    /// Not clamped: it keeps growing after the count has stopped, and m_remainSeconds then turns
    /// negative.
    /// </summary>
    public float m_passedSeconds => Now() - m_beginTime;

    public float m_remainSeconds => m_totalSeconds - m_passedSeconds;

    float Now() => (float)(enableTimeScale ? Clock.Time : Clock.RealTimeSinceStartup);

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // A delegate stays tied to the instance it was made on, so a copy must drop them all and
        // make its own. Clearing the flag lets UIAwake attach the copy's binding.
        m_isUIAwaked = false;
        m_Bind = null;
        m_OnPropertyBind = null;
        m_OnText = null;
        m_OnPercent = null;
        m_OnBegin = null;
        m_OnTarget = null;
        m_Token = null;
    }

    public void UIAwake()
    {
        // Awake and outside callers may both get here; the flag keeps the binding from being
        // attached twice.
        if (m_isUIAwaked)
            return;
        m_isUIAwaked = true;
        m_Rect = SceneObject.GetComponent<RectTransform>();
        text ??= SceneObject.GetComponent<Text>();
        textSdf ??= SceneObject.GetComponent<SdfText>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        // A known type with an unexpected value class fails its "when" test and falls to the
        // general binder in the default case.
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text when property is PropertyString s:
                OnTextChange(s.Value);
                break;
            case DynamicPropertyType.FillAmount when property is PropertyFloat f:
                SetPercent(f.Value);
                break;
            case DynamicPropertyType.BeginSeconds when property is PropertyFloat f:
                SetBeginSeconds(f.Value);
                break;
            case DynamicPropertyType.TargetSeconds when property is PropertyFloat f:
                SetTargetSeconds(f.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
                break;
        }
    }

    public void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source)
            m_BindInfo?.InitDataBinding(this, source, m_OnPropertyBind ??= OnPropertyBind);
    }

    void OnPropertyBind(int type, PropertyObject property)
    {
        switch ((DynamicPropertyType)type)
        {
            // Registering covers later changes only, so each case also applies the present value
            // at once.
            case DynamicPropertyType.Text when property is PropertyString s:
                s.RegisterAction(this, m_OnText ??= OnTextChange);
                OnTextChange(s.Value);
                break;
            case DynamicPropertyType.FillAmount when property is PropertyFloat f:
                f.RegisterAction(this, m_OnPercent ??= SetPercent);
                SetPercent(f.Value);
                break;
            case DynamicPropertyType.BeginSeconds when property is PropertyFloat f:
                f.RegisterAction(this, m_OnBegin ??= SetBeginSeconds);
                SetBeginSeconds(f.Value);
                break;
            case DynamicPropertyType.TargetSeconds when property is PropertyFloat f:
                f.RegisterAction(this, m_OnTarget ??= SetTargetSeconds);
                SetTargetSeconds(f.Value);
                break;
        }
    }

    /// <summary>Starts the count from this value now.</summary>
    public void SetBeginSeconds(float seconds)
    {
        m_beginSeconds = seconds;
        m_beginTime = Now();
        m_isRunning = true;
        m_currPercent = 0;
        // Forces a text rewrite on the next step, even if the new count begins in the same whole
        // second as the old one showed.
        m_lastSeconds = -1;
        Report();
    }

    /// <summary>Changes the end; a running count keeps its begin time.</summary>
    public void SetTargetSeconds(float seconds) => m_targetSeconds = seconds;

    /// <summary>Continues (or starts) the count as if this fraction were done.</summary>
    public void SetPercent(float percent)
    {
        // Moves the start into the past: with 60 seconds in total and 0.25 done, it lies 15
        // seconds back, and the next step gets 15 / 60 = 0.25. The total is read now, so begin and
        // target should be set first.
        m_beginTime = Now() - m_totalSeconds * percent;
        m_isRunning = true;
    }

    /// <summary>
    /// The bound text is the pattern, not the words to show. It takes effect at the next text
    /// rewrite.
    /// </summary>
    public void OnTextChange(string? val) => timeFormat = val ?? "";

    public float GetCurrSeconds() =>
        m_beginSeconds + m_currPercent * (m_targetSeconds - m_beginSeconds);

    protected override void Update()
    {
        if (m_isRunning)
            Step();
    }

    /// <summary>One frame of the count: the fraction, the fill, and the text when its whole second changed.</summary>
    internal void Step()
    {
        float total = m_totalSeconds;
        // Equal ends would give 0 / 0, which is NaN and never reaches 1, so the count would not
        // stop.
        if (total == 0)
        {
            m_currPercent = 1;
            m_isRunning = false;
        }
        else
        {
            m_currPercent = m_passedSeconds / total;
            if (m_currPercent >= 1)
            {
                m_currPercent = 1;
                m_isRunning = false;
            }
        }
        // The fill follows the seconds: it grows when counting up and empties when counting down,
        // so 0.25 done of 60 to 0 leaves 0.75.
        if (fillImage != null && IsAlive(fillImage))
            fillImage.FillAmount =
                m_beginSeconds < m_targetSeconds ? m_currPercent : 1 - m_currPercent;
        m_currSeconds = GetCurrSeconds();
        // Only PerSeconds waits for the whole second to change; the other modes rewrite the text
        // and report on each step.
        if (timeUpdateType != TimeUpdateType.PerSeconds || (int)m_currSeconds != (int)m_lastSeconds)
        {
            m_lastSeconds = m_currSeconds;
            var shown = GetTimeFormatString(m_currSeconds);
            if (text != null && IsAlive(text))
                text.Value = shown;
            else if (textSdf != null && IsAlive(textSdf))
                textSdf.Value = shown;
            Report();
        }
    }

    void Report()
    {
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnCountDownChange))
            m_BindInfo.InvokeFunction(UIEventType.OnCountDownChange, m_currPercent);
    }

    /// <summary>
    /// The time of day of the seconds in the pattern, after "dd" (whole days) and "sss" (whole seconds) were put
    /// in; a pattern that does not apply shows as it stands, and is logged.
    /// </summary>
    public string GetTimeFormatString(double seconds)
    {
        if (string.IsNullOrEmpty(timeFormat))
            timeFormat = "HH:mm:ss";
        // Negative seconds count as 0 and whole days drop out: 90061 leaves 3661, shown as
        // 01:01:01, while "dd" gives 1. Rounding to milliseconds keeps a float such as 44.999996
        // from showing as 44.
        var t = TimeSpan.FromMilliseconds(Math.Round(Math.Max(seconds, 0) % 86400 * 1000));
        // Handed over in a field so that the cached m_Token needs to capture nothing but this
        // instance.
        m_TokenSeconds = GetCurrSeconds();
        // The digits put in pass through date formatting unchanged. "sss" at 5 seconds leaves the
        // single character "5", which is why the length is checked after the replacement.
        var pattern = m_matchPattern.Replace(
            timeFormat,
            m_Token ??= m => m_customFormater[m.Value](m_TokenSeconds)
        );
        // A pattern of one letter would be read as a standard format: "%" makes it a custom one.
        var applied = pattern.Length == 1 ? "%" + pattern : pattern;
        try
        {
            return new DateTime(1, 1, 1).Add(t).ToString(applied, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            UILog.Error($"{SceneObject.Name}: count-down pattern \"{timeFormat}\" does not apply");
            return pattern;
        }
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
