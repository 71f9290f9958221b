using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz;

/// <summary>Turns stick input into a direction on the ground.</summary>
public static class MoveUtil
{
    public static Vector3 GetCustomForward(float yaw, float horizontal, float vertical)
    {
        float a = yaw * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var right = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        return VxMath.SafeNormalize(vertical * forward + horizontal * right);
    }

    /// <summary>The direction the stick points, seen from the camera.</summary>
    public static Vector3 GetMoveForward(float horizontal, float vertical) =>
        GetCustomForward(CameraYaw(), horizontal, vertical);

    // The default direction the camera turns the player toward; the engine's main camera without a camera manager's.
    private static float CameraYaw()
    {
        if (Game.CameraManagement.GameCameraManager.Instance.GetMainCamera() is not null)
            return Game.CameraManagement.DCursor.Instance.YawAxis;
        var camera = VxEngine.Rendering.Camera.Main;
        return EngineObject.IsAlive(camera) ? camera.Transform.EulerAngles.Y : 0f;
    }
}
