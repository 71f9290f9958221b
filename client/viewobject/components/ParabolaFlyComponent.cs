/*
 * Stores the launch, gravity and steering settings of a parabolic flight, together with its start
 * point and progress. It computes no motion itself; Reset supplies the defaults, several of which
 * are not zero.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A flight on a parabola to a target position under a gravity vector.</summary>
[Game, ComponentIndex(39)]
public sealed class ParabolaFlyComponent : IComponent
{
    public static Vector3 DEFAULT_GRAVITY;

    public float StartSpeed;
    public Vector3 SpeedAttach;
    public Vector3 TargetPos;
    public Vector3 GravityVector;
    public float MaxFlyTime;
    public int moveBlockLayer;
    public bool bUpdateEntityPosYaw;
    public bool bAutoAim;
    public float maxStartSpeed;
    public Vector3 StartSpeedVector;
    public bool calStartSpeedVector;
    public bool lookAtMoveDir;

    [IgnoreField]
    internal bool IsStartFly;

    [IgnoreField]
    internal bool IsFlyEnd;

    [IgnoreField]
    public Vector3 StartPos;

    [IgnoreField]
    internal float CurDuration;

    [IgnoreField]
    internal Vector3 CurPosOfTrack;

    static ParabolaFlyComponent() => DEFAULT_GRAVITY = new Vector3(0f, -9.8f, 0f);

    public void Reset()
    {
        StartSpeed = 0f;
        SpeedAttach = Vector3.Zero;
        TargetPos = Vector3.Zero;
        // Copies the shared vector by value, so a later change to DEFAULT_GRAVITY reaches an
        // instance only at its next Reset. A new instance has zero gravity until then.
        GravityVector = DEFAULT_GRAVITY;
        MaxFlyTime = 0f;
        // All 32 bits set, which as a layer mask means every layer.
        moveBlockLayer = -1;
        bUpdateEntityPosYaw = false;
        bAutoAim = false;
        maxStartSpeed = 0f;
        StartSpeedVector = Vector3.Zero;
        // Starts true beside a zeroed StartSpeedVector; a new instance has false until Reset.
        calStartSpeedVector = true;
        lookAtMoveDir = true;
        IsStartFly = false;
        IsFlyEnd = false;
        StartPos = Vector3.Zero;
        CurDuration = 0f;
    }
}
