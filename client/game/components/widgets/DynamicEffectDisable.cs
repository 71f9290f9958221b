using VxEngine;
using VxEngine.Canvas;

namespace Game.DynamicEffect;

/// <summary>The widget of something that cannot be used yet: one of three captions says why.</summary>
public class DynamicEffectDisable : DynamicEffectBase
{
    internal TextMesh? m_DisableText;
    internal TextMesh? m_NameText;
    internal TextMesh? m_ConditionText;

    public override void SetDisableText(int status, string text)
    {
        if (status is < 1 or > 3)
            return;
        // Exactly one caption shows: the other two are hidden.
        Show(m_DisableText, status == 1);
        Show(m_NameText, status == 2);
        Show(m_ConditionText, status == 3);
        Write(
            status switch
            {
                1 => m_DisableText,
                2 => m_NameText,
                _ => m_ConditionText,
            },
            text
        );
    }
}
