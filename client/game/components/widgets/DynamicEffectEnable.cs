using Game.ComponentManagement;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Components;

namespace Game.DynamicEffect;

/// <summary>
/// The widget of something a player can use: its icon and caption, a progress display (a bar over a background,
/// or its value as text) and a warning mark. A state switch may hand the change to a clip of the view object.
/// </summary>
public class DynamicEffectEnable : DynamicEffectBase
{
    internal MeshTexture? m_Icon;
    internal TextMesh? m_Text;
    internal SceneObject? m_ProgressRoot;
    internal TextMesh? m_ProgressText;
    internal SceneObject? m_ProgressBg;
    internal MeshSprite? m_ProgressBar;
    internal MeshSprite? m_WarningIcon;

    public override void SetIcon(string spriteName)
    {
        if (IsAlive(m_Icon))
            m_Icon.SetTexture(spriteName);
    }

    public override void SetProgressEnable(int isEnable) => Show(m_ProgressRoot, isEnable != 0);

    public override void SetProgressValue(float value)
    {
        if (IsAlive(m_ProgressBar))
            m_ProgressBar.SetFillAmount(value);
    }

    public override void SetProgressText(string text) => Write(m_ProgressText, text);

    public override void SetEnableText(string text) => Write(m_Text, text);

    // With a clip both parts stay visible and the clip carries the change from one to the other.
    public override void SetEnableState(int viewId, int status, string anim)
    {
        bool animated = !string.IsNullOrEmpty(anim);
        switch (status)
        {
            case 1:
                Show(m_Text, true);
                Show(m_ProgressRoot, animated);
                break;
            case 2:
                Show(m_ProgressRoot, true);
                Show(m_Text, animated);
                break;
            default:
                return;
        }
        if (animated)
            GameComponentManager.Instance.PlayAnimationQueue(viewId, anim);
    }

    public override void SetEnableProgressType(int state)
    {
        if (state is not (1 or 2))
            return;
        Show(m_ProgressBg, state == 1);
        Show(m_ProgressText, state == 2);
    }

    public override void SetWarning(int isWarning) => Show(m_WarningIcon, isWarning != 0);
}
