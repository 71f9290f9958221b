using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Marks a vehicle, and whether it is dynamic.</summary>
[Game, ComponentIndex(68)]
public sealed class VehicleEntityComponent : IComponent
{
    public bool IsDynamic;

    public void Reset()
    {
        IsDynamic = false;
    }
}
