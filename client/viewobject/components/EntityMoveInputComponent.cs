using System.Globalization;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A position and yaw handed to the entity's movement, with the exchange status and the flags that a position or rotation must be applied.</summary>
[Game, ComponentIndex(20)]
public sealed class EntityMoveInputComponent : IComponent
{
    [IgnoreField]
    public EntityMoveStatus status;
    public float x;
    public float y;
    public float z;
    public float yaw;

    [IgnoreField]
    public float pitch;

    [IgnoreField]
    public float roll;

    [IgnoreField]
    internal bool needSetPos;

    [IgnoreField]
    internal bool needSetRot;

    public EntityMoveInputComponent()
    {
        status = EntityMoveStatus.StInput;
    }

    public void Reset()
    {
        status = EntityMoveStatus.StInput;
        x = 0f;
        y = 0f;
        z = 0f;
        yaw = 0f;
        pitch = 0f;
        roll = 0f;
        needSetPos = false;
        needSetRot = false;
    }

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "[status:{0}, x:{1}, y:{2}, z:{3}, yaw:{4}, pitch:{5} roll:{6}]",
            status,
            x,
            y,
            z,
            yaw,
            pitch,
            roll
        );
}
