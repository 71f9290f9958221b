/*
 * Slides a row of banners sideways under touch, wraps the outermost one to the far end and snaps
 * the row back to its slots. Start registers for touches, collects the child items and lays them
 * out; from then on OnTouch shifts the items, and phases 3 and 4 hand over to Settle. Place
 * derives depth and turn from X alone, and positions are read back from the items.
 * RefreshDrawOrder has to follow a move, because the next wrap relies on the leftmost and
 * rightmost indices it stores.
 */
using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.IO.Interfaces;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace ViDizurevoz.Runtime.UI.Controls;

/// <summary>
/// A carousel of banners on a shallow V: the middle one in front, the outer ones pushed back and turned toward
/// it. A sideways touch slides them all; one that leaves a side comes back on the other, and when the touch ends
/// they settle on evenly spaced slots.
/// </summary>
public class UIScrollBannerList
    : UIBehaviour,
        ITouchHandler,
        IBindInfoHolder,
        IPointerDownHandler,
        IPointerUpHandler,
        IPointerClickHandler
{
    internal DataBindInfo? m_BindInfo;
    public float LeftOffsetX = -500;
    public float RightOffsetX = 500;
    public float LeftDisappearX = -600;
    public float RightDisappearX = 600;
    public bool EnableRaycastAlways;
    internal float m_Slope = 0.847457f;
    internal float m_Rot = -0.08f;
    internal float m_Touch_Factor = 1;
    internal float m_Max_Scroll_Speed = 50;
    public float animInterval = 0.2f;
    protected RectTransform? rectTransform;
    /// <summary>
    /// Set on pointer down and cleared by a phase 1 touch, so OnPointerUp raises OnClick only for a
    /// press that did not turn into a drag.
    /// </summary>
    protected bool isInClick;
    protected readonly List<UIScrollBannerListItem> cellList = [];
    /// <summary>
    /// Both border indices point into cellList, which keeps the order of adding, not into the
    /// sorted scratch list.
    /// </summary>
    protected int m_MostRIndex = 4;
    protected int m_MostLIndex;
    protected int cellNum = 5;
    /// <summary>
    /// Scratch list that SortBy refills on each call; a result is valid only until the next sort.
    /// </summary>
    readonly List<UIScrollBannerListItem> m_Sorted = [];
    Action<object?>? m_Bind;

    public DataBindInfo? BindInfo => m_BindInfo;

    public IReadOnlyList<UIScrollBannerListItem> Cells => cellList;

    public int RightmostIndex => m_MostRIndex;

    public int LeftmostIndex => m_MostLIndex;

    /// <summary>
    /// The gap between slots: the default offsets and five banners give 1000 / 4 = 250, so slots at
    /// -500, -250, 0, 250 and 500.
    /// </summary>
    float Spacing => (RightOffsetX - LeftOffsetX) / (cellNum - 1);

    protected override void OnCopied()
    {
        base.OnCopied();
        cellList.Clear();
        // The cached delegate targets the instance that created it, so Awake has to build a new
        // one here.
        m_Bind = null;
    }

    protected override void Awake()
    {
        base.Awake();
        rectTransform = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    protected override void Start()
    {
        base.Start();
        RegisterToTouch();
        // The order matters: the layout needs cellNum from the item list, and the draw order needs
        // the depths the layout writes.
        RefreshItemList();
        LayoutSlots();
        RefreshDrawOrder();
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        m_BindInfo.TryGetProperty(property.Key, out int type);
        // Matching on the property's class as well sends an Enable or Active key with a
        // non-boolean property to the default binding instead of failing a cast.
        switch ((DynamicPropertyType)type, property)
        {
            case (DynamicPropertyType.Enable, PropertyBoolean b):
                Enabled = b.Value;
                break;
            case (DynamicPropertyType.PlayAnim, _):
                StartRoutine(Entrance());
                break;
            case (DynamicPropertyType.Active, PropertyBoolean b):
                SceneObject.SetActive(b.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, rectTransform, m_BindInfo);
                break;
        }
    }

    // Touches reach a handler only once it is registered; an unregistered carousel would never scroll.
    public void RegisterToTouch() => InputTouchHelper.Instance.register(this);

    public void UnRegisterToTouch() => InputTouchHelper.Instance.unRegister(SceneObject);

    protected override void OnDisable()
    {
        UnRegisterToTouch();
        base.OnDisable();
    }

    public bool AlwaysCanRaycast => EnableRaycastAlways;

    public bool ReceiveMoveIn => false;

    public bool IsVaild => SceneObject.ActiveInHierarchy;

    public bool OnGesture() => false;

    public void OnTouchCountChanged(int count) { }

    /// <summary>Adds the active children not yet in the list, each with the next 1-based index.</summary>
    public void RefreshItemList()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (
                !child.ActiveInHierarchy
                || child.GetComponent<UIScrollBannerListItem>() is not { } item
            )
                continue;
            // Skipping known items lets this run again on pointer down; it adds newly active
            // children and removes none, so a banner hidden later keeps its place in the list.
            if (cellList.Contains(item))
                continue;
            cellList.Add(item);
            item.InitData(cellList.Count);
        }
        // Changing the count changes Spacing too: a sixth banner narrows the default gap from 250
        // to 200.
        cellNum = cellList.Count;
    }

    void Place(UIScrollBannerListItem item, float x, float y)
    {
        // Depth grows equally to both sides while the turn changes sign: X = 500 gives Z of about
        // 424 and a Y rotation of -40, X = -500 the same Z and +40.
        item.SetPosition(new Vector3(x, y, MathF.Abs(m_Slope * x)));
        item.SetRotation(new Vector3(0, m_Rot * x, 0));
    }

    public void LayoutSlots()
    {
        for (int i = 0; i < cellList.Count; i++)
            Place(cellList[i], LeftOffsetX + Spacing * i, 0);
    }

    public bool OnTouch(VxTouch touch)
    {
        if (touch.Phase is 3 or 4)
        {
            Settle();
            return true;
        }
        float dx = touch.PositionDelta.X;
        if (touch.Phase == 1)
            isInClick = false;
        // Raised before the banners move, so a listener that reads positions here sees those from
        // before this touch event.
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnTouch))
            m_BindInfo.InvokeFunction(UIEventType.OnTouch, touch);
        if (cellList.Count == 0)
            return true;
        // The step is clamped before the factor is applied: a delta of 80 becomes 50, and a factor
        // of 2 would then make it 100.
        float move =
            (dx > 0 ? MathF.Min(dx, m_Max_Scroll_Speed) : MathF.Max(dx, -m_Max_Scroll_Speed))
            * m_Touch_Factor;
        for (int i = 0; i < cellList.Count; i++)
        {
            var p = cellList[i].Position;
            Place(cellList[i], p.X + move, p.Y);
        }
        // Wrapping needs two banners because Spacing divides by cellNum - 1; the index tests cover
        // border indices that do not fit the current list.
        if (cellNum >= 2 && m_MostRIndex < cellList.Count && m_MostLIndex < cellList.Count)
        {
            var right = cellList[m_MostRIndex];
            var left = cellList[m_MostLIndex];
            // With the row dragged 110 to the right, the right banner stands at 610 and the left
            // at -390, so the right one moves to -640 and the gap stays 250. That is already past
            // LeftDisappearX, and only the test on dx keeps a further rightward move from throwing
            // it back.
            if (dx > 0 && right.Position.X >= RightDisappearX)
                Place(right, left.Position.X - Spacing, left.Position.Y);
            else if (dx <= 0 && left.Position.X <= LeftDisappearX)
                Place(left, right.Position.X + Spacing, right.Position.Y);
        }
        RefreshDrawOrder();
        return true;
    }

    // An insertion sort, stable (banners at mirrored places share a depth and keep their order) and without garbage:
    // it runs on every touch event, over a handful of banners.
    void SortBy(bool depth)
    {
        m_Sorted.Clear();
        m_Sorted.AddRange(cellList);
        for (int i = 1; i < m_Sorted.Count; i++)
        {
            var item = m_Sorted[i];
            float key = depth ? item.Position.Z : item.Position.X;
            int j = i - 1;
            while (j >= 0 && (depth ? m_Sorted[j].Position.Z : m_Sorted[j].Position.X) > key)
            {
                m_Sorted[j + 1] = m_Sorted[j];
                j--;
            }
            m_Sorted[j + 1] = item;
        }
    }

    /// <summary>Puts the banners on the slots in their left-to-right order.</summary>
    public void Settle()
    {
        SortBy(depth: false);
        // After a wrap the row may stand at -640, -390, -140, 110 and 360; by rank these become
        // -500, -250, 0, 250 and 500.
        for (int a = 0; a < m_Sorted.Count; a++)
            Place(m_Sorted[a], LeftOffsetX + Spacing * a, 0);
        RefreshDrawOrder();
    }

    /// <summary>Draws the front banner last and finds the leftmost and rightmost ones again.</summary>
    public void RefreshDrawOrder()
    {
        if (cellList.Count < 2)
            return;
        SortBy(depth: true);
        // Depth ascends in the sorted list, so counting down gives the nearest banner the highest
        // sibling index, 4 of 0 to 4 for five banners.
        int index = cellNum;
        for (int i = 0; i < m_Sorted.Count; i++)
        {
            index--;
            float z = m_Sorted[i].Position.Z;
            // Banners are found by equal depth, so a mirrored pair is assigned on both its turns
            // and the lower index is the one assigned last.
            for (int k = 0; k < cellList.Count; k++)
                if (cellList[k].Position.Z == z)
                    cellList[k].Transform.SiblingIndex = index;
        }
        SortBy(depth: false);
        var first = m_Sorted[0];
        var last = m_Sorted[Math.Min(cellNum - 1, m_Sorted.Count - 1)];
        foreach (var border in (ReadOnlySpan<UIScrollBannerListItem>)[first, last])
        {
            float x = border.Position.X;
            // Finds the border banner's index in cellList by its X; the sign of X then decides
            // which side it is stored for, with 0 counting as left.
            for (int k = 0; k < cellList.Count; k++)
                if (cellList[k].Position.X == x)
                {
                    if (x > 0)
                        m_MostRIndex = k;
                    else
                        m_MostLIndex = k;
                }
        }
    }

    System.Collections.IEnumerator Entrance()
    {
        SortBy(depth: true);
        // Copied because the routine pauses between banners, and a touch in the meantime would
        // refill m_Sorted.
        var order = m_Sorted.ToArray();
        int started = 0;
        for (int i = 0; i < order.Length; i++)
        {
            if (order[i].Animation is not { } animation)
                continue;
            yield return new WaitSeconds(animInterval);
            animation.Play();
            started++;
            // With five animated banners this is reached at the fourth start; AnimEnd then waits
            // one more interval, which puts OnAnimEnd at about the time the fifth begins.
            if (cellList.Count == started + 1)
                StartRoutine(AnimEnd());
        }
    }

    System.Collections.IEnumerator AnimEnd()
    {
        yield return new WaitSeconds(animInterval);
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnAnimEnd))
            m_BindInfo.InvokeFunction(UIEventType.OnAnimEnd);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isInClick = true;
        if (m_BindInfo != null && m_BindInfo.Exists(UIEventType.OnMouseDown))
            m_BindInfo.InvokeFunction(UIEventType.OnMouseDown);
        // Picks up children activated since the last refresh; they get a slot when the row next
        // settles.
        RefreshItemList();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_BindInfo == null)
            return;
        if (m_BindInfo.Exists(UIEventType.OnMouseUp))
            m_BindInfo.InvokeFunction(UIEventType.OnMouseUp);
        if (isInClick && m_BindInfo.Exists(UIEventType.OnClick))
            m_BindInfo.InvokeFunction(UIEventType.OnClick, new Vector3(eventData.Position, 0));
    }

    public void OnPointerClick(PointerEventData eventData) { }
}
