/*
 * Projects an element's world position through the UI layer manager's camera and turns the result
 * into screen or canvas coordinates. The other methods start from Project and read the device size
 * anew on each call, so nothing is cached between calls.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Runtime.Core;

/// <summary>Where an element's transform lies on screen, as the UI camera sees it.</summary>
internal static class UIScreenMath
{
    static Vector3 Project(Vector3 world)
    {
        var camera = UICanvasLayerManager.Instance.UICamera;
        // Without a live camera the point is zero, so ScreenPosition then gives minus half the
        // screen: (-960, -540) at 1920 by 1080.
        return EngineObject.IsAlive(camera) ? camera.WorldToScreenPoint(world) : Vector3.Zero;
    }

    /// <summary>Relative to the screen centre; the halves are whole pixels, as stored offsets expect.</summary>
    public static Vector3 ScreenPosition(Transform transform)
    {
        var p = Project(transform.Position);
        return new Vector3(p.X - Device.ScreenWidth / 2, p.Y - Device.ScreenHeight / 2, 0f);
    }

    public static Vector3 PositionInCanvas(Transform transform)
    {
        var p = ScreenPosition(transform);
        var resolution = UIManager.Instance.CanvasResolution;
        return new Vector3(
            p.X * resolution.X / Device.ScreenWidth,
            p.Y * resolution.Y / Device.ScreenHeight,
            0f
        );
    }

    public static Vector3 ScreenPositionFromTopLeft(Transform transform)
    {
        var p = Project(transform.Position);
        return new Vector3(p.X, Device.ScreenHeight - p.Y, 0f);
    }

    public static Vector2 ScreenSize(Transform transform)
    {
        if (transform.SceneObject.GetComponent<RectTransform>() is not { } rect)
            return Vector2.Zero;
        var p0 = Project(transform.Position);
        var p1 = Project(
            transform.TransformPoint(
                new Vector3(rect.SizeDelta.X / 10f, rect.SizeDelta.Y / 10f, 0f)
            )
        );
        // Probing a tenth of the size and multiplying back: if SizeDelta.X is 200, local x 20 is
        // projected, and a 30 pixel shift gives 300. The result is signed.
        return new Vector2(p1.X - p0.X, p1.Y - p0.Y) * 10f;
    }
}
