/*
 * Drives the named child cameras from the moment a vehicle is entered until it is left.
 * OnPlayerEnterVehicle stores the vehicle's view id, and OnExecute does its work only while that
 * id is non-zero. Each step compares InDragMode with its value at the last completed step, which
 * moves the camera between dragging, swinging back and resting. During a drag the axes ease toward
 * the main camera's target rotation info; afterwards RecenterTime decides whether the cameras' own
 * recentering may run. OnPlayerLeaveVehicle hands the view back and clears the id.
 */
using System.Numerics;
using Game.Vehicle;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace Game.CameraManagement;

// Field names follow what scripts tune by name.
#pragma warning disable IDE1006

/// <summary>
/// Keeps the player's camera on the vehicle the player sits in: the yaw cursor follows the vehicle, the camera's
/// target node rides over its centre of mass, a drag turns the camera around it, and after a drag the camera swings
/// back behind it, the sooner the faster the vehicle goes. Runs once per physics step.
/// </summary>
public sealed class VehicleCameraSystem : BaseComponentSystem
{
    public const string MASS_CENTER_NODE = "CenterOfMass";
    public const float DEFAULT_DELTA = 12f;
    public const float EPS = 0.01f;
    public const bool DRAG_USE_LARP = true;

    public string[]? CameraNames;
    internal Vector3 CameraNodeOffset = new(0, 1, 0);
    internal float RollbackSpeedFactor = 0.3f;
    internal float RollbackTimeLimitDriver = 1.5f;
    internal float RollbackTimeLimitPassenger = 5f;
    internal float RollbackVelocityLimit = 2f;
    internal bool InDragMode;

    private string? m_CameraTarget;
    /// <summary>
    /// Clock time at which the brain's blend update changes to FixedUpdate; 0 means no change is
    /// pending.
    /// </summary>
    private float enterActionEndTime;
    private int m_MainVehicleViewId;
    /// <summary>
    /// Set when a drag ends and held until the axes are back at yaw 0 and pitch 0.5, or a new drag
    /// starts.
    /// </summary>
    private bool exitingDragMode;
    private bool lastInDragMode;
    private bool cameraRecentering = true;

    public VehicleCameraSystem(Contexts contexts)
        : base(contexts) { }

    public int MainVehicleViewId => m_MainVehicleViewId;
    public bool CameraRecentering => cameraRecentering;
    public bool ExitingDragMode => exitingDragMode;

    private static GameCameraManager Cameras => GameCameraManager.Instance;

    /// <summary>
    /// Wraps degrees into -180 up to but not including 180. Adding 540 before the second remainder
    /// keeps the sum positive for negative input: 190 gives 730, then 10, then -170, while 180
    /// itself becomes -180.
    /// </summary>
    public static float NormalizeYaw(float y) => ((y % 360f) + 540f) % 360f - 180f;

    public void OnPlayerEnterVehicle(
        int mainVehicleViewId,
        string cameraTarget,
        Vector3 cameraOffset
    )
    {
        m_CameraTarget = cameraTarget;
        // Must be set before PlaceTarget, which looks the vehicle up by this id.
        m_MainVehicleViewId = mainVehicleViewId;
        int main = Cameras.GetMainCameraViewId();
        Cameras.SetCameraBrainUpdateMethod(main, 0);
        CameraNames ??= [];
        PlaceTarget();
        var cam = Cameras.GetCameraTransform(main);
        foreach (var name in CameraNames)
        {
            // Starts the child at the main camera's present pose, so it does not take over from
            // wherever it last stood.
            if (cam is not null && Cameras.GetChildCamera(main, name) is { } child)
                child.Transform.SetPositionAndRotation(cam.Position, cam.Rotation);
            Cameras.SetChildCameraOffset(main, name, cameraOffset);
            Cameras.SetChildCameraStandbyUpdateMode(main, name, 1);
            Cameras.SetChildCameraAxisValue(main, name, 0, 0.5f);
        }
        enterActionEndTime = (float)Clock.Time + 0.6f;
    }

    public void OnPlayerLeaveVehicle()
    {
        int main = Cameras.GetMainCameraViewId();
        Cameras.SetCameraBrainUpdateMethod(main, 3);
        if (Cameras.GetCameraBrain(main) is { } brain)
            brain.BlendUpdateMethod = BrainBlendUpdateMethod.LateUpdate;
        // Read before the main camera's axes are overwritten, because LiveAxes falls back on the
        // main camera's yaw when the first name is not a FreeLook.
        var (y1, p1) = LiveAxes(main);
        var cursor = DCursor.Instance;
        Cameras.SetMainCameraAxisValue(cursor.YawAxis, cursor.PitchAxis);
        if (CameraNames is not null)
            foreach (var name in CameraNames)
            {
                Cameras.SetChildCameraStandbyUpdateMode(main, name, 0);
                Cameras.SetChildCameraAxisValue(main, name, y1, p1);
            }
        var info = Cameras.GetMainCameraTargetRotationInfo();
        info.YawAxis = cursor.YawAxis;
        info.PitchAxis = cursor.PitchAxis;
        exitingDragMode = false;
        // Cancels a blend change still pending from entering, which would otherwise be left over
        // after the player is out.
        enterActionEndTime = 0;
        m_MainVehicleViewId = 0;
    }

    public void RefreshVehicleCameraConfig(
        int mainVehicleViewId,
        string cameraTarget,
        Vector3 cameraOffset
    )
    {
        // Ignores a change meant for another vehicle, or one that comes before CameraNames is set.
        // The new target node is placed at the next OnExecute; the offsets apply at once.
        if (mainVehicleViewId != m_MainVehicleViewId || CameraNames is null)
            return;
        m_CameraTarget = cameraTarget;
        int main = Cameras.GetMainCameraViewId();
        foreach (var name in CameraNames)
            Cameras.SetChildCameraOffset(main, name, cameraOffset);
    }

    public void SetVehicleCameraRecentering(bool recenter, float recenterTime)
    {
        int main = Cameras.GetMainCameraViewId();
        if (CameraNames is not null)
            foreach (var name in CameraNames)
            {
                if (Cameras.GetChildCamera(main, name) is not FreeLook f)
                    continue;
                if (recenter)
                {
                    f.RecenterToTargetHeading.Enabled = true;
                    f.YAxisRecentering.Enabled = true;
                    f.RecenterToTargetHeading.RecenteringTime = recenterTime;
                    f.YAxisRecentering.RecenteringTime = recenterTime;
                }
                else
                {
                    // The recentering times stay as they were; only the switches go off, so the
                    // time passed in has no effect here.
                    f.RecenterToTargetHeading.Enabled = false;
                    f.YAxisRecentering.Enabled = false;
                }
            }
        cameraRecentering = recenter;
    }

    private (float Yaw, float Pitch) LiveAxes(int main)
    {
        // The first named camera speaks for the whole group, whose axes are written together.
        if (
            CameraNames is { Length: > 0 } names
            && Cameras.GetChildCamera(main, names[0]) is FreeLook f
        )
            return (f.XAxis.Value, f.YAxis.Value);
        return (Cameras.GetMainCameraYawAxisValue(), 0.5f);
    }

    private void PlaceTarget()
    {
        if (
            Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(m_MainVehicleViewId)
                is BaseViewObject vo
            && !string.IsNullOrEmpty(m_CameraTarget)
            && vo.GetNode(m_CameraTarget) is { } node
        )
        {
            // Without a centre of mass node the vehicle's own position serves. The offset is added
            // unrotated, so the default raises the target by 1 along Y even when the vehicle is
            // tilted.
            var centre = vo.GetNode(MASS_CENTER_NODE);
            node.Position = (centre?.Position ?? vo.GetPosition()) + CameraNodeOffset;
        }
    }

    protected override void OnExecute()
    {
        if (m_MainVehicleViewId == 0)
            return;
        if (
            Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(m_MainVehicleViewId)
            is not BaseViewObject vo
        )
            return;
        int main = Cameras.GetMainCameraViewId();
        if (main == 0)
            return;
        var cursor = DCursor.Instance;
        cursor.Set(NormalizeYaw(vo.GetRotation().Y), 0.5f);
        if (InDragMode && !lastInDragMode)
        {
            // A new drag ends any unfinished swing back and turns recentering off, so that it does
            // not pull against the player's hand.
            exitingDragMode = false;
            SetVehicleCameraRecentering(false, 0);
        }
        else if (!InDragMode && lastInDragMode)
            exitingDragMode = true;
        PlaceTarget();
        var names = CameraNames ?? [];
        if (InDragMode)
        {
            var info = Cameras.GetMainCameraTargetRotationInfo();
            float y0 = info.YawAxis,
                p0 = info.PitchAxis;
            var (y1, p1) = LiveAxes(main);
            float yaw,
                pitch;
            if (MathF.Abs(y1 - y0) > EPS || MathF.Abs(p1 - p0) > EPS)
            {
                // The share of the remaining gap closed in this step: a step of 0.02 s gives 0.24.
                // The clamp keeps a step longer than 1/12 s from overshooting the target.
                float f = Math.Clamp(Clock.FixedDeltaTime * DEFAULT_DELTA, 0f, 1f);
                float c = y1 + (y0 - y1) * f;
                pitch = p1 + (p0 - p1) * f;
                yaw = NormalizeYaw(c);
                // Shifts the target by the same whole turn that wrapping took off the yaw, so the
                // gap stays short. With y1 175, y0 200 and f 0.24, c is 181 and yaw -179; the
                // target becomes -160, still 19 ahead. Without this the camera would swing the
                // long way round.
                info.YawAxis += yaw - c;
            }
            else
            {
                yaw = y0;
                pitch = p0;
            }
            foreach (var name in names)
                Cameras.SetChildCameraAxisValue(main, name, yaw, pitch);
        }
        else if (exitingDragMode)
        {
            var (y1, p1) = LiveAxes(main);
            if (MathF.Abs(y1) < EPS && MathF.Abs(p1 - 0.5f) < EPS)
            {
                exitingDragMode = false;
                SetVehicleCameraRecentering(true, 0);
            }
            else
            {
                // Until the wait is over and the vehicle is fast enough, the time is 10 or more:
                // recentering stays off and the cameras hold the axes just read.
                float t = RecenterTime(vo);
                SetVehicleCameraRecentering(t < 10f, t < 10f ? t : 0);
                foreach (var name in names)
                    Cameras.SetChildCameraAxisValue(main, name, y1, p1);
            }
        }
        if (
            EntityWorldManager.Instance.GetEntity(
                Game.ViewObject.GameViewObjectManager.Instance.PlayerViewId
            )
                is { } player
            && player.hasEntityRotation
        )
            player.entityRotation.Yaw = cursor.YawAxis;
        if (enterActionEndTime != 0 && (float)Clock.Time >= enterActionEndTime)
        {
            enterActionEndTime = 0;
            if (Cameras.GetCameraBrain(main) is { } brain)
                brain.BlendUpdateMethod = BrainBlendUpdateMethod.FixedUpdate;
        }
        // Stored last, so the comparison above sees a change of drag mode exactly once.
        lastInDragMode = InDragMode;
    }

    /// <summary>Seconds the camera takes to swing back; 10 or more means it does not recentre on its own.</summary>
    internal float RecenterTime(BaseViewObject vehicle)
    {
        float limit = GameVehicleManager.Instance.PlayerIsDriver
            ? RollbackTimeLimitDriver
            : RollbackTimeLimitPassenger;
        // Measured in real time, and a drag during the swing back restarts the wait.
        float since = (float)Clock.RealTimeSinceStartup - Cameras.lastPlayerDragTimeStamp;
        var body = vehicle.GameObject?.GetComponent<Rigidbody>();
        if (since > limit && body is not null)
            return RecenterTime(body.Velocity.Length());
        return 10f;
    }

    /// <summary>The recentering time at a speed once the wait after a drag is over.</summary>
    public float RecenterTime(float speed) =>
        RollbackSpeedFactor + 1f / (0.25f * MathF.Max(0, speed - RollbackVelocityLimit) + 0.1f);
}
