using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A move with speed and acceleration toward a position or a node of a tracked view object.</summary>
[Game, ComponentIndex(37)]
public sealed class MoveVelocityComponent : IComponent
{
    public float Speed;
    public float Acceleration;
    public Vector3 TargetPosition;
    public bool IsTrackTarget;
    public int TargetViewId;
    public Vector3 HitPosInHitVO;
    public string? TargetNodeName;

    public void Reset()
    {
        Speed = 0f;
        Acceleration = 0f;
        TargetPosition = Vector3.Zero;
        IsTrackTarget = false;
        TargetViewId = 0;
        TargetNodeName = "";
    }
}
