/*
 * Holds the timers that the cool-down module advances: countdowns that write a fill and a text,
 * variants of them with a percent or clock text and a warning colour, and a progress that moves a
 * float at constant speed. Restart begins a countdown by working out the seconds left, and
 * SetTarget begins a progress. Tick then moves the value, writes the properties and sets CoolState
 * to Completed at the end; the module reads that state to decide whether to tick or report the
 * item. Once Expired is set, ticking writes nothing more, since a property has gone back to its
 * pool.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

/// <summary>One timer of the cool-down module: it drives some UI properties on real time until it completes.</summary>
public abstract class BaseTickItem
{
    /// <summary>
    /// The module ticks an item in Cooling, reports one in Completed and passes over one in None,
    /// so a new item does nothing until Restart or SetTarget gives it a state.
    /// </summary>
    public enum State
    {
        None = 0,
        Cooling = 1,
        Completed = 2,
    }

    /// <summary>
    /// Matters for times of an hour or more, where Short leaves the seconds out. Shorter times and
    /// items with a format of their own look the same in both.
    /// </summary>
    public enum FormatFuncIdx
    {
        Normal = 1,
        Short = 2,
    }

    internal State CoolState = State.None;
    /// <summary>
    /// With false the item stays in the module after its completion is reported, in state None, and
    /// can be given a new target under the same id.
    /// </summary>
    internal bool AutoRemove = true;

    /// <summary>A property it drives went back to its pool: it writes nothing more and leaves at the next update.</summary>
    internal bool Expired;

    public abstract int GetPropertyId();

    /// <summary>
    /// nowTicks and ticks are milliseconds since 1970, the present and the start; seconds is the
    /// length of the run.
    /// </summary>
    public abstract void Restart(double nowTicks, double ticks, double seconds);

    public abstract void Stop();

    public abstract void Tick(float realElapseSeconds);

    public abstract void Remove();

    /// <summary>Whether the item writes to this property (the module expires it when the property is recycled).</summary>
    internal abstract bool Drives(PropertyObject property);

    protected static string D2(double value) =>
        ((long)value).ToString("D2", CultureInfo.InvariantCulture);

    protected static string N(double value) => ((long)value).ToString(CultureInfo.InvariantCulture);
}

/// <summary>A cool-down: a fill counts over its length and a text shows the time left.</summary>
public class CoolDownItem : BaseTickItem
{
    static readonly DateTime timeStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The length of the run in seconds, not the start time that Restart takes under the same name;
    /// fills and percentages divide by it.
    /// </summary>
    internal double ticks;
    internal PropertyFloat? propertyFileAmount;
    internal PropertyString? propertyText;
    internal double deltaTime;
    internal double alreadyInCDStartTicks;
    internal string? m_TextFormat;
    internal bool m_FillFromOneToZero;
    internal bool m_ShowSecondOnly;
    internal int m_TimeFormatFuncIdx = (int)FormatFuncIdx.Normal;

    // The whole seconds last written: the text is built again only when they change.
    long m_ShownSeconds = long.MinValue;

    public override int GetPropertyId() =>
        propertyFileAmount?.GetHashCode() ?? propertyText?.GetHashCode() ?? 0;

    internal override bool Drives(PropertyObject property) =>
        ReferenceEquals(property, propertyFileAmount)
        || ReferenceEquals(property, propertyText)
        || property.GetHashCode() == GetPropertyId();

    public override void Restart(double nowTicks, double ticks, double seconds)
    {
        var start = timeStart.AddMilliseconds(ticks);
        var end = start.AddSeconds(seconds);
        var now = timeStart.AddMilliseconds(nowTicks);
        var already =
            Math.Abs(alreadyInCDStartTicks) <= 0.000001
                ? now
                : timeStart.AddMilliseconds(alreadyInCDStartTicks);
        // The time up to the end, less the time since the earlier start if there is one. With a
        // start at 0 ms, a length of 10 s and now at 4000 ms, 6 s remain; an earlier start at 3000
        // ms takes off 1 more and leaves 5.
        double remaining = ((end - now) - (now - already)).TotalSeconds;
        deltaTime = (float)remaining;
        this.ticks = seconds;
        // Forgets the last number written, so that a new run beginning on the same second still
        // writes its text.
        m_ShownSeconds = long.MinValue;
        // A run whose time is already over shows its end state at once and is reported by the next
        // update, like one that ran down.
        if (remaining > 0)
            CoolState = State.Cooling;
        else
            Finish();
    }

    public override void Stop() => CoolState = State.Completed;

    public override void Tick(float realElapseSeconds)
    {
        deltaTime -= realElapseSeconds;
        if (deltaTime <= 0)
        {
            // The last tick may overshoot: a fill outside 0..1 or a negative time must never show.
            deltaTime = 0;
            // The layout below still writes the values for zero seconds; the text is emptied
            // later, by Finish.
            CoolState = State.Completed;
        }
        UpdateLayout();
    }

    public override void Remove() => Finish();

    void Finish()
    {
        // An expired item's properties may already serve another owner, so only the state changes.
        if (!Expired)
        {
            if (propertyFileAmount != null)
                propertyFileAmount.Value = m_FillFromOneToZero ? 0f : 1f;
            if (propertyText != null)
                propertyText.Value = "";
        }
        CoolState = State.Completed;
    }

    /// <summary>
    /// Writes the present deltaTime to the properties. Both subclasses replace this method whole,
    /// without calling it, so a change here does not reach them.
    /// </summary>
    public virtual void UpdateLayout()
    {
        if (Expired)
            return;
        // With 2.5 of 10 seconds left r is 0.25, so a falling fill shows 0.25 and a rising one
        // 0.75. More time left than the length, as with a start in the future, would give a share
        // above 1, so the fill is left as it is.
        if (propertyFileAmount != null && deltaTime <= ticks && ticks > 0)
        {
            float r = (float)(deltaTime / ticks);
            propertyFileAmount.Value = m_FillFromOneToZero ? r : 1f - r;
        }
        if (propertyText == null)
            return;
        if (m_ShowSecondOnly && !string.IsNullOrEmpty(m_TextFormat))
        {
            // A format of its own may show decimals: it takes the seconds as they are.
            propertyText.Value = string.Format(
                CultureInfo.InvariantCulture,
                m_TextFormat,
                deltaTime
            );
            return;
        }
        // Rounds up, so 0.2 seconds left still show as 1 and 0 appears when the time is over.
        long t = (long)Math.Ceiling(deltaTime);
        if (t == m_ShownSeconds)
            return;
        m_ShownSeconds = t;
        propertyText.Value = m_ShowSecondOnly ? N(t) : TimeText(t);
    }

    /// <summary>
    /// Splits whole seconds into parts: 3725 gives h 1, m 2 and s 5. Arguments go from the smallest
    /// unit to the largest, so {0} is the seconds, or the minutes in the short style.
    /// </summary>
    string TimeText(long t)
    {
        long h = t / 3600,
            m = t % 3600 / 60,
            s = t % 3600 % 60;
        // A format of the item's own gets all three parts in two digits whatever the length: 65
        // seconds fill it with "05", "01" and "00".
        if (!string.IsNullOrEmpty(m_TextFormat))
            return string.Format(CultureInfo.InvariantCulture, m_TextFormat, D2(s), D2(m), D2(h));
        if (h <= 0)
            return m >= 1
                ? Format(CoolDownModule.Minus_SecondFormat, N(s), N(m))
                : Format(CoolDownModule.SecondFormat, N(s));
        return m_TimeFormatFuncIdx == (int)FormatFuncIdx.Short
            ? Format(CoolDownModule.Hour_MinusFormat, N(m), N(h))
            : Format(CoolDownModule.Hour_Minus_SecondFormat, N(s), N(m), N(h));
    }

    // The module's formats come from the scripts; while one is unset the text is empty.
    static string Format(string pattern, params string[] args) =>
        pattern.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, pattern, args);

    /// <summary>The seconds text, without setting it: empty once completed.</summary>
    public string GetSecondsString() =>
        CoolState == State.Completed ? ""
        : !string.IsNullOrEmpty(m_TextFormat)
            ? string.Format(CultureInfo.InvariantCulture, m_TextFormat, deltaTime)
        : N(Math.Ceiling(deltaTime));

    /// <summary>The time text, without setting it: empty once completed.</summary>
    public string GetTimeString() =>
        CoolState == State.Completed ? "" : TimeText((long)Math.Ceiling(deltaTime));
}

/// <summary>A cool-down shown as the elapsed share in percent, with a text colour that warns at the start.</summary>
public sealed class CoolDownItem_Progress : CoolDownItem
{
    internal double m_WarningTicks;
    internal PropertyString? m_PropertyColor;
    internal string? m_WarningColor;
    internal string? m_NormalColor;
    internal bool m_ChangeColor;
    long m_ShownPercent = long.MinValue;

    internal override bool Drives(PropertyObject property) =>
        base.Drives(property) || ReferenceEquals(property, m_PropertyColor);

    public override void UpdateLayout()
    {
        if (Expired || ticks <= 0)
            return;
        // The elapsed share: 15 of 20 seconds left give 0.25, shown as "25%". The percent is cut,
        // not rounded, so a share of 0.999 still shows 99.
        float done = (float)((ticks - deltaTime) / ticks);
        if (deltaTime <= ticks && propertyFileAmount != null)
        {
            float r = (float)(deltaTime / ticks);
            propertyFileAmount.Value = m_FillFromOneToZero ? r : 1f - r;
        }
        long percent = (long)(done * 100f);
        if (propertyText != null && percent != m_ShownPercent)
        {
            m_ShownPercent = percent;
            propertyText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
        // With a warning of 5 out of 20 seconds the limit is 0.25: the warning colour shows until
        // a quarter of the time has passed, then the normal one.
        if (m_ChangeColor && m_PropertyColor != null)
            m_PropertyColor.Value = m_WarningTicks / ticks <= done ? m_NormalColor : m_WarningColor;
    }
}

/// <summary>A cool-down shown as a clock, "01:05" or "01:01:01", whose colour warns near the end.</summary>
public sealed class CoolDownItem_Time : CoolDownItem
{
    internal double m_WarningTicks;
    internal PropertyVxVector3? m_PropertyColor;
    internal Vector3 m_WarningColor;
    internal Vector3 m_NormalColor;
    internal bool m_ChangeColor;
    long m_ShownClock = long.MinValue;

    public override int GetPropertyId() => propertyText?.GetHashCode() ?? 0;

    internal override bool Drives(PropertyObject property) =>
        base.Drives(property) || ReferenceEquals(property, m_PropertyColor);

    /// <summary>The red, green and blue of an HTML colour string.</summary>
    public static Vector3 ParseColor(string? html)
    {
        var color = new Color(0f, 0f, 0f, 1f);
        if (html != null)
            HtmlColor.TryParse(html, ref color);
        return new Vector3(color.R, color.G, color.B);
    }

    public override void UpdateLayout()
    {
        if (Expired || ticks <= 0)
            return;
        // Cuts the fraction where the base class rounds up: 65.9 seconds left show as "01:05", and
        // the last part of a second as "00:00".
        long d = (long)deltaTime;
        if (propertyText != null && d != m_ShownClock)
        {
            m_ShownClock = d;
            long h = d / 3600,
                r = d % 3600;
            string clock =
                h > 0
                    ? string.Format(
                        CultureInfo.InvariantCulture,
                        "{0}:{1}:{2}",
                        D2(h),
                        D2(r / 60),
                        D2(r % 60)
                    )
                : r >= 60
                    ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}", D2(r / 60), D2(r % 60))
                : string.Format(CultureInfo.InvariantCulture, "00:{0}", D2(r % 60));
            propertyText.Value = string.IsNullOrEmpty(m_TextFormat)
                ? clock
                : string.Format(CultureInfo.InvariantCulture, m_TextFormat, clock);
        }
        if (m_ChangeColor && m_PropertyColor != null)
        {
            // 1 - done is the share left. A warning of 5 out of 20 seconds gives 0.25, so the
            // warning colour holds from 5 seconds left to the end.
            float done = (float)((ticks - deltaTime) / ticks);
            m_PropertyColor.Value =
                m_WarningTicks / ticks >= 1f - done ? m_WarningColor : m_NormalColor;
        }
    }
}

/// <summary>A value moving at constant speed to a target, mirrored into further float and text properties.</summary>
public sealed class ProgressItem : BaseTickItem
{
    /// <summary>A mirror of a progress: a float and a text that follow its value.</summary>
    public sealed class RelevantParam
    {
        public const int USE_REAL_VALUE = 0;
        public const int USE_RELATIVE_VALUE = 1;
        public const int USE_PERCENT_VALUE = 2;

        internal PropertyFloat? m_FloatProperty;
        internal PropertyString? m_TextProperty;
        internal string m_Format = "";
        internal int m_ValueType;
        internal float maxNum = 100f;

        public int GetId() => m_FloatProperty?.GetHashCode() ?? m_TextProperty?.GetHashCode() ?? 0;

        public void SetValue(float realValue, float maxValue)
        {
            // realValue is the share of the maximum held by the progress property. For 0.25 with a
            // maximum of 200, the real value is 0.25, the relative one 50 and the percent one,
            // with maxNum at 100, 25.
            float v = m_ValueType switch
            {
                USE_PERCENT_VALUE => realValue * maxNum,
                USE_RELATIVE_VALUE => realValue * maxValue,
                _ => realValue,
            };
            if (m_FloatProperty != null)
            {
                // An unchanged float skips the text too, which is built from the same number.
                if (m_FloatProperty.Value == v)
                    return;
                m_FloatProperty.Value = v;
            }
            if (m_TextProperty != null)
                m_TextProperty.Value =
                    m_Format.Length > 0
                        ? string.Format(CultureInfo.InvariantCulture, m_Format, v)
                        : v.ToString("F2", CultureInfo.InvariantCulture);
        }

        public void Release()
        {
            m_FloatProperty = null;
            m_TextProperty = null;
        }
    }

    /// <summary>
    /// Holds the value as a share of MaxValue, while the target and the speed are in MaxValue's own
    /// units.
    /// </summary>
    internal PropertyFloat? PropertyFloat;
    internal float MaxValue = 1f;
    float m_TargetValue = 1f;
    float m_Duration;
    float m_Speed;
    bool m_Relative = true;
    RelevantParam? m_Param;
    List<RelevantParam>? m_RelevantParams;
    readonly HashSet<int> m_ParamsHash = [];

    public ProgressItem(PropertyFloat? property, float maxValue)
    {
        PropertyFloat = property;
        MaxValue = maxValue;
    }

    public float TargetValue => m_TargetValue;
    public float Duration => m_Duration;

    public override int GetPropertyId() => PropertyFloat?.GetHashCode() ?? 0;

    /// <summary>
    /// Answers and also acts: it lets go of a mirror that uses the property. An answer of false can
    /// therefore still have changed the item, and the module has to ask each one.
    /// </summary>
    internal override bool Drives(PropertyObject property)
    {
        if (ReferenceEquals(property, PropertyFloat))
            return true;
        // A recycled mirror property only stops that mirror.
        Forget(m_Param, property);
        if (m_RelevantParams != null)
            foreach (var p in m_RelevantParams)
                Forget(p, property);
        return false;
    }

    static void Forget(RelevantParam? param, PropertyObject property)
    {
        if (param == null)
            return;
        if (ReferenceEquals(param.m_FloatProperty, property))
            param.m_FloatProperty = null;
        if (ReferenceEquals(param.m_TextProperty, property))
            param.m_TextProperty = null;
    }

    /// <summary>
    /// Empty because a progress has no start time: SetTarget begins its run.
    /// </summary>
    public override void Restart(double nowTicks, double ticks, double seconds) { }

    public void SetTarget(float targetValue, float duration, int rule)
    {
        float current = (PropertyFloat?.Value ?? 0f) * MaxValue;
        m_TargetValue = targetValue;
        m_Duration = duration;
        if (current == targetValue)
        {
            CoolState = State.Completed;
            return;
        }
        // With a maximum of 200 and the property at 0.25, current is 50; a target of 150 in 2
        // seconds gives a speed of 50 a second. A duration of zero or less gives no speed, and the
        // first tick jumps to the target.
        m_Speed = duration > 0 ? (targetValue - current) / duration : 0f;
        m_Relative = current < targetValue;
        CoolState = State.Cooling;
    }

    public override void Tick(float realElapseSeconds)
    {
        if (PropertyFloat == null || Expired)
        {
            CoolState = State.None;
            return;
        }
        // Reads the property back instead of keeping a copy, so a value written from elsewhere
        // becomes the point the movement goes on from. From 50 at a speed of 50, half a second
        // leads to 75, stored as 0.375 of 200.
        float v = PropertyFloat.Value * MaxValue + m_Speed * realElapseSeconds;
        if (m_Duration <= 0 || (m_Relative ? v >= m_TargetValue : v < m_TargetValue))
        {
            v = m_TargetValue;
            CoolState = State.Completed;
        }
        PropertyFloat.Value = v / MaxValue;
        updateAllRelevant();
    }

    /// <summary>
    /// StopCD comes through here, so a progress stopped that way jumps to its target.
    /// </summary>
    public override void Stop() => Stop(true);

    public void Stop(bool complete)
    {
        if (complete && PropertyFloat != null && !Expired)
        {
            PropertyFloat.Value = m_TargetValue / MaxValue;
            updateAllRelevant();
        }
        CoolState = State.Completed;
    }

    public override void Remove()
    {
        ClearParams();
        CoolState = State.None;
    }

    public void ClearParams()
    {
        m_Param?.Release();
        m_Param = null;
        if (m_RelevantParams != null)
        {
            foreach (var p in m_RelevantParams)
                p.Release();
            m_RelevantParams.Clear();
        }
        m_ParamsHash.Clear();
    }

    public int BindRelevantProperty(
        PropertyFloat? floatProperty,
        PropertyString? textProperty,
        string? format,
        int valueRuler,
        int maxNumber
    )
    {
        // A property bound before is dropped from this call. If the other one is new, the mirror
        // is made with it alone; if neither is left, the answer is 0.
        if (floatProperty != null && !m_ParamsHash.Add(floatProperty.GetHashCode()))
            floatProperty = null;
        if (textProperty != null && !m_ParamsHash.Add(textProperty.GetHashCode()))
            textProperty = null;
        if (floatProperty == null && textProperty == null)
            return 0;
        var param = new RelevantParam
        {
            m_FloatProperty = floatProperty,
            m_TextProperty = textProperty,
            m_Format = format ?? "",
            m_ValueType = valueRuler,
            maxNum = maxNumber,
        };
        if (m_Param == null)
            m_Param = param;
        else
            (m_RelevantParams ??= []).Add(param);
        param.SetValue(PropertyFloat?.Value ?? 0f, MaxValue);
        return param.GetId();
    }

    public void ChangeRelevantProperty(int propId, string? format, int valueRuler, int maxNumber)
    {
        void Change(RelevantParam p)
        {
            if (p.GetId() != propId)
                return;
            p.m_Format = format ?? "";
            p.m_ValueType = valueRuler;
            p.maxNum = maxNumber;
        }
        if (m_Param != null)
            Change(m_Param);
        if (m_RelevantParams != null)
            foreach (var p in m_RelevantParams)
                Change(p);
    }

    public void updateAllRelevant()
    {
        float value = PropertyFloat?.Value ?? 0f;
        m_Param?.SetValue(value, MaxValue);
        if (m_RelevantParams != null)
            foreach (var p in m_RelevantParams)
                p.SetValue(value, MaxValue);
    }
}
