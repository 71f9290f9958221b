using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>Draws a whole texture (or the part a UV rectangle picks) in its rectangle; for pictures and render results.</summary>
public class RawImage : MaskableGraphic
{
    Texture2D? m_Texture;
    Rect m_UvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn; null draws white.</summary>
    public Texture2D? Texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value))
                return;
            m_Texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 from its bottom left; beyond 1 repeats a repeating texture.</summary>
    public Rect UvRect
    {
        get => m_UvRect;
        set
        {
            if (m_UvRect == value)
                return;
            m_UvRect = value;
            SetMeshDirty();
        }
    }

    /// <summary>The texture drawn, or white without one.</summary>
    public override Texture2D? MainTexture => IsAlive(m_Texture) ? m_Texture : Texture2D.White;

    /// <summary>
    /// Sizes the rectangle to the shown part of the texture, one canvas unit a pixel; nothing without a texture.
    /// </summary>
    public override void SetNativeSize()
    {
        if (!IsAlive(m_Texture))
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(
            m_Texture.Width * m_UvRect.Width,
            m_Texture.Height * m_UvRect.Height
        );
    }

    /// <summary>Fills a quad over the rectangle with the UV rectangle's part of the texture.</summary>
    protected override void OnFillMesh(MeshBuilder vh)
    {
        var uv = m_UvRect;
        AddQuad(vh, RectTransform.Rect, new Vector4(uv.X, uv.Y, uv.XMax, uv.YMax), Color);
    }
}
