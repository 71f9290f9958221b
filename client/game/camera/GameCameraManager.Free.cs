/*
 * Lets callers pose a camera by its view id without holding its controller: the setters and
 * getters look the controller up anew on each call through GetFreeCameraController. When that
 * finds none, the setters do nothing and the getters return null or zero. The photo code poses the
 * main camera this way, with index 0.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace Game.CameraManagement;

// Forwards to the free-camera controller of a camera, found when the camera registered.
public sealed partial class GameCameraManager
{
    /// <summary>
    /// The liveness test turns an entry whose engine object was destroyed into null; the callers'
    /// ?. relies on this, since it sees only null references.
    /// </summary>
    [ScriptHidden]
    public FreeCameraController? GetFreeCameraController(int cameraViewId) =>
        m_FreeControllers.TryGetValue(cameraViewId, out var c) && EngineObject.IsAlive(c)
            ? c
            : null;

    public void SetPositionForFree(int cameraViewId, Vector3 position, int index) =>
        GetFreeCameraController(cameraViewId)?.SetPosition(position, index);

    public void SetRotateForFree(int cameraViewId, Vector3 euler, int index) =>
        GetFreeCameraController(cameraViewId)?.SetRotation(euler, index);

    public void SetFovForFree(int cameraViewId, float fov, int index) =>
        GetFreeCameraController(cameraViewId)?.SetFov(fov, index);

    public void RotateAroundForFree(
        int cameraViewId,
        Vector3 point,
        Vector3 axis,
        float angle,
        int index
    ) => GetFreeCameraController(cameraViewId)?.RotateAround(point, axis, angle, index);

    public void DoRotateAroundForFree(
        int cameraViewId,
        Vector3 point,
        Vector3 axis,
        float angle,
        float duration,
        int index
    ) => GetFreeCameraController(cameraViewId)?.DoRotateAround(point, axis, angle, duration, index);

    public void OperateFreeCamera(int cameraViewId, int type, Vector3 vector, int index)
    {
        // One NaN or infinite component drops the whole operation, so no part of the vector
        // reaches the controller.
        if (!float.IsFinite(vector.X) || !float.IsFinite(vector.Y) || !float.IsFinite(vector.Z))
            return;
        GetFreeCameraController(cameraViewId)
            ?.OperateFreeCamera((FreeCameraOperateType)type, vector, index);
    }

    public Transform? GetFreeCameraTransfrom(int cameraViewId, int index) =>
        GetFreeCameraController(cameraViewId)?.GetTransform(index);

    /// <summary>
    /// Zero also stands for a missing controller, so it does not prove the camera is at the origin.
    /// </summary>
    public Vector3 GetFreeCameraPosition(int cameraViewId, int index) =>
        GetFreeCameraController(cameraViewId)?.GetPosition(index) ?? Vector3.Zero;

    public Vector3 GetFreeCameraRotation(int cameraViewId, int index) =>
        GetFreeCameraController(cameraViewId)?.GetRotation(index) ?? Vector3.Zero;
}
