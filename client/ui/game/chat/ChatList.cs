/*
 * Turns changes in a channel's data into stacked message rectangles and binds reused row views to
 * those near the viewport. Data arrives as a node through RegistDataBind or as a source list
 * through OnDataListChange, and both lead to OnRowsChanged. That method takes new rectangles from
 * chatBubble, restacks them, detaches the views, resizes the content, then either scrolls to the
 * end or updates the unseen count. Between changes, Update runs Pass to move views as the content
 * scrolls. Pass uses a rectangle's position in the list as the data index, so both must keep the
 * same order. Row tops are negative and fall down the list.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI.Chat;

/// <summary>
/// The scrolling messages of one chat channel. Each kept message is one layout rectangle measured once by the
/// list's hidden bubble; a small pool of row views is attached each frame to the rows on screen, so scrolling
/// never measures text. The newest message stays in view unless the player scrolled up, the messages that
/// arrive meanwhile are counted on the lower arrow, and the oldest beyond the cap are dropped without moving
/// what is on screen.
/// </summary>
public class ChatList : UIList
{
    /// <summary>
    /// Serves as the cap on kept rectangles, as the unseen count from which manyMsgFormat replaces
    /// the number, and as the row count at which OnRowsChanged scrolls even though the count did
    /// not change.
    /// </summary>
    public static int maxBubbleCount = 100;
    public static string? newMsgFormat;
    public static string? manyMsgFormat;

    internal ChatBubble? chatBubble;
    internal SceneObject? unreadTipsObj;
    internal UIText? newMsgTips;
    /// <summary>
    /// X is the width given to every rectangle; Y only helps to size the view pool, since real
    /// heights come from the bubble.
    /// </summary>
    internal Vector2 ElementMinSize;
    public Vector2 SpacingSize;
    public Vector2 MarginSize;
    public ScrollView? scrollRect;

    bool m_HasInited;
    RectTransform? m_RectTransformContainer;
    List<UIEndLessListItem> m_ListItems = [];
    /// <summary>
    /// Upper limit of the view pool. The 10 stays in force when InitChildren finds no scroll view
    /// or the smallest row has no height.
    /// </summary>
    public int mRendererCount = 10;
    Vector2 m_MaskSize;
    List<ListItemRect> m_ListDRect = [];
    Rect m_MRectMask;
    /// <summary>
    /// Scratch set refilled by each Pass, keyed by the rectangle's Index.
    /// </summary>
    Dictionary<int, ListItemRect> m_InOverlaps = [];
    BindingNodeData? m_BindingNodeData;
    UIBindDataSourceList? m_SourceList;
    List<BindDataSource> m_DataSourceList = [];
    /// <summary>
    /// Row count of the last data change. It is compared with the new count to detect growth, and
    /// while it is 0 Pass does nothing.
    /// </summary>
    int m_CurrentListCount;
    /// <summary>
    /// Running total of messages, dropped ones included, up to which the player counts as having
    /// seen them. With 100 rows held, 3 dropped and a value of 98 here, 5 are unseen.
    /// </summary>
    int lastNewMsgCount;
    /// <summary>
    /// True while the player reads older messages: new rows are then counted instead of scrolled
    /// to.
    /// </summary>
    bool isShowArrow;
    int overTimer;
    int lastType = -1;
    Action<int, float>? m_ScrollToIndex;

    /// <summary>The kept rectangles, oldest first; one per message of the channel still held.</summary>
    public IReadOnlyList<ListItemRect> Rects => m_ListDRect;

    /// <summary>The row views, however many messages are held.</summary>
    public IReadOnlyList<UIEndLessListItem> RowViews => m_ListItems;

    /// <summary>Messages that came while the player read older ones.</summary>
    public int UnseenCount => GetDataLength() + overTimer - lastNewMsgCount;

    public int TrimmedCount => overTimer;

    protected override void OnCopied()
    {
        base.OnCopied();
        // Lets InitChildren run again for the copy, which needs its own container, viewport size
        // and pool.
        m_HasInited = false;
        m_ListItems = [];
        m_ListDRect = [];
        m_InOverlaps = [];
        m_DataSourceList = [];
        m_BindingNodeData = null;
        m_SourceList = null;
        // A delegate made by another list would scroll that list, so the copy has to create its
        // own on the next data change.
        m_ScrollToIndex = null;
        m_CurrentListCount = lastNewMsgCount = overTimer = 0;
        isShowArrow = false;
        lastType = -1;
    }

    protected override void Awake()
    {
        base.Awake();
        InitChildren();
    }

    /// <summary>Sizes the row view pool from the viewport: about two screens of the smallest rows, plus one.</summary>
    public void InitChildren()
    {
        if (m_HasInited)
            return;
        m_RectTransformContainer = SceneObject.GetComponent<RectTransform>();
        // An assigned scroll view wins, then the base list's, and only then is a parent searched
        // for.
        scrollRect ??=
            m_ScrollView ?? DataBindInfo.GetComponentInParent<ScrollView>(Transform, true, true);
        if (scrollRect != null)
        {
            var viewport = scrollRect.Viewport.Size;
            m_MaskSize = new Vector2(MathF.Abs(viewport.X), MathF.Abs(viewport.Y));
            float row = ElementMinSize.Y + SpacingSize.Y;
            // With a viewport 300 high, rows of 40 plus 5 spacing and a margin of 10, this is 590
            // / 45, rounded up to 14, plus 1, so 15 views.
            if (row > 0)
                mRendererCount = (int)MathF.Ceiling((2 * m_MaskSize.Y - MarginSize.Y) / row) + 1;
        }
        // A margin above twice the viewport height can make the count negative, which the List
        // constructor would reject.
        m_ListItems = new List<UIEndLessListItem>(Math.Max(mRendererCount, 0));
        m_HasInited = true;
    }

    /// <summary>Adds row views up to the pool size; the template itself is the first.</summary>
    public void CreateChildren(int childCount)
    {
        if (Template == null)
            return;
        int end = Math.Min(childCount, mRendererCount);
        // Starts at the current pool size, so repeated calls add only what is missing: with a
        // limit of 15, 3 messages make 3 views and a later 40 add 12.
        for (int i = m_ListItems.Count; i < end; i++)
        {
            var view = i == 0 ? AddChild(Template) : AddChild(null);
            if (view is not UIEndLessListItem row)
                return;
            m_ListItems.Add(row);
            row.SetActive(false);
            UpdateChildTransformPos(row.SceneObject, i);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!m_HasInited)
            return;
        if (m_BindingNodeData != null)
            UpdateListBinding();
        else
            UpdateList();
    }

    /// <summary>
    /// The source list takes precedence when both kinds of data are set.
    /// </summary>
    int GetDataLength() =>
        m_SourceList != null ? m_SourceList.Count
        : m_BindingNodeData != null ? m_BindingNodeData.Count()
        : 0;

    // Takes the bubble's measured rectangles; returns the height of the last one trimmed from the front.
    float updateBubbleList(ListItemRect[] rects)
    {
        if (chatBubble == null)
            return 0;
        // RefreshIndex is 1-based: above 0 it names a kept message that was measured again, while
        // 0 means the rectangles belong to new messages to append.
        int r = chatBubble.RefreshIndex;
        if (r > 0)
        {
            // A refresh with nothing measured, or of a message no longer held, changes nothing.
            if (rects.Length == 0 || m_ListDRect.Count < r)
                return 0;
            var kept = m_ListDRect[r - 1];
            float h = rects[0].m_Rect.Height;
            // A row only ever grows here; a smaller new height leaves the layout alone. On growth
            // the top stays put and the later rows are pushed down.
            if (kept.m_Rect.Height < h)
            {
                kept.m_Rect = kept.m_Rect with { Height = h };
                float y = kept.m_Rect.Y - (h + SpacingSize.Y);
                for (int i = r; i < m_ListDRect.Count; i++)
                {
                    var next = m_ListDRect[i];
                    next.m_Rect = next.m_Rect with { Y = y };
                    y -= next.m_Rect.Height + SpacingSize.Y;
                }
            }
            return 0;
        }
        float trimmed = 0;
        // With 98 kept, 5 new and a cap of 100, over is 3: three old rectangles go, overTimer
        // rises by 3 and 95 + 5 gives 100. A batch larger than the cap empties the kept list
        // first.
        int over = m_ListDRect.Count + rects.Length - maxBubbleCount;
        for (int i = 0; i < over && m_ListDRect.Count > 0; i++)
        {
            trimmed = m_ListDRect[0].m_Rect.Height;
            m_ListDRect.RemoveAt(0);
            overTimer++;
        }
        for (int i = 0; i < rects.Length; i++)
            m_ListDRect.Add(rects[i]);
        // Drops from the front until there are no more rectangles than data rows, because Pass
        // looks up data by rectangle index.
        int surplus = m_ListDRect.Count - GetDataLength();
        if (surplus > 0)
            m_ListDRect.RemoveRange(0, surplus);
        // Every drop shifts the indexes, so all rows are numbered and stacked again. With margin
        // 10, spacing 5 and heights 40 and 60, the tops are -10 and -55.
        float top = -MarginSize.Y;
        for (int i = 0; i < m_ListDRect.Count; i++)
        {
            var rect = m_ListDRect[i];
            rect.Index = i;
            float height = rect.m_Rect.Height;
            rect.m_Rect = new Rect(SpacingSize.X + MarginSize.X, top, ElementMinSize.X, height);
            top -= height + SpacingSize.Y;
        }
        return trimmed;
    }

    /// <summary>Detaches every row view from its rectangle.</summary>
    public void ClearAllListRenderDr()
    {
        // Goes through the views rather than the rectangles, because a view may still hold a
        // rectangle that has just been dropped from the list.
        for (int i = 0; i < m_ListItems.Count; i++)
            if (m_ListItems[i].Rect != null)
            {
                m_ListItems[i].Rect!.TargetListItem = null;
                m_ListItems[i].Rect = null;
            }
    }

    /// <summary>The content's height from the last of <paramref name="count"/> rows; 0 when they are not all measured.</summary>
    public void SetListRenderSize(int count)
    {
        if (m_RectTransformContainer == null)
            return;
        float height = 0;
        if (count >= 1 && m_ListDRect.Count >= count)
        {
            var last = m_ListDRect[count - 1].m_Rect;
            // Depth of the last row's lower edge plus one spacing: a top of -55 and a height of 60
            // with spacing 5 give 120.
            height = MathF.Abs(last.Y) + last.Height + SpacingSize.Y;
        }
        m_RectTransformContainer.SizeDelta = new(m_RectTransformContainer.SizeDelta.X, height);
        // The window is a third taller than the viewport. Pass sets its lower edge, so the extra
        // third lies above the view and catches rows whose top has scrolled out while their lower
        // part still shows.
        m_MRectMask = new Rect(0, 0, m_MaskSize.X, m_MaskSize.Y * 4 / 3);
    }

    /// <summary>Node mode: attaches row views to the rows on screen and binds each to its row's node.</summary>
    public void UpdateListBinding() => Pass(nodeMode: true);

    /// <summary>Row-source mode: attaches row views to the rows on screen and binds each to its row's source.</summary>
    public void UpdateList() => Pass(nodeMode: false);

    void Pass(bool nodeMode)
    {
        if (!m_HasInited || m_CurrentListCount <= 0 || m_RectTransformContainer == null)
            return;
        float contentY = m_RectTransformContainer.AnchoredPosition.Y;
        // Content y grows as the list scrolls down. With a viewport of 300 and content y of 200,
        // the window runs from -500 up to -100, while the view itself covers -500 to -200.
        m_MRectMask = m_MRectMask with { Y = -m_MaskSize.Y - contentY };
        m_InOverlaps.Clear();
        for (int i = 0; i < m_ListDRect.Count; i++)
        {
            var rect = m_ListDRect[i];
            // The row's rectangle is taken upward from its stored top edge.
            if (rect.Overlaps(m_MRectMask))
                m_InOverlaps[rect.Index] = rect;
        }
        // Views that left the window are released before any are handed out, so that the loop
        // below can reuse them in the same pass.
        for (int i = 0; i < m_ListItems.Count; i++)
        {
            var view = m_ListItems[i];
            if (view.Rect is { } shown && !m_InOverlaps.ContainsKey(shown.Index))
            {
                shown.TargetListItem = null;
                view.Rect = null;
                if (nodeMode)
                    view.RegistDataBind(null);
            }
        }
        foreach (var entry in m_InOverlaps)
        {
            // A row keeps its view only if both point at each other, which avoids binding it again
            // every frame. After a data change all links are cut, so each row in the window is
            // bound afresh.
            if (
                entry.Value.TargetListItem != null
                && entry.Value.TargetListItem is UIEndLessListItem held
                && ReferenceEquals(held.Rect, entry.Value)
            )
                continue;
            UIEndLessListItem? free = null;
            for (int i = 0; i < m_ListItems.Count; i++)
                if (m_ListItems[i].Rect == null)
                {
                    free = m_ListItems[i];
                    break;
                }
            // With the pool used up, the remaining rows wait for a later pass.
            if (free == null)
                return;
            free.Rect = entry.Value;
            entry.Value.TargetListItem = free;
            UpdateChildTransformPos(free.SceneObject, entry.Key);
            if (nodeMode)
            {
                if (
                    m_BindingNodeData != null
                    && entry.Key < m_BindingNodeData.Count()
                    && m_BindingNodeData.TryGetNodeDataByIndex(entry.Key, out var child)
                    && child != null
                )
                    free.RegistDataBind(child);
            }
            else if (
                entry.Key < m_DataSourceList.Count
                && m_DataSourceList[entry.Key] is { } source
            )
            {
                free.Index = source.DataKeyIndex;
                free.BindRow(source);
            }
        }
    }

    /// <summary>Puts a row view at its rectangle's top-left corner.</summary>
    public void UpdateChildTransformPos(SceneObject child, int index)
    {
        var rect = RectTransform.Of(child);
        var t = child.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, t.LocalPosition.Y, 0);
        rect.AnchoredPosition =
            index >= 0 && index < m_ListDRect.Count
                ? new Vector2(m_ListDRect[index].m_Rect.X, m_ListDRect[index].m_Rect.Y)
                : new Vector2(SpacingSize.X + MarginSize.X, 0);
    }

    public override void RegistDataBind(object? listDataNode)
    {
        // Anything but a node ends node mode, and Update then runs UpdateList; rectangles and
        // views stay as they are.
        if (listDataNode is not BindingNodeData node)
        {
            m_BindingNodeData = null;
            return;
        }
        m_BindingNodeData = node;
        OnRowsChanged(node.Count(), nodeMode: true);
    }

    public override void OnDataListChange(object? obj)
    {
        if (obj is not UIBindDataSourceList list)
        {
            m_SourceList = null;
            return;
        }
        m_SourceList = list;
        var rows = list.GetBindDataSources(true);
        m_DataSourceList.Clear();
        m_DataSourceList.AddRange(rows);
        // The rows came in a pooled list, which goes back once they are copied.
        VxGame.UI.Runtime.Core.ListPool<BindDataSource>.Release(rows);
        // The delegate is created once and reused for later data changes.
        list.OnScrollToIndexAction = m_ScrollToIndex ??= OnScrollToIndex;
        OnRowsChanged(m_DataSourceList.Count, nodeMode: false);
        // Has to follow OnRowsChanged, which stores the row count that Pass checks and leaves
        // attaching the views to this call in row-source mode.
        UpdateList();
    }

    void OnRowsChanged(int n, bool nodeMode)
    {
        // Rectangles and counters belong to one channel, so a switch starts from nothing and
        // follows the end again.
        if (chatBubble != null && lastType != chatBubble.Channeltype)
        {
            scrollRect?.StopMovement();
            m_ListDRect.Clear();
            lastType = chatBubble.Channeltype;
            isShowArrow = false;
            overTimer = 0;
            lastNewMsgCount = 0;
            m_CurrentListCount = 0;
        }
        CreateChildren(n);
        // Measured rectangles must be in place before the content height is set and before any
        // view is attached, as both read them.
        float h = updateBubbleList(chatBubble?.getNewContentSize() ?? []);
        ClearAllListRenderDr();
        SetListRenderSize(n);
        if (nodeMode)
            UpdateListBinding();
        if (isShowArrow)
        {
            // Rows held plus rows dropped gives all messages so far, so the count keeps rising
            // after the list has reached its cap.
            int unseen = n + overTimer - lastNewMsgCount;
            if (unseen > 0)
            {
                if (EngineObject.IsAlive(DownRightArrow) && !DownRightArrow!.ActiveSelf)
                    DownRightArrow.SetActive(true);
                if (newMsgTips != null)
                    newMsgTips.Value =
                        unseen < maxBubbleCount
                            ? (
                                newMsgFormat == null
                                    ? ""
                                    : string.Format(
                                        CultureInfo.InvariantCulture,
                                        newMsgFormat,
                                        unseen
                                    )
                            )
                            : manyMsgFormat ?? "";
            }
        }
        else
        {
            // At the cap the count stays the same while new messages replace old ones, and a
            // refreshed row may have grown, so both cases scroll to the end as a changed count
            // does.
            if (
                n != m_CurrentListCount
                || n == maxBubbleCount
                || (chatBubble != null && chatBubble.RefreshIndex != 0)
            )
                LocateRenderItemAtIndex(n - 1, 0);
            lastNewMsgCount = n + overTimer;
        }
        // Cleared only now, since updateBubbleList and the scroll test above both read it.
        if (chatBubble != null)
            chatBubble.RefreshIndex = 0;
        m_CurrentListCount = n;
        if (!nodeMode)
            return;
        checkUnReadMsg();
        if (
            h > 0
            && EngineObject.IsAlive(DownRightArrow)
            && DownRightArrow!.ActiveSelf
            && m_RectTransformContainer != null
        )
        {
            scrollRect?.StopMovement();
            var p = m_RectTransformContainer.AnchoredPosition;
            // Dropping a row moves the rest up, so the content moves back by the same distance: a
            // row of 40 with spacing 5 takes 45 off y.
            m_RectTransformContainer.AnchoredPosition = new(p.X, p.Y - (h + SpacingSize.Y));
        }
    }

    public override void OnScrollToIndex(int index, float duration) =>
        LocateRenderItemAtIndex(index, 0);

    /// <summary>Scrolls so that a row's lower edge sits at the bottom of the view; outside the data, to the top.</summary>
    public void LocateRenderItemAtIndex(int index, float delay)
    {
        if (m_RectTransformContainer == null)
            return;
        var p = m_RectTransformContainer.AnchoredPosition;
        // An empty list also lands here, because OnRowsChanged then asks for row -1.
        if (index < 0 || index >= GetDataLength())
        {
            m_RectTransformContainer.AnchoredPosition = new(p.X, 0);
            return;
        }
        scrollRect?.StopMovement();
        // The data has the row but it is not measured yet, so the position stays.
        if (index >= m_ListDRect.Count)
            return;
        var rect = m_ListDRect[index].m_Rect;
        float bottom = MathF.Abs(rect.Y) + rect.Height;
        if (bottom < m_MaskSize.Y)
            return;
        // A lower edge at 500 with spacing 5 in a view of 300 gives y = 205. Rows that end within
        // the first screen need no move and returned above.
        m_RectTransformContainer.AnchoredPosition = new(p.X, bottom + SpacingSize.Y - m_MaskSize.Y);
    }

    protected override void OnScrollMove(Vector2 delta)
    {
        int d = GetDataLength();
        base.OnScrollMove(delta);
        bool arrow = EngineObject.IsAlive(DownRightArrow);
        if (arrow)
        {
            isShowArrow = DownRightArrow!.ActiveSelf;
            // With the arrow hidden the player counts as being at the end, so everything so far
            // becomes seen.
            if (!isShowArrow && d + overTimer > lastNewMsgCount)
                lastNewMsgCount = d + overTimer;
        }
        // Nothing is unseen, so the arrow goes. isShowArrow keeps the value read above, so a
        // message arriving before the next move is still counted and brings the arrow back.
        if (arrow && d + overTimer == lastNewMsgCount && DownRightArrow!.ActiveSelf)
            DownRightArrow.SetActive(false);
        checkUnReadMsg();
    }

    // Hides the unread tip once the first unread message has scrolled into view.
    void checkUnReadMsg()
    {
        if (
            chatBubble == null
            || !EngineObject.IsAlive(unreadTipsObj)
            || !unreadTipsObj!.ActiveInHierarchy
        )
            return;
        int k = chatBubble.UnReadMsgIndex;
        // UnReadMsgIndex is 1-based, with 0 for none; an index beyond the measured rows leaves the
        // tip showing.
        if (k <= 0 || k > m_ListDRect.Count || m_RectTransformContainer == null)
            return;
        // A row top of -400 counts as reached once the content's y is below 400, that is, when the
        // row's top edge is no longer above the view.
        if (m_RectTransformContainer.Transform.LocalPosition.Y < -m_ListDRect[k - 1].m_Rect.Y)
        {
            unreadTipsObj.SetActive(false);
            chatBubble.UnReadMsgIndex = 0;
        }
    }
}
