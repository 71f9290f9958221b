using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Whether the player's rigid body uses gravity.</summary>
[Game, ComponentIndex(47)]
public sealed class PlayerRigidBodyComponent : IComponent
{
    public bool UseGravity;

    public void Reset()
    {
        UseGravity = false;
    }
}
