using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A minimap track arrow: its kind and UI property ids, with its position and whether the target is in range now and before.</summary>
[Game, ComponentIndex(58)]
public sealed class SmallMapTrackArrowComponent : IComponent
{
    public int Type;
    public int ActiveId;
    public int PositionId;
    public int RotationId;
    public int ActiveID2;

    [IgnoreField]
    public Vector3 Position;

    [IgnoreField]
    public bool inDis;

    [IgnoreField]
    public bool oldinDis;

    public void Reset()
    {
        Type = 0;
        ActiveId = 0;
        PositionId = 0;
        RotationId = 0;
        ActiveID2 = 0;
        Position = Vector3.Zero;
        inDis = false;
        oldinDis = false;
    }
}
