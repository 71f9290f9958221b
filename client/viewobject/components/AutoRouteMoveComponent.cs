using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Movement along a route: state, kind of setting, target and current position, speed and the pause after arrival.</summary>
[Game, ComponentIndex(8)]
public sealed class AutoRouteMoveComponent : IComponent
{
    public int State;
    public int SetType;
    public Vector3 TargetPosition;
    public Vector3 Position;
    public float Speed;
    public float AfterPauseTime;

    public void Reset()
    {
        State = 2;
        SetType = 1;
        TargetPosition = Vector3.One;
        Position = Vector3.One;
        Speed = 0f;
        AfterPauseTime = 0f;
    }
}
