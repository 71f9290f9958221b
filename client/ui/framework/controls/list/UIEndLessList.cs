/*
 * Shows many rows on few row items by giving each row index a cell and moving the items between
 * cells. SetUp measures the template and viewport once, then data arrives by one of two paths.
 * Panel mode runs from OnDataListChange to UpdateList and keeps its items in listItems, where a
 * null Rect marks a free one. Node mode runs from RegistDataBind to UpdateListBinding, its items
 * held by cells or waiting in m_ItemsInVisible. Both compute the window, collect the overlapping
 * cells, free the items that left and fill the cells that entered; scrolling repeats those steps.
 */
using System.Collections;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The virtualised list: any number of rows on a few row items that move and rebind as the view scrolls. Each
/// row has a cell of a grid in the content's coordinates; on every scroll the cells that overlap the visible
/// window get a row item. The number of row items is set by the viewport, not by the rows.
/// </summary>
public class UIEndLessList : UIList
{
    public enum ListDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    internal Vector2 SpacingSize;
    internal bool ManualSetPosition;
    internal Vector2 MarginSize;
    protected int mRendererCount;
    protected ScrollView? scrollRect;
    protected RectTransform? m_RectNodeContainer;
    protected bool hasInited;
    protected List<UIEndLessListItem>? listItems;
    protected UIBindDataSourceList? m_SourceList;
    internal ListDirection m_Direction = ListDirection.Vertical;
    internal bool m_AlignCenter;
    Vector2 m_MaskSize;
    int m_RowCount = 1;
    int m_ColumnCount = 1;
    Rect m_MRectMask;
    Vector2 m_CellSize;
    protected int m_CurrentListCount;
    /// <summary>
    /// Keys run from 0 to Count - 1 without gaps; UpdateVirtualRectInfo relies on that when it
    /// grows or trims the map by Count alone.
    /// </summary>
    Dictionary<int, ListItemRect>? m_DictDRect;
    protected List<BindDataSource>? m_DataSourceList;
    Dictionary<int, ListItemRect>? inOverlaps;
    /// <summary>
    /// Rises to the requested row count, not only to the items made: with 100 rows and 27 items
    /// needed it becomes 100. A value at or above mRendererCount stops further creation.
    /// </summary>
    int m_CurCreateRenderCount;
    UIEndLessListItem? m_Templete;
    Vector2 m_DefaultPivot;
    ScrollView.MovementType m_DefaultMovementType = ScrollView.MovementType.Elastic;
    BindingNodeData? m_BindingNodeData;
    /// <summary>
    /// Node mode's idle row items, hidden and waiting for a cell. An item must leave its cell when
    /// it enters here, or two rows would share it.
    /// </summary>
    readonly Queue<UIListItem> m_ItemsInVisible = new(4);
    Action<Vector2>? m_OnScrollValueChanged;

    // Rows by position in the current row list: the cells are read by index, so the row order is kept once.
    Dictionary<int, BindingNodeData>? m_NodeByIndex;

    /// <summary>Row items the viewport needs.</summary>
    public int RendererCount => mRendererCount;

    /// <summary>Row items made so far.</summary>
    public int CreatedItemCount => m_CurCreateRenderCount;

    /// <summary>
    /// Only CreateChildren fills listItems, so this stays empty in node mode, where the row items
    /// sit on the cells or in the idle queue.
    /// </summary>
    public IReadOnlyList<UIEndLessListItem> RowItems =>
        listItems ?? (IReadOnlyList<UIEndLessListItem>)[];

    public IReadOnlyDictionary<int, ListItemRect>? Cells => m_DictDRect;

    // A template's list wakes while the template is read, before its references are set: it sets up when its
    // copy wakes, or at the first binding.
    protected override void Awake()
    {
        base.Awake();
        if (Template != null)
            SetUp();
    }

    protected override void OnCopied()
    {
        // The copy starts as not set up, with no rows, cells or data. The maps and lists are
        // dropped without a Release to their pools, and the cleared listener makes SetUp create
        // one that targets the copy.
        base.OnCopied();
        hasInited = false;
        listItems = null;
        m_DictDRect = null;
        inOverlaps = null;
        m_CurCreateRenderCount = 0;
        m_ItemsInVisibleReset();
        m_OnScrollValueChanged = null;
        m_NodeByIndex = null;
        m_SourceList = null;
        m_DataSourceList = null;
        m_BindingNodeData = null;
    }

    void m_ItemsInVisibleReset() => m_ItemsInVisible.Clear();

    /// <summary>
    /// Runs until it succeeds once: hasInited is set at the very end, so a missing scroll view or a
    /// cell step of zero leaves the list waiting, and the next binding tries again.
    /// </summary>
    void SetUp()
    {
        if (hasInited || m_RectNode == null)
            return;
        inOverlaps ??= DictionaryPool<int, ListItemRect>.Get();
        if (m_ScrollView != null)
            m_DefaultMovementType = m_ScrollView.Movement;
        if (!Measure())
            return;
        UpdateVirtualRectInfo(mRendererCount);
        listItems = new List<UIEndLessListItem>(mRendererCount);
        m_Templete = Template as UIEndLessListItem;
        SetListRenderSize(mRendererCount);
        scrollRect!.OnValueChanged.AddListener(m_OnScrollValueChanged ??= OnScrollValueChanged);
        hasInited = true;
    }

    // Set-up steps 3 and 4: the cell size, the content and the grid that fills the viewport.
    bool Measure()
    {
        CalChildrenCount(false);
        if (scrollRect == null || m_RectNodeContainer == null)
            return false;
        var viewport = scrollRect.Viewport;
        m_MaskSize = new Vector2(MathF.Abs(viewport.Size.X), MathF.Abs(viewport.Size.Y));
        float bx = GetBlockSizeX(),
            by = GetBlockSizeY();
        if (bx <= 0 || by <= 0)
            return false;
        if (m_Direction == ListDirection.Vertical)
        {
            // Only whole columns count, at least one, each with its own gap. The extra lines cover
            // a window that starts inside a line: with no gap or margin, a 300 by 500 view and
            // cells of 100 by 80 give 3 columns and 3 * (7 + 2) = 27 items.
            m_ColumnCount = Math.Max(1, (int)MathF.Floor((m_MaskSize.X - MarginSize.X) / bx));
            mRendererCount =
                m_ColumnCount * ((int)MathF.Ceiling((m_MaskSize.Y - MarginSize.Y) / by) + 2);
        }
        else
        {
            m_RowCount = Math.Max(1, (int)MathF.Floor((m_MaskSize.Y - MarginSize.Y) / by));
            mRendererCount =
                m_RowCount * ((int)MathF.Ceiling((m_MaskSize.X - MarginSize.X) / bx) + 2);
        }
        return true;
    }

    public void CalChildrenCount(bool editorPreview)
    {
        if (!editorPreview)
        {
            childrens?.Clear();
            totalChildCount = 0;
        }
        if (Template != null)
            m_CellSize = Template.RowRect.Size;
        else
            UILog.Error("not found Template,please init Template in editor.");
        m_RectNodeContainer = m_RectNode;
        if (m_RectNodeContainer != null)
            m_DefaultPivot = m_RectNodeContainer.Pivot;
        scrollRect ??= DataBindInfo.GetComponentInParent<ScrollView>(Transform, true, true);
    }

    protected float GetBlockSizeX() => m_CellSize.X + SpacingSize.X;

    protected float GetBlockSizeY() => m_CellSize.Y + SpacingSize.Y;

    public void SetListRenderSize(int count)
    {
        if (m_RectNodeContainer == null || scrollRect == null)
            return;
        var size = m_RectNodeContainer.Size;
        if (m_Direction == ListDirection.Vertical)
        {
            // A part-filled last line takes its full space: 10 rows in 3 columns need 4 lines. The
            // other axis keeps its present size, and zero rows give a length of zero.
            float lines = MathF.Ceiling(count / (float)m_ColumnCount);
            m_RectNodeContainer.SizeDelta = new Vector2(size.X, GetBlockSizeY() * lines);
        }
        else
        {
            float columns = MathF.Ceiling(count / (float)m_RowCount);
            m_RectNodeContainer.SizeDelta = new Vector2(GetBlockSizeX() * columns, size.Y);
        }
        m_MRectMask = new Rect(0, 0, m_MaskSize.X, m_MaskSize.Y);
        scrollRect.Horizontal = m_Direction == ListDirection.Horizontal;
        scrollRect.Vertical = m_Direction == ListDirection.Vertical;
        var view = m_ScrollView ?? scrollRect;
        // Centring applies only while there are fewer rows than the viewport needs items, and it
        // clamps the view. Otherwise the saved pivot and movement come back, so a list that grows
        // scrolls as before.
        if (m_AlignCenter && count < mRendererCount)
        {
            m_RectNodeContainer.Pivot = new Vector2(0.5f, 0.5f);
            view.Movement = ScrollView.MovementType.Clamped;
        }
        else
        {
            view.Movement = m_DefaultMovementType;
            m_RectNodeContainer.Pivot = m_DefaultPivot;
        }
    }

    void CellPlace(int i, out int column, out int line)
    {
        if (m_Direction == ListDirection.Vertical)
        {
            column = i % m_ColumnCount;
            line = i / m_ColumnCount;
        }
        else
        {
            column = i / m_RowCount;
            line = i % m_RowCount;
        }
    }

    ListItemRect NewCell(int i)
    {
        CellPlace(i, out int column, out int line);
        return new ListItemRect(
            MarginSize.X + GetBlockSizeX() * column,
            -(GetBlockSizeY() * line) - m_CellSize.Y - MarginSize.Y,
            m_CellSize.X,
            m_CellSize.Y,
            i
        );
    }

    /// <summary>
    /// Turns a grid place into an anchored position, corrected for pivot and anchors. With pivot
    /// (0, 1) and both anchors at the top left, the size terms vanish and the cell's top left
    /// corner remains; a pivot of (0.5, 0.5) adds half a cell right and half a cell down.
    /// </summary>
    public void UpdateChildTransformPos(SceneObject child, int index)
    {
        var rect = RectTransform.Of(child);
        CellPlace(index, out int column, out int line);
        var lp = child.Transform.LocalPosition;
        child.Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0);
        rect.AnchoredPosition = new Vector2(
            MarginSize.X
                + GetBlockSizeX() * column
                + m_CellSize.X * (rect.Pivot.X - rect.AnchorMin.X),
            -(GetBlockSizeY() * line)
                + m_CellSize.Y * (rect.Pivot.Y - rect.AnchorMax.Y)
                - MarginSize.Y
        );
    }

    /// <summary>Panel mode's cells: a fresh map with one cell a row.</summary>
    public void UpdateDynmicRects(int count)
    {
        // The new map is taken before the old one goes back, so the pool cannot hand out the same
        // one again. Row items still point to old cells until ClearAllListRenderDr runs, so the
        // callers here run it afterwards.
        var fresh = DictionaryPool<int, ListItemRect>.Get();
        DictionaryPool<int, ListItemRect>.Release(m_DictDRect);
        m_DictDRect = fresh;
        for (int i = 0; i < count; i++)
            fresh.Add(i, NewCell(i));
    }

    /// <summary>Node mode's cells: kept across bindings, trimmed or grown to the row count.</summary>
    public void UpdateVirtualRectInfo(int count)
    {
        m_DictDRect ??= DictionaryPool<int, ListItemRect>.Get();
        // Forgets the data last shown, so a kept cell binds again at its next visible pass even
        // when the same node data comes back.
        foreach (var cell in m_DictDRect.Values)
            cell.ResetData();
        int cells = m_DictDRect.Count;
        if (cells >= count)
        {
            for (int i = cells - 1; i >= count; i--)
            {
                var cell = m_DictDRect[i];
                if (cell.TargetListItem != null)
                {
                    cell.TargetListItem.ClearListItemBind();
                    m_ItemsInVisible.Enqueue(cell.TargetListItem);
                }
                cell.ResetListItem();
                m_DictDRect.Remove(i);
            }
        }
        else
            for (int i = cells; i < count; i++)
                m_DictDRect.Add(i, NewCell(i));
    }

    public void ClearAllListRenderDr()
    {
        if (listItems == null)
            return;
        for (int i = 0; i < listItems.Count; i++)
        {
            listItems[i].ClearListItemBind();
            listItems[i].Rect = null;
        }
    }

    public void RefreshDataProvider(int count)
    {
        UpdateDynmicRects(count);
        SetListRenderSize(count);
        ClearAllListRenderDr();
    }

    public void CreateChildren(int childCount)
    {
        if (m_CurCreateRenderCount >= mRendererCount || listItems == null || m_DictDRect == null)
            return;
        for (int k = m_CurCreateRenderCount; k < childCount && k < mRendererCount; k++)
        {
            // The first row item is requested with the template, the others with null. Creation
            // resumes where it stopped: with 27 items needed, 10 rows make 10, and a later 40 rows
            // make the other 17.
            var made = AddChild(k == 0 ? m_Templete : null);
            if (made is not UIEndLessListItem item)
            {
                UILog.Error("Render must extend UIEndLessListItem");
                break;
            }
            listItems.Add(item);
            item.Rect = m_DictDRect.GetValueOrDefault(k);
            UpdateChildTransformPos(item.SceneObject, k);
        }
        m_CurCreateRenderCount = Math.Max(m_CurCreateRenderCount, childCount);
    }

    public override void OnDataListChange(object? obj)
    {
        if (obj is not UIBindDataSourceList list)
        {
            m_SourceList = null;
            return;
        }
        SetUp();
        if (!hasInited)
            return;
        m_SourceList = list;
        if (m_DataSourceList != null)
            ListPool<BindDataSource>.Release(m_DataSourceList);
        m_DataSourceList = list.GetBindDataSources(true);
        list.OnScrollToIndexAction = OnScrollToIndex;
        int count = list.Count;
        // The cells must exist before CreateChildren, which gives item k the cell k. Clearing
        // afterwards frees the items, since UpdateList skips a row that already has one and would
        // leave it bound to the old source.
        UpdateDynmicRects(count);
        CreateChildren(count);
        ClearAllListRenderDr();
        SetListRenderSize(count);
        UpdateList();
        // An equal row count keeps the scroll position unless ResetPositionOnListChange is set.
        // Index 0 is out of range and so means a jump to the start.
        if (!ManualSetPosition && (count != m_CurrentListCount || ResetPositionOnListChange))
            LocateRenderItemAtIndex(0, 0, 0);
        m_CurrentListCount = count;
    }

    // The visible window in the content's coordinates.
    void UpdateWindow()
    {
        // The content moves opposite to the window: in a view 500 high, a content y of 200 gives a
        // window from -700 to -200.
        var content = m_RectNodeContainer!.AnchoredPosition;
        m_MRectMask =
            m_Direction == ListDirection.Vertical
                ? new Rect(0, -m_MaskSize.Y - content.Y, m_MaskSize.X, m_MaskSize.Y)
                : new Rect(-content.X, -m_MaskSize.Y, m_MaskSize.X, m_MaskSize.Y);
    }

    // The cells overlapping the window: found from the window's lines, not by walking every cell.
    void CollectOverlaps(int count)
    {
        inOverlaps!.Clear();
        if (m_DictDRect == null || count <= 0)
            return;
        float bx = GetBlockSizeX(),
            by = GetBlockSizeY();
        int firstLine,
            lastLine,
            across;
        if (m_Direction == ListDirection.Vertical)
        {
            // Cells of line l span y from -(by l) - ch - my up to -(by l) - my.
            float top = m_MRectMask.YMax,
                bottom = m_MRectMask.Y;
            firstLine = Math.Max(0, (int)MathF.Floor((-top - MarginSize.Y - m_CellSize.Y) / by));
            lastLine = (int)MathF.Ceiling((-bottom - MarginSize.Y) / by);
            across = m_ColumnCount;
        }
        else
        {
            float left = m_MRectMask.X,
                right = m_MRectMask.XMax;
            firstLine = Math.Max(0, (int)MathF.Floor((left - MarginSize.X - m_CellSize.X) / bx));
            lastLine = (int)MathF.Ceiling((right - MarginSize.X) / bx);
            across = m_RowCount;
        }
        for (int line = firstLine; line <= lastLine; line++)
        for (int k = 0; k < across; k++)
        {
            int i = line * across + k;
            if (i >= count)
                return;
            if (m_DictDRect.TryGetValue(i, out var cell) && cell.Overlaps(m_MRectMask))
                inOverlaps[i] = cell;
        }
    }

    /// <summary>Panel mode: frees the row items that left the window and gives the cells that entered it one each.</summary>
    public void UpdateList()
    {
        if (
            !hasInited
            || m_CurCreateRenderCount == 0
            || listItems == null
            || m_RectNodeContainer == null
        )
            return;
        UpdateWindow();
        int count = m_DictDRect?.Count ?? 0;
        CollectOverlaps(count);
        // Frees before filling, so that items leaving at one edge serve the rows entering at the
        // other.
        for (int i = 0; i < listItems.Count; i++)
        {
            var item = listItems[i];
            if (item.Rect != null && !inOverlaps!.ContainsKey(item.Rect.Index))
                item.Rect = null;
        }
        foreach (var entry in inOverlaps!)
        {
            // A row that already has an item keeps it and its binding, so a small scroll binds
            // only the new rows.
            if (GetDynmicItem(entry.Key) != null)
                continue;
            var item = GetNullDynmicItem();
            if (item == null)
            {
                UILog.Error("not found null item ");
                return;
            }
            item.Rect = entry.Value;
            UpdateChildTransformPos(item.SceneObject, entry.Key);
            if (
                m_DataSourceList != null
                && entry.Key < m_DataSourceList.Count
                && m_DataSourceList[entry.Key] is { } source
            )
            {
                // The row index comes from the source's own key, not from its place in the list. A
                // null source leaves the item placed and shown but not bound.
                item.Index = source.DataKeyIndex;
                item.BindRow(source);
            }
        }
    }

    UIEndLessListItem? GetDynmicItem(int rowIndex)
    {
        for (int i = 0; i < listItems!.Count; i++)
            if (listItems[i].Rect is { } cell && cell.Index == rowIndex)
                return listItems[i];
        return null;
    }

    UIEndLessListItem? GetNullDynmicItem()
    {
        for (int i = 0; i < listItems!.Count; i++)
            if (listItems[i].Rect == null)
                return listItems[i];
        return null;
    }

    public override void RegistDataBind(object? listDataNode)
    {
        SetUp();
        if (!hasInited)
            return;
        // A data source goes to the base class and leaves m_BindingNodeData as it is; anything
        // else but node data, null included, ends node mode and clears the row bindings.
        if (listDataNode is UIDataSource)
        {
            base.RegistDataBind(listDataNode);
            return;
        }
        if (listDataNode is not BindingNodeData node)
        {
            m_BindingNodeData = null;
            ResetList();
            return;
        }
        m_BindingNodeData = node;
        int count = node.Count();
        // The order matters: UpdateListBinding reads this index, and the cells and items must
        // exist before it pairs them. Taking the larger count keeps m_CurCreateRenderCount from
        // falling when the rows shrink.
        IndexNodes(node, m_NodeByIndex ??= []);
        UpdateVirtualRectInfo(count);
        InitItems(Math.Max(count, m_CurCreateRenderCount));
        SetListRenderSize(count);
        UpdateListBinding();
        if (!ManualSetPosition && (count != m_CurrentListCount || ResetPositionOnListChange))
            LocateRenderItemAtIndex(0, 0, 0);
        m_CurrentListCount = count;
    }

    void ResetList()
    {
        if (childrens == null)
            return;
        for (int i = 0; i < childrens.Count; i++)
            childrens[i].ClearListItemBind();
    }

    /// <summary>
    /// Node mode's counterpart of CreateChildren: new items start hidden in the idle queue without
    /// a cell, and UpdateListBinding deals them out.
    /// </summary>
    void InitItems(int requested)
    {
        if (m_CurCreateRenderCount >= mRendererCount || listItems == null)
            return;
        for (int k = m_CurCreateRenderCount; k < requested && k < mRendererCount; k++)
        {
            var made = AddChild(k == 0 ? m_Templete : null);
            if (made is not UIEndLessListItem item)
            {
                UILog.Error("Render must extend UIEndLessListItem");
                break;
            }
            UpdateChildTransformPos(item.SceneObject, k);
            item.SetActive(false);
            m_ItemsInVisible.Enqueue(item);
        }
        m_CurCreateRenderCount = requested;
    }

    /// <summary>Node mode: the visible cells keep or take a row item, rebound only when their node data changed.</summary>
    public void UpdateListBinding()
    {
        if (
            !hasInited
            || m_CurCreateRenderCount == 0
            || m_BindingNodeData == null
            || m_DictDRect == null
        )
            return;
        UpdateWindow();
        int n = m_BindingNodeData.Count();
        CollectOverlaps(n);
        // Releases first, so the items are in the queue before the entering cells ask for one. The
        // walk covers the whole map, but a cell with neither an item nor the visible mark costs
        // only the check.
        foreach (var cell in m_DictDRect.Values)
        {
            if (cell.TargetListItem == null && !cell.IsVisible)
                continue;
            bool visible = inOverlaps!.ContainsKey(cell.Index);
            cell.IsVisible = visible;
            if (visible)
                continue;
            if (cell.TargetListItem != null)
            {
                cell.TargetListItem.ClearListItemBind();
                m_ItemsInVisible.Enqueue(cell.TargetListItem);
            }
            cell.ResetListItem();
        }
        foreach (var entry in inOverlaps!)
        {
            var cell = entry.Value;
            cell.IsVisible = true;
            if (m_NodeByIndex == null || !m_NodeByIndex.TryGetValue(cell.Index, out var data))
            {
                UILog.Error("visible ,but not found data");
                continue;
            }
            if (cell.TargetListItem == null && m_ItemsInVisible.Count > 0)
                cell.TargetListItem = m_ItemsInVisible.Dequeue();
            if (cell.TargetListItem != null)
            {
                cell.RefreshItemData(data!);
                UpdateChildTransformPos(cell.TargetListItem.SceneObject, cell.Index);
            }
            else
                UILog.Error(
                    "not get listitem =="
                        + cell.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                );
        }
    }

    void OnScrollValueChanged(Vector2 _)
    {
        if (!hasInited)
            return;
        if (m_BindingNodeData != null)
            UpdateListBinding();
        else
            UpdateList();
    }

    int RowCount => m_SourceList?.Count ?? m_BindingNodeData?.Count() ?? 0;

    public override void ScrollToIndex(int targetIndex, float duration) =>
        LocateRenderItemAtIndex(targetIndex, 0, duration);

    public override void OnScrollToIndex(int index, float duration) =>
        LocateRenderItemAtIndex(index, 0, duration);

    /// <summary>Brings row <paramref name="index"/> (1-based) into view; any other index jumps to the start.</summary>
    public virtual void LocateRenderItemAtIndex(int index, float delay, float duration)
    {
        if (m_RectNodeContainer == null || scrollRect == null)
            return;
        var p = m_RectNodeContainer.AnchoredPosition;
        int n = RowCount;
        if (index < 1 || index > n)
        {
            m_RectNodeContainer.AnchoredPosition = new Vector2(
                scrollRect.Horizontal ? 0 : p.X,
                scrollRect.Vertical ? 0 : p.Y
            );
            OnScrollMove(Vector2.Zero);
            return;
        }
        var target = p;
        float w = m_MaskSize.X,
            h = m_MaskSize.Y;
        if (scrollRect.Horizontal)
        {
            float bx = GetBlockSizeX();
            // The content's x falls as it scrolls. For row 5 with steps of 100 and no gap, b is
            // -400, which puts the row's left edge at the view's left; in a view 300 wide b2 is
            // -200, which puts its right edge at the view's right. An x between the two stays.
            float b = bx * (1 - index);
            if (m_AutoFocus)
            {
                float c = b + w * 0.5f - bx * 0.5f;
                float min = -(m_RectNodeContainer.SizeDelta.X - w);
                target.X =
                    c > 0 ? 0
                    : c < min ? min
                    : c;
            }
            else if (p.X < b)
                target.X = b;
            else
            {
                float b2 = b + w - bx;
                target.X = p.X > b2 ? b2 : p.X;
            }
        }
        if (scrollRect.Vertical)
        {
            // The content's y grows as it scrolls towards the end; at c the top edge of the row's line meets the
            // view's top edge (by × (index − 1) in a list of one column).
            float by = GetBlockSizeY();
            CellPlace(index - 1, out _, out int line);
            float c = by * line + MarginSize.Y;
            float ch = m_CellSize.Y;
            float max = MathF.Max(0, m_RectNodeContainer.SizeDelta.Y - h);
            // Row 10 in one column, with lines of 80 and no gap or margin, has c = 720. In a view
            // 500 high, focus gives 720 - 250 + 40 = 510 if the content is long enough; without
            // focus a list at 0 moves just to 300.
            if (m_AutoFocus)
                target.Y = Math.Clamp(c - h * 0.5f + ch * 0.5f, 0, max);
            else if (p.Y > c)
                target.Y = c; // above the view: its top edge to the view's top edge
            else if (p.Y < c + ch - h)
                target.Y = MathF.Min(c + ch - h, max); // below: its bottom edge to the view's bottom edge
        }
        // An inactive list does not scroll: the request is dropped and running routines stop.
        if (SceneObject.ActiveInHierarchy)
            StartRoutine(TweenMoveToPos(p, target, delay, duration));
        else
            StopAllRoutines();
    }

    protected IEnumerator TweenMoveToPos(Vector2 pos, Vector2 v2Pos, float delay, float duration)
    {
        // Even with no delay and no duration the move waits for the end of the frame. The path is
        // a straight line from the position at the time of the call, so 0.1 of 0.4 seconds covers
        // a quarter.
        m_IsAutoScrollTo = true;
        if (delay > 0)
            yield return new WaitSeconds(delay);
        else
            yield return WaitEndOfFrame.Instance;
        if (duration > 0)
        {
            float elapsed = 0;
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                elapsed += Clock.DeltaTime;
                if (elapsed >= duration)
                    break;
                m_RectNodeContainer!.AnchoredPosition = pos + (v2Pos - pos) * (elapsed / duration);
            }
        }
        // Lands exactly on the target, as the loop leaves without a last step. The rows are
        // refreshed and the flag is cleared before RaiseStopScroll runs.
        m_RectNodeContainer!.AnchoredPosition = v2Pos;
        OnScrollValueChanged(Vector2.Zero);
        m_IsAutoScrollTo = false;
        RaiseStopScroll();
    }

    /// <summary>The 1-based row nearest to the middle of the view, or 0 when no row shows.</summary>
    protected override int GetClosestItemIndex()
    {
        if (m_RectNodeContainer == null)
            return 0;
        var content = m_RectNodeContainer.AnchoredPosition;
        bool horizontal = scrollRect != null && scrollRect.Horizontal;
        double best = 2147483648.0;
        float keptD = 0;
        int keptCell = -1;
        bool found = false;
        // Measures from the view's middle to the row's middle, taking LocalPosition as the row's
        // top left corner. With content y 200, row y -400, height 80 and a view of 500, d = 250 +
        // 200 - 440 = 10: the row's middle sits 10 above the view's.
        void Consider(UIListItem item, ListItemRect cell)
        {
            if (!EngineObject.IsAlive(item) || !item.SceneObject.ActiveSelf)
                return;
            var local = item.Transform.LocalPosition;
            float d = horizontal
                ? content.X + (local.X + cell.m_Rect.Width * 0.5f) - m_MaskSize.X * 0.5f
                : m_MaskSize.Y * 0.5f + (content.Y + (local.Y - cell.m_Rect.Height * 0.5f));
            if (MathF.Abs(d) < best)
            {
                best = MathF.Abs(d);
                keptD = d;
                keptCell = cell.Index;
                found = true;
            }
        }
        if (listItems != null)
            for (int i = 0; i < listItems.Count; i++)
                if (listItems[i].Rect is { } cell)
                    Consider(listItems[i], cell);
        // Node mode keeps its row items on the cells: without them the snap would always go to the start.
        if (m_BindingNodeData != null && m_DictDRect != null)
            foreach (var cell in m_DictDRect.Values)
                if (cell.TargetListItem != null)
                    Consider(cell.TargetListItem, cell);
        if (!found)
            return 0;
        // Node mode answers with the nearest cell's row itself, which the snap then centres.
        if (m_BindingNodeData != null)
            return keptCell + 1;
        // Panel mode works from the scroll offset and the kept distance, not from the cell index.
        // Offset 200, distance 10 and steps of 80 give 2.625, rounded to 3, so the answer is 4; it
        // is never below 1.
        double r = horizontal
            ? (keptD - content.X) / GetBlockSizeX()
            : (content.Y + keptD) / GetBlockSizeY();
        return Math.Max((int)Math.Round(r, MidpointRounding.ToEven), 0) + 1;
    }

    protected override void OnScrollToBottomCheck(Vector2 delta)
    {
        if (m_RectNodeContainer == null)
            return;
        float height = m_RectNodeContainer.SizeDelta.Y;
        float h = m_MaskSize.Y;
        // Passes only for content taller than the view and pulled past its end: height 1000 in a
        // view of 500 needs a y above 500, and 500 itself is not enough. Real time then spaces the
        // calls by the interval.
        if (h < height && height < m_RectNodeContainer.AnchoredPosition.Y + h)
        {
            float now = (float)Clock.RealTimeSinceStartup;
            if (now > m_LastSlideToBottomFuncTime + m_SlideToBottomCheckInterval)
            {
                m_LastSlideToBottomFuncTime = now;
                m_BindInfo?.InvokeFunction(UIEventType.OnListSlideToBottom);
            }
        }
    }

    /// <summary>Measures again and rebuilds node mode's rows.</summary>
    public void RecalcSize()
    {
        // Cells keep the size they were made with, so the map is emptied; UpdateVirtualRectInfo
        // would otherwise reuse them and only add or trim.
        if (m_DictDRect != null)
        {
            foreach (var cell in m_DictDRect.Values)
            {
                cell.ResetData();
                cell.TargetListItem?.ClearListItemBind();
                cell.ResetListItem();
            }
            m_DictDRect.Clear();
        }
        while (m_ItemsInVisible.Count > 0)
        {
            var idle = m_ItemsInVisible.Dequeue();
            // The template is spared, since the count below returns to 0 and InitItems starts
            // again with it.
            if (!ReferenceEquals(idle, m_Templete))
                DestroyNow(idle.SceneObject);
        }
        m_CurCreateRenderCount = 0;
        if (!Measure())
            return;
        UpdateVirtualRectInfo(mRendererCount);
        listItems = new List<UIEndLessListItem>(mRendererCount);
        m_Templete = Template as UIEndLessListItem;
        RegistDataBind(m_BindingNodeData);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_DataSourceList != null)
        {
            for (int i = 0; i < m_DataSourceList.Count; i++)
                m_DataSourceList[i]?.Destroy();
            ListPool<BindDataSource>.Release(m_DataSourceList);
            m_DataSourceList = null;
        }
        // The fields are cleared after the release because the pool may hand these maps to another
        // user.
        DictionaryPool<int, ListItemRect>.Release(inOverlaps);
        DictionaryPool<int, ListItemRect>.Release(m_DictDRect);
        inOverlaps = null;
        m_DictDRect = null;
    }
}
