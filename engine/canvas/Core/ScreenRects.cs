using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>Conversions between screen pixels and rectangles, for overlays (no camera) and camera-seen canvases.</summary>
public static class ScreenRects
{
    /// <summary>The ray a screen point casts: from the camera, or straight along +z in pixel space for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        EngineObject.IsAlive(camera)
            ? camera.ScreenPointToRay(new Vector3(screenPoint, 0f))
            : new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100000f), Vector3.UnitZ);

    /// <summary>Where the screen point meets the rectangle's plane, in world space; false when it misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(
        RectTransform rect,
        Vector2 screenPoint,
        Camera? camera,
        out Vector3 world
    )
    {
        var ray = ScreenPointToRay(camera, screenPoint);
        var t = rect.Transform;
        var normal = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        float denom = Vector3.Dot(normal, ray.Direction);
        world = default;
        if (MathF.Abs(denom) < 1e-8f)
            return false;
        float distance = Vector3.Dot(t.Position - ray.Origin, normal) / denom;
        if (distance < 0f)
            return false;
        world = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot is the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(
        RectTransform rect,
        Vector2 screenPoint,
        Camera? camera,
        out Vector2 local
    )
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var p = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Whether a screen point (pixels from the bottom left of the window) falls in the rectangle as <paramref
    /// name="camera"/> sees it (null for overlays).
    /// </summary>
    public static bool RectangleContainsScreenPoint(
        RectTransform rect,
        Vector2 screenPoint,
        Camera? camera
    ) => RectangleContainsScreenPoint(rect, screenPoint, camera, Vector4.Zero);

    /// <summary>Whether the point falls in the rectangle shrunk by a padding (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(
        RectTransform rect,
        Vector2 screenPoint,
        Camera? camera,
        Vector4 padding
    )
    {
        // A rectangle scaled flat to a line or a point (how the HUD parks what it hides) covers nothing; its
        // inverse would send every point to the origin, inside it.
        if (
            IsFlat(rect)
            || !ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)
        )
            return false;
        var r = rect.Rect;
        return local.X >= r.X + padding.X
            && local.Y >= r.Y + padding.Y
            && local.X <= r.XMax - padding.Z
            && local.Y <= r.YMax - padding.W;
    }

    static bool IsFlat(RectTransform rect)
    {
        var m = rect.Transform.LocalToWorldMatrix;
        var across = Vector3.Cross(
            new Vector3(m.M11, m.M12, m.M13),
            new Vector3(m.M21, m.M22, m.M23)
        );
        return !(across.LengthSquared() > 1e-20f);
    }

    /// <summary>Screen pixels of a world point as the camera sees it (an overlay's world is already pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (!EngineObject.IsAlive(camera))
            return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
