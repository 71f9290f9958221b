/*
 * Moves riders in and out of registered vehicles and switches a vehicle between parked and driven.
 * Entering, leaving and refreshing look up the vehicle's record, place the rider's skeleton, and
 * call OnVehicleStart or OnVehicleStall when the driver changes; for the player they also update
 * the camera system and the MainVehicleViewId and PlayerIsDriver pair. Starting and stalling set
 * the record's status and driver, the engine loop sound and, for motorcycles, the roll lock.
 * Registration has to be complete first, because an id without a record changes nothing here.
 */
using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;

namespace Game.Vehicle;

public sealed partial class GameVehicleManager
{
    /// <summary>
    /// Degrees of lean, to either side, up to which a stalled motorcycle can still be stood
    /// upright.
    /// </summary>
    public const float MOTOR_ADJUST_ROT_THRESHOLD = 45.0f;
    public const float MOTOR_ADJUST_SPEED_THRESHOLD = 2.0f;

    /// <summary>
    /// Looked up on every access and null when no such system is registered, which is why callers
    /// use the null-conditional call.
    /// </summary>
    private static VehicleCameraSystem? VehicleCamera =>
        Game.ViewObject.EntityWorldManager.Instance.GetSystem("VehicleCameraSystem")
        as VehicleCameraSystem;

    /// <summary>Seats a rider's skeleton at <paramref name="slot"/>; starts the vehicle when the rider drives.</summary>
    public void EnterVehicle(
        int vehicleViewId,
        int skeletonViewId,
        int rootViewId,
        string slot,
        string cameraTarget,
        Vector3 offset,
        bool isDriving
    )
    {
        if (!VehiclesData.TryGetValue(vehicleViewId, out var data))
        {
            Error($"ravix@EnterVehicle: There is no vehicle data {vehicleViewId}.");
            return;
        }
        if (rootViewId == Views.PlayerViewId)
        {
            // The player's own collision stays off for the whole ride; LeaveVehicle turns it back
            // on.
            if (PlayerCollision is { } pc)
                pc.EnableCollision = false;
            MainVehicleViewId = vehicleViewId;
            PlayerIsDriver = isDriving;
            VehicleCamera?.OnPlayerEnterVehicle(vehicleViewId, cameraTarget, offset);
        }
        Seat(vehicleViewId, skeletonViewId, slot, zeroRotation: true);
        // Has no effect when the vehicle is already being driven, so a second rider who enters as
        // driver does not replace the first in DriverViewId.
        if (isDriving)
            OnVehicleStart(data, rootViewId);
    }

    /// <summary>Takes a rider out; stalls the vehicle when the rider was its driver.</summary>
    public void LeaveVehicle(int vehicleViewId, int skeletonViewId, int rootViewId)
    {
        if (!VehiclesData.TryGetValue(vehicleViewId, out var data))
        {
            Error($"ravix@LeaveVehicle: There is no vehicle data {vehicleViewId}.");
            return;
        }
        // If either view is gone, only the re-parenting is skipped; the player, camera and driver
        // state below is still cleaned up.
        if (
            Views.GetViewObject(skeletonViewId) is BaseViewObject skeleton
            && Views.GetViewObject(rootViewId) is BaseViewObject root
        )
        {
            // Read while the skeleton still hangs under the vehicle, since re-parenting can change
            // it. Pitch and roll are dropped in both branches, so a rider leaving a tilted vehicle
            // stands straight.
            float yaw = skeleton.GetRotation().Y;
            if (skeleton == root)
            {
                // A rider that is its own skeleton cannot go under itself: it steps out into the world, upright.
                skeleton.SetParent(null, true, "", "");
                skeleton.SetRotation(new Vector3(0, yaw, 0));
            }
            else
            {
                skeleton.SetParent(root, true, "", "");
                skeleton.SetLocalPosition(Vector3.Zero);
                skeleton.SetLocalRotation(new Vector3(0, yaw, 0));
            }
        }
        if (rootViewId == Views.PlayerViewId)
        {
            VehicleCamera?.OnPlayerLeaveVehicle();
            if (PlayerCollision is { } pc)
                pc.EnableCollision = true;
            MainVehicleViewId = 0;
            PlayerIsDriver = false;
        }
        // A passenger's root id differs from DriverViewId, so the vehicle keeps running when a
        // passenger leaves. The wheels may be null here, which OnVehicleStall accepts.
        if (rootViewId == data.DriverViewId)
            OnVehicleStall(data, WheelsData.GetValueOrDefault(vehicleViewId));
    }

    /// <summary>Re-applies a rider's seat, driver and camera state.</summary>
    public void RefreshStates(
        int vehicleViewId,
        int skeletonViewId,
        int rootViewId,
        string slot,
        string cameraTarget,
        Vector3 offset,
        bool isDriving
    )
    {
        if (!VehiclesData.TryGetValue(vehicleViewId, out var data))
        {
            Error($"ravix@RefreshStates: There is no vehicle data {vehicleViewId}.");
            return;
        }
        // Covers a driver who became a passenger (stall) and a rider who became the driver
        // (start). A passenger who stays one matches neither branch.
        if (rootViewId == data.DriverViewId && !isDriving)
            OnVehicleStall(data, WheelsData.GetValueOrDefault(vehicleViewId));
        else if (isDriving)
            OnVehicleStart(data, rootViewId);
        if (rootViewId == Views.PlayerViewId)
        {
            // An empty camera target keeps the camera configuration as it is.
            if (!string.IsNullOrEmpty(cameraTarget))
                VehicleCamera?.RefreshVehicleCameraConfig(vehicleViewId, cameraTarget, offset);
            MainVehicleViewId = vehicleViewId;
            PlayerIsDriver = isDriving;
        }
        // A skeleton id of 0 leaves the seat alone. Otherwise the rider is put back at the slot's
        // origin but keeps its local rotation, unlike on entering.
        if (skeletonViewId != 0)
            Seat(vehicleViewId, skeletonViewId, slot, zeroRotation: false);
    }

    private void Seat(int vehicleViewId, int skeletonViewId, string slot, bool zeroRotation)
    {
        if (
            Views.GetViewObject(skeletonViewId) is not BaseViewObject skeleton
            || Views.GetViewObject(vehicleViewId) is not BaseViewObject vehicle
        )
            return;
        skeleton.SetParent(vehicle, false, slot, null);
        skeleton.SetLocalPosition(Vector3.Zero);
        if (zeroRotation)
            skeleton.SetLocalRotation(Vector3.Zero);
    }

    /// <summary>
    /// The guard makes repeated calls harmless to a running vehicle: the RPM is not reset and the
    /// loop sound is not started twice.
    /// </summary>
    internal void OnVehicleStart(VehicleData data, int driverViewId)
    {
        if (VehicleUtils.IsVehicleDriving(data))
            return;
        data.Status = VehicleStatus.Driving;
        data.DriverViewId = driverViewId;
        data.CurrentEngineRpm = 0;
        // The roll is zeroed before it is locked, because the lock holds whatever lean the body
        // has at that moment.
        if (data.Type == VehicleType.Motorcycle && data.RootVo.Transform is { } t)
        {
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.X, e.Y, 0);
            ChangeVehicleBodyLockRoll(data, true);
        }
        if (data.AudioData is { } audio)
            Sound?.DoAction(data.ComponentData.RootViewId, audio.RunningSoundLoopEventId);
    }

    /// <summary>
    /// Counterpart of OnVehicleStart. It clears DriverViewId, so callers must compare against the
    /// driver before calling it.
    /// </summary>
    internal void OnVehicleStall(VehicleData data, WheelData[]? wheels)
    {
        if (!VehicleUtils.IsVehicleDriving(data))
            return;
        data.Status = VehicleStatus.Parking;
        data.DriverViewId = 0;
        data.CurrentLeftSteerAngle = data.CurrentRightSteerAngle = 0;
        if (data.Type == VehicleType.Motorcycle && data.RootVo.Transform is { } t)
        {
            var e = t.EulerAngles;
            float roll = e.Z;
            // The engine angle may be wrapped to 0..360, so a small lean to the other side shows
            // up as a large number: 350 passes as at least 315, 30 passes as at most 45, and 90
            // fails both. The bike must also be grounded and slower than 2; at exactly 2 it is not
            // stood up.
            bool upright =
                data.IsGrounded
                && (
                    MathF.Abs(roll) <= MOTOR_ADJUST_ROT_THRESHOLD
                    || roll >= 360f - MOTOR_ADJUST_ROT_THRESHOLD
                )
                && data.CurrentVelocity.Length() < MOTOR_ADJUST_SPEED_THRESHOLD;
            // A bike that is leaning too far, airborne or still moving has its roll freed, so
            // physics decides how it comes to rest.
            if (upright)
            {
                t.EulerAngles = new Vector3(e.X, e.Y, 0);
                ChangeVehicleBodyLockRoll(data, true);
            }
            else
                ChangeVehicleBodyLockRoll(data, false);
        }
        if (data.AudioData is { } audio)
            Sound?.DoAction(data.ComponentData.RootViewId, audio.RunningSoundStopEventId);
        if (wheels is not null)
            foreach (var w in wheels)
                if (EngineObject.IsAlive(w.VisualTransform))
                    StopSlipSound(w);
    }

    /// <summary>Freezes or frees the body's roll, without telling scripts.</summary>
    internal static void ChangeVehicleBodyLockRollInner(VehicleData data, bool isLock)
    {
        // IsRollLock, not the body, decides whether there is work to do, so constraints changed
        // elsewhere are not noticed here.
        if (data.IsRollLock == isLock)
            return;
        var body = data.Rigidbody;
        if (EngineObject.IsAlive(body))
        {
            if (isLock)
            {
                // Assigning replaces the whole constraint set, and unlocking clears it entirely;
                // any other constraint on the body is lost either way.
                body.Constraints = RigidbodyConstraints.FreezeRotationZ;
                body.AngularVelocity = Vector3.Zero;
            }
            else
            {
                body.Constraints = RigidbodyConstraints.None;
                // Repeats the choice made at registration, so a freed body gets the configured
                // tensor or, without one, the engine's computed value.
                if (data.ComponentData.BodySettings is { useCustomInertiaTensor: true } b)
                    body.InertiaTensor = b.inertiaTensor;
                else
                    body.ResetInertiaTensor();
            }
        }
        data.IsRollLock = isLock;
    }

    /// <summary>
    /// Goes straight to the inner method, so a script that sets the lock is not told about its own
    /// change. Unknown ids are ignored.
    /// </summary>
    public void SetVehicleBodyLockRoll(int vehicleViewId, bool isLock)
    {
        if (VehiclesData.TryGetValue(vehicleViewId, out var data))
            ChangeVehicleBodyLockRollInner(data, isLock);
    }

    public void LockVehicleWheels(int vehicleViewId)
    {
        if (WheelsData.TryGetValue(vehicleViewId, out var wheels))
            foreach (var w in wheels)
                w.IsLocked = true;
    }

    public void UnlockVehicleWheels(int vehicleViewId)
    {
        if (!WheelsData.TryGetValue(vehicleViewId, out var wheels))
            return;
        foreach (var w in wheels)
        {
            // The time is stamped on every wheel, locked or not, so calling this again moves
            // UnlockTime forward.
            w.IsLocked = false;
            w.UnlockTime = (float)Clock.Time;
        }
    }
}
