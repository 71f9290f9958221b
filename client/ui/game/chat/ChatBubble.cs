/*
 * Measures how high a chat row will be and queues the result until getNewContentSize collects it.
 * Bound values arrive through BindAction, which also subscribes to later changes, or through
 * BindData, which applies them once. Style, title, time flag and extra height are only stored, and
 * a content value then triggers Measure, which combines them. They therefore have to be set before
 * the content: a later change does not correct a rectangle already queued.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI.Chat;

/// <summary>
/// The chat list's hidden measuring element: each new message's content is laid out in a text of its style and
/// one rectangle of the height its row will need is queued for the list. It also carries the channel, the
/// refresh index and the first unread message the list reads.
/// </summary>
public class ChatBubble : BaseElementMono
{
    public const int SYSTEMCHATTYPE = 3;

    /// <summary>
    /// Indexed by style - 1, like orignSize; its length also sets the highest valid style.
    /// </summary>
    internal UISdfText?[] collectTexts = [];
    internal UISdfText? collectTitle;
    internal int systemOriWidth;
    /// <summary>
    /// Height per style that is added to the text's own; a style beyond the end of the array adds
    /// 0.
    /// </summary>
    internal int[] orignSize = [];
    public float timeRectHeight;
    internal int RefreshIndex;

    /// <summary>
    /// The 1-based style; the initial 0 is invalid, so content that arrives before a style queues
    /// nothing.
    /// </summary>
    int m_Type;
    List<ListItemRect> m_rectList = [];
    bool m_isShowTime;
    int m_channelType;
    float m_extraHeight;
    int m_unReadMsgIndex;

    Action<int>? m_OnStyle,
        m_OnChannel,
        m_OnRefresh,
        m_OnUnread;
    Action<string?>? m_OnContent,
        m_OnTitle;
    Action<bool>? m_OnShowTime;
    Action<float>? m_OnExtraHeight;

    public int Channeltype => m_channelType;

    public int UnReadMsgIndex
    {
        get => m_unReadMsgIndex;
        set => m_unReadMsgIndex = value;
    }

    /// <summary>How many measured rectangles wait for the list.</summary>
    public int QueuedCount => m_rectList.Count;

    protected override void OnCopied()
    {
        base.OnCopied();
        // A new list rather than Clear, so a list still shared with the source of the copy would
        // not be emptied.
        m_rectList = [];
        // These delegates capture the instance that made them; kept in a copy, they would update
        // that instance's fields instead.
        m_OnStyle = m_OnChannel = m_OnRefresh = m_OnUnread = null;
        m_OnContent = m_OnTitle = null;
        m_OnShowTime = null;
        m_OnExtraHeight = null;
    }

    /// <summary>The rectangles measured since the last call, oldest first; the queue is emptied.</summary>
    public ListItemRect[] getNewContentSize()
    {
        if (m_rectList.Count == 0)
            return [];
        // The array is taken before the clear, so the caller keeps its rectangles while new ones
        // are queued.
        var rects = m_rectList.ToArray();
        m_rectList.Clear();
        return rects;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    // Node mode: every declared property is followed for the element's lifetime.
    void BindAction(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            // The pattern is the same in each case: subscribe with a cached delegate, then apply
            // the current value at once, because the subscription covers later changes.
            case UICustomPropertyType.ChatBubbleStyle when property is PropertyInt i:
                i.RegisterAction(this, m_OnStyle ??= v => m_Type = v);
                m_Type = i.Value;
                break;
            case UICustomPropertyType.ChatBubbleContent when property is PropertyString s:
                // A changed content value adds another rectangle; it does not replace the one
                // queued before.
                s.RegisterAction(this, m_OnContent ??= v => Measure(v, true));
                Measure(s.Value, true);
                break;
            case UICustomPropertyType.ChatBubbleShowTime when property is PropertyBoolean b:
                b.RegisterAction(this, m_OnShowTime ??= v => m_isShowTime = v);
                m_isShowTime = b.Value;
                break;
            case UICustomPropertyType.ChatBubbleChaneleType when property is PropertyInt i:
                i.RegisterAction(this, m_OnChannel ??= v => m_channelType = v);
                m_channelType = i.Value;
                break;
            case UICustomPropertyType.ChatBubbleRefresh when property is PropertyInt i:
                i.RegisterAction(this, m_OnRefresh ??= SetRefresh);
                SetRefresh(i.Value);
                break;
            case UICustomPropertyType.ChatBubbleTitle when property is PropertyString s:
                s.RegisterAction(this, m_OnTitle ??= SetTitle);
                SetTitle(s.Value);
                break;
            case UICustomPropertyType.ChatUnReadMsgIndex when property is PropertyInt i:
                i.RegisterAction(this, m_OnUnread ??= v => m_unReadMsgIndex = v);
                m_unReadMsgIndex = i.Value;
                break;
            case UICustomPropertyType.ChatBubbleExtraHeight when property is PropertyFloat f:
                f.RegisterAction(this, m_OnExtraHeight ??= v => m_extraHeight = v);
                m_extraHeight = f.Value;
                break;
        }
    }

    // Panel mode: the unread index and the extra height are left to the standard handling, as panels declare them.
    public override bool BindData(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.ChatBubbleStyle when property is PropertyInt i:
                m_Type = i.Value;
                return true;
            case UICustomPropertyType.ChatBubbleContent when property is PropertyString s:
                // Passing false leaves m_extraHeight out of the sum, as this path does not receive
                // that property.
                Measure(s.Value, false);
                return true;
            case UICustomPropertyType.ChatBubbleShowTime when property is PropertyBoolean b:
                m_isShowTime = b.Value;
                return true;
            case UICustomPropertyType.ChatBubbleChaneleType when property is PropertyInt i:
                m_channelType = i.Value;
                return true;
            case UICustomPropertyType.ChatBubbleRefresh when property is PropertyInt i:
                SetRefresh(i.Value);
                return true;
            case UICustomPropertyType.ChatBubbleTitle when property is PropertyString s:
                SetTitle(s.Value);
                return true;
            default:
                // Also reached when a listed type comes with a property of another class, so the
                // caller learns that nothing was applied.
                return false;
        }
    }

    bool StyleIsValid => m_Type >= 1 && m_Type <= collectTexts.Length;

    void SetRefresh(int value)
    {
        // Without a valid style the new index is dropped and the previous one stays.
        if (StyleIsValid)
            RefreshIndex = value;
    }

    void SetTitle(string? value)
    {
        if (collectTitle != null)
            collectTitle.Value = value ?? "";
    }

    /// <summary>Lays the content out in the style's text and queues one rectangle of the row's height.</summary>
    public void Measure(string? content, bool nodeMode)
    {
        if (!StyleIsValid)
            return;
        int s = m_Type - 1;
        var text = collectTexts[s];
        if (m_Type == SYSTEMCHATTYPE && text != null)
        {
            // The title shares the line with the system text, so its width comes off: 400 with a
            // title of 80 leaves 320. This happens before PreferredHeight is read, since a
            // narrower text may wrap onto more lines.
            float title = collectTitle != null ? collectTitle.PreferredWidth : 0;
            var size = text.RectTransform.SizeDelta;
            text.RectTransform.SizeDelta = new(systemOriWidth - title, size.Y);
        }
        // The parts add up: a base of 40, a text of 60 and a time line of 30 give 130, and node
        // mode adds the extra height on top. A null text still queues a rectangle with the
        // remaining parts.
        float height = s < orignSize.Length ? orignSize[s] : 0;
        if (text != null)
        {
            text.Value = content ?? "";
            height += text.PreferredHeight;
        }
        if (m_isShowTime)
            height += timeRectHeight;
        if (nodeMode)
            height += m_extraHeight;
        m_rectList.Add(new ListItemRect(0, 0, 0, height, 1));
    }

    /// <summary>Queues a rectangle of a height measured elsewhere, as a content value would.</summary>
    internal void Queue(float height) => m_rectList.Add(new ListItemRect(0, 0, 0, height, 1));

    /// <summary>
    /// Sets the index directly, without the style check that SetRefresh makes.
    /// </summary>
    internal void SetRefreshForTest(int index) => RefreshIndex = index;

    internal void SetChannelForTest(int channel) => m_channelType = channel;

    public override (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
            UICustomPropertyType.ChatBubbleStyle,
            UICustomPropertyType.ChatBubbleContent,
            UICustomPropertyType.ChatBubbleShowTime,
            UICustomPropertyType.ChatBubbleChaneleType,
            UICustomPropertyType.ChatBubbleRefresh,
            UICustomPropertyType.ChatBubbleTitle,
            UICustomPropertyType.ChatUnReadMsgIndex,
            UICustomPropertyType.ChatBubbleExtraHeight,
        ]);
}
