using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// A text drawn from distance-field glyphs: sharp at any size or scale (on a canvas or on a world-space one),
/// with an outline and a drop shadow. The outline and shadow travel in the vertices, so differently outlined
/// texts still draw together.
/// </summary>
public class SdfText : Text
{
    static Material? s_Material;
    Color m_OutlineColor = Color.Black;
    float m_OutlineWidth;
    Color m_ShadowColor = new(0f, 0f, 0f, 0.5f);
    Vector2 m_ShadowOffset;
    float m_Softness;
    Color? m_OriginalColor;

    /// <summary>The material of distance-field texts: the shader "ui-sdf".</summary>
    public static Material SdfMaterial =>
        IsAlive(s_Material)
            ? s_Material
            : s_Material = new Material(Shader.Find("ui-sdf"), "UI Distance Field")
            {
                HideFlags = HideFlags.DontSave,
                RenderQueue = Material.TransparentQueue,
            };

    /// <summary>Distance-field texts draw from the distance-field pages.</summary>
    protected override bool UsesDistanceField => true;

    /// <summary>The distance-field material, <see cref="SdfMaterial"/>.</summary>
    public override Material DefaultMaterial => SdfMaterial;

    /// <summary>The colour of the outline.</summary>
    public Color OutlineColor
    {
        get => m_OutlineColor;
        set
        {
            m_OutlineColor = value;
            SetMeshDirty();
        }
    }

    /// <summary>How far the outline reaches out from the glyph's edge, as a share of the field's spread (0 for none, up to 0.45).</summary>
    public float OutlineWidth
    {
        get => m_OutlineWidth;
        set
        {
            m_OutlineWidth = Math.Clamp(value, 0f, 0.45f);
            SetMeshDirty();
        }
    }

    /// <summary>The colour of the drop shadow.</summary>
    public Color ShadowColor
    {
        get => m_ShadowColor;
        set
        {
            m_ShadowColor = value;
            SetMeshDirty();
        }
    }

    /// <summary>Where the shadow falls, in canvas units; zero for no shadow.</summary>
    public Vector2 ShadowOffset
    {
        get => m_ShadowOffset;
        set
        {
            m_ShadowOffset = value;
            SetMeshDirty();
        }
    }

    /// <summary>Extra softness of the edges, in field units (0 is as sharp as the screen allows).</summary>
    public float Softness
    {
        get => m_Softness;
        set
        {
            m_Softness = Math.Clamp(value, 0f, 0.5f);
            SetMeshDirty();
        }
    }

    /// <summary>The colour first given to the text, which a greyed-out look goes back to.</summary>
    public Color GetOriginalColor() => m_OriginalColor ?? Color;

    /// <summary>The text's colour; the first colour set is kept as the original.</summary>
    public override Color Color
    {
        get => base.Color;
        set
        {
            m_OriginalColor ??= value;
            base.Color = value;
        }
    }

    /// <summary>Fills the glyph quads, then adds the outline and shadow to every glyph vertex.</summary>
    protected override void OnFillMesh(MeshBuilder vh)
    {
        base.OnFillMesh(vh);
        int glyphs = vh.CurrentVertCount;
        var outline = new Vector4(
            m_OutlineColor.R,
            m_OutlineColor.G,
            m_OutlineColor.B,
            m_OutlineColor.A
        );
        for (int i = 0; i < glyphs; i++)
        {
            var v = vh.GetVertex(i);
            v.Uv1 = new Vector4(v.Uv1.X, m_OutlineWidth, m_Softness, 0f);
            v.Tangent = outline;
            vh.SetVertex(i, v);
        }
        if (m_ShadowOffset == Vector2.Zero || m_ShadowColor.A <= 0f)
            return;
        // The shadow is a copy of the glyphs, offset and drawn first, so the text lies over it.
        var shadow = new UiVertex[glyphs];
        for (int i = 0; i < glyphs; i++)
        {
            var v = vh.GetVertex(i);
            v.Position += new Vector3(m_ShadowOffset, 0f);
            v.Color = m_ShadowColor with { A = m_ShadowColor.A * v.Color.A };
            v.Tangent = Vector4.Zero;
            v.Uv1 = new Vector4(v.Uv1.X, 0f, MathF.Max(m_Softness, 0.05f), 1f);
            shadow[i] = v;
        }
        var indices = vh.Indices.ToArray();
        var glyphVertices = new UiVertex[glyphs];
        for (int i = 0; i < glyphs; i++)
            glyphVertices[i] = vh.GetVertex(i);
        vh.Clear();
        foreach (var v in shadow)
            vh.AddVert(v);
        foreach (var v in glyphVertices)
            vh.AddVert(v);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            vh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            vh.AddTriangle(indices[i] + glyphs, indices[i + 1] + glyphs, indices[i + 2] + glyphs);
    }
}
