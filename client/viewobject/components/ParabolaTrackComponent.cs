/*
 * Holds the parameters and the current end points of a predicted parabolic track as plain data; no
 * path is computed here. The defaults come from Reset and are not all zero, so an instance that
 * has not been through it has zero gravity and a zero vertical scale.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A predicted parabolic track that starts at a node of a view object.</summary>
[Game, ComponentIndex(40)]
public sealed class ParabolaTrackComponent : IComponent
{
    public static Vector3 DEFAULT_GRAVITY;

    public float StartSpeed;
    public Vector3 SpeedAttach;
    public Vector3 GravityVector;
    public float MaxFlyTime;
    public int MoveHitLayer;
    public float Distance;
    public int TrackStartVOId;
    public string? TrackStartNode;
    public int TrackType;
    public float Angle;
    public float SpeedYScale;

    [IgnoreField]
    internal Vector3 CurStartPos;

    [IgnoreField]
    internal Vector3 CurTargetPos;

    static ParabolaTrackComponent() => DEFAULT_GRAVITY = new Vector3(0f, -9.8f, 0f);

    public void Reset()
    {
        StartSpeed = 0f;
        SpeedAttach = Vector3.Zero;
        // Copies the shared default by value, so a later change to the static field does not reach
        // this instance.
        GravityVector = DEFAULT_GRAVITY;
        MaxFlyTime = 0f;
        MoveHitLayer = 0;
        Distance = 0f;
        TrackStartVOId = 0;
        TrackStartNode = "";
        TrackType = 0;
        Angle = 0f;
        SpeedYScale = 1f;
        // Infinity equals no finite position, so an unset start or target can be told from a real
        // point, even the origin.
        CurStartPos = new Vector3(float.PositiveInfinity);
        CurTargetPos = new Vector3(float.PositiveInfinity);
    }
}
