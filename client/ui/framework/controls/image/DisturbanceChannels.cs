using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The extra vertex channels that a UI shader reads to disturb what an element shows: set 1 (the u range of the
/// picture or glyph) in uv1.xy, set 2 (its v range) in uv1.zw and set 3 (the disturbance and a kind mark) in uv3.
/// The engine keeps uv2 for a vertex's place within its graphic.
/// </summary>
public static class DisturbanceChannels
{
    /// <summary>Every vertex of the mesh gets the same u and v ranges and the same set 3.</summary>
    public static void WriteAll(MeshBuilder vh, Vector2 uRange, Vector2 vRange, Vector2 set3)
    {
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.Uv1 = new Vector4(uRange.X, uRange.Y, vRange.X, vRange.Y);
            v.Uv3 = set3;
            vh.SetVertex(i, v);
        }
    }

    /// <summary>
    /// Each glyph quad gets its own rectangle in the font page: (u, v) of its corners 0 and 2, and in set 3 whether
    /// the glyph lies turned in the page (corners 0 and 1 share their v) and the disturbance + 2, which marks text.
    /// </summary>
    public static void WriteGlyphs(MeshBuilder vh, float disturbance)
    {
        int quads = vh.CurrentVertCount / 4;
        for (int q = 0; q < quads; q++)
        {
            var c0 = vh.GetVertex(q * 4).Uv0;
            var c1 = vh.GetVertex(q * 4 + 1).Uv0;
            var c2 = vh.GetVertex(q * 4 + 2).Uv0;
            var channels = new Vector4(c0.X, c2.X, c0.Y, c2.Y);
            var set3 = new Vector2(MathF.Abs(c0.Y - c1.Y) < 1e-5f ? 1f : 0f, disturbance + 2f);
            for (int k = 0; k < 4; k++)
            {
                var v = vh.GetVertex(q * 4 + k);
                v.Uv1 = channels;
                v.Uv3 = set3;
                vh.SetVertex(q * 4 + k, v);
            }
        }
    }
}
