using System.Numerics;

namespace VxEngine.Rendering;

// Where on its picture the camera being drawn showed the surfaces of one shader, so that a screen effect that
// changes only those surfaces can keep to that part of the picture.
public static partial class Renderer
{
    /// <summary>
    /// The rectangle of the camera being drawn's picture, in its target's pixels, that the bounds of the renderers it
    /// drew with <paramref name="shader"/> cover; false when none of them is in its view. Valid from the opaque
    /// pass to the end of the camera.
    /// </summary>
    public static bool ScreenRectOf(
        Shader shader,
        RenderingData data,
        out int x,
        out int y,
        out int width,
        out int height
    )
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(data);
        var rect = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var viewProj = data.ViewProjection;
        int mask = data.Camera.CullingMask;
        for (int i = 0; i < s_VisibleCount; i++)
        {
            var r = s_Visible[i].Renderer;
            if (UsesShader(r, shader))
                AddToRect(r.Mesh!.Bounds.Transformed(s_Visible[i].Model), viewProj, ref rect);
        }
        foreach (var r in s_Skinned)
        {
            // Drawn by some camera this frame; the projection below says whether by this one.
            if (
                !EngineObject.IsAlive(r)
                || !r.m_VisibleNow
                || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly
                || (mask & (1 << r.SceneObject.Layer)) == 0
                || !UsesShader(r, shader)
            )
                continue;
            AddToRect(r.Bounds, viewProj, ref rect);
        }
        // From clip space to the camera's viewport, whole pixels outwards.
        float x0 = MathF.Max(rect.X, -1f),
            y0 = MathF.Max(rect.Y, -1f),
            x1 = MathF.Min(rect.Z, 1f),
            y1 = MathF.Min(rect.W, 1f);
        if (x0 >= x1 || y0 >= y1)
        {
            x = y = width = height = 0;
            return false;
        }
        x = data.X + (int)MathF.Floor((x0 * 0.5f + 0.5f) * data.Width);
        y = data.Y + (int)MathF.Floor((y0 * 0.5f + 0.5f) * data.Height);
        width = data.X + (int)MathF.Ceiling((x1 * 0.5f + 0.5f) * data.Width) - x;
        height = data.Y + (int)MathF.Ceiling((y1 * 0.5f + 0.5f) * data.Height) - y;
        return width > 0 && height > 0;
    }

    static bool UsesShader(MaterialRenderer r, Shader shader)
    {
        foreach (var m in r.Materials)
            if (EngineObject.IsAlive(m) && ReferenceEquals(m.Shader, shader))
                return true;
        return false;
    }

    // Grows the rectangle (x0, y0, x1, y1 in clip space) by a box's corners; a box reaching behind the camera
    // may cover any part of the picture.
    static void AddToRect(in Bounds b, in Matrix4x4 viewProj, ref Vector4 rect)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner =
                b.Center
                + new Vector3(
                    (i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                    (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                    (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z
                );
            var p = Vector4.Transform(new Vector4(corner, 1f), viewProj);
            if (p.W <= 1e-5f)
            {
                rect = new Vector4(-1f, -1f, 1f, 1f);
                return;
            }
            float px = p.X / p.W,
                py = p.Y / p.W;
            rect = new Vector4(
                MathF.Min(rect.X, px),
                MathF.Min(rect.Y, py),
                MathF.Max(rect.Z, px),
                MathF.Max(rect.W, py)
            );
        }
    }
}
