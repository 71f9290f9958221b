/*
 * Carries the data of a forced move: the target position, duration and collision flag as settings,
 * the time left and original position as run-time state. It moves nothing itself, and Reset puts
 * these fields back to zero or false.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A forced move of the player to a position within a duration.</summary>
[Game, ComponentIndex(44)]
public sealed class PlayerForceMoveComponent : IComponent
{
    public float PosX;
    public float PosY;
    public float PosZ;
    public float MoveDuration;
    public bool IgnoreCollision;

    [IgnoreField]
    internal float LeftTime;

    [IgnoreField]
    internal Vector3 OriginalPos;

    public void Reset()
    {
        PosX = 0f;
        PosY = 0f;
        PosZ = 0f;
        MoveDuration = 0f;
        IgnoreCollision = false;
        LeftTime = 0f;
        OriginalPos = Vector3.Zero;
    }
}
