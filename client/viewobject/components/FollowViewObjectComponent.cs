/*
 * Stores whom to follow, how fast and at what offset, plus the current speed and target position
 * as internal running state. Reset clears settings and state together, so no old speed carries
 * over.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Following another view object at a speed with an offset.</summary>
[Game, ComponentIndex(24)]
public sealed class FollowViewObjectComponent : IComponent
{
    public int FollowViewId;
    public float Speed;
    public float OffsetX;
    public float OffsetY;
    public float OffsetZ;

    [IgnoreField]
    internal float CurSpeed;

    [IgnoreField]
    internal Vector3 TargetVOPos;

    public void Reset()
    {
        FollowViewId = 0;
        Speed = 0f;
        OffsetX = 0f;
        OffsetY = 0f;
        OffsetZ = 0f;
        CurSpeed = 0f;
        TargetVOPos = Vector3.Zero;
    }
}
