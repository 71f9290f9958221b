/*
 * Carries a yaw and pitch pair as plain data; Reset returns both angles to zero.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A yaw and pitch to apply.</summary>
[Game, ComponentIndex(22)]
public sealed class EntityRotationComponent : IComponent
{
    public float Yaw;
    public float Pitch;

    public void Reset()
    {
        Yaw = 0f;
        Pitch = 0f;
    }
}
