/*
 * Arranges a chat row's content: which body is visible, how wide its text is and on which side the
 * parts stand. Values come in through BindAction, which subscribes and then applies the current
 * one, or through BindData, which applies once; both lead to the same setters. The style has to
 * come first, because SetContent and SetContentPos work on the body of the current style and
 * SetStyle does not run them again. For system messages the title must also precede the content,
 * as its width limits the text.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI.Chat;

/// <summary>
/// The content part of one chat row: the body of the row's style, sized to its text within the style's widest,
/// with the sender's head, title and body on the left for others' messages and on the right for one's own.
/// </summary>
public class ChatContent : BaseElementMono
{
    public const int SYSTEMCHATTYPE = 3;
    public const int VOICECHATTYPE = 4;

    /// <summary>
    /// The per-style arrays, this one, Contents, TextMaxWidth and VerticalLayouts, are indexed by
    /// style - 1.
    /// </summary>
    public UISdfText?[] Texts = [];
    public RectTransform?[] Contents = [];
    internal float[] TextMaxWidth = [];
    /// <summary>
    /// The three-element arrays share one order: 0 is the head, 1 the title and 2 the content.
    /// </summary>
    internal float[] LeftPosX = new float[3];
    internal float[] RightPosX = new float[3];
    internal UISdfText? SenderName;
    internal Transform? HeadTransform;
    internal Transform? TitleTransform;
    internal Transform? ContentTransform;
    internal VerticalLayoutGroup?[] VerticalLayouts = [];
    internal UISdfText? SysSenderName;
    public float TimeHeight;
    internal float[] OriHeight = new float[3];
    public float TranslateVoiceMinWidth;

    int m_Type;
    bool m_IsFromMine;
    bool m_IsFromOther;

    Action<int>? m_OnStyle;
    Action<string?>? m_OnContent,
        m_OnTitle;
    Action<bool>? m_OnShowTime,
        m_OnFromMine,
        m_OnFromOther;

    public override void UIAwake()
    {
        // Keeps the base awakening from running again once isUIAwaked is set.
        if (!isUIAwaked)
            base.UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        // The cached delegates call the setters of the instance that created them, so a copy has
        // to make its own.
        m_OnStyle = null;
        m_OnContent = m_OnTitle = null;
        m_OnShowTime = m_OnFromMine = m_OnFromOther = null;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    void BindAction(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.ChatBubbleStyle when property is PropertyInt i:
                i.RegisterAction(this, m_OnStyle ??= SetStyle);
                SetStyle(i.Value);
                break;
            case UICustomPropertyType.ChatBubbleContent when property is PropertyString s:
                // True marks node mode, in which SetContent also refreshes the system sender
                // label's height.
                s.RegisterAction(this, m_OnContent ??= v => SetContent(v, true));
                SetContent(s.Value, true);
                break;
            case UICustomPropertyType.ChatBubbleShowTime when property is PropertyBoolean b:
                b.RegisterAction(this, m_OnShowTime ??= SetShowTime);
                SetShowTime(b.Value);
                break;
            case UICustomPropertyType.ChatBubbleFromMine when property is PropertyBoolean b:
                b.RegisterAction(this, m_OnFromMine ??= SetFromMine);
                SetFromMine(b.Value);
                break;
            case UICustomPropertyType.ChatBubbleFromOther when property is PropertyBoolean b:
                b.RegisterAction(this, m_OnFromOther ??= SetFromOther);
                SetFromOther(b.Value);
                break;
            case UICustomPropertyType.ChatBubbleTitle when property is PropertyString s:
                s.RegisterAction(this, m_OnTitle ??= SetTitle);
                SetTitle(s.Value);
                break;
        }
    }

    public override bool BindData(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.ChatBubbleStyle when property is PropertyInt i:
                SetStyle(i.Value);
                return true;
            case UICustomPropertyType.ChatBubbleContent when property is PropertyString s:
                SetContent(s.Value, false);
                return true;
            case UICustomPropertyType.ChatBubbleShowTime when property is PropertyBoolean b:
                SetShowTime(b.Value);
                return true;
            case UICustomPropertyType.ChatBubbleFromMine when property is PropertyBoolean b:
                SetFromMine(b.Value);
                return true;
            case UICustomPropertyType.ChatBubbleFromOther when property is PropertyBoolean b:
                SetFromOther(b.Value);
                return true;
            case UICustomPropertyType.ChatBubbleTitle when property is PropertyString s:
                SetTitle(s.Value);
                return true;
            default:
                // An unlisted type, or a listed one with a property of another class, is reported
                // as not handled.
                return false;
        }
    }

    void SetStyle(int value)
    {
        m_Type = value;
        // Shows the body whose 1-based number equals the style and hides the others; a value
        // outside the range, such as 0, hides them all. Bodies that are null or no longer alive
        // are passed over.
        for (int i = 0; i < Contents.Length; i++)
            if (Contents[i] is { } body && EngineObject.IsAlive(body))
                body.SceneObject.SetActive(i + 1 == value);
    }

    void SetFromMine(bool value)
    {
        m_IsFromMine = value;
        SetContentPos(value);
    }

    void SetFromOther(bool value)
    {
        m_IsFromOther = value;
        // The inverse of SetFromMine: both flags lead to the same placement, so whichever is
        // applied last decides the side.
        SetContentPos(!value);
    }

    void SetTitle(string? value)
    {
        if (SysSenderName == null)
            return;
        SysSenderName.Value = value ?? "";
        // The label is sized to its text in both directions; the text has to be set first for the
        // preferred sizes to match it.
        SysSenderName.RectTransform.SizeDelta = new(
            SysSenderName.PreferredWidth,
            SysSenderName.PreferredHeight
        );
    }

    /// <summary>Sets the body text and fits its width to the text, no wider than the style allows.</summary>
    public void SetContent(string? content, bool nodeMode)
    {
        // Does nothing for a style out of range or without a text, so content bound before the
        // style is not shown later by itself.
        if (m_Type < 1 || m_Type > Texts.Length || Texts[m_Type - 1] is not { } text)
            return;
        int s = m_Type - 1;
        text.Value = content ?? "";
        float w = text.PreferredWidth;
        // A style without an entry is limited by its own text width, which means no limit.
        float max = s < TextMaxWidth.Length ? TextMaxWidth[s] : w;
        if (m_Type == SYSTEMCHATTYPE && SysSenderName != null)
        {
            if (nodeMode)
            {
                // Only the height follows the text here; the width that SetTitle gave the label is
                // kept.
                var size = SysSenderName.RectTransform.SizeDelta;
                SysSenderName.RectTransform.SizeDelta = new(size.X, SysSenderName.PreferredHeight);
            }
            // The sender label stands beside the system text and uses up part of its width: a
            // limit of 240 with a label of 60 leaves 180.
            max -= SysSenderName.PreferredWidth;
        }
        var rect = text.RectTransform;
        // With a limit of 240, a text of 150 gets 150 and one of 300 gets 240; the height stays as
        // it was.
        rect.SizeDelta = new(w <= max ? w : max, rect.SizeDelta.Y);
    }

    /// <summary>Moves head, title and body down by the time line's height when the row shows one.</summary>
    public void SetShowTime(bool show)
    {
        // Computed from the stored heights rather than the current ones, so repeated calls do not
        // add up: with a stored -20 and a time line of 30, showing gives -50 and hiding gives -20
        // again.
        float drop = show ? TimeHeight : 0;
        SetY(HeadTransform, OriHeight[0] - drop);
        SetY(TitleTransform, OriHeight[1] - drop);
        SetY(ContentTransform, OriHeight[2] - drop);
    }

    /// <summary>Places head, title and body for one's own message (right) or another's (left).</summary>
    public void SetContentPos(bool isFromMine)
    {
        // System messages have no head or title and use the right-hand content position whoever
        // sent them; pivot and padding are left alone.
        if (m_Type == SYSTEMCHATTYPE)
        {
            HeadTransform?.SceneObject.SetActive(false);
            TitleTransform?.SceneObject.SetActive(false);
            SetX(ContentTransform, RightPosX[2]);
            return;
        }
        // Switched on again because an earlier call for a system message may have hidden them on
        // the same row.
        HeadTransform?.SceneObject.SetActive(true);
        TitleTransform?.SceneObject.SetActive(true);
        var p = isFromMine ? RightPosX : LeftPosX;
        SetX(HeadTransform, p[0]);
        SetX(TitleTransform, p[1]);
        SetX(ContentTransform, p[2]);
        if (SenderName != null)
            SenderName.Alignment = isFromMine ? BoxAlignment.MiddleRight : BoxAlignment.MiddleLeft;
        if (m_Type < 1 || m_Type > Contents.Length)
            return;
        int s = m_Type - 1;
        // The pivot sits in the upper corner on the sender's side, so a wider body grows inward:
        // to the left for one's own message, to the right for another's.
        if (Contents[s] is { } body)
            body.Pivot = isFromMine ? new Vector2(1, 1) : new Vector2(0, 1);
        if (s < VerticalLayouts.Length && VerticalLayouts[s] is { } layout)
        {
            var pad = layout.Padding;
            // Voice rows get four fixed insets and their own child alignment; the other styles
            // swap 20 and 35 by side and keep the layout's current top and bottom.
            if (m_Type == VOICECHATTYPE)
            {
                layout.ChildAlignment = isFromMine
                    ? BoxAlignment.UpperRight
                    : BoxAlignment.UpperLeft;
                layout.Padding = isFromMine
                    ? new Insets(24, 36, 16, 16)
                    : new Insets(40, 36, 16, 16);
            }
            else
                layout.Padding = isFromMine
                    ? new Insets(20, 35, pad.Top, pad.Bottom)
                    : new Insets(35, 20, pad.Top, pad.Bottom);
        }
    }

    static void SetX(Transform? t, float x)
    {
        if (t == null || !EngineObject.IsAlive(t))
            return;
        // The other two coordinates are read back, so placing by side and dropping for the time
        // line do not undo each other.
        var p = t.LocalPosition;
        SetLocal(t, new Vector3(x, p.Y, p.Z));
    }

    static void SetY(Transform? t, float y)
    {
        if (t == null || !EngineObject.IsAlive(t))
            return;
        var p = t.LocalPosition;
        SetLocal(t, new Vector3(p.X, y, p.Z));
    }

    // Rectangles place their transform from the anchored position, so the move goes there.
    static void SetLocal(Transform t, Vector3 local)
    {
        if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            var now = t.LocalPosition;
            // Only the difference is added: a rectangle at local X 10 that should stand at 50 has
            // its anchored X raised by 40. Z is not carried over, which loses nothing since SetX
            // and SetY pass the current one.
            rect.AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
        }
        else
            t.LocalPosition = local;
    }

    public override (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
            UICustomPropertyType.ChatBubbleStyle,
            UICustomPropertyType.ChatBubbleContent,
            UICustomPropertyType.ChatBubbleShowTime,
            UICustomPropertyType.ChatBubbleFromMine,
            UICustomPropertyType.ChatBubbleFromOther,
            UICustomPropertyType.ChatBubbleTitle,
        ]);
}
