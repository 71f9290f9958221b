using System.Numerics;
using Game.Physics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.ViewObject.Components;

/// <summary>Steering toward a node of a target view object with a turn-speed limit, a move speed, a hit offset and a ray layer mask.</summary>
[Game, ComponentIndex(63)]
public sealed class TrackTargetComponent : IComponent
{
    private const int DEFAULT_RAYCAST_DIS = 100;

    public float TurnSpeedLimit;
    public float TrackMoveSpeed;
    public int TargetViewId;
    public string? TargetNodeName;
    public Vector3 HitPosInHitVO;
    public int LayerMask;

    public void Reset()
    {
        TurnSpeedLimit = -1f;
        TrackMoveSpeed = -1f;
        TargetViewId = 0;
        TargetNodeName = "";
        HitPosInHitVO = Vector3.Zero;
        LayerMask = -1;
    }

    /// <summary>
    /// Turns <paramref name="curDir"/> toward the target (its node, plus the hit offset), at most
    /// <see cref="TurnSpeedLimit"/> radians a second when a limit is set; false, with the direction kept, when the
    /// target view object is missing.
    /// </summary>
    public bool GetTrackTargetDir(ref Vector3 curDir, Vector3 curPos, float delTime)
    {
        if (ViewObjectManager.Instance.GetViewObject(TargetViewId) is not BaseViewObject target)
            return false;
        var targetPos =
            (TargetNodeName == "" ? target.GetPosition() : target.GetNodePosition(TargetNodeName!))
            + HitPosInHitVO;
        var p = GetTargetPosByTurnLimit(curDir, targetPos, curPos, delTime);
        curDir = VxMath.SafeNormalize(p - curPos);
        return true;
    }

    // The point to head for: the target itself without a limit; with one, the first hit along the turned heading
    // within DEFAULT_RAYCAST_DIS, or the point that far ahead.
    private Vector3 GetTargetPosByTurnLimit(
        Vector3 curDir,
        Vector3 targetPos,
        Vector3 curPos,
        float delTime
    )
    {
        if (!(TurnSpeedLimit > 0))
            return targetPos;
        var dir = RotateTowards(curDir, targetPos - curPos, TurnSpeedLimit * delTime);
        var hit = ViewObjectHooks.Raycast?.Invoke(curPos, dir, DEFAULT_RAYCAST_DIS, LayerMask);
        return hit is { IsHit: true } ? hit.HitPos : curPos + dir * DEFAULT_RAYCAST_DIS;
    }

    /// <summary><paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, its length kept.</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float length = from.Length();
        if (length < 1e-5f || to.Length() < 1e-5f)
            return from;
        var a = from / length;
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians)
            return b * length;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: turn about any axis across the heading.
            axis = Vector3.Cross(a, MathF.Abs(a.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Transform(a, turn) * length;
    }
}
