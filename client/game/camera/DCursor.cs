using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Scripting;

namespace Game.CameraManagement;

/// <summary>The default camera direction: the one the player faces and the camera returns to after eye mode.</summary>
[ScriptBound]
public sealed class DCursor : Singleton<DCursor>
{
    public float YawAxis;
    public float PitchAxis = 0.5f;

    public void Set(float yawAxis, float pitchAxis)
    {
        YawAxis = yawAxis;
        PitchAxis = pitchAxis;
    }
}
