using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Marks the player's avatar, with an entity id and the skeleton's view object.</summary>
[Game, ComponentIndex(42)]
public sealed class PlayerAvatarComponent : IComponent
{
    public int EntityId;
    public int SkeletonViewId;

    public void Reset()
    {
        EntityId = 0;
        SkeletonViewId = 0;
    }
}
