using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Whether the start and the end of an effect line follow their view objects.</summary>
[Game, ComponentIndex(27)]
public sealed class FXFollowPointSwitchComponent : IComponent
{
    public bool isFollowStartPoint;
    public bool isFollowEndPoint;

    public void Reset()
    {
        isFollowStartPoint = true;
        isFollowEndPoint = true;
    }
}
