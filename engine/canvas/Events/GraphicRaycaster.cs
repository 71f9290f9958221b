using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>Finds what a pointer is over; the event system asks every enabled raycaster and sorts their hits.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    static readonly List<BaseRaycaster> s_All = [];

    /// <summary>The raycasters that are enabled now; the event system asks each of them.</summary>
    public static IReadOnlyList<BaseRaycaster> All => s_All;

    /// <summary>The camera events are seen through; null for overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Sorts whole raycasters: overlays over camera-seen canvases, then by the camera's depth.</summary>
    public virtual float SortPriority => EventCamera == null ? float.MaxValue : EventCamera.Depth;

    /// <summary>Adds the hits under the pointer to <paramref name="results"/>, topmost first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>Joins <see cref="All"/>.</summary>
    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
    }

    /// <summary>Leaves <see cref="All"/>.</summary>
    protected override void OnDisable() => s_All.Remove(this);
}

/// <summary>Hits the graphics of the canvas on its object that pointers may target, topmost first.</summary>
public class GraphicRaycaster : BaseRaycaster
{
    static readonly List<RaycastResult> s_Sorted = [];
    int m_PointerId;

    /// <summary>Whether graphics seen from behind are skipped.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on the raycaster's object, whose graphics it tests.</summary>
    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The canvas's event camera; null for overlay canvases.</summary>
    public override Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>
    /// Adds the canvas's graphics under the pointer that take raycasts to <paramref name="results"/>, topmost first.
    /// </summary>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled || !canvas.IsInView)
            return;
        var camera = canvas.EventCamera;
        var point = eventData.Position;
        if (camera != null)
        {
            var r = camera.PixelRect;
            if (!r.Contains(point.X, point.Y))
                return;
        }
        s_Sorted.Clear();
        int depth = 0;
        m_PointerId = eventData.PointerId;
        Walk(canvas.Transform, canvas, point, camera, ref depth, true);
        // Topmost first: deeper in the drawing order means drawn later, over the others.
        s_Sorted.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        for (int i = 0; i < s_Sorted.Count; i++)
        {
            var hit = s_Sorted[i];
            hit.Index = results.Count;
            results.Add(hit);
        }
        s_Sorted.Clear();
    }

    void Walk(
        Transform t,
        Canvas sortingCanvas,
        Vector2 point,
        Camera? camera,
        ref int depth,
        bool root
    )
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        if (!root)
        {
            var nested = so.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled)
            {
                // A nested canvas with its own raycaster answers for itself.
                var own = so.GetComponent<GraphicRaycaster>();
                if (own != null && own.IsActiveAndEnabled)
                    return;
                if (nested.OverrideSorting)
                    sortingCanvas = nested;
            }
        }
        var graphic = so.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            int d = depth++;
            if (
                graphic.RaycastTarget
                && (graphic is not IPointerFilter filter || filter.TakesPointer(m_PointerId))
                && Hits(graphic, point, camera, out var world, out float distance)
            )
            {
                s_Sorted.Add(
                    new RaycastResult
                    {
                        SceneObject = so,
                        Module = this,
                        Graphic = graphic,
                        Distance = distance,
                        Depth = d,
                        SortingLayer = SortingLayer.ValueOf(sortingCanvas.SortingLayerId),
                        SortingOrder = sortingCanvas.SortingOrder,
                        WorldPosition = world,
                        ScreenPosition = point,
                    }
                );
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), sortingCanvas, point, camera, ref depth, false);
    }

    bool Hits(Graphic graphic, Vector2 point, Camera? camera, out Vector3 world, out float distance)
    {
        distance = 0f;
        var rt = graphic.RectTransform;
        if (!ScreenRects.ScreenPointToWorldPointInRectangle(rt, point, camera, out world))
            return false;
        if (!ScreenRects.RectangleContainsScreenPoint(rt, point, camera, graphic.RaycastPadding))
            return false;
        if (camera != null)
        {
            distance = Vector3.Distance(camera.Transform.Position, world);
            if (
                IgnoreReversedGraphics
                && Vector3.Dot(camera.Transform.Forward, graphic.Transform.Forward) <= 0f
            )
                return false;
        }
        if (!graphic.Raycast(point, camera))
            return false;
        // Groups that let pointers through, masks the point is outside of, and filters above, refuse the hit.
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            var group = so.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                if (!group.BlocksRaycasts)
                    return false;
            }
            if (!ReferenceEquals(t, graphic.Transform))
            {
                var mask = so.GetComponent<RectMask>();
                if (mask != null && mask.IsActiveAndEnabled && !mask.Contains(point, camera))
                    return false;
            }
            var filters = ListPool<IRaycastFilter>.Get();
            so.GetComponents(filters);
            bool refused = false;
            foreach (var f in filters)
                if (
                    (f is not Behaviour b || b.IsActiveAndEnabled)
                    && !f.AcceptsPointAt(point, camera)
                )
                    refused = true;
            ListPool<IRaycastFilter>.Release(filters);
            if (refused)
                return false;
            if (group != null && group.IsActiveAndEnabled && group.IgnoreParentGroups)
            {
                // Groups above no longer count, but masks do: keep walking for those only.
                for (var up = t.Parent; up != null; up = up.Parent)
                {
                    var m = up.SceneObject.GetComponent<RectMask>();
                    if (m != null && m.IsActiveAndEnabled && !m.Contains(point, camera))
                        return false;
                }
                return true;
            }
            if (so.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled && c.IsRootCanvas)
                break;
        }
        return true;
    }
}
