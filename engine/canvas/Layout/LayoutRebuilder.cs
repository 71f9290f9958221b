using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// Runs layouts: the sizes are worked out children first and set parents first, all widths before any height
/// (a text's height depends on its width). Marked layouts run before the next draw; an immediate rebuild runs
/// now.
/// </summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> s_Queue = [];

    // What the queue holds, so that a panel of thousands of rectangles, each marked as it is built, is queued in
    // time linear in its size; the list keeps the order the layouts run in.
    static readonly HashSet<RectTransform> s_Queued = new(ReferenceEqualityComparer.Instance);
    static readonly List<RectTransform> s_Running = [];

    /// <summary>Whether a run is in progress (rectangles it sets do not queue new runs).</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>Queues the layout that owns this rectangle: the highest layout group above it in an unbroken chain.</summary>
    public static void MarkForRebuild(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect) || IsRunning)
            return;
        var root = rect;
        var parent = rect.ParentRectTransform;
        while (parent != null && HasController<ILayoutGroup>(parent.SceneObject))
        {
            root = parent;
            parent = parent.ParentRectTransform;
        }
        if (s_Queued.Add(root))
            s_Queue.Add(root);
    }

    /// <summary>Runs the layout under and at this rectangle now.</summary>
    public static void RebuildImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect))
            return;
        bool wasRunning = IsRunning;
        IsRunning = true;
        try
        {
            CalculateInputs(rect, 0);
            SetLayouts(rect, 0);
            CalculateInputs(rect, 1);
            SetLayouts(rect, 1);
        }
        finally
        {
            IsRunning = wasRunning;
        }
    }

    /// <summary>Runs every queued layout; the frame calls this before graphics rebuild.</summary>
    internal static void RunQueued()
    {
        if (s_Queue.Count == 0)
            return;
        s_Running.Clear();
        s_Running.AddRange(s_Queue);
        s_Queue.Clear();
        s_Queued.Clear();
        foreach (var rect in s_Running)
            if (EngineObject.IsAlive(rect) && rect.SceneObject.ActiveInHierarchy)
                RebuildImmediate(rect);
        s_Running.Clear();
    }

    /// <summary>The layouts waiting for the next run.</summary>
    internal static int QueuedCount => s_Queue.Count;

    /// <summary>
    /// Takes a destroyed rectangle out of the queue: one marked in the frame it went (its graphic's disable
    /// marks it) would otherwise keep its whole closed tree alive until the next run, or for good once no
    /// canvas runs layouts any more.
    /// </summary>
    internal static void Forget(RectTransform rect)
    {
        if (s_Queued.Remove(rect))
            s_Queue.Remove(rect);
    }

    internal static void Reset()
    {
        s_Queue.Clear();
        s_Queued.Clear();
    }

    static void CalculateInputs(RectTransform rect, int axis)
    {
        var so = rect.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        var t = rect.Transform;
        // Children first, but only through layout groups: an object that no group places reports its own sizes.
        if (HasController<ILayoutGroup>(so))
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
                if (child != null)
                    CalculateInputs(child, axis);
            }
        }
        var elements = ListPool<ILayoutElement>.Get();
        so.GetComponents(elements);
        foreach (var e in elements)
        {
            if (e is Behaviour b && !b.IsActiveAndEnabled)
                continue;
            if (axis == 0)
                e.CalculateLayoutInputHorizontal();
            else
                e.CalculateLayoutInputVertical();
        }
        ListPool<ILayoutElement>.Release(elements);
    }

    static void SetLayouts(RectTransform rect, int axis)
    {
        var so = rect.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        var controllers = ListPool<ILayoutController>.Get();
        so.GetComponents(controllers);
        // Self controllers size the rectangle before groups place the children inside it.
        foreach (var c in controllers)
            if (c is ILayoutSelfController && (c is not Behaviour b || b.IsActiveAndEnabled))
                Set(c, axis);
        bool group = false;
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController || (c is Behaviour b && !b.IsActiveAndEnabled))
                continue;
            Set(c, axis);
            group |= c is ILayoutGroup;
        }
        ListPool<ILayoutController>.Release(controllers);
        var t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child != null)
                SetLayouts(child, axis);
        }
        _ = group;
    }

    static void Set(ILayoutController c, int axis)
    {
        if (axis == 0)
            c.SetLayoutHorizontal();
        else
            c.SetLayoutVertical();
    }

    static bool HasController<T>(SceneObject so)
        where T : class
    {
        var list = ListPool<T>.Get();
        so.GetComponents(list);
        bool found = false;
        foreach (var c in list)
            if (c is not Behaviour b || b.IsActiveAndEnabled)
                found = true;
        ListPool<T>.Release(list);
        return found;
    }
}
