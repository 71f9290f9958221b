using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The player's fall: speed, falling, and whether the fall action is wanted.</summary>
[Game, ComponentIndex(43)]
public sealed class PlayerFallComponent : IComponent
{
    public float FallSpeed;
    public bool Falling;
    public bool NeedFallAction;

    public void Reset()
    {
        FallSpeed = 0f;
        Falling = false;
        NeedFallAction = false;
    }
}
