/*
 * Holds the correction as three separate floats and applies nothing itself; Reset sets all three
 * to zero.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A correction of the player's move.</summary>
[Game, ComponentIndex(46)]
public sealed class PlayerMoveCorrectionComponent : IComponent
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
