using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The player's horizontal speed, its acceleration, the move input, and whether to keep a direction.</summary>
[Game, ComponentIndex(49)]
public sealed class PlayerSpeedXZComponent : IComponent
{
    public float SpeedXZ;
    public float AccSpeedXZ;
    public float AccSpeedXZDelayTime;
    public float MoveHorizontal;
    public float MoveVertical;
    public bool MoveKeepDirection;
    public float MoveKeepDirectionYaw;

    public void Reset()
    {
        SpeedXZ = 0f;
        AccSpeedXZ = 0f;
        AccSpeedXZDelayTime = 0f;
        MoveHorizontal = 0f;
        MoveVertical = 0f;
        MoveKeepDirection = true;
        MoveKeepDirectionYaw = 0f;
    }
}
