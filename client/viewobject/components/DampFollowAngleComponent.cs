using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Damped angular following of a node of another view object.</summary>
[Game, ComponentIndex(17)]
public sealed class DampFollowAngleComponent : IComponent
{
    public int FollowViewId;
    public string? FollowNodeName;
    public float Speed;
    public Vector3 circlePos;

    public void Reset()
    {
        FollowViewId = 0;
        FollowNodeName = "";
        Speed = 0f;
        circlePos = Vector3.Zero;
    }
}
