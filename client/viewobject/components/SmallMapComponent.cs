using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A minimap icon: its kind and the UI property ids it drives, with its current state and position.</summary>
[Game, ComponentIndex(57)]
public sealed class SmallMapComponent : IComponent
{
    public int Type;
    public int ActiveId;
    public int LocalPositionId;
    public int LocalRotationId;

    [IgnoreField]
    public bool Active;

    [IgnoreField]
    public Vector3 Position;

    public void Reset()
    {
        Type = 0;
        ActiveId = 0;
        LocalPositionId = 0;
        LocalRotationId = 0;
        Active = false;
        Position = Vector3.Zero;
    }
}
