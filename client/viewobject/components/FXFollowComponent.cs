using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Worlds;

namespace Game.ViewObject.Components;

/// <summary>An effect that follows a view object, one of its bones or nodes, with offset, rotation and a water-surface height.</summary>
[Game, ComponentIndex(26)]
public sealed class FXFollowComponent : IComponent
{
    public int ViewBeFollowedId;
    public bool IsFollowBone;
    public string? Node;
    public Vector3 Offset;
    public Vector3 Rotation;
    public float WaterSurfaceHeight;

    public void Reset()
    {
        ViewBeFollowedId = 0;
        IsFollowBone = false;
        Node = "";
        Offset = Vector3.Zero;
        Rotation = Vector3.Zero;
        WaterSurfaceHeight = -1f;
    }
}
