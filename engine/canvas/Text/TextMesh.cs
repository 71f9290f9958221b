using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>
/// Text as a mesh in the world, drawn by the mesh renderer on its object from distance-field glyphs: sharp
/// at any distance, blended in the sorted pass, facing -z like canvases. Its size is world units per font pixel.
/// </summary>
public sealed class TextMesh : Behaviour
{
    static Shader? s_Shader;
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    // Not an engine object, so a copy made from a template keeps its original's token: that is how it knows.
    sealed class Token(TextMesh owner)
    {
        internal readonly TextMesh Owner = owner;
    }

    Token m_Token;
    TextLayouter m_Layouter = new();
    Mesh? m_Mesh;
    Material? m_Material;
    Material? m_SharedMaterial;
    MaterialPropertyBlock? m_Page;
    string m_Text = "";
    Font? m_Font;
    int m_FontSize = 32;
    float m_CharacterSize = 0.01f;
    BoxAlignment m_Anchor = BoxAlignment.MiddleCenter;
    Color m_Color = Color.White;
    Color m_OutlineColor = Color.Black;
    float m_OutlineWidth;
    bool m_Dirty = true;

    /// <summary>
    /// A font material shared with other texts (an outline or glow style, say), drawn with this text's glyph page;
    /// none gives the text a material of its own with <see cref="OutlineColor"/> and <see cref="OutlineWidth"/>.
    /// </summary>
    public Material? SharedMaterial
    {
        get => m_SharedMaterial;
        set
        {
            if (ReferenceEquals(m_SharedMaterial, value))
                return;
            m_SharedMaterial = value;
            m_Dirty = true;
        }
    }

    /// <summary>The text shown; rich text tags are read.</summary>
    public string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal))
                return;
            m_Text = value;
            m_Dirty = true;
        }
    }

    /// <summary>The font; without one the default font draws.</summary>
    public Font Font
    {
        get => IsAlive(m_Font) ? m_Font : Font.Default;
        set
        {
            if (ReferenceEquals(m_Font, value))
                return;
            m_Font = value;
            m_Dirty = true;
        }
    }

    /// <summary>The font size in font pixels; <see cref="CharacterSize"/> turns pixels into world units.</summary>
    public int FontSize
    {
        get => m_FontSize;
        set
        {
            value = Math.Max(1, value);
            if (m_FontSize == value)
                return;
            m_FontSize = value;
            m_Dirty = true;
        }
    }

    /// <summary>World units per font pixel: 0.01 makes a 32-pixel font about a third of a unit tall.</summary>
    public float CharacterSize
    {
        get => m_CharacterSize;
        set
        {
            if (m_CharacterSize.Equals(value))
                return;
            m_CharacterSize = value;
            m_Dirty = true;
        }
    }

    /// <summary>Which point of the text sits at the object's position (and how lines align).</summary>
    public BoxAlignment Anchor
    {
        get => m_Anchor;
        set
        {
            if (m_Anchor == value)
                return;
            m_Anchor = value;
            m_Dirty = true;
        }
    }

    /// <summary>The colour of the glyphs.</summary>
    public Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color.Equals(value))
                return;
            m_Color = value;
            m_Dirty = true;
        }
    }

    /// <summary>The colour of the outline.</summary>
    public Color OutlineColor
    {
        get => m_OutlineColor;
        set
        {
            if (m_OutlineColor.Equals(value))
                return;
            m_OutlineColor = value;
            m_Dirty = true;
        }
    }

    /// <summary>The outline's reach out from the glyph's edge, as a share of the field's spread (0 for none).</summary>
    public float OutlineWidth
    {
        get => m_OutlineWidth;
        set
        {
            value = Math.Clamp(value, 0f, 0.45f);
            if (m_OutlineWidth.Equals(value))
                return;
            m_OutlineWidth = value;
            m_Dirty = true;
        }
    }

    /// <summary>The mesh of the last build.</summary>
    public Mesh? Mesh => m_Mesh;

    /// <summary>The layout of the last build: lines, characters and quads.</summary>
    public TextLayouter Layout => m_Layouter;

    /// <summary>A text mesh with nothing built yet.</summary>
    public TextMesh() => m_Token = new Token(this);

    /// <summary>A copy made from another text (a template's nameplate, say) builds a mesh and material of its own.</summary>
    protected override void Awake()
    {
        if (ReferenceEquals(m_Token.Owner, this))
            return;
        // Shared, the last text built would show on every copy, and the first copy destroyed would take the
        // others' mesh and material with it.
        m_Token = new Token(this);
        m_Layouter = new TextLayouter();
        m_Mesh = null;
        m_Material = null;
        m_Page = null;
        m_Dirty = true;
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = null;
            renderer.PropertyBlock = null;
        }
    }

    /// <summary>Builds the mesh when the text mesh is shown.</summary>
    protected override void OnEnable()
    {
        m_Dirty = true;
        Rebuild();
    }

    /// <summary>Rebuilds the mesh after a change, once a frame.</summary>
    protected override void LateUpdate()
    {
        if (m_Dirty)
            Rebuild();
    }

    /// <summary>Lays the text out and fills the mesh now.</summary>
    public void Rebuild()
    {
        m_Dirty = false;
        var settings = new TextSettings
        {
            Font = Font,
            FontSize = m_FontSize,
            Alignment = m_Anchor,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1f,
            Color = m_Color,
            ScaleFactor = 1f,
            RichText = true,
            Sdf = true,
            Pivot = new Vector2(((int)m_Anchor % 3) * 0.5f, 1f - ((int)m_Anchor / 3) * 0.5f),
        };
        m_Layouter.Build(m_Text, settings);
        var quads = m_Layouter.Quads;
        Vector3[] positions,
            normals;
        Vector2[] uvs;
        Color[] colors;
        int[] indices;
        // A text that changes but keeps its number of glyphs (a counter, a distance) is written into the arrays it
        // has: they are as long as the mesh needs, and every element is written below.
        if (
            m_Mesh != null
            && m_Mesh.Positions.Length == quads.Count * 4
            && m_Mesh.Normals.Length == quads.Count * 4
            && m_Mesh.Uvs.Length == quads.Count * 4
            && m_Mesh.Colors.Length == quads.Count * 4
            && m_Mesh.SubMeshCount == 1
            && m_Mesh.GetIndices(0).Length == quads.Count * 6
        )
        {
            positions = m_Mesh.Positions;
            normals = m_Mesh.Normals;
            uvs = m_Mesh.Uvs;
            colors = m_Mesh.Colors;
            indices = m_Mesh.GetIndices(0);
        }
        else if (
            quads.Count > 0
            && s_Spare.TryGetValue(quads.Count, out var spares)
            && spares.TryPop(out var spare)
        )
        {
            s_SpareCount--;
            (positions, normals, uvs, colors, indices) = spare;
        }
        else if (quads.Count == 0)
        {
            positions = normals = [];
            uvs = [];
            colors = [];
            indices = [];
        }
        else
        {
            positions = new Vector3[quads.Count * 4];
            normals = new Vector3[positions.Length];
            uvs = new Vector2[positions.Length];
            colors = new Color[positions.Length];
            indices = new int[quads.Count * 6];
        }
        var previous =
            m_Mesh != null && !ReferenceEquals(m_Mesh.Positions, positions) ? Arrays(m_Mesh) : null;
        float k = m_CharacterSize;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var r = q.Position;
            int v = i * 4;
            positions[v] = new Vector3(r.X * k, r.Y * k, 0f);
            positions[v + 1] = new Vector3(r.X * k, r.YMax * k, 0f);
            positions[v + 2] = new Vector3(r.XMax * k, r.YMax * k, 0f);
            positions[v + 3] = new Vector3(r.XMax * k, r.Y * k, 0f);
            uvs[v] = new Vector2(q.Uv.X, q.Uv.Y);
            uvs[v + 1] = new Vector2(q.Uv.X, q.Uv.W);
            uvs[v + 2] = new Vector2(q.Uv.Z, q.Uv.W);
            uvs[v + 3] = new Vector2(q.Uv.Z, q.Uv.Y);
            for (int j = 0; j < 4; j++)
            {
                normals[v + j] = new Vector3(0f, 0f, -1f);
                colors[v + j] = q.Color;
            }
            int n = i * 6;
            indices[n] = v;
            indices[n + 1] = v + 1;
            indices[n + 2] = v + 2;
            indices[n + 3] = v + 2;
            indices[n + 4] = v + 3;
            indices[n + 5] = v;
        }
        m_Mesh ??= new Mesh("Text");
        m_Mesh.Indices = [];
        m_Mesh.Positions = positions;
        m_Mesh.Normals = normals;
        m_Mesh.Uvs = uvs;
        m_Mesh.Colors = colors;
        m_Mesh.Indices = indices;
        if (previous is { } given)
            GiveBack(given);
        m_Mesh.RecalculateBounds();
        // Sent now, while the text is being built anyway: waiting for its first draw would make that frame's
        // garbage, when a nameplate first comes into view.
        if (Renderer.IsInitialized)
            m_Mesh.UploadMeshData(false);
        var renderer =
            SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        var page = GlyphAtlas.PageTexture(m_Layouter.Page, true);
        if (IsAlive(m_SharedMaterial))
        {
            // The shared material is left as it is: this text's page reaches the shader through its renderer.
            m_Page ??= new MaterialPropertyBlock();
            m_Page.SetTexture(s_MainTex, page);
            renderer.PropertyBlock = m_Page;
            UseMaterial(renderer, m_SharedMaterial!);
        }
        else
        {
            s_Shader = IsAlive(s_Shader) ? s_Shader : Shader.Find("text-sdf");
            m_Material ??= new Material(s_Shader, "Text")
            {
                RenderQueue = Material.TransparentQueue,
            };
            m_Material.SetTexture("_MainTex", page);
            m_Material.SetColor("_OutlineColor", m_OutlineColor);
            m_Material.SetFloat("_OutlineWidth", m_OutlineWidth);
            if (ReferenceEquals(renderer.PropertyBlock, m_Page))
                renderer.PropertyBlock = null;
            UseMaterial(renderer, m_Material);
        }
        renderer.Mesh = m_Mesh;
        renderer.CastShadows = false;
        GlyphAtlas.Flush();
    }

    // The arrays of a glyph count that a text has left for another count, for the next text of that count: texts
    // that change length (a list's names as it turns, a percentage) take them instead of making new ones. Main
    // thread only, as building is.
    static readonly Dictionary<int, Stack<GlyphArrays>> s_Spare = [];
    static int s_SpareCount;
    const int SpareLimit = 64;

    readonly record struct GlyphArrays(
        Vector3[] Positions,
        Vector3[] Normals,
        Vector2[] Uvs,
        Color[] Colors,
        int[] Indices
    );

    // The mesh's arrays when they are a whole set for some glyphs, as this text builds them.
    static GlyphArrays? Arrays(Mesh mesh)
    {
        var positions = mesh.Positions;
        int quads = positions.Length / 4;
        if (
            quads == 0
            || positions.Length != quads * 4
            || mesh.Normals.Length != positions.Length
            || mesh.Uvs.Length != positions.Length
            || mesh.Colors.Length != positions.Length
            || mesh.SubMeshCount != 1
            || mesh.GetIndices(0).Length != quads * 6
        )
            return null;
        return new GlyphArrays(positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.GetIndices(0));
    }

    static void GiveBack(GlyphArrays arrays)
    {
        if (s_SpareCount == SpareLimit)
            return;
        int quads = arrays.Positions.Length / 4;
        if (!s_Spare.TryGetValue(quads, out var spares))
            s_Spare[quads] = spares = new Stack<GlyphArrays>();
        spares.Push(arrays);
        s_SpareCount++;
    }

    // Setting a renderer's material makes it a new array: a text rebuilt every frame keeps the one it has.
    static void UseMaterial(MeshRenderer renderer, Material material)
    {
        var materials = renderer.Materials;
        if (materials.Length != 1 || !ReferenceEquals(materials[0], material))
            renderer.Material = material;
    }

    /// <summary>Destroys the mesh the text mesh made.</summary>
    protected override void OnDestroy()
    {
        if (IsAlive(m_Mesh))
            DestroyNow(m_Mesh);
        if (IsAlive(m_Material))
            DestroyNow(m_Material);
    }
}
