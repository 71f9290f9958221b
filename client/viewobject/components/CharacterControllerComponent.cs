using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Whether the entity's character controller ignores movement.</summary>
[Game, ComponentIndex(16)]
public sealed class CharacterControllerComponent : IComponent
{
    public bool IgnoreMove;

    public void Reset()
    {
        IgnoreMove = false;
    }
}
