using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Controls;

/// <summary>The layouts' shared rules: which children count, the nine anchors, and placing a child's pivot.</summary>
internal static class LayoutRules
{
    /// <summary>(horizontal fraction, vertical fraction) of an anchor 0..8, upper-left first; null outside.</summary>
    public static System.Numerics.Vector2? Anchor(int alignment) =>
        alignment is < 0 or > 8
            ? null
            : new System.Numerics.Vector2((alignment % 3) * 0.5f, 1f - (alignment / 3) * 0.5f);

    /// <summary>A child takes part when it is active in the hierarchy and no layout element takes it out.</summary>
    public static bool Counts(Transform child)
    {
        if (!child.SceneObject.ActiveInHierarchy)
            return false;
        var element = child.SceneObject.GetComponent<UILayoutElement>();
        return element == null || !element.IgnoreLayout;
    }

    /// <summary>
    /// Puts the rectangle's pivot at a local position of its parent. The rectangle drives its transform, so the
    /// move goes through the anchored position, which the next placement of the tree keeps.
    /// </summary>
    public static void SetLocalPosition(RectTransform rect, System.Numerics.Vector2 position)
    {
        var offset = position - rect.LocalPivotPosition;
        if (offset != System.Numerics.Vector2.Zero)
            rect.AnchoredPosition += offset;
    }

    /// <summary>Moves the pivot and keeps the rectangle where it was: the anchored position takes (new - old) × size.</summary>
    public static void MovePivot(RectTransform rect, System.Numerics.Vector2 pivot)
    {
        var old = rect.Pivot;
        if (old == pivot)
            return;
        var size = rect.Rect.Size();
        rect.Pivot = pivot;
        rect.AnchoredPosition += (pivot - old) * size;
    }

    static System.Numerics.Vector2 Size(this Rect r) => new(r.Width, r.Height);
}

/// <summary>
/// The follow-up of the elements that registered with a layout. An element marks its item dirty when its size
/// may have changed, and the layout runs at most once a frame for all of them, in the late pass.
/// </summary>
public sealed class LayoutItem
{
    readonly ILayoutOwner? m_Owner;

    internal readonly RectTransform? rectTransform;
    internal readonly Transform? transform;

    public LayoutItem(RectTransform rectTransform)
    {
        this.rectTransform = rectTransform;
        transform = rectTransform.Transform;
    }

    internal LayoutItem(ILayoutOwner owner, RectTransform? rect, Transform? transform)
    {
        m_Owner = owner;
        rectTransform = rect;
        this.transform = transform;
    }

    public bool IsDirty { get; private set; }

    public void SetDirty(bool value)
    {
        IsDirty = value;
        if (value)
            m_Owner?.OnItemDirty();
    }
}

internal interface ILayoutOwner
{
    void OnItemDirty();
}

/// <summary>
/// What the line layout and the 2D layout share: they follow the rectangles of the elements that register with
/// them, run in the late pass when one of those marked its item dirty, and run when activated after being asked to
/// while inactive.
/// </summary>
public abstract class UILayoutBase : UIBehaviour, ILayoutOwner
{
    LayoutItems m_ChildRectNodes = new();
    protected RectTransform? m_RectNode;
    bool m_LayoutDirty;

    /// <summary>How many runs this layout made; the benchmark reads it.</summary>
    public int RunCount { get; private set; }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_ChildRectNodes = new();
        m_RectNode = null;
    }

    /// <summary>Follows an element's rectangle; the element calls the item's <see cref="LayoutItem.SetDirty"/>.</summary>
    public LayoutItem Register(RectTransform rect) =>
        m_ChildRectNodes.Register(this, rect, rect.Transform);

    void ILayoutOwner.OnItemDirty() => m_ChildRectNodes.AnyDirty = true;

    protected override void LateUpdate()
    {
        if (m_ChildRectNodes.TakeDirty())
            RecaculateLayout();
        if (m_LayoutDirty)
            RecaculateLayout();
    }

    /// <summary>Places the children now, or once the node is active again.</summary>
    public abstract void RecaculateLayout();

    /// <summary>Starts a run; false, with the run kept for later, while the node is inactive.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(m_RectNode))]
    protected bool BeginRun()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            m_LayoutDirty = true;
            return false;
        }
        RunCount++;
        m_RectNode ??= RectTransform.Of(SceneObject);
        return true;
    }

    /// <summary>Ends a run: nothing is left for activation.</summary>
    protected void EndRun() => m_LayoutDirty = false;

    protected override void OnDestroy()
    {
        m_ChildRectNodes.Release();
        base.OnDestroy();
    }
}

/// <summary>
/// The items of one layout: an element registers each time it is enabled, and an element enabled again gets its
/// earlier item back, so the list stays one item per element and the late pass stays short.
/// </summary>
internal sealed class LayoutItems
{
    List<LayoutItem>? m_Items;
    Dictionary<Transform, LayoutItem>? m_ByTransform;
    internal bool AnyDirty;

    public int Count => m_Items?.Count ?? 0;

    public LayoutItem Register(ILayoutOwner owner, RectTransform? rect, Transform transform)
    {
        m_Items ??= VxGame.UI.Runtime.Core.ListPool<LayoutItem>.Get();
        m_ByTransform ??= [];
        if (m_ByTransform.TryGetValue(transform, out var item))
            return item;
        item = new LayoutItem(owner, rect, transform);
        m_Items.Add(item);
        m_ByTransform.Add(transform, item);
        return item;
    }

    /// <summary>Whether an item asked for a run since the last pass; every item is clear afterwards.</summary>
    public bool TakeDirty()
    {
        if (!AnyDirty || m_Items == null)
            return false;
        AnyDirty = false;
        bool dirty = false;
        foreach (var item in m_Items)
            if (item.IsDirty)
            {
                dirty = true;
                item.SetDirty(false);
            }
        return dirty;
    }

    public void Release()
    {
        VxGame.UI.Runtime.Core.ListPool<LayoutItem>.Release(m_Items);
        m_Items = null;
        m_ByTransform = null;
    }

    public void Fresh()
    {
        m_Items = null;
        m_ByTransform = null;
        AnyDirty = false;
    }
}
