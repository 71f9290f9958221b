using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Yaw and pitch axis values while aiming through the iron sight.</summary>
[Game, ComponentIndex(29)]
public sealed class IronSightRotationComponent : IComponent
{
    public float YawAxis;
    public float PitchAxis;

    public void Reset()
    {
        YawAxis = 0f;
        PitchAxis = 0.5f;
    }
}
