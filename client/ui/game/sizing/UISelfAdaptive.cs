using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;

namespace VxGame.UI.Runtime.Controls;

/// <summary>The edge of its rectangle that <see cref="UISelfAdaptive"/> moves.</summary>
public enum AdaptiveType
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

/// <summary>
/// Moves one edge of its rectangle out to a target rectangle's edge, with a minimum extent, once after each
/// enabling. Left and Bottom are not mirror images of Right and Top; panels are laid out with that rule.
/// </summary>
public class UISelfAdaptive : BaseElementMono
{
    internal RectTransform? TargetTransform;
    internal AdaptiveType CurAdaptiveType;
    public float MinAdaptiveValue;
    protected bool m_ShouldUpdate;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ShouldUpdate = true;
    }

    protected override void Update()
    {
        if (!m_ShouldUpdate)
            return;
        m_ShouldUpdate = false;
        SetSelfAdaptiveValue();
    }

    public void SetSelfAdaptiveValue()
    {
        var r = rectTransform ?? SceneObject.GetComponent<RectTransform>();
        float m = MinAdaptiveValue;
        var t = IsAlive(TargetTransform) ? TargetTransform : null;
        if (r == null || (m <= 0 && t == null))
            return;
        var min = r.OffsetMin;
        var max = r.OffsetMax;
        float v;
        switch (CurAdaptiveType)
        {
            case AdaptiveType.Right:
                v = m > 0 ? min.X + m : t!.OffsetMax.X;
                if (m > 0 && t != null)
                    v = MathF.Max(v, t.OffsetMax.X);
                r.OffsetMax = new(v, max.Y);
                break;
            case AdaptiveType.Top:
                v = m > 0 ? min.Y + m : t!.OffsetMax.Y;
                if (m > 0 && t != null)
                    v = MathF.Max(v, t.OffsetMax.Y);
                r.OffsetMax = new(max.X, v);
                break;
            case AdaptiveType.Left:
                v = m > 0 ? max.X - m : -t!.OffsetMin.X;
                if (m > 0 && t != null)
                    v = MathF.Max(v, -t.OffsetMin.X);
                r.OffsetMin = new(-v, min.Y);
                break;
            case AdaptiveType.Bottom:
                v = m > 0 ? max.Y - m : -t!.OffsetMin.Y;
                if (m > 0 && t != null)
                    v = MathF.Max(v, -t.OffsetMin.Y);
                r.OffsetMin = new(min.X, -v);
                break;
        }
    }
}
