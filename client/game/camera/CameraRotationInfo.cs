using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.CameraManagement;

/// <summary>
/// Where the main camera is turning to: a yaw axis value in degrees and a pitch axis value on the free-look's
/// vertical scale (0 the bottom orbit, 1 the top). The camera rotation system moves the live rig toward it.
/// </summary>
[ScriptBound]
public sealed class CameraRotationInfo
{
    public float YawAxis;
    public float PitchAxis = 0.5f;

    /// <summary>The next rotation step jumps to the target instead of easing.</summary>
    public bool Immediately;

    /// <summary>The yaw target is an angle, approached the shorter way round.</summary>
    public bool UseAngleModel;

    /// <summary>Yaw eases by interpolation instead of moving at a fixed angular speed.</summary>
    public bool UseLerpModel;

    /// <summary>Folds <see cref="YawAxis"/> into [-180, 180).</summary>
    public void NormalizeYawAxis() => YawAxis = Normalize(YawAxis);

    /// <summary>((yaw mod 360) + 540) mod 360 - 180, with mod keeping the sign of the dividend.</summary>
    public static float Normalize(float yaw) => ((yaw % 360f) + 540f) % 360f - 180f;
}
