/*
 * Carries one world position as plain data; Reset puts it at the world origin.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A world position to look at.</summary>
[Game, ComponentIndex(33)]
public sealed class LookAtComponent : IComponent
{
    public Vector3 LookAtPos;

    public void Reset()
    {
        LookAtPos = Vector3.Zero;
    }
}
