/*
 * Holds the speed correction as one float per axis, with no range check; Reset sets all three to
 * zero.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A correction of the player's speed.</summary>
[Game, ComponentIndex(48)]
public sealed class PlayerSpeedCorrectionComponent : IComponent
{
    public float X;
    public float Y;
    public float Z;

    public void Reset()
    {
        X = 0f;
        Y = 0f;
        Z = 0f;
    }
}
