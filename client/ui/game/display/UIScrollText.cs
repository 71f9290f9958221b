/*
 * Runs a marquee as a loop of three steps, where MoveStep does the current one and sets m_Step to
 * the next before anything can call it again. Timers and the tween's completion call MoveStep
 * back, so no per-frame update is needed. OnEnable starts the loop, and OnDisable ends it through
 * Cancel. SetText, called directly or by a binding, cancels and restarts it for the new text.
 */
using System.Numerics;
using ViDizurevoz.Timer;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A one-line text that, when wider than its frame, scrolls from its start to its end, pauses, jumps back and
/// does it again (a marquee). A text that fits stays still.
/// </summary>
public class UIScrollText : UIBehaviour, INodeBindingElement, IBindInfoHolder
{
    internal UISdfText? m_Text;

    /// <summary>Units a second; below 1 the text does not scroll.</summary>
    internal int Speed = 30;

    /// <summary>Seconds at each end; 0 or less, none.</summary>
    public float PauseTime = 1f;
    internal DataBindInfo? m_BindInfo;
    RectTransform? m_RectTransform;
    int m_Step;
    int m_TimerHandleId;
    Tween? m_Tween;
    Action? m_NextStep;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnText;
    Action<string?>? m_OnColor;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The marquee's next step: 0 back to the start, 1 scroll, 2 pause at the end.</summary>
    public int Step => m_Step;

    /// <summary>
    /// A copy drops the timer id and the tween because they belong to the source: cancelling by
    /// that id would stop the source's marquee. The delegates are bound to the source too.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Tween = null;
        m_NextStep = null;
        m_BindAction = null;
        m_OnText = m_OnColor = null;
        m_TimerHandleId = 0;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_RectTransform = SceneObject.GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Step = 0;
        MoveStep();
    }

    protected override void OnDisable()
    {
        Cancel();
        base.OnDisable();
    }

    public void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source && m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, source, m_BindAction ??= BindAction);
    }

    void BindAction(int type, PropertyObject property)
    {
        if (property is not PropertyString s)
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Text:
                s.RegisterAction(this, m_OnText ??= SetText);
                SetText(s.Value);
                break;
            case DynamicPropertyType.Color:
                s.RegisterAction(this, m_OnColor ??= SetColor);
                SetColor(s.Value);
                break;
        }
    }

    /// <summary>A new, non-empty text restarts the marquee from its start.</summary>
    public void SetText(string? text)
    {
        // The same text is ignored, so a binding that repeats its value does not throw a running
        // scroll back to the start.
        if (m_Text == null || string.IsNullOrEmpty(text) || text == m_Text.Value)
            return;
        Cancel();
        m_Text.Value = text;
        m_Text.ReCaculateSize();
        // Does nothing while the component is inactive; OnEnable then starts the marquee with the
        // text already set.
        MoveStep();
    }

    /// <summary>An HTML colour; one that does not parse changes nothing.</summary>
    public void SetColor(string? html)
    {
        if (m_Text == null || html == null)
            return;
        var c = m_Text.Color;
        if (HtmlColor.TryParse(html, ref c))
            m_Text.Color = c;
    }

    public void MoveStep()
    {
        if (!IsActiveAndEnabled || m_RectTransform == null || m_Text == null)
            return;
        var text = m_Text.SceneObject.Transform;
        switch (m_Step)
        {
            case 0:
                m_Step = 1;
                // The text rests at its parent's local zero, so an offset given to it elsewhere is
                // overwritten here.
                text.LocalPosition = Vector3.Zero;
                Pause();
                break;
            case 1:
                m_Step = 2;
                float overflow = m_Text.PreferredWidth - m_RectTransform.Rect.Width;
                // When the text fits or the speed is below 1, neither tween nor timer is started,
                // so the loop rests here until a new text or the next enable.
                if (overflow > 0 && Speed >= 1)
                {
                    // Constant speed whatever the length: a text 300 wide in a frame of 200
                    // overflows by 100 and, at speed 30, moves to x = -100 in about 3.3 seconds.
                    m_Tween = Tweens.LocalMove(
                        text,
                        new Vector3(-overflow, 0, 0),
                        overflow / Speed
                    );
                    m_Tween.Ease = Ease.Linear;
                    m_Tween.OnComplete = m_NextStep ??= MoveStep;
                }
                break;
            case 2:
                m_Step = 0;
                Pause();
                break;
        }
    }

    /// <summary>
    /// Without a pause time the next step runs at once, inside the caller. That nesting ends at
    /// step 1, which either hands over to the tween or stops.
    /// </summary>
    void Pause()
    {
        if (PauseTime > 0)
            m_TimerHandleId = TimerManager.Instance.AddTimer(
                (int)(PauseTime * 1000),
                m_NextStep ??= MoveStep,
                -1,
                0
            );
        else
            MoveStep();
    }

    /// <summary>
    /// Stops whichever of tween and timer is pending, so no late callback advances the loop, and
    /// sets the step to 0 so that the next MoveStep begins at the start. A timer id of 0 means
    /// none.
    /// </summary>
    public void Cancel()
    {
        if (m_Text != null && IsAlive(m_Text))
            Tweens.Kill(m_Text.SceneObject.Transform);
        m_Tween = null;
        m_Step = 0;
        if (m_TimerHandleId != 0)
        {
            TimerManager.Instance.CancelTimer(m_TimerHandleId);
            m_TimerHandleId = 0;
        }
    }
}
