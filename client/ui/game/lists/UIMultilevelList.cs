/*
 * Lays out a two-level menu by arithmetic on row heights, paddings and pivots, and lets tweens
 * carry the rows and the sub-list to the results. UIAwake hooks the change callback of both lists
 * and the rows' toggles. A list change hooks the toggles again, recounts active children and
 * height, then places everything; a toggle switched on only finds its row's index and places.
 * Placement reads the height and sub-row count left by the last recount, so a recount has to come
 * before it whenever rows appear or vanish. Row indices start at 0 and skip inactive rows.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// A two-level menu over a bound list of toggles: switching a top-level item on opens the sub-list directly below
/// it and slides the items after it down to make room. Child 0 is the sub-list; the top-level items follow.
/// </summary>
public class UIMultilevelList : BaseElementMono
{
    internal UIList? SubList;
    public float ItemHeight;
    public float SubItemHeight;
    public bool EnableAnim = true;
    public float AnimDuration = 0.5f;
    internal Ease AnimEase = Ease.OutQuad;
    public float listPaddingTop,
        listPaddingButtom;
    public float subListPaddingTop,
        subListPaddingButtom;
    protected Transform? subListTrans;
    /// <summary>
    /// Active children of the sub-list at the last recount; at zero the sub-list takes no room, not
    /// even its paddings.
    /// </summary>
    protected int subListChild;
    protected UIToggle? lastToggle;
    /// <summary>
    /// Index, among active rows, of the row the sub-list was last placed under, kept so that a list
    /// change can place it again.
    /// </summary>
    protected int subListSibling;
    /// <summary>
    /// Share of a row's height that lies above its pivot: 0 for a pivot at the top edge, 0.5 for a
    /// centred one.
    /// </summary>
    protected float childPivot;
    protected float subListPivot;

    float m_Height;
    UIList? m_List;
    Action? m_OnListChanged;
    Action<bool>? m_OnToggle;
    Action<bool>? m_OnEnableAnim;
    Action<int, PropertyObject>? m_BindAction;
    Tween? m_FadeTween;
    /// <summary>
    /// Moves made through a getter and setter. Such a tween is not given the transform, so this map
    /// is how Stop finds it.
    /// </summary>
    Dictionary<Transform, Tween> m_Moves = [];

    /// <summary>The widget's whole height at the last count.</summary>
    public float Height => m_Height;

    /// <summary>The toggle under which the sub-list is open, if any.</summary>
    public UIToggle? OpenToggle => lastToggle;

    protected override void OnCopied()
    {
        // Cached delegates are bound to the object that made them, so a copy keeping them would
        // call back into its source. The new dictionary likewise keeps one object from stopping
        // the other's moves.
        base.OnCopied();
        m_List = null;
        m_OnListChanged = null;
        m_OnToggle = m_OnEnableAnim = null;
        m_BindAction = null;
        m_FadeTween = null;
        m_Moves = [];
        lastToggle = null;
    }

    public override void UIAwake()
    {
        if (isUIAwaked)
            return;
        m_List = SceneObject.GetComponent<UIList>();
        if (m_List == null || SubList == null)
        {
            Enabled = false;
            return;
        }
        // Both lists share one handler, since a change in either alters the total height and the
        // rows' places.
        m_List.onDataListChange = m_OnListChanged ??= OnListTransformChanged;
        SubList.onDataListChange = m_OnListChanged;
        var template =
            SceneObject.Transform.ChildCount > 1
                ? RectTransform.Of(SceneObject.Transform.GetChild(1).SceneObject)
                : null;
        childPivot = 1 - (template?.Pivot.Y ?? 0.5f);
        subListPivot = 1 - RectTransform.Of(SubList.SceneObject).Pivot.Y;
        subListTrans = SubList.SceneObject.Transform;
        // The row loops start at child 1, so the sub-list must sit at 0 or it would be counted and
        // moved as a row.
        subListTrans.SiblingIndex = 0;
        base.UIAwake();
        OnTransformChildrenChanged();
    }

    public override void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    void BindAction(int type, PropertyObject property)
    {
        if (
            (DynamicPropertyType)type != DynamicPropertyType.EnableAnim
            || property is not PropertyBoolean b
        )
            return;
        // Registering catches later changes only, so the current value is also copied just after.
        b.RegisterAction(this, m_OnEnableAnim ??= v => EnableAnim = v);
        EnableAnim = b.Value;
    }

    /// <summary>
    /// Copies the value once without registering for changes, and returns whether the property was
    /// one it takes.
    /// </summary>
    public override bool BindData(int type, PropertyObject property)
    {
        if (
            (DynamicPropertyType)type != DynamicPropertyType.EnableAnim
            || property is not PropertyBoolean b
        )
            return false;
        EnableAnim = b.Value;
        return true;
    }

    /// <summary>
    /// Gives every direct child's toggle this list's switch handler, in place of any earlier one; the list calls
    /// it whenever its rows change.
    /// </summary>
    public void OnTransformChildrenChanged()
    {
        var own = SceneObject.Transform;
        m_OnToggle ??= OnToggleChange;
        for (int i = 0; i < own.ChildCount; i++)
        {
            var toggle = own.GetChild(i).SceneObject.GetComponent<UIToggle>();
            if (toggle == null)
                continue;
            // Removing before adding keeps the handler single on a toggle that was already hooked,
            // however often the rows change.
            toggle.OnValueChanged.RemoveListener(m_OnToggle);
            toggle.OnValueChanged.AddListener(m_OnToggle);
        }
    }

    public void OnListTransformChanged()
    {
        OnTransformChildrenChanged();
        // Must precede RefreshList, which works from the height and sub-row count set here.
        // Passing false there lets rows slide on from where they stand.
        SetRectTransformHeight();
        RefreshList(subListSibling, false);
    }

    float GetPosY(int index, bool down)
    {
        float pivotY = rectTransform?.Pivot.Y ?? 0.5f;
        // Gives a row's top edge relative to the list's pivot. With ItemHeight 40, top padding 10,
        // height 200 and pivot 0.5, index 2 gives -80 - 10 + 100 = 10.
        float y = -ItemHeight * index - listPaddingTop + m_Height * (1 - pivotY);
        if (down && subListChild > 0)
            y -= SubItemHeight * subListChild + subListPaddingTop + subListPaddingButtom;
        return y;
    }

    public void SetRectTransformHeight()
    {
        subListChild = 0;
        if (subListTrans != null)
            for (int i = 0; i < subListTrans.ChildCount; i++)
                if (subListTrans.GetChild(i).SceneObject.ActiveSelf)
                    subListChild++;
        int active = 0;
        var own = SceneObject.Transform;
        for (int i = 1; i < own.ChildCount; i++)
            if (own.GetChild(i).SceneObject.ActiveSelf)
                active++;
        // Four active rows of 40 with paddings 10 and 10 make 180; three sub-rows of 20 with
        // paddings 5 and 5 raise it to 250.
        m_Height = ItemHeight * active + listPaddingTop + listPaddingButtom;
        if (subListChild > 0)
            m_Height += SubItemHeight * subListChild + subListPaddingTop + subListPaddingButtom;
        if (rectTransform != null)
            rectTransform.SizeDelta = new Vector2(rectTransform.SizeDelta.X, m_Height);
    }

    void OnToggleChange(bool value)
    {
        // The event does not say which toggle changed, so switching on starts a search for the
        // first active row that is on; switching off is ignored.
        if (!value)
            return;
        var own = SceneObject.Transform;
        int count = 0;
        for (int i = 1; i < own.ChildCount; i++)
        {
            var child = own.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
                continue;
            var toggle = child.GetComponent<UIToggle>();
            if (toggle != null && toggle.IsOn)
            {
                if (!ReferenceEquals(toggle, lastToggle))
                {
                    lastToggle = toggle;
                    RefreshList(count, true);
                }
                return;
            }
            count++;
        }
    }

    public void RefreshList(int newSibl, bool resetAnim)
    {
        if (!IsAlive(lastToggle) || !lastToggle!.IsOn || subListTrans == null)
            return;
        var own = SceneObject.Transform;
        int index = 0;
        for (int i = 1; i < own.ChildCount; i++)
        {
            var child = own.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            // Rows after the open one get the shifted place. Subtracting the pivot's share turns
            // the top edge into the pivot's height: 10 becomes -10 for a centred row of 40.
            float y = GetPosY(index, newSibl < index) - ItemHeight * childPivot;
            MoveY(child, y, resetAnim);
            index++;
        }
        // The next row's unshifted top edge is the open row's bottom edge. From 35, a padding of 5
        // and half of a 60-high sub-list lead to 0 for a centred pivot.
        float target =
            GetPosY(newSibl + 1, false)
            - subListPivot * (SubItemHeight * subListChild)
            - subListPaddingTop;
        if (EnableAnim && resetAnim)
        {
            // Old tweens are finished before alpha and place are reset; finishing them later would
            // overwrite the new starting values.
            Stop(subListTrans, true);
            m_FadeTween?.Kill(true);
            var group = subListTrans.SceneObject.GetComponent<CanvasGroup>();
            if (group != null)
            {
                group.Alpha = 0;
                m_FadeTween = Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, AnimDuration);
            }
            // Starts 50 units above the target, so the sub-list slides down while it fades in.
            PlaceY(subListTrans, target + 50);
            MoveY(subListTrans, target, false);
        }
        else
            MoveY(subListTrans, target, false);
        subListSibling = newSibl;
    }

    // A rectangle keeps its place in its anchored position (the layout puts its transform back there), so rows and
    // the sub-list move there, by the difference between the local height asked for and the one they stand at.
    void MoveY(Transform t, float y, bool complete)
    {
        Stop(t, complete);
        if (!EnableAnim)
        {
            PlaceY(t, y);
            return;
        }
        var rect = t.SceneObject.GetComponent<RectTransform>();
        if (rect == null)
        {
            var p = t.LocalPosition;
            Tweens.LocalMove(t, new Vector3(p.X, y, p.Z), AnimDuration).Ease = AnimEase;
            return;
        }
        // Only the difference carries over between the two coordinates: anchored -30, local 10 and
        // a wanted -20 give -60.
        float to = rect.AnchoredPosition.Y + (y - t.LocalPosition.Y);
        var move = Tweens.To(
            () => rect.AnchoredPosition.Y,
            v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v },
            to,
            AnimDuration
        );
        move.Ease = AnimEase;
        m_Moves[t] = move;
    }

    /// <summary>
    /// Jumps without stopping a running move, so callers call Stop first.
    /// </summary>
    static void PlaceY(Transform t, float y)
    {
        var p = t.LocalPosition;
        if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = rect.AnchoredPosition with
            {
                Y = rect.AnchoredPosition.Y + (y - p.Y),
            };
        else
            t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    // Completes or kills the moves running on a transform.
    void Stop(Transform t, bool complete)
    {
        Tweens.Kill(t, complete);
        if (m_Moves.Remove(t, out var move))
            move.Kill(complete);
    }
}
