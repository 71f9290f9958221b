/*
 * Holds the settings of one curved flight beside its running state, and computes nothing itself.
 * The public fields are the settings, and the internal ones marked IgnoreField carry progress from
 * one update to the next. Reset clears both groups together, so no progress of an earlier flight
 * remains.
 */
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Flight along a Bezier curve to a target position.</summary>
[Game, ComponentIndex(11)]
public sealed class BezierFlyComponent : IComponent
{
    public float FlySpeed;
    public float[]? FlyAngles;
    public float[]? FlyCurvatures;
    public float[]? FlyRatios;
    public Vector3 TargetPos;
    public float ContinueFlyTime;

    [IgnoreField]
    internal bool IsStartFly;

    [IgnoreField]
    internal bool IsFlyEnd;

    [IgnoreField]
    internal float CurDuration;

    [IgnoreField]
    internal float FlyDuration;

    [IgnoreField]
    internal Vector3 StartPoint;

    [IgnoreField]
    internal int ControlPointNum;

    [IgnoreField]
    internal float RealDistance;

    [IgnoreField]
    internal int CurIndex;

    [IgnoreField]
    internal List<VxUtility.BezierUtil.SamplePathPoint>? SamplePoints;

    [IgnoreField]
    internal Vector3 LastMoveDir;

    [IgnoreField]
    internal Vector3 ControlPoint1;

    [IgnoreField]
    internal Vector3 ControlPoint2;

    public void Reset()
    {
        FlyCurvatures = null;
        FlyRatios = null;
        FlyAngles = null;
        // The speed falls back to 1, while a new instance has 0 until Reset or a caller writes it.
        FlySpeed = 1f;
        TargetPos = Vector3.Zero;
        ContinueFlyTime = 0f;
        IsStartFly = false;
        IsFlyEnd = false;
        CurDuration = 0f;
        FlyDuration = 0f;
        StartPoint = Vector3.Zero;
        ControlPointNum = 0;
        RealDistance = 0f;
        CurIndex = 0;
        // Passed by ref so the helper can change the field itself; the sample list is handed back
        // here rather than just dropped like the three arrays.
        VxUtility.BezierUtil.ReleaseBezierSamplePathPoints(ref SamplePoints);
        LastMoveDir = Vector3.Zero;
        ControlPoint1 = Vector3.Zero;
        ControlPoint2 = Vector3.Zero;
    }
}
