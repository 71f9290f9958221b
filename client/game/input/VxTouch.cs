using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

/// <summary>
/// One touch as the client and the scripts see it. The tracker keeps one record per touch index and fills it
/// again every frame, so a handler that keeps a reference sees it change.
/// </summary>
[ScriptBound]
public sealed class VxTouch
{
    public int FingerId;

    /// <summary>Screen pixels from the bottom left, z = 0.</summary>
    public Vector3 Position;

    /// <summary>Where this finger went down, z = 0.</summary>
    public Vector3 OriginPosition;

    /// <summary>Movement since the previous frame.</summary>
    public Vector3 PositionDelta;

    /// <summary>Seconds since the previous change of this touch.</summary>
    public float TimeDelta;
    public int TapCount;

    /// <summary>0 began, 1 moved, 2 stationary, 3 ended, 4 canceled.</summary>
    public int Phase;

    /// <summary>0 direct, 1 indirect, 2 stylus.</summary>
    public int Type;

    /// <summary>The two-finger gesture the detector last wrote; the tracker does not reset it.</summary>
    public int GestureType;

    /// <summary>Not filled by the tracker.</summary>
    public Vector2 LocalPosition;
}
