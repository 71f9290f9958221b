using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.PhysicsManagement;

// Casts along a camera's ray through a screen point. A camera is named by the view id of the view object that
// carries it.
public partial class PhysicsManager
{
    // The camera manager's ray for a registered camera (0: the main camera); otherwise the camera component on the
    // view object, or the engine's main camera. A render-target point is already in the pixels the camera's rays
    // take, so it goes to the camera as it is; a screen point is scaled to the main camera's texture first.
    protected static bool CameraRay(
        int cameraViewId,
        Vector3 screenPoint,
        out Vector3 origin,
        out Vector3 direction,
        bool isRtPoint = false
    )
    {
        var cameras = ViDizurevoz.CameraManagement.CameraManager.Instance;
        int id = cameraViewId == 0 ? cameras.GetMainCameraViewId() : cameraViewId;
        if (id != 0 && cameras.GetCamera(id) is not null)
        {
            if (isRtPoint)
                cameras.GetCameraRayByRTPoint(id, screenPoint, out origin, out direction);
            else
                cameras.GetCameraRayByScreenPoint(id, screenPoint, out origin, out direction);
            return direction != Vector3.Zero;
        }
        Camera? camera =
            cameraViewId == 0
                ? Camera.Main
                : (
                    ViewObjectManager.Instance.GetViewObject(cameraViewId) as BaseViewObject
                )?.GameObject?.GetComponentInChildren<Camera>();
        if (!EngineObject.IsAlive(camera))
        {
            origin = direction = Vector3.Zero;
            return false;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        origin = ray.Origin;
        direction = ray.Direction;
        return true;
    }

    public HitInfo CameraRaycast(
        int cameraViewId,
        Vector3 screenPoint,
        float distance,
        int layerMask
    )
    {
        if (!CameraRay(cameraViewId, screenPoint, out var o, out var d))
        {
            s_HitInfos[0].Reset();
            return s_HitInfos[0];
        }
        return Raycast(o, d, distance, layerMask);
    }

    public HitInfo MainCameraRaycast(Vector3 screenPoint, float distance, int layerMask) =>
        CameraRaycast(0, screenPoint, distance, layerMask);

    public HitInfo CameraCenterRaycast(int cameraViewId, float distance, int layerMask) =>
        CameraRaycast(cameraViewId, AdapterUtils.ScreenCenter, distance, layerMask);

    public HitInfo MainCameraCenterRaycast(float distance, int layerMask) =>
        CameraRaycast(0, AdapterUtils.ScreenCenter, distance, layerMask);

    /// <summary>All hits along the camera ray, sorted; record 0 starts at the far point, so a miss still gives an aim.</summary>
    public int CameraRaycastAll(
        int cameraViewId,
        Vector3 screenPoint,
        float distance,
        int layerMask
    )
    {
        if (!CameraRay(cameraViewId, screenPoint, out var o, out var d))
            return 0;
        var first = s_HitInfos[0];
        first.Reset();
        first.HitPos = o + d * distance;
        first.HitNormal = -d;
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            o,
            d,
            s_RaycastHits,
            distance,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        return FillHitRecords(n, 0, false);
    }

    public int MainCameraRaycastAll(Vector3 screenPoint, float distance, int layerMask) =>
        CameraRaycastAll(0, screenPoint, distance, layerMask);

    public int CameraCenterRaycastAll(int cameraViewId, float distance, int layerMask) =>
        CameraRaycastAll(cameraViewId, AdapterUtils.ScreenCenter, distance, layerMask);

    public int MainCameraCenterRaycastAll(float distance, int layerMask) =>
        CameraRaycastAll(0, AdapterUtils.ScreenCenter, distance, layerMask);
}
