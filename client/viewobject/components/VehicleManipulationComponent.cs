/*
 * Carries the driving input as two flags and two axis values, with no range check; Reset releases
 * both flags and centres the axes.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Driving input: accelerate, brake and the two steering axes.</summary>
[Game, ComponentIndex(69)]
public sealed class VehicleManipulationComponent : IComponent
{
    public bool bAccelerate;
    public bool bBrake;
    public float Horizontal;
    public float Vertical;

    public void Reset()
    {
        bAccelerate = false;
        bBrake = false;
        Horizontal = 0f;
        Vertical = 0f;
    }
}
