using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Something a canvas draws: it fills a mesh for its rectangle when it is dirty, and keeps that mesh until
/// something changes. Subclasses override <see cref="OnFillMesh"/>; mesh effects on the same object then
/// change the mesh. A graphic can be hit by pointers whether or not it draws.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    static Material? s_GreyMaterial;
    static readonly MeshBuilder s_Helper = new();

    Color m_Color = Color.White;
    Material? m_Material;
    RectTransform? m_Rect;
    internal UiVertex[] m_Mesh = [];
    internal int[] m_MeshIndices = [];
    internal int m_MeshVertexCount;
    internal int m_MeshIndexCount;
    internal bool m_MeshDirty = true;
    internal ColorTween m_Tween;
    bool m_MaterialDirty = true;

    /// <summary>What the canvas draws this graphic with; filled by <see cref="UpdateMaterial"/>.</summary>
    public CanvasRenderer CanvasRenderer { get; private set; } = new();

    /// <summary>Raised when the mesh must be filled again.</summary>
    public event Action? MeshDirtied;

    /// <summary>Raised when the material or texture changed.</summary>
    public event Action? MaterialDirtied;

    /// <summary>Raised when the sizes it reports to layouts changed.</summary>
    public event Action? LayoutDirtied;

    /// <summary>The disabled look: the shader "ui-grey".</summary>
    public static Material GreyMaterial =>
        IsAlive(s_GreyMaterial)
            ? s_GreyMaterial
            : s_GreyMaterial = new Material(Shader.Find("ui-grey"), "UI Grey")
            {
                HideFlags = HideFlags.DontSave,
                RenderQueue = Material.TransparentQueue,
            };

    /// <summary>The graphic's rectangle, in its parent's canvas units.</summary>
    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    /// <summary>The canvas this graphic draws in.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(Transform);

    /// <summary>The colour (sRGB, alpha linear) every vertex is tinted with.</summary>
    public virtual Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            SetMeshDirty();
        }
    }

    /// <summary>Whether pointers can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shrinks (or with negative values grows) the area pointers hit: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>What it draws with when no material is set.</summary>
    public virtual Material DefaultMaterial => Canvas.DefaultUiMaterial;

    /// <summary>The material set on it, or the default; a destroyed material draws nothing.</summary>
    public virtual Material? Material
    {
        get => m_Material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value))
                return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the canvas draws with: <see cref="Material"/> after the modifiers on its object.</summary>
    public virtual Material? MaterialForRendering
    {
        get
        {
            var material = Material;
            var modifiers = ListPool<IMaterialOverride>.Get();
            SceneObject.GetComponents(modifiers);
            foreach (var m in modifiers)
                if (m is not Behaviour b || (IsAlive(b) && b.IsActiveAndEnabled))
                    material = m.OverrideMaterial(material);
            ListPool<IMaterialOverride>.Release(modifiers);
            return material;
        }
    }

    /// <summary>The texture the mesh samples.</summary>
    public virtual Texture2D? MainTexture => Texture2D.White;

    /// <summary>Its place in the canvas's drawing order the last time the canvas was built; -1 before.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Marks the layout, mesh and material to be worked out again before the next draw.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetMeshDirty();
        SetMaterialDirty();
    }

    /// <summary>
    /// Marks the mesh to be refilled before the next draw, and tells the listeners of <see cref="MeshDirtied"/>.
    /// </summary>
    public virtual void SetMeshDirty()
    {
        m_MeshDirty = true;
        MeshDirtied?.Invoke();
    }

    /// <summary>
    /// Marks the material and texture to be handed to the canvas renderer again before the next draw.
    /// </summary>
    public virtual void SetMaterialDirty()
    {
        m_MaterialDirty = true;
        MaterialDirtied?.Invoke();
    }

    /// <summary>
    /// Hands the canvas renderer the material and texture to draw with, after the material changed: by default
    /// <see cref="MaterialForRendering"/> and <see cref="MainTexture"/>. Override to draw nothing (clear it).
    /// </summary>
    protected virtual void UpdateMaterial()
    {
        var cr = CanvasRenderer;
        cr.MaterialCount = 1;
        cr.SetMaterial(MaterialForRendering, 0);
        cr.SetTexture(MainTexture);
    }

    /// <summary>Refills the mesh; the canvas calls it before drawing when the mesh is dirty.</summary>
    protected virtual void UpdateGeometry() => Rebuild();

    internal void PrepareForDraw()
    {
        if (m_MeshDirty)
            UpdateGeometry();
        if (m_MaterialDirty)
        {
            m_MaterialDirty = false;
            UpdateMaterial();
        }
    }

    /// <summary>
    /// Asks for the layout around the graphic to be rebuilt, and tells the listeners of <see cref="LayoutDirtied"/>.
    /// </summary>
    public virtual void SetLayoutDirty()
    {
        LayoutRebuilder.MarkForRebuild(RectTransform);
        LayoutDirtied?.Invoke();
    }

    /// <summary>Fills the mesh now: <see cref="OnFillMesh"/>, then every mesh effect, then <see cref="OnMeshFilled"/>.</summary>
    public void Rebuild()
    {
        m_MeshDirty = false;
        var vh = s_Helper;
        vh.Clear();
        OnFillMesh(vh);
        var modifiers = ListPool<IMeshEffect>.Get();
        SceneObject.GetComponents(modifiers);
        foreach (var m in modifiers)
            if (m is not Behaviour b || (IsAlive(b) && b.IsActiveAndEnabled))
                m.ChangeMesh(vh);
        ListPool<IMeshEffect>.Release(modifiers);
        OnMeshFilled(vh);
        var vertices = vh.Vertices;
        var indices = vh.Indices;
        // Grown to the next power of two: a text whose length changes a little (a reused number that gains a
        // digit) keeps its arrays.
        if (m_Mesh.Length < vertices.Length)
            m_Mesh = new UiVertex[
                Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)vertices.Length))
            ];
        if (m_MeshIndices.Length < indices.Length)
            m_MeshIndices = new int[
                Math.Max(24, (int)BitOperations.RoundUpToPowerOf2((uint)indices.Length))
            ];
        vertices.CopyTo(m_Mesh);
        indices.CopyTo(m_MeshIndices);
        m_MeshVertexCount = vertices.Length;
        m_MeshIndexCount = indices.Length;
        vh.Clear();
    }

    /// <summary>The vertices of the last fill, in local space.</summary>
    public ReadOnlySpan<UiVertex> MeshVertices => m_Mesh.AsSpan(0, m_MeshVertexCount);

    /// <summary>Fills the mesh: by default one quad over the rectangle in the colour.</summary>
    protected virtual void OnFillMesh(MeshBuilder vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r, new Vector4(0f, 0f, 1f, 1f), m_Color);
    }

    /// <summary>Runs after the mesh effects: the last word on the mesh (texts place their underlines here).</summary>
    protected virtual void OnMeshFilled(MeshBuilder vh) { }

    /// <summary>Adds a quad over a rectangle with texture coordinates (xMin, yMin, xMax, yMax); uv2 runs 0..1 over the graphic.</summary>
    protected void AddQuad(MeshBuilder vh, Rect r, Vector4 uv, Color color)
    {
        var full = RectTransform.Rect;
        vh.AddQuad(
            Vertex(r.X, r.Y, uv.X, uv.Y, color, full),
            Vertex(r.X, r.YMax, uv.X, uv.W, color, full),
            Vertex(r.XMax, r.YMax, uv.Z, uv.W, color, full),
            Vertex(r.XMax, r.Y, uv.Z, uv.Y, color, full)
        );
    }

    /// <summary>A vertex at (x, y) with texture coordinates, its colour and its place within the graphic in uv2.</summary>
    protected static UiVertex Vertex(float x, float y, float u, float v, Color color, Rect full)
    {
        var vertex = UiVertex.Simple;
        vertex.Position = new Vector3(x, y, 0f);
        vertex.Color = color;
        vertex.Uv0 = new Vector4(u, v, 0f, 0f);
        vertex.Uv2 = new Vector2(
            full.Width != 0f ? (x - full.X) / full.Width : 0f,
            full.Height != 0f ? (y - full.Y) / full.Height : 0f
        );
        return vertex;
    }

    /// <summary>Whether a pointer at this screen point hits it, beyond its rectangle; override for shapes or alpha tests.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Fades the colour towards a target over real or scaled seconds (0: at once), as controls show their states.</summary>
    public void FadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = m_Color;
        if (!useAlpha)
            target = target with { A = from.A };
        if (duration <= 0f || !IsActive())
        {
            m_Tween = default;
            Color = target;
            return;
        }
        m_Tween = new ColorTween(from, target, duration, ignoreTimeScale);
        CanvasUpdates.AddTween(this);
    }

    /// <summary>Sets the size of the rectangle to the natural size of what it shows, where it has one.</summary>
    public virtual void SetNativeSize() { }

    // The canvas above hooks the canvas updates when it wakes; hooking again here for every graphic shown would
    // rebuild the frame's listener arrays each time a list shows a row.
    /// <summary>Marks everything to be worked out again when the graphic is shown.</summary>
    protected override void OnEnable() => SetAllDirty();

    /// <summary>A copied graphic gets a canvas renderer of its own and is rebuilt before it draws.</summary>
    protected override void OnCopied()
    {
        CanvasRenderer = new CanvasRenderer();
        m_MaterialDirty = true;
        MeshDirtied = null;
        MaterialDirtied = null;
        LayoutDirtied = null;
        m_Tween = default;
        m_MeshDirty = true;
    }

    /// <summary>Asks for the layout around the graphic to be rebuilt without it.</summary>
    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>Refills the mesh when the rectangle changed.</summary>
    protected internal override void OnRectChanged() => SetMeshDirty();

    /// <summary>Rebuilds everything after an animation changed the graphic's properties.</summary>
    protected internal override void OnDidApplyAnimationProperties() => SetAllDirty();
}

/// <summary>A colour fade in progress.</summary>
internal struct ColorTween(Color from, Color to, float duration, bool ignoreTimeScale)
{
    internal Color From = from;
    internal Color To = to;
    internal float Duration = duration;
    internal float Elapsed;
    internal bool IgnoreTimeScale = ignoreTimeScale;
    public readonly bool Active => Duration > 0f;
}

/// <summary>A graphic that rectangle masks can clip and canvas groups fade; images and texts are ones.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>Whether masks above it clip it.</summary>
    public bool Maskable { get; set; } = true;
}
