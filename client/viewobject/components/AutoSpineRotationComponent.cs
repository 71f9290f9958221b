using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Marks the entities whose spine turns with the aim.</summary>
[Game, ComponentIndex(10)]
public sealed class AutoSpineRotationComponent : IComponent
{
    public void Reset() { }
}
