/*
 * Holds the settings of a laser ray and the state kept between its casts; the ray is not cast
 * here. The constructor sets only the settlement interval and the hit record, so Direction is zero
 * on a new instance until it is assigned or Reset runs.
 */
using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A laser ray in a direction: layers, whole-number distance, target, settlement interval, and the last hit.</summary>
[Game, ComponentIndex(52)]
public sealed class RouteLaserComponent : IComponent
{
    public Vector3 Direction;
    public int Layer;
    public int Distance;
    public int TargetViewId;
    public bool IsRaycastAll;
    public int SettlementInterval;

    [IgnoreField]
    internal int UpdateStep;

    [IgnoreField]
    internal HitInfo HitResult;

    [IgnoreField]
    internal float LastCallBackTime;

    [IgnoreField]
    internal bool HitResultIsInvaild;

    public RouteLaserComponent()
    {
        SettlementInterval = 3;
        HitResult = new HitInfo();
    }

    public void Reset()
    {
        Direction = Vector3.One;
        Layer = 0;
        Distance = 0;
        TargetViewId = 0;
        IsRaycastAll = false;
        // Must match the constructor's value, or a reset component would settle at a different
        // interval from a new one.
        SettlementInterval = 3;
        UpdateStep = 0;
        LastCallBackTime = 0f;
        HitResultIsInvaild = false;
    }
}
