/*
 * Holds the parameters of a homing flight and its run-time state; the steering is not done here.
 * The target is given as a position or as a view id, and TargetVO holds the view object itself.
 */
using System.Numerics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A homing flight toward a position or a target view object.</summary>
[Game, ComponentIndex(62)]
public sealed class TraceFlyComponent : IComponent
{
    public float Speed;
    public Vector3 TargetPos;
    public int TargetViewId;
    public float MaxFlyTime;
    public float TraceStartTime;
    public float MaxSpeedTurnDelta;

    [IgnoreField]
    internal bool IsStartFly;

    [IgnoreField]
    internal bool IsFlyEnd;

    [IgnoreField]
    internal AbstractViewObject? TargetVO;

    [IgnoreField]
    internal Vector3 SpeedVector;

    [IgnoreField]
    internal float CurDuration;

    public void Reset()
    {
        Speed = 0f;
        TargetPos = Vector3.Zero;
        TargetViewId = 0;
        MaxFlyTime = 0f;
        MaxSpeedTurnDelta = 0f;
        IsStartFly = false;
        IsFlyEnd = false;
        // Dropped along with TargetViewId, so the component neither refers to its former target
        // nor keeps that object in memory.
        TargetVO = null;
        SpeedVector = Vector3.Zero;
        CurDuration = 0f;
    }
}
