using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Aim blending: whether to blend, the exit phase with its total and remaining time, and a tilt angle.</summary>
[Game, ComponentIndex(1)]
public sealed class AimBlendComponent : IComponent
{
    public bool NeedBlend;
    public bool IsExiting;
    public float TotalExitingTime;
    public float RemainExitingTime;
    public float TiltAngle;

    public void Reset()
    {
        NeedBlend = false;
        IsExiting = false;
        TotalExitingTime = 0f;
        RemainExitingTime = 0f;
        TiltAngle = 0f;
    }
}
