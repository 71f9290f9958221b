using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>
/// The canvases' work before each draw: screen canvases take the screen's size and their scale, queued
/// layouts run, colour fades step, dirty graphics fill their meshes and each canvas that draws on its own
/// gathers its graphics into batches. It runs once a frame from rendering, or from the frame's render step
/// when nothing draws.
/// </summary>
public static class CanvasUpdates
{
    static readonly List<Canvas> s_Canvases = [];
    static readonly List<Graphic> s_Tweens = [];
    static readonly List<Graphic> s_TweenSnapshot = [];
    static readonly CanvasBatcher s_Batcher = new();
    static long s_LastFrame = -1;
    static bool s_Hooked;
    static int s_Depth;

    /// <summary>Raised after layouts ran and before meshes are gathered: late changes to graphics land in this frame.</summary>
    public static event Action? BeforeMeshes;

    static readonly Action s_OnPreparing = OnPreparing;
    static readonly Action s_OnRenderStep = OnRenderStep;

    static readonly Func<SceneObject, bool> s_OnScreenOverlay = OnScreenOverlay;

    // Under the nearest canvas that is on, as particles find theirs: a screen-space canvas with no camera draws
    // over the screen, and the blended meshes under it with it.
    static bool OnScreenOverlay(SceneObject so)
    {
        for (var t = so.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled)
                return c.RenderMode != RenderMode.WorldSpace && c.EventCamera == null;
        }
        return false;
    }

    internal static void Hook()
    {
        Renderer.OnScreenOverlay = s_OnScreenOverlay;
        if (!s_Hooked)
        {
            Renderer.Preparing += s_OnPreparing;
            s_Hooked = true;
        }
        // Engine.Reset clears the frame's events and restarts the frame count, so the fallback is hooked again
        // each time a canvas wakes and the next frame runs the update in any case.
        Engine.Render -= s_OnRenderStep;
        Engine.Render += s_OnRenderStep;
        s_LastFrame = -1;
    }

    static void OnPreparing() => RunOncePerFrame();

    static void OnRenderStep() => RunOncePerFrame();

    static void RunOncePerFrame()
    {
        if (s_LastFrame == Clock.FrameCount)
            return;
        s_LastFrame = Clock.FrameCount;
        Run();
    }

    internal static void AddTween(Graphic g)
    {
        if (!s_Tweens.Contains(g))
            s_Tweens.Add(g);
    }

    /// <summary>Places screen canvases for the screen's size and runs queued layouts, as pointers need before they hit anything.</summary>
    public static void PlaceAndLayout()
    {
        s_Canvases.Clear();
        CollectEnabled();
        foreach (var c in s_Canvases)
        {
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            c.SceneObject.GetComponent<CanvasScaler>()?.Handle();
            c.PlaceOnScreen();
        }
        s_Canvases.Clear();
        LayoutRebuilder.RunQueued();
    }

    // By index: a foreach over the read-only list would box its enumerator every frame.
    static void CollectEnabled()
    {
        var enabled = Canvas.AllEnabled;
        for (int i = 0; i < enabled.Count; i++)
            s_Canvases.Add(enabled[i]);
    }

    /// <summary>Does the whole update now.</summary>
    public static void Run()
    {
        PlaceAndLayout();
        CollectEnabled();
        StepTweens();
        try
        {
            BeforeMeshes?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        LayoutRebuilder.RunQueued();
        SortByHierarchy(s_Canvases);
        for (int i = 0; i < s_Canvases.Count; i++)
        {
            var c = s_Canvases[i];
            c.m_HierarchyOrder = i;
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled)
                continue;
            if (!c.IsSortingRoot)
            {
                if (c.m_Registered)
                {
                    Renderer.UnregisterSorted(c);
                    c.m_Registered = false;
                }
                continue;
            }
            Build(c);
            if (!c.m_Registered)
            {
                Renderer.RegisterSorted(c);
                c.m_Registered = true;
            }
        }
        s_Canvases.Clear();
        GlyphAtlas.Flush();
    }

    static void StepTweens()
    {
        if (s_Tweens.Count == 0)
            return;
        s_TweenSnapshot.Clear();
        s_TweenSnapshot.AddRange(s_Tweens);
        foreach (var g in s_TweenSnapshot)
        {
            if (!EngineObject.IsAlive(g) || !g.m_Tween.Active)
            {
                s_Tweens.Remove(g);
                continue;
            }
            ref var tween = ref g.m_Tween;
            tween.Elapsed += tween.IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
            float k = Math.Clamp(tween.Elapsed / tween.Duration, 0f, 1f);
            var color = Color.Lerp(tween.From, tween.To, k);
            if (k >= 1f)
            {
                tween = default;
                s_Tweens.Remove(g);
            }
            g.Color = color;
        }
        s_TweenSnapshot.Clear();
    }

    /// <summary>Gathers a canvas's graphics, in hierarchy order, into its batches.</summary>
    static void Build(Canvas canvas)
    {
        s_Depth = 0;
        s_Batcher.Begin();
        var toCanvas = canvas.Transform.WorldToLocalMatrix;
        Walk(canvas, canvas.Transform, toCanvas, 1f, false, default, canvas.m_Geometry);
        s_Batcher.Finish(canvas.m_Geometry);
    }

    static void Walk(
        Canvas canvas,
        Transform t,
        in Matrix4x4 toCanvas,
        float alpha,
        bool clip,
        Vector4 clipRect,
        UiGeometry geometry
    )
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        if (!ReferenceEquals(t, canvas.Transform))
        {
            var nested = so.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled && nested.OverrideSorting)
                return;
        }
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var graphic = so.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            graphic.Depth = s_Depth++;
            if (alpha > 0f)
                Emit(
                    graphic,
                    toCanvas,
                    alpha,
                    clip && (graphic is not MaskableGraphic m || m.Maskable),
                    clipRect,
                    geometry
                );
        }
        var mask = so.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && mask.Clips)
        {
            var r = CanvasRect(mask.RectTransform, toCanvas);
            clipRect = clip
                ? new Vector4(
                    MathF.Max(r.X, clipRect.X),
                    MathF.Max(r.Y, clipRect.Y),
                    MathF.Min(r.Z, clipRect.Z),
                    MathF.Min(r.W, clipRect.W)
                )
                : r;
            clip = true;
        }
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
            Walk(canvas, t.GetChild(i), toCanvas, alpha, clip, clipRect, geometry);
    }

    /// <summary>The bounds of a rectangle in the canvas's space: (xMin, yMin, xMax, yMax).</summary>
    static Vector4 CanvasRect(RectTransform rect, in Matrix4x4 toCanvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toCanvas);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    static void Emit(
        Graphic graphic,
        in Matrix4x4 toCanvas,
        float alpha,
        bool clip,
        Vector4 clipRect,
        UiGeometry geometry
    )
    {
        graphic.PrepareForDraw();
        int n = graphic.m_MeshVertexCount;
        if (n == 0 || graphic.m_MeshIndexCount == 0)
            return;
        var cr = graphic.CanvasRenderer;
        if (!cr.TryGetDraw(out var material, out var texture))
            return;
        alpha *= cr.Alpha;
        if (alpha <= 0f)
            return;
        var toThis = graphic.Transform.LocalToWorldMatrix * toCanvas;
        s_Batcher.Add(graphic, material, texture, toThis, alpha, clip, clipRect);
    }

    /// <summary>Orders canvases as the hierarchy does (depth-first, siblings in order); equal sorting then draws in that order.</summary>
    static void SortByHierarchy(List<Canvas> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && HierarchyCompare(list[j].Transform, item.Transform) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    internal static int HierarchyCompare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        int da = DepthOf(a),
            db = DepthOf(b);
        var x = a;
        var y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (ReferenceEquals(x, y))
            return DepthOf(a) < DepthOf(b) ? -1 : 1; // an ancestor comes before what lies below it
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent == null && !ReferenceEquals(x.SceneObject.Scene, y.SceneObject.Scene))
            return x.SceneObject.InstanceId.CompareTo(y.SceneObject.InstanceId);
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }
}
