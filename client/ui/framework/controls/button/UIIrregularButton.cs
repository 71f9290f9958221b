using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A button that reacts only where its texture is opaque enough: presses, releases and clicks elsewhere in its
/// rectangle are dropped (hover and highlight still cover the whole rectangle).
/// </summary>
public class UIIrregularButton : UIButton
{
    /// <summary>Least alpha, 0 to 1, that the texture must have under the pointer.</summary>
    internal float m_AlphaHitTest;
    internal UITexture? m_TargetTexture;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsRaycastLocationValid(eventData.Position, eventData.PressEventCamera))
            base.OnPointerClick(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (IsRaycastLocationValid(eventData.Position, eventData.PressEventCamera))
            base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (IsRaycastLocationValid(eventData.Position, eventData.PressEventCamera))
            base.OnPointerUp(eventData);
    }

    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_AlphaHitTest <= 0)
            return true;
        if (m_AlphaHitTest > 1)
            return false;
        if (!IsAlive(m_TargetTexture) || !IsAlive(m_TargetTexture.Texture))
            return true;
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                RectTransform.Of(SceneObject),
                screenPoint,
                eventCamera,
                out var local
            )
        )
            return false;
        var texture = m_TargetTexture.Texture;
        var uv = m_TargetTexture.UvRect;
        float w = texture.Width,
            h = texture.Height;
        // The local point is a texel offset from the centre of the UV region, not scaled by the rectangle.
        float px = local.X + uv.Width * w * 0.5f + uv.X * w;
        float py = local.Y + uv.Height * h * 0.5f + uv.Y * h;
        return SampleAlpha(texture, px / w, py / h) >= m_AlphaHitTest;
    }

    // Bilinear alpha at a normalised point, clamped to the edges.
    static float SampleAlpha(Texture2D texture, float u, float v)
    {
        float x = Math.Clamp(u * texture.Width - 0.5f, 0, texture.Width - 1);
        float y = Math.Clamp(v * texture.Height - 0.5f, 0, texture.Height - 1);
        int x0 = (int)x,
            y0 = (int)y;
        int x1 = Math.Min(x0 + 1, texture.Width - 1),
            y1 = Math.Min(y0 + 1, texture.Height - 1);
        float fx = x - x0,
            fy = y - y0;
        float a0 = Lerp(texture.GetPixel(x0, y0).A, texture.GetPixel(x1, y0).A, fx);
        float a1 = Lerp(texture.GetPixel(x0, y1).A, texture.GetPixel(x1, y1).A, fx);
        return Lerp(a0, a1, fy);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
