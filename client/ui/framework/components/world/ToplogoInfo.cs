namespace VxGame.UI.Runtime.Components;

/// <summary>
/// The display rules of head-top labels: a label scale by camera distance (stepwise or interpolated) and, per
/// combat state, how near a label must be to show its name, title and health.
/// </summary>
public sealed class ToplogoInfo
{
    readonly List<(float bound, float scale)> m_ScaleBounds = [];
    int nowBound;
    bool[]? m_InCombatRule;
    float inCombatVisibleDistance = float.MaxValue;
    bool[]? m_OutCombatRule;
    float outCombatVisibleDistance = float.MaxValue;
    bool m_isLinearInter;

    /// <summary>Adds a scale that applies up to this camera distance; equal bounds go before the earlier ones.</summary>
    public void AddScaleInterval(float bound, float scale)
    {
        int at = 0;
        for (int i = m_ScaleBounds.Count - 1; i >= 0; i--)
        {
            if (m_ScaleBounds[i].bound < bound)
            {
                at = i + 1;
                break;
            }
        }
        m_ScaleBounds.Insert(at, (bound, scale));
    }

    public void InitInCombatRule(float visibleDistance, bool showName, bool showTitle, bool showHp)
    {
        inCombatVisibleDistance = visibleDistance;
        m_InCombatRule = [showName, showTitle, showHp];
    }

    public void InitOutCombatRule(float visibleDistance, bool showName, bool showTitle, bool showHp)
    {
        outCombatVisibleDistance = visibleDistance;
        m_OutCombatRule = [showName, showTitle, showHp];
    }

    public void SetLinearInter(bool isOn) => m_isLinearInter = isOn;

    /// <summary>The label scale at this camera distance; the search starts where the previous one ended.</summary>
    public float GetScale(float distance)
    {
        int count = m_ScaleBounds.Count;
        if (count == 0)
            return 1f;
        int i = Math.Clamp(nowBound, 0, count - 1);
        while (i < count - 1 && m_ScaleBounds[i].bound < distance)
            i++;
        while (i > 0 && m_ScaleBounds[i - 1].bound > distance)
            i--;
        nowBound = i;
        if (!m_isLinearInter || i == 0)
            return m_ScaleBounds[i].scale;
        var (b0, s0) = m_ScaleBounds[i - 1];
        var (b1, s1) = m_ScaleBounds[i];
        // Two intervals at one bound: the step has no width, so the upper one's scale applies.
        float t = b1 > b0 ? Math.Clamp((distance - b0) / (b1 - b0), 0f, 1f) : 1f;
        return s0 + (s1 - s0) * t;
    }

    /// <summary>
    /// Whether the name (0), title (1) or health (2) shows at this distance; a state whose rule was never set,
    /// or another index, shows nothing.
    /// </summary>
    public bool GetShowRule(bool inCombat, float distance, int index)
    {
        var rule = inCombat ? m_InCombatRule : m_OutCombatRule;
        float visible = inCombat ? inCombatVisibleDistance : outCombatVisibleDistance;
        if (!(distance < visible) || rule == null || (uint)index >= (uint)rule.Length)
            return false;
        return rule[index];
    }
}
