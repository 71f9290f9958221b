using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI;

/// <summary>
/// A wheel of spokes: the active children of <see cref="content"/> stand at equal angles, the finger turns the
/// wheel, which snaps so that one child points to angle 0; the chosen child and taps on others go to the script.
/// </summary>
public class UICircularScrollView : CircularRing
{
    public RectTransform? content;
    protected readonly List<RectTransform> m_childrenRectTranList = [];
    protected int m_curChooseIndex;

    /// <summary>The child last chosen; any value is kept, a drag end gives one in [0, count).</summary>
    public int ChosenIndex => m_curChooseIndex;

    public IReadOnlyList<RectTransform> Children => m_childrenRectTranList;

    // An integer step, as the wheel has always turned: 7 spokes stand 51 degrees apart, not 51.43.
    int Step => m_childrenRectTranList.Count == 0 ? 360 : 360 / m_childrenRectTranList.Count;

    public override void Init()
    {
        base.Init();
        RefreshChildrenList();
        RefreshAllChildrenRot();
        RefreshSelfRotate();
    }

    public void RefreshChildrenList()
    {
        m_childrenRectTranList.Clear();
        if (content == null)
            return;
        var t = content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (
                child.SceneObject.ActiveSelf
                && child.SceneObject.GetComponent<RectTransform>() is { } r
            )
                m_childrenRectTranList.Add(r);
        }
    }

    public void RefreshAllChildrenRot()
    {
        int step = Step;
        for (int i = 0; i < m_childrenRectTranList.Count; i++)
            m_childrenRectTranList[i].Transform.LocalEulerAngles = new Vector3(0, 0, step * i);
    }

    public override void RefreshSelfRotate()
    {
        if (content != null)
            content.Transform.LocalEulerAngles = new Vector3(0, 0, m_curAngle);
    }

    public void ScrollToInit()
    {
        m_isNeedScrollToTargetAngle = false;
        m_isInDrag = false;
        m_curAngle = 0;
        m_curChooseIndex = 0;
        RefreshSelfRotate();
    }

    public void ScrollToIndex(int targetIndex)
    {
        m_isInDrag = false;
        m_curChooseIndex = targetIndex;
        float current = m_curAngle,
            target = -(targetIndex * Step);
        DialMath.ShortestTurn(ref current, ref target);
        m_curAngle = current;
        StartTurn(target);
    }

    protected override void DragTo(float angle)
    {
        m_curAngle = angle;
        RefreshSelfRotate();
    }

    protected override void EndDragAt(float angle)
    {
        int n = m_childrenRectTranList.Count;
        m_curAngle = DialMath.AngleIn360(angle);
        float current = m_curAngle,
            target = DialMath.NearestSnap(m_curAngle, Step);
        DialMath.ShortestTurn(ref current, ref target);
        m_curAngle = current;
        StartTurn(target);
        // With a count that does not divide 360 the last gap is wider, and the index can come out as n.
        int index = DialMath.IndexOfAngle(target, Step);
        m_curChooseIndex = n > 0 ? index % n : 0;
        Raise(UIGameEventType.OnCircularScrollDragToIndex, m_curChooseIndex, effect: true);
    }

    protected override void Tapped(float pointerAngle)
    {
        int n = m_childrenRectTranList.Count;
        if (n == 0)
            return;
        int index = DialMath.IndexOfAngle(-pointerAngle, Step) + m_curChooseIndex;
        if (index < 0)
            index += n;
        // A chosen index of -1 (a scroll request for 0) can still leave the sum below 0 once.
        index = ((index % n) + n) % n;
        Raise(UIGameEventType.OnCircularClickIndex, index, effect: true);
    }
}
