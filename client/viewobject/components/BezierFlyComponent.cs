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
    public bool IsStartFly;

    [IgnoreField]
    public bool IsFlyEnd;

    [IgnoreField]
    public float CurDuration;

    [IgnoreField]
    public float FlyDuration;

    [IgnoreField]
    public Vector3 StartPoint;

    [IgnoreField]
    public int ControlPointNum;

    [IgnoreField]
    public float RealDistance;

    [IgnoreField]
    public int CurIndex;

    [IgnoreField]
    public List<VxUtility.BezierUtil.SamplePathPoint>? SamplePoints;

    [IgnoreField]
    public Vector3 LastMoveDir;

    [IgnoreField]
    public Vector3 ControlPoint1;

    [IgnoreField]
    public Vector3 ControlPoint2;

    public void Reset()
    {
        FlyCurvatures = null;
        FlyRatios = null;
        FlyAngles = null;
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
        VxUtility.BezierUtil.ReleaseBezierSamplePathPoints(ref SamplePoints);
        LastMoveDir = Vector3.Zero;
        ControlPoint1 = Vector3.Zero;
        ControlPoint2 = Vector3.Zero;
    }
}
