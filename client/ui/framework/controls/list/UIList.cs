/*
 * Fills a scrolling list from one template row and keeps its scroll position, edge arrows and
 * snapping in step. UIAwake has to run first: it finds the scroll view, rents the row list and
 * attaches the binding. Data then arrives either in OnDataListChange, whose rows live in
 * childrens, or in RegistDataBind, whose rows move between m_ItemsInUse and m_ItemsPool; both
 * finish with the optional layout, the optional position reset and the onDataListChange callback.
 * Scroll events reach OnScrollMove, which sets the arrows and may snap through ScrollToIndex and
 * TweenMoveToPos, with m_IsAutoScrollTo keeping the snap from reacting to its own movement.
 */
using System.Collections;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The bound list: rows made from one template row and kept for reuse, bound to the rows of a row-source list
/// (panel mode) or to the child nodes of a node (node mode), laid out as a layout group; it scrolls its scroll
/// view to a row, to an end or back to rest, can snap to the nearest row, and drives two edge arrows.
/// </summary>
[UIBindEvent(14, "OnDataListChange")]
[UIBindEvent(35, "OnListStopScroll")]
[UIBindEvent(33, "OnListSlideToBottom")]
public class UIList
    : UILayout,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        ICollectionComponent,
        IDataCollection,
        ICollectionScrollIndex,
        ICollectionResetPostion
{
    public UIListItem? Template;
    /// <summary>
    /// Lets an unforced ResetPosition act; while it is false, a rebind or a scroll to index 0
    /// leaves the list where it is.
    /// </summary>
    internal bool ResetPositionOnListChange;
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;
    /// <summary>
    /// Compared in panel mode with the child count of the template's parent; a mismatch makes
    /// OnDataListChange rebuild childrens from the scene.
    /// </summary>
    protected int totalChildCount;
    protected List<UIListItem>? childrens;

    /// <summary>Called at the end of every rebind.</summary>
    internal Action? onDataListChange;
    internal bool EnableListArrow;
    internal SceneObject? UpperLeftArrow;
    internal SceneObject? DownRightArrow;
    public float UpperLeftOffset;
    public float DownRightOffset;
    protected ScrollView? m_ScrollView;
    protected RectTransform? m_Content;
    /// <summary>
    /// Rest position of the list's node, read in UIAwake and restored by ResetPosition.
    /// </summary>
    protected Vector2 m_DefaultAnchor;
    /// <summary>
    /// Visible size that the centring, arrow and bottom checks measure against; UIAwake reads it
    /// once, from the viewport if that is a separate node.
    /// </summary>
    protected Vector2 m_ScrollViewSize;
    bool isHorizontalScroll;
    bool isUIAwaked;
    internal bool m_AutoLayout;
    internal int m_PreloadCount;
    /// <summary>
    /// Makes the template an ordinary row: UIAwake leaves it visible and InitItemsPool may hand it
    /// out, where otherwise it is only a pattern for clones in node mode.
    /// </summary>
    internal bool m_isStaticList;
    internal bool m_AutoFocus;
    internal float m_SlideToBottomCheckInterval = 5;
    protected float m_LastSlideToBottomFuncTime;
    internal UILayout2D? m_layout;
    /// <summary>
    /// False from the moment the content moves by a threshold or more until the snap has been
    /// started, so one movement leads to one snap.
    /// </summary>
    bool m_InFocus = true;
    protected bool m_IsAutoScrollTo;
    /// <summary>
    /// Content position at the previous focus check; the difference from the current one serves as
    /// the speed of the movement.
    /// </summary>
    float _lastContentPos;
    BindingNodeData? m_DataList;
    Queue<UIListItem>? m_ItemsPool;
    /// <summary>
    /// Position in this list is the row index: entry i is bound to the node whose DataIndex is i.
    /// </summary>
    List<UIListItem> m_ItemsInUse = new(8);
    Action<object?>? m_OnDataListChange;
    Action<Vector2>? m_OnScrollMove,
        m_OnScrollToBottomCheck;
    Action<int, float>? m_OnScrollToIndex;
    Action<int, PropertyObject>? m_BindAction;

    /// <summary>The rows the list knows, the template included, in the order they were added.</summary>
    public IReadOnlyList<UIListItem> Rows => childrens ?? (IReadOnlyList<UIListItem>)[];

    /// <summary>Node mode: the rows bound, by row index.</summary>
    public IReadOnlyList<UIListItem> ItemsInUse => m_ItemsInUse;

    public ScrollView? ScrollView => m_ScrollView;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    /// <summary>
    /// A copy starts with the field values of its source, so the row lists, pool and cached
    /// delegates must be dropped here. Otherwise the copy would share rows with the source, and its
    /// delegates would still call the source. Clearing isUIAwaked lets UIAwake set the copy up
    /// afresh.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        // Dropped without releasing it to ListPool, because the rented list still belongs to the
        // source.
        childrens = null;
        totalChildCount = 0;
        m_ItemsPool = null;
        m_ItemsInUse = new(8);
        m_DataList = null;
        m_InFocus = true;
        m_OnDataListChange = null;
        m_OnScrollMove = m_OnScrollToBottomCheck = null;
        m_OnScrollToIndex = null;
        m_BindAction = null;
    }

    public virtual void UIAwake()
    {
        if (isUIAwaked)
            return;
        // Set before the checks below, so a node without a rectangle transform logs its error once
        // and is not tried again.
        isUIAwaked = true;
        m_RectNode = SceneObject.GetComponent<RectTransform>();
        if (m_RectNode == null)
        {
            EngineLog.Error(
                "UIList must sit on a node with a rectangle transform: put it on one in the panel template ("
                    + Name
                    + ")"
            );
            return;
        }
        m_DefaultAnchor = m_RectNode.AnchoredPosition;
        m_ScrollView = DataBindInfo.GetComponentInParent<ScrollView>(Transform, true, true);
        // Rented from the pool and handed back in OnDestroy. The data methods treat a null list as
        // not awake or already destroyed.
        childrens = ListPool<UIListItem>.Get();
        if (EngineObject.IsAlive(Template) && !m_isStaticList)
            Template.SetActive(false);
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (
            m_ScrollView != null
            && m_ScrollView.SceneObject.GetComponent<RectTransform>() is { } viewRect
        )
        {
            isHorizontalScroll = m_ScrollView.Horizontal;
            m_ScrollViewSize = viewRect.Size;
            if (m_ScrollView.Viewport is { } viewport && !ReferenceEquals(viewport, viewRect))
                m_ScrollViewSize = viewport.Size;
            if (EnableListArrow || m_AutoFocus)
            {
                // Called once by hand so that the arrows are right before the first scroll event
                // comes in.
                OnScrollMove(m_ScrollView.NormalizedPosition);
                m_ScrollView.OnValueChanged.AddListener(m_OnScrollMove ??= OnScrollMove);
            }
            // The bottom check is attached only when a handler is bound, which spares other lists
            // the work on each scroll event.
            if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnListSlideToBottom))
                m_ScrollView.OnValueChanged.AddListener(
                    m_OnScrollToBottomCheck ??= OnScrollToBottomCheck
                );
            m_Content = m_ScrollView.Content;
        }
        // Comes last because OnDataListChange, which is handed over here, relies on childrens, the
        // scroll view and the rest position set above.
        m_BindInfo?.AttachBinding(
            SceneObject,
            m_OnDataListChange ??= OnDataListChange,
            true,
            m_RectNode,
            this
        );
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Cloning needs the set-up done by UIAwake, so an enable that comes earlier preloads
        // nothing.
        if (m_PreloadCount < 1 || !isUIAwaked || childrens == null)
            return;
        m_ItemsPool ??= new Queue<UIListItem>();
        if (m_ItemsPool.Count < m_PreloadCount)
            for (int i = 0; i < m_PreloadCount; i++)
                m_ItemsPool.Enqueue(AddChild(null));
    }

    public string SourceKey => m_BindInfo?.SourceKey ?? "";

    public virtual IDataCollectionItem? GetItem() => Template;

    /// <summary>Clones the template row (with null) or adopts a row, and counts it among the known rows.</summary>
    protected virtual UIListItem AddChild(UIListItem? template)
    {
        UIListItem row;
        if (template == null)
        {
            var parent = Template!.Transform.Parent;
            var clone = Instantiate(Template.SceneObject, parent);
            row = clone.GetComponent<UIListItem>()!;
            // Asks for the last place among the siblings, so that scene order follows the order in
            // which rows are added to childrens. OnDataListChange relies on this when it rebuilds
            // the list by walking the children.
            clone.Transform.SiblingIndex = int.MaxValue;
        }
        else
            row = template;
        // Counted for adopted rows as well as clones, since the total is compared with the number
        // of children in the scene.
        totalChildCount++;
        childrens?.Add(row);
        return row;
    }

    /// <summary>Panel mode: binds the rows of a row-source list, reusing the known rows and hiding the rest.</summary>
    public virtual void OnDataListChange(object? obj)
    {
        if (obj is not UIBindDataSourceList list || childrens == null || Template == null)
            return;
        list.OnScrollToIndexAction = m_OnScrollToIndex ??= OnScrollToIndex;
        var rows = list.GetBindDataSources(true);
        int n = rows.Count;
        var parent = Template.Transform.Parent;
        int c = parent?.ChildCount ?? 0;
        // Children without a UIListItem are not counted, so while one is present the totals differ
        // and the rows are collected again on each rebind. On the first bind with only the
        // template there, c is 1 and the total 0, so the template becomes childrens[0].
        if (c != totalChildCount)
        {
            childrens.Clear();
            totalChildCount = 0;
            for (int i = 0; i < c; i++)
                if (parent!.GetChild(i).SceneObject.GetComponent<UIListItem>() is { } known)
                    AddChild(known);
            c = totalChildCount;
        }
        // Runs before binding: with 5 known rows and 3 data rows, rows 0 to 2 are shown and rows 3
        // and 4 hidden but kept for a later, longer list.
        for (int i = 0; i < c && i < childrens.Count; i++)
            childrens[i].SetActive(i < n);
        for (int i = 0; i < n; i++)
        {
            UIListItem? row;
            // c stays at its value from before the loop while childrens grows, so each index from
            // c on makes a new row. With one known row and three data rows, row 0 is reused and
            // rows 1 and 2 are cloned.
            if (i < c && i < childrens.Count)
                row = childrens[i];
            else
            {
                // With no known row at all, the template itself serves as the first row and only
                // later ones are clones.
                row = AddChild(i == 0 ? Template : null);
                row.SetActive(true);
            }
            if (row == null || rows[i] == null)
                continue;
            // Set before BindRow, so the row already has its key index while it is being bound.
            row.Index = rows[i].DataKeyIndex;
            row.BindRow(rows[i]);
        }
        // The list came from GetBindDataSources and goes back to the pool here, so nothing may
        // keep a reference to it past this point.
        ListPool<BindDataSource>.Release(rows);
        // Layout precedes the reset and the callback, so a listener of onDataListChange finds the
        // rows in their final places.
        if (m_AutoLayout)
            RecaculateLayout();
        ResetPosition(false);
        onDataListChange?.Invoke();
    }

    /// <summary>Node mode: the list's own properties (a data source) or its rows (a node whose children are rows).</summary>
    public virtual void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source)
        {
            m_BindInfo?.InitDataBinding(this, source, m_BindAction ??= BindAction);
            return;
        }
        if (obj is not BindingNodeData node || Template == null)
            return;
        // Must be set before InitItemsPool, which takes the number of rows to prepare from it.
        m_DataList = node;
        InitItemsPool();
        int count = node.Count();
        var parent = Template.Transform.Parent;
        // Goes backwards because OnItemRemove closes the gap and would shift positions not yet
        // visited. Rows with dirty data are pulled out even below count: with 5 in use, count 3
        // and row 1 dirty, rows 4, 3 and 1 go to the pool and the loop below brings one back.
        if (count < m_ItemsInUse.Count)
            for (int pos = m_ItemsInUse.Count - 1; pos >= 0; pos--)
            {
                if (pos >= count || m_ItemsInUse[pos].IsDataDirty())
                    OnItemRemove(pos);
                else
                    m_ItemsInUse[pos].SetActive(true);
            }
        while (count > m_ItemsInUse.Count)
        {
            var row = GetItemFromPool();
            m_ItemsInUse.Add(row);
            // Pooled rows may sit under another parent or at another place, so each is put under
            // the template's parent and sent to the end, matching its position in m_ItemsInUse.
            row.Transform.SetParent(parent, false);
            row.Transform.SiblingIndex = int.MaxValue;
            row.SetActive(true);
        }
        IndexNodes(node, m_NodesByIndex ??= []);
        // A row whose index has no node is given null.
        for (int i = 0; i < m_ItemsInUse.Count; i++)
            m_ItemsInUse[i].RegistDataBind(m_NodesByIndex.GetValueOrDefault(i));
        if (m_AutoLayout)
            RecaculateLayout();
        ResetPosition(false);
        OnScrollMove(Vector2.Zero);
        onDataListChange?.Invoke();
    }

    /// <summary>
    /// Scratch map that IndexNodes clears and refills on each node rebind; kept as a field to avoid
    /// a new dictionary each time.
    /// </summary>
    Dictionary<int, BindingNodeData>? m_NodesByIndex;

    /// <summary>The node's rows by index, in one pass (asking the node row by row would walk it for each).</summary>
    protected static void IndexNodes(BindingNodeData node, Dictionary<int, BindingNodeData> byIndex)
    {
        byIndex.Clear();
        var children = node.GetBindDataSources();
        if (children == null)
            return;
        // Keyed by DataIndex and not by place in the list, so the nodes may come in any order; if
        // two share an index, the later one wins.
        for (int i = 0; i < children.Count; i++)
            byIndex[children[i].DataIndex] = children[i];
        ListPool<BindingNodeData>.Release(children);
    }

    void BindAction(int type, PropertyObject property) =>
        GUIDataBindTools.BindProperty(property, this, m_RectNode, m_BindInfo);

    void InitItemsPool()
    {
        // Builds the pool once, and only when there is data. If OnEnable has already preloaded
        // one, nothing happens here and GetItemFromPool clones whatever is lacking.
        if (m_ItemsPool != null || m_DataList == null || m_DataList.Count() < 1)
            return;
        m_ItemsPool = new Queue<UIListItem>();
        int need = m_DataList.Count();
        // Rows already placed under the list are used before any are cloned. With 5 data rows and
        // 2 placed rows, need falls to 3 and three clones follow; with more placed rows than data
        // it goes below zero and none are made.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var row = Transform.GetChild(i).SceneObject.GetComponent<UIListItem>();
            if (row == null || (ReferenceEquals(row, Template) && !m_isStaticList))
                continue;
            m_ItemsPool.Enqueue(row);
            // Counted by hand because these rows do not pass through AddChild, and so are not
            // entered in childrens either.
            totalChildCount++;
            need--;
        }
        for (; need > 0; need--)
            m_ItemsPool.Enqueue(AddChild(null));
    }

    UIListItem GetItemFromPool()
    {
        if (m_ItemsPool == null)
            InitItemsPool();
        if (m_ItemsPool != null && m_ItemsPool.Count > 0)
            return m_ItemsPool.Dequeue();
        return AddChild(null);
    }

    protected void OnItemRemove(int removePos)
    {
        if (removePos >= m_ItemsInUse.Count)
            return;
        var row = m_ItemsInUse[removePos];
        if (row == null)
            return;
        // The old binding is cleared before the row waits in the pool, so it is not still tied to
        // its former data when handed out again.
        row.ClearListItemBind();
        (m_ItemsPool ??= new Queue<UIListItem>()).Enqueue(row);
        m_ItemsInUse.RemoveAt(removePos);
        row.SetActive(false);
        row.Transform.SiblingIndex = int.MaxValue;
    }

    /// <summary>Moves the rows whose node data is gone behind the others.</summary>
    protected void UpdateChildrens(BindingNodeData list)
    {
        if (childrens == null)
            return;
        // Going down from the end, a row moved to the back lands at a position already passed and
        // is not met again. The moved rows end up reversed: A, B, C, D with B and C gone becomes
        // A, D, C, B.
        for (int i = childrens.Count - 1; i >= 0; i--)
        {
            var row = childrens[i];
            if (row.SceneObject.GetComponent<BindingNode>() is not { } node)
                continue;
            if (!list.TryGetNodeData(node.GetNodeDataHashCode, out _))
            {
                childrens.RemoveAt(i);
                childrens.Add(row);
                row.Transform.SiblingIndex = int.MaxValue;
            }
        }
    }

    public override void RecaculateLayout()
    {
        if (!m_AutoLayout)
            return;
        if (m_layout != null)
            m_layout.RecaculateLayout();
        else
            base.RecaculateLayout();
        // A new layout can change the list's length without any scroll event, so the arrows are
        // worked out again here.
        if (m_ScrollView != null)
            OnScrollMove(m_ScrollView.NormalizedPosition);
    }

    public void ResetPosition(bool forceReset)
    {
        if (!ResetPositionOnListChange && !forceReset)
            return;
        // Stopped first, so that leftover scroll movement does not carry the list away from the
        // restored position.
        m_ScrollView?.StopMovement();
        if (m_RectNode != null)
            m_RectNode.AnchoredPosition = m_DefaultAnchor;
    }

    // Kept as it stands for the scripts: the "top" command sets 0, which vertically is the bottom end.
    public void ScrollToTop() => SetEnds(0);

    public void ScrollToBottom() => SetEnds(1);

    void SetEnds(float value)
    {
        if (m_ScrollView == null)
            return;
        if (m_ScrollView.Horizontal)
            m_ScrollView.HorizontalNormalizedPosition = value;
        if (m_ScrollView.Vertical)
            m_ScrollView.VerticalNormalizedPosition = value;
    }

    /// <summary>
    /// Gives the area to scroll and the list's offset inside it, found by adding local positions
    /// from the list up to, but not including, the content. The offset is zero if the climb meets
    /// the scroll view or the root first, or if there is no content, in which case the list's own
    /// rectangle is used.
    /// </summary>
    protected void GetContentSizeToScroll(out Rect rect, out Vector2 pivot, out Vector3 localPos)
    {
        localPos = Vector3.Zero;
        if (m_Content != null)
        {
            rect = m_Content.Rect;
            pivot = m_Content.Pivot;
            var t = Transform;
            var scrollTransform = m_ScrollView?.Transform;
            while (
                t != null
                && !ReferenceEquals(t, scrollTransform)
                && !ReferenceEquals(t, m_Content.Transform)
            )
            {
                localPos += t.LocalPosition;
                t = t.Parent;
            }
            if (t == null || ReferenceEquals(t, scrollTransform))
                localPos = Vector3.Zero;
            return;
        }
        rect = m_RectNode?.Rect ?? default;
        pivot = m_RectNode?.Pivot ?? default;
    }

    /// <summary>
    /// Centre of the row in its parent's space, whatever its pivot. A 200 by 40 row with pivot (0,
    /// 1) has its centre 100 right of and 20 below its local position.
    /// </summary>
    static Vector3 GetItemLocalPosition(UIListItem item)
    {
        var r = item.RowRect;
        var size = r.Size;
        return item.Transform.LocalPosition
            + new Vector3((0.5f - r.Pivot.X) * size.X, (0.5f - r.Pivot.Y) * size.Y, 0);
    }

    protected float GetNormalizePositionX(
        UIListItem targetItem,
        Rect rect,
        Vector2 pivot,
        Vector3 localPos
    )
    {
        // Equal widths leave nothing to scroll and would make the divisor below zero.
        if (rect.Width == m_ScrollViewSize.X)
            return 0;
        var centre = GetItemLocalPosition(targetItem);
        return Math.Clamp(
            (localPos.X + centre.X + rect.Width * pivot.X - m_ScrollViewSize.X / 2)
                / (rect.Width - m_ScrollViewSize.X),
            0,
            1
        );
    }

    protected float GetNormalizePositionY(
        UIListItem targetItem,
        Rect rect,
        Vector2 pivot,
        Vector3 localPos
    )
    {
        if (rect.Height == m_ScrollViewSize.Y)
            return 0;
        var centre = GetItemLocalPosition(targetItem);
        // Distance from the content's bottom edge to the row's centre, less half the view, over
        // the scrollable length. With content height 1000, pivot 1, view 400 and a row centre at
        // -500, this is (-500 + 1000 - 200) / 600 = 0.5. A centre at -100 gives about 1.17 and is
        // clamped to 1, as rows near an end cannot be centred.
        return Math.Clamp(
            (localPos.Y + centre.Y + rect.Height * pivot.Y - m_ScrollViewSize.Y / 2)
                / (rect.Height - m_ScrollViewSize.Y),
            0,
            1
        );
    }

    Vector2 CentringPosition(UIListItem? item)
    {
        if (item == null)
            return Vector2.Zero;
        GetContentSizeToScroll(out var rect, out var pivot, out var localPos);
        return new Vector2(
            GetNormalizePositionX(item, rect, pivot, localPos),
            GetNormalizePositionY(item, rect, pivot, localPos)
        );
    }

    /// <summary>Node mode's row at a 1-based index, or none.</summary>
    protected virtual UIListItem? GetChild(int index) =>
        index < 1 || index > m_ItemsInUse.Count ? null : m_ItemsInUse[index - 1];

    /// <summary>
    /// An index outside the bound rows gives (1, 1), the top end on the vertical axis, and not an
    /// error.
    /// </summary>
    protected virtual Vector2 GetScrollPositionByTargetIdx(int index) =>
        GetChild(index) is { } row ? CentringPosition(row) : Vector2.One;

    bool FindScrollView()
    {
        m_ScrollView ??= DataBindInfo.GetComponentInParent<ScrollView>(Transform, true, true);
        return m_ScrollView != null;
    }

    /// <summary>Centres a known row, 0-based; -1 goes to the top end and 0 back to rest.</summary>
    public virtual void ScrollToIndex(int targetIndex, float duration)
    {
        if (!FindScrollView())
            return;
        if (targetIndex == -1)
        {
            m_ScrollView!.StopMovement();
            m_ScrollView.VerticalNormalizedPosition = 1;
        }
        else if (targetIndex == 0)
            ResetPosition(false);
        else if (targetIndex >= 1)
        {
            // An index past the known rows is ignored, with no movement and no stop event.
            if (childrens == null || targetIndex >= childrens.Count)
                return;
            var target = CentringPosition(childrens[targetIndex]);
            m_ScrollView!.StopMovement();
            StartRoutine(TweenMoveToPos(target, duration));
            // Returns before RaiseStopScroll because the routine raises the event itself when it
            // arrives; the two immediate cases above fall through to it.
            return;
        }
        else
            return;
        RaiseStopScroll();
    }

    /// <summary>The script's scroll command: node mode's rows counted from 1.</summary>
    public virtual void OnScrollToIndex(int index, float duration)
    {
        if (!FindScrollView())
            return;
        if (index == -1)
        {
            m_ScrollView!.StopMovement();
            m_ScrollView.VerticalNormalizedPosition = 1;
        }
        else if (index == 0)
            ResetPosition(false);
        else
        {
            var target = GetScrollPositionByTargetIdx(index);
            m_ScrollView!.StopMovement();
            StartRoutine(TweenMoveToPos(target, duration));
        }
        // Cleared right after starting the move, so the snap stays on during it.
        m_IsAutoScrollTo = false;
    }

    protected void RaiseStopScroll()
    {
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnListStopScroll))
            m_BindInfo.InvokeFunction(UIEventType.OnListStopScroll, GetClosestItemIndex());
    }

    protected IEnumerator TweenMoveToPos(Vector2 v2Pos, float duration)
    {
        m_IsAutoScrollTo = true;
        var view = m_ScrollView!;
        var start = new Vector2(view.HorizontalNormalizedPosition, view.VerticalNormalizedPosition);
        // A duration of zero or less skips the loop and jumps to the target without waiting a
        // frame.
        if (duration > 0)
        {
            float elapsed = 0;
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                elapsed += Clock.DeltaTime;
                if (elapsed >= duration)
                    break;
                // Straight-line movement: from 0.2 to 0.8 over 0.5 seconds, the position at 0.25
                // seconds is 0.5.
                var p = start + (v2Pos - start) * (elapsed / duration);
                if (view.Horizontal)
                    view.HorizontalNormalizedPosition = p.X;
                else if (view.Vertical)
                    view.VerticalNormalizedPosition = p.Y;
            }
        }
        // Sets the exact target, since the loop ends before writing its last step. Here both axes
        // are set if both can scroll, whereas the loop moves just one.
        if (view.Horizontal)
            view.HorizontalNormalizedPosition = v2Pos.X;
        if (view.Vertical)
            view.VerticalNormalizedPosition = v2Pos.Y;
        m_IsAutoScrollTo = false;
        RaiseStopScroll();
    }

    /// <summary>The 0-based row nearest to the list's origin along the scroll axis.</summary>
    protected virtual int GetClosestItemIndex()
    {
        if (childrens == null || m_RectNode == null)
            return 0;
        var anchored = m_RectNode.AnchoredPosition;
        double best = 2147483648.0;
        UIListItem? kept = null;
        float keptD = 0;
        for (int i = 0; i < childrens.Count; i++)
        {
            var row = childrens[i];
            // Hidden rows are spare ones left from a longer list and must not attract the snap.
            if (!EngineObject.IsAlive(row) || !row.SceneObject.ActiveSelf)
                continue;
            var local = row.Transform.LocalPosition;
            float d = isHorizontalScroll ? anchored.X + local.X : anchored.Y + local.Y;
            // The strict comparison keeps the earlier of two equally near rows.
            if (MathF.Abs(d) < best)
            {
                best = MathF.Abs(d);
                kept = row;
                keptD = d;
            }
        }
        if (kept == null)
            return 0;
        var size = kept.RowRect.SizeDelta;
        // The index is worked out from position over row size, not taken from the loop, so it
        // presumes rows of equal size set end to end. Horizontally, with rows 50 wide, the list at
        // -100 and the nearest row at local 100, keptD is 0 and (0 + 100) / 50 gives 2.
        double r = isHorizontalScroll
            ? (keptD - anchored.X) / size.X
            : (anchored.Y + keptD) / size.Y;
        int result = (int)Math.Round(r, MidpointRounding.ToEven);
        return result < 0 ? 0 : result;
    }

    /// <summary>Edge arrows and the snap, on every change of the scroll position.</summary>
    protected virtual void OnScrollMove(Vector2 delta)
    {
        if (EnableListArrow && m_ScrollView != null && m_RectNode != null)
        {
            float l = isHorizontalScroll ? m_RectNode.SizeDelta.X : m_RectNode.SizeDelta.Y;
            float v = isHorizontalScroll ? m_ScrollViewSize.X : m_ScrollViewSize.Y;
            bool showBefore = false,
                showAfter = false;
            if (l > v)
            {
                float d = l - v;
                // Lengths hidden beyond each end. For a vertical list 1000 long in a view of 400,
                // d is 600; at position 0.75, 150 is hidden above and 450 below. An arrow shows
                // when its length exceeds its offset.
                float before = isHorizontalScroll ? delta.X * d : (1 - delta.Y) * d;
                float after = isHorizontalScroll ? (1 - delta.X) * d : delta.Y * d;
                showBefore = before - UpperLeftOffset > 0.001f;
                showAfter = after - DownRightOffset > 0.001f;
            }
            SetArrow(UpperLeftArrow, showBefore);
            SetArrow(DownRightArrow, showAfter);
        }
        CheckNeedFocus();
    }

    static void SetArrow(SceneObject? arrow, bool show)
    {
        // Compares first, because this runs on every scroll event and the state seldom changes.
        if (EngineObject.IsAlive(arrow) && arrow.ActiveSelf != show)
            arrow.SetActive(show);
    }

    void CheckNeedFocus()
    {
        if (!m_AutoFocus || m_ScrollView == null || m_IsAutoScrollTo || m_Content == null)
            return;
        bool horizontal = m_ScrollView.Horizontal;
        if (!horizontal && !m_ScrollView.Vertical)
            return;
        var templateSize = Template != null ? Template.RowRect.SizeDelta : Vector2.Zero;
        // One hundredth of the template's size along the axis, per scroll event. A row 200 wide
        // gives 2, so a step of 2 or more counts as moving and a smaller one as coming to rest.
        float threshold = (horizontal ? templateSize.X : templateSize.Y) / 100f;
        float pos = horizontal ? m_Content.AnchoredPosition.X : m_Content.AnchoredPosition.Y;
        float moved = MathF.Abs(_lastContentPos - pos);
        float normalized = horizontal
            ? m_ScrollView.HorizontalNormalizedPosition
            : m_ScrollView.VerticalNormalizedPosition;
        if (moved >= threshold)
            m_InFocus = false;
        else if (!m_InFocus && normalized <= 1)
        {
            m_InFocus = true;
            m_ScrollView.StopMovement();
            // The snap time grows with row size: a threshold of 2 gives 0.14 seconds. If the
            // nearest row is 0, this goes through ResetPosition and not a timed move.
            ScrollToIndex(GetClosestItemIndex(), threshold * 0.02f + 0.1f);
        }
        _lastContentPos = pos;
    }

    protected virtual void OnScrollToBottomCheck(Vector2 delta)
    {
        if (m_ScrollView == null)
            return;
        GetContentSizeToScroll(out var rect, out _, out _);
        // Works on the vertical axis alone and needs content taller than the view; otherwise a
        // short list would count as being at its bottom.
        if (m_ScrollViewSize.Y >= rect.Height || m_ScrollView.VerticalNormalizedPosition > 0)
            return;
        float now = (float)Clock.RealTimeSinceStartup;
        // Scroll events can repeat while the list rests at the bottom, so the handler is called
        // again only once the interval has passed: after a call at 12 seconds, not before 17 with
        // the default of 5.
        if (now > m_LastSlideToBottomFuncTime + m_SlideToBottomCheckInterval)
        {
            m_LastSlideToBottomFuncTime = now;
            m_BindInfo?.InvokeFunction(UIEventType.OnListSlideToBottom);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_BindInfo?.Dispose();
        m_ItemsPool?.Clear();
        ListPool<UIListItem>.Release(childrens);
        // Nulled after going back to the pool, so that a late data change stops at the null check
        // and does not write into a list someone else may have rented.
        childrens = null;
    }
}
