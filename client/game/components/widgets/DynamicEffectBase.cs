using VxEngine;
using VxEngine.Canvas;

namespace Game.DynamicEffect;

/// <summary>
/// A small world-space display that scripts fill in by view id through the component service: an icon, a caption,
/// a progress bar with its text, a warning mark, or alternative captions. Each kind answers the calls it has parts
/// for; the others do nothing.
/// </summary>
public class DynamicEffectBase : Behaviour
{
    public virtual void SetIcon(string spriteName) { }

    public virtual void SetProgressEnable(int isEnable) { }

    public virtual void SetProgressValue(float value) { }

    public virtual void SetProgressText(string text) { }

    public virtual void SetEnableText(string text) { }

    public virtual void SetEnableState(int viewId, int status, string anim) { }

    public virtual void SetEnableProgressType(int state) { }

    public virtual void SetDisableText(int status, string text) { }

    public virtual void SetWarning(int isWarning) { }

    /// <summary>Shows or hides the object that carries <paramref name="part"/>, when it is still there.</summary>
    protected static void Show(Component? part, bool visible)
    {
        if (IsAlive(part))
            part.SceneObject.SetActive(visible);
    }

    protected static void Show(SceneObject? part, bool visible)
    {
        if (IsAlive(part))
            part.SetActive(visible);
    }

    protected static void Write(TextMesh? text, string? value)
    {
        if (IsAlive(text))
            text.Text = value ?? "";
    }
}
