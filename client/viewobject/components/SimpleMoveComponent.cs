using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A simple move: its kind, a layer mask and a turn-speed limit.</summary>
[Game, ComponentIndex(56)]
public sealed class SimpleMoveComponent : IComponent
{
    public int MoveType;
    public int LayerMask;
    public float TurnSpeedLimit;

    public void Reset()
    {
        MoveType = 0;
        LayerMask = -1;
        TurnSpeedLimit = 0f;
    }
}
