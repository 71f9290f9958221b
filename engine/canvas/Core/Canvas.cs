using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of a camera, filling its view, drawn in that camera's sorted pass.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle placed in the world like any object, drawn by every camera that sees its layer.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a tree of rectangles and graphics that draw together. A canvas on top of the tree draws its
/// graphics, batched, in its sorting layer at its order; a nested canvas draws within its parent's unless it
/// overrides sorting. Canvases sort with each other and with renderers whose material is in a sorted queue.
/// </summary>
#pragma warning disable CA1001 // a component ends when it is destroyed: OnDestroy frees the geometry
public class Canvas : UIBehaviour, ISortedDrawable
#pragma warning restore CA1001
{
    static readonly List<Canvas> s_Enabled = [];
    static Material? s_DefaultMaterial;

    RenderMode m_RenderMode;
    Camera? m_WorldCamera;
    float m_PlaneDistance = 100f;
    bool m_OverrideSorting;
    int m_SortingLayerId;
    int m_SortingOrder;
    float m_ScaleFactor = 1f;
    internal UiGeometry m_Geometry = new();
    internal int m_HierarchyOrder;
    internal bool m_Registered;

    /// <summary>The canvases that are enabled, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => s_Enabled;

    /// <summary>What graphics without a material draw with: the shader "ui".</summary>
    public static Material DefaultUiMaterial =>
        IsAlive(s_DefaultMaterial)
            ? s_DefaultMaterial
            : s_DefaultMaterial = new Material(Shader.Find("ui"), "UI Default")
            {
                HideFlags = HideFlags.DontSave,
                RenderQueue = Material.TransparentQueue,
            };

    /// <summary>
    /// How the canvas is placed: over the screen, in front of a camera, or in the world; nested canvases take their
    /// root's.
    /// </summary>
    public RenderMode RenderMode
    {
        get => RootCanvas.m_RenderMode;
        set => m_RenderMode = value;
    }

    /// <summary>The camera of a camera-space canvas (without one it draws as an overlay); the event camera of a world-space one.</summary>
    public Camera? WorldCamera
    {
        get => RootCanvas.m_WorldCamera;
        set => m_WorldCamera = value;
    }

    /// <summary>How far in front of its camera a camera-space canvas is; outside the camera's near and far it is neither drawn nor hit.</summary>
    public float PlaneDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    /// <summary>Whether a nested canvas sorts on its own (by its layer and order) rather than inside its parent.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>The sorting layer of the canvas (its root's, unless it overrides sorting).</summary>
    public int SortingLayerId
    {
        get => IsSortingRoot ? m_SortingLayerId : ParentCanvas!.SortingLayerId;
        set => m_SortingLayerId = value;
    }

    /// <summary>The sorting layer by name; an unknown name logs and keeps "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(SortingLayerId);
        set
        {
            int id = SortingLayer.NameToId(value);
            if (id < 0)
                EngineLog.Error($"canvas \"{Name}\": no sorting layer \"{value}\"");
            m_SortingLayerId = Math.Max(0, id);
        }
    }

    /// <summary>The order in the sorting layer: higher draws over lower.</summary>
    public int SortingOrder
    {
        get => IsSortingRoot ? m_SortingOrder : ParentCanvas!.SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>Canvas units per screen pixel of a screen-space canvas; the canvas scaler sets it.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;
        set => m_ScaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>Pixels of a sprite that make one canvas unit at scale 1.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? null : FindCanvas(parent);
        }
    }

    /// <summary>Whether the canvas has no canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The top canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas)
                c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws its own batches: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsSortingRoot => IsRootCanvas || m_OverrideSorting;

    /// <summary>The camera that sees this canvas for events: null for an overlay.</summary>
    public Camera? EventCamera =>
        RenderMode == RenderMode.ScreenSpaceOverlay
        || (RenderMode == RenderMode.ScreenSpaceCamera && !IsAlive(WorldCamera))
            ? null
        : IsAlive(WorldCamera) ? WorldCamera
        : Camera.Main;

    /// <summary>The batched geometry this canvas drew last; tests and tools read its draw count.</summary>
    public UiGeometry Geometry => m_Geometry;

    /// <summary>Whether a camera-space canvas is in front of its camera within its clip range.</summary>
    public bool IsInView
    {
        get
        {
            var root = RootCanvas;
            if (root.m_RenderMode != RenderMode.ScreenSpaceCamera || !IsAlive(root.m_WorldCamera))
                return true;
            var camera = root.m_WorldCamera;
            return root.m_PlaneDistance >= camera.Near && root.m_PlaneDistance <= camera.Far;
        }
    }

    /// <summary>The canvas on this object or the nearest one above it that is enabled.</summary>
    public static Canvas? FindCanvas(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled)
                return c;
        }
        return null;
    }

    /// <summary>Runs layout and mesh rebuilds now, as the frame does before it draws.</summary>
    public static void UpdateAll() => CanvasUpdates.Run();

    /// <summary>Joins the canvases that are drawn and laid out, and tells the objects below of the change.</summary>
    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
        CanvasUpdates.Hook();
        RectTransform.Of(SceneObject);
        NotifyHierarchy();
    }

    /// <summary>Leaves the canvases that are drawn, and tells the objects below of the change.</summary>
    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        Renderer.UnregisterSorted(this);
        m_Registered = false;
        NotifyHierarchy();
    }

    /// <summary>Frees the canvas's geometry buffers.</summary>
    protected override void OnDestroy() => m_Geometry.Dispose();

    /// <summary>A copied canvas gets geometry buffers of its own.</summary>
    protected override void OnCopied()
    {
        m_Geometry = new UiGeometry();
        m_Registered = false;
    }

    void NotifyHierarchy()
    {
        var list = ListPool<UIBehaviour>.Get();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var b in list)
            if (IsAlive(b) && b != this)
                b.OnCanvasHierarchyChanged();
        ListPool<UIBehaviour>.Release(list);
    }

    /// <summary>
    /// Places a screen-space root canvas for this frame: an overlay at the screen's centre in pixels, a
    /// camera-space canvas on its plane facing the camera, both sized to the screen over the scale factor.
    /// </summary>
    internal void PlaceOnScreen()
    {
        if (!IsRootCanvas || m_RenderMode == RenderMode.WorldSpace)
            return;
        var rt = RectTransform.Of(SceneObject);
        rt.m_DrivenByCanvas = true;
        float w = Device.ScreenWidth,
            h = Device.ScreenHeight;
        float scale = m_ScaleFactor;
        var t = Transform;
        var size = new Vector2(w / scale, h / scale);
        if (m_RenderMode == RenderMode.ScreenSpaceCamera && IsAlive(m_WorldCamera))
        {
            var camera = m_WorldCamera;
            var ct = camera.Transform;
            var pixelRect = camera.PixelRect;
            float unitsPerPixel = camera.Orthographic
                ? 2f * camera.OrthographicSize / MathF.Max(1f, pixelRect.Height)
                : 2f
                    * m_PlaneDistance
                    * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f)
                    / MathF.Max(1f, pixelRect.Height);
            size = new Vector2(pixelRect.Width / scale, pixelRect.Height / scale);
            t.Rotation = ct.Rotation;
            t.Position = ct.Position + ct.Forward * m_PlaneDistance;
            t.LocalScale = new Vector3(unitsPerPixel * scale);
        }
        else
        {
            t.Rotation = Quaternion.Identity;
            t.Position = new Vector3(w * 0.5f, h * 0.5f, 0f);
            t.LocalScale = new Vector3(scale);
        }
        rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
    }

    // ---- The sorted pass ----

    int ISortedDrawable.SortingLayerValue => SortingLayer.ValueOf(SortingLayerId);

    int ISortedDrawable.RenderQueue => Material.TransparentQueue;

    int ISortedDrawable.HierarchyOrder => m_HierarchyOrder;

    bool ISortedDrawable.DrawsIn(Camera? camera)
    {
        if (!IsActiveAndEnabled || m_Geometry.IndexCount == 0)
            return false;
        var root = RootCanvas;
        bool overlay =
            root.m_RenderMode == RenderMode.ScreenSpaceOverlay
            || (root.m_RenderMode == RenderMode.ScreenSpaceCamera && !IsAlive(root.m_WorldCamera));
        if (camera == null)
            return overlay;
        if (overlay)
            return false;
        if (root.m_RenderMode == RenderMode.ScreenSpaceCamera)
            return ReferenceEquals(camera, root.m_WorldCamera) && IsInView;
        return (camera.CullingMask & (1 << SceneObject.Layer)) != 0;
    }

    void ISortedDrawable.Draw(in SortedDrawContext context)
    {
        var model = Transform.LocalToWorldMatrix;
        m_Geometry.Draw(model, context.ViewProj, depthTest: RenderMode == RenderMode.WorldSpace);
    }
}
