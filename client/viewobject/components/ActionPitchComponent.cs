using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The pitch of the entity's action; IsPlayer marks the player's entity.</summary>
[Game, ComponentIndex(0)]
public sealed class ActionPitchComponent : IComponent
{
    public bool IsPlayer;
    public float Pitch;

    public void Reset()
    {
        IsPlayer = false;
        Pitch = 0f;
    }
}
