using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace GameMain.UI;

/// <summary>
/// The device's gyroscope as the client sees it: the platform's sensor, or the device's stand-in reading
/// (<see cref="Device.GyroscopeStandIn"/>) where there is none to read.
/// </summary>
[ScriptBound]
public static class Gyroscope
{
    /// <summary>Whether the device has a gyroscope.</summary>
    public static bool Supported => Device.HasGyroscope;

    /// <summary>Whether the gyroscope is switched on.</summary>
    public static bool Enabled
    {
        get => Device.GyroscopeEnabled;
        set => Device.GyroscopeEnabled = value;
    }

    /// <summary>The rotation rate in radians per second.</summary>
    public static Vector3 RotationRate => Device.GyroscopeRotationRate;

    /// <summary>
    /// Stands a reading in for the sensor, in radians per second, until <see cref="ClearStandIn"/>: the device then
    /// has a gyroscope that reports this rate (a phone turned at a steady rate, or held still at zero).
    /// </summary>
    public static void SetStandIn(float x, float y, float z) =>
        Device.GyroscopeStandIn = new Vector3(x, y, z);

    /// <summary>Takes the stand-in reading away: the platform's sensor, where there is one, reads again.</summary>
    public static void ClearStandIn() => Device.GyroscopeStandIn = null;
}

/// <summary>
/// Shifts a UI element, or a free camera of the UI model camera, by the phone's rotation, within set offsets,
/// easing back when the phone is still. Without a gyroscope it switches itself off while the game runs.
/// </summary>
public sealed class GyroscopeMove : Behaviour
{
    public float Sensitivity = 8f;
    public float Velocity = 2f;
    public float OffsetX;
    public float OffsetY;
    public float Threshold = 0.5f;
    internal bool SetCameraPos;
    internal int FreeCameraIndex;
    bool supportGyro;
    float sensitivityX;
    float sensitivityY;
    Vector3 originPosition;
    Vector3 relativePosition;
    Vector3 lastPosition;
    int uiModelCameraViewId;
    Transform? cameraTransForm;

    protected override void OnEnable()
    {
        supportGyro = Gyroscope.Supported;
        if (supportGyro)
            Gyroscope.Enabled = true;
        if (SetCameraPos)
        {
            var cameras = GameCameraManager.Instance;
            uiModelCameraViewId = cameras.GetUIModelCameraViewId();
            var free = cameras.GetFreeCameraController(uiModelCameraViewId);
            cameraTransForm =
                free != null && FreeCameraIndex >= 0 && FreeCameraIndex < free.VirtualCameras.Count
                    ? free.GetTransform(FreeCameraIndex)
                    : null;
            if (cameraTransForm == null)
            {
                VxLog.Warning("GyroscopeMove", "GyroscopeMove: Camera Transform got null.", false);
                Enabled = false;
                return;
            }
            originPosition = cameraTransForm.Position;
        }
        else
            originPosition = Transform.LocalPosition;
        float sign = SetCameraPos ? -1f : 1f;
        sensitivityX = sign * OffsetX * Sensitivity / 100f;
        sensitivityY = sign * OffsetY * Sensitivity / 100f;
        if (!supportGyro)
            Enabled = false;
    }

    protected override void Update()
    {
        if (!supportGyro)
            return;
        Step(Gyroscope.RotationRate, Clock.DeltaTime);
    }

    /// <summary>One frame of movement with this rotation rate.</summary>
    internal void Step(Vector3 rate, float deltaTime)
    {
        float t = deltaTime * Velocity;
        if (MathF.Abs(rate.X) + MathF.Abs(rate.Y) < Threshold)
        {
            if (lastPosition.LengthSquared() < 0.001f)
                return;
            relativePosition = Vector3.Lerp(relativePosition, Vector3.Zero, Math.Clamp(t, 0f, 1f));
        }
        else
        {
            relativePosition.X += sensitivityX * -rate.Y;
            relativePosition.Y += sensitivityY * rate.X;
        }
        float ox = MathF.Abs(OffsetX),
            oy = MathF.Abs(OffsetY);
        var target = new Vector3(
            Math.Clamp(relativePosition.X, -ox, ox),
            Math.Clamp(relativePosition.Y, -oy, oy),
            relativePosition.Z
        );
        lastPosition = Vector3.Lerp(lastPosition, target, Math.Clamp(t, 0f, 1f));
        Apply(lastPosition);
    }

    void Apply(Vector3 shift)
    {
        if (SetCameraPos)
        {
            if (cameraTransForm == null)
                return;
            var world = originPosition + cameraTransForm.TransformDirection(shift);
            GameCameraManager
                .Instance.GetFreeCameraController(uiModelCameraViewId)
                ?.SetPosition(world, FreeCameraIndex);
        }
        else
            Transform.LocalPosition = originPosition + shift;
    }

    protected override void OnDisable()
    {
        if (!supportGyro)
            return;
        Apply(Vector3.Zero);
        relativePosition = Vector3.Zero;
        lastPosition = Vector3.Zero;
    }
}
