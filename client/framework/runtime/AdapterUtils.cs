using System.Numerics;
using VxEngine;

namespace ViDizurevoz.Utility;

/// <summary>Conversions between screen pixels, a camera's target texture, view space and the UI canvas.</summary>
public static class AdapterUtils
{
    /// <summary>The cameras that the conversions go through; the camera manager installs itself as it wakes.</summary>
    public static IScreenCameras? Cameras { get; set; }

    /// <summary>The UI canvas size in canvas units; the game UI sets it at each resolution change.</summary>
    public static float UICanvasWidth = Device.ScreenWidth;

    public static float UICanvasHeight = Device.ScreenHeight;

    /// <summary>The screen's pixel size at the last resolution change.</summary>
    public static Vector2 SceneResolution = new(Device.ScreenWidth, Device.ScreenHeight);

    private static Vector3 m_ScreenCenter;

    public static Vector3 ScreenCenter =>
        m_ScreenCenter = new Vector3(Device.ScreenWidth * 0.5f, Device.ScreenHeight * 0.5f, 0);

    /// <summary>
    /// A screen point in the main camera's target texture: unchanged when it draws to the screen, scaled to the
    /// texture otherwise. <paramref name="cameraViewId"/> only names the camera in the message.
    /// </summary>
    public static Vector3 ScreenPointToRTPoint(Vector3 screenPoint, int cameraViewId)
    {
        var camera = Cameras?.GetMainCamera();
        if (camera is null)
        {
            EngineLog.Error(
                $"AdapterUtils ScreenPointToRTPoint can't find camera, cameraViewId: {cameraViewId}"
            );
            return Vector3.Zero;
        }
        var texture = camera.TargetTexture;
        if (!EngineObject.IsAlive(texture) || Device.ScreenWidth <= 0 || Device.ScreenHeight <= 0)
            return screenPoint;
        return new Vector3(
            screenPoint.X * texture!.Width / Device.ScreenWidth,
            screenPoint.Y * texture.Height / Device.ScreenHeight,
            screenPoint.Z
        );
    }

    /// <summary>The texture size's point as a point of the screen at its current size.</summary>
    public static Vector3 ScreenRTToScreen(Vector3 point) =>
        new(
            point.X * Device.ScreenWidth / SceneResolution.X,
            point.Y * Device.ScreenHeight / SceneResolution.Y,
            point.Z
        );

    public static Vector3 ScreenToViewPoint(Vector3 point) =>
        new(point.X / Device.ScreenWidth, point.Y / Device.ScreenHeight, point.Z);

    /// <summary>The canvas point at which the camera of <paramref name="cameraViewId"/> sees a world position.</summary>
    public static void World2CanvasPoint(
        int cameraViewId,
        Vector3 worldPos,
        out Vector2 canvasPoint,
        bool centerAsOrigin
    )
    {
        if (Cameras is not { } cameras)
        {
            EngineLog.Error(
                $"AdapterUtils World2CanvasPoint: no cameras, cameraViewId: {cameraViewId}"
            );
            canvasPoint = Vector2.Zero;
            return;
        }
        var screen = cameras.World2ScreenPoint(cameraViewId, worldPos);
        Screen2CanvasPoint(screen, out canvasPoint, centerAsOrigin);
    }

    /// <summary>A screen point in canvas units, optionally with the screen centre as origin.</summary>
    public static void Screen2CanvasPoint(
        Vector3 screenPoint,
        out Vector2 canvasPoint,
        bool centerAsOrigin
    )
    {
        float x = screenPoint.X;
        float y = screenPoint.Y;
        if (centerAsOrigin)
        {
            x -= Device.ScreenWidth * 0.5f;
            y -= Device.ScreenHeight * 0.5f;
        }
        canvasPoint = new Vector2(
            UICanvasWidth / SceneResolution.X * x,
            UICanvasHeight / SceneResolution.Y * y
        );
    }
}
