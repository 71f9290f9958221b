/*
 * Tests aim targets geometrically and turns the camera toward the chosen one. A chooser leaves its
 * result in the m_Tmp fields, and a SetAutoAim method commits it once the caller has found the
 * target visible. ResetAutoAimNeedRotate then decides whether turning goes on. A scope turns by
 * its whole angle in one call, an attack works off a stored remainder over several steps, and the
 * default mode steers toward an absolute yaw and pitch. Angles are in degrees, with yaw growing
 * toward +x and pitch growing downward.
 */
using System.Numerics;
using Game.ViewObject.Components;
using ViDizurevoz;
using ViDizurevoz.ViewObject;
using VxEngine;

namespace Game.CameraManagement;

// The choosers, the commits, the stop rule and the three ways of turning the camera, with their geometry.
public sealed partial class AutoAimSystem
{
    // Whether the crosshair's ground line crosses the target box's width and its forward axis the box's height.
    private static bool CrosshairOnBox(
        Vector3 c,
        Vector3 f,
        Matrix4x4 worldToCamera,
        Vector3 o,
        Vector3 v,
        BoundComponent bound
    )
    {
        var s = VxMath.SafeNormalize(Vector3.Cross(v, new Vector3(0f, 1f, 0f)));
        var a = o + s * bound.Width;
        var b = o - s * bound.Width;
        var end = c + f * CHECK_DISTANCE;
        // First test, seen from above: the crosshair's path, cut to CHECK_DISTANCE, must cross the
        // width line in the x-z plane. Height is ignored here and left to the second test.
        if (
            !IsSegmentIntersection(
                new Vector2(c.X, c.Z),
                new Vector2(end.X, end.Z),
                new Vector2(a.X, a.Z),
                new Vector2(b.X, b.Z)
            )
        )
            return false;
        // Bottom and Top are heights relative to the origin point, and the upright edge is built
        // at the b end of the width line.
        var bottom = b + new Vector3(0f, bound.Bottom, 0f);
        var top = bottom + new Vector3(0f, bound.Top - bound.Bottom, 0f);
        var mb = Vector3.Transform(bottom, worldToCamera);
        var mt = Vector3.Transform(top, worldToCamera);
        // Second test, seen from the side: in camera space the forward axis is the line Y = 0 from
        // Z = 0 to CHECK_DISTANCE, so the upright edge must have its ends on either side of that
        // line or touch it.
        return IsSegmentIntersection(
            new Vector2(mb.Y, mb.Z),
            new Vector2(mt.Y, mt.Z),
            Vector2.Zero,
            new Vector2(0f, CHECK_DISTANCE)
        );
    }

    private bool CheckAutoAimDefault(
        Vector3 c,
        Vector3 f,
        Matrix4x4 m,
        Vector3 o,
        Vector3 v,
        BoundComponent bound,
        bool pointType,
        float yaw0,
        float pitch0
    )
    {
        if (!CrosshairOnBox(c, f, m, o, v, bound))
            return false;
        float yawT = GetTargetYaw(v.X, v.Z);
        float pitchT = pointType
            ? GetPointPitch(c, o)
            : GetAxisPitch(
                c,
                f,
                o + new Vector3(0f, bound.TargetLow, 0f),
                o + new Vector3(0f, bound.TargetHigh, 0f),
                pitch0
            );
        // The differences are taken around the circle, since the camera's euler angles may run to
        // 360 while the target angles are signed.
        float dy = GetAngleDiff(yaw0, yawT);
        float dp = GetAngleDiff(pitch0, pitchT);
        // Yaw and pitch errors are judged by their sum. After a default reset the limit is 180 +
        // 180 = 360, and it changes only when a candidate is committed.
        if (!(dy + dp < m_AutoAimMinYawDiff + m_AutoAimMinPitchDiff))
            return false;
        m_TmpTargetYaw = yawT;
        m_TmpTargetPitch = pitchT;
        m_TmpMinYawDiff = dy;
        m_TmpMinPitchDiff = dp;
        return true;
    }

    private bool ChooseAutoAimScope(
        Vector3 c,
        Vector3 f,
        Matrix4x4 m,
        Vector3 o,
        Vector3 v,
        BoundComponent bound,
        bool pointType
    )
    {
        if (!CrosshairOnBox(c, f, m, o, v, bound))
            return false;
        // For a scope the m_Tmp targets hold angles relative to the current view, not the absolute
        // yaw and pitch that the default chooser stores there.
        m_TmpTargetYaw = VxUtility.MathUtil.CalcHorizontalAngle(f, v);
        m_TmpTargetPitch = pointType
            ? VxUtility.MathUtil.CalcVerticalAngle(f, v)
            : ColumnPitch(c, f, o, bound);
        return true;
    }

    private bool ChooseAutoAimAttack(
        Vector3 c,
        Vector3 f,
        Vector3 o,
        Vector3 v,
        BoundComponent bound,
        bool pointType,
        AutoAimAttackConfigComponent config,
        AutoAimAdjustConfigComponent adjust,
        bool moving
    )
    {
        float dy = VxUtility.MathUtil.CalcHorizontalAngle(f, v);
        float dp = pointType
            ? VxUtility.MathUtil.CalcVerticalAngle(f, v)
            : ColumnPitch(c, f, o, bound);
        // The limits apply to the full angle to the target, before scaling, so a small rate does
        // not let in a target that lies further off.
        if (MathF.Abs(dy) > config.MaxYawDiff || MathF.Abs(dp) > config.MaxPitchDiff)
            return false;
        // k is the share of the angle that the attack will turn: 20 degrees at k = 0.5 leaves a
        // turn of 10.
        float k = moving
            ? config.AngleMoveRate
            : (1f + adjust.AutoAimAttackMoveRateFactor) * config.AngleMoveRate;
        if (!(MathF.Abs(dy * k) + MathF.Abs(dp * k) < m_AutoAimMinYawDiff + m_AutoAimMinPitchDiff))
            return false;
        // The sign is kept because it gives the direction of the turn; SetAutoAimAttack takes the
        // absolute value for the comparison fields.
        m_TmpMinYawDiff = dy * k;
        m_TmpMinPitchDiff = dp * k;
        return true;
    }

    // Zero while the crosshair already lies between the column's two aim points.
    private static float ColumnPitch(Vector3 c, Vector3 f, Vector3 o, BoundComponent bound)
    {
        // A positive angle means downward. If even the high point is below the crosshair, the turn
        // goes down to it; if even the low point is above, it goes up to that. Angles of -2 to the
        // high point and 5 to the low point give 0, while -9 and -4 give -4.
        float h = VxUtility.MathUtil.CalcVerticalAngle(
            f,
            VxMath.SafeNormalize(o + new Vector3(0f, bound.TargetHigh, 0f) - c)
        );
        if (h > 0)
            return h;
        float l = VxUtility.MathUtil.CalcVerticalAngle(
            f,
            VxMath.SafeNormalize(o + new Vector3(0f, bound.TargetLow, 0f) - c)
        );
        return l < 0 ? l : 0f;
    }

    private void SetAutoAimDefault(int targetViewId)
    {
        m_AutoAimNeedRotate = true;
        m_AutoAimTargetViewId = targetViewId;
        m_AutoAimTargetYaw = m_TmpTargetYaw;
        m_AutoAimTargetYawDir = m_TmpTargetYawDir;
        m_AutoAimTargetPitch = m_TmpTargetPitch;
        m_AutoAimMinYawDiff = m_TmpMinYawDiff;
        m_AutoAimMinPitchDiff = m_TmpMinPitchDiff;
    }

    /// <summary>
    /// Stores the turn on the attack component as well, because later steps continue from there
    /// without choosing a target again.
    /// </summary>
    private void SetAutoAimAttack(int targetViewId, AutoAimAttackComponent attack)
    {
        m_AutoAimTargetViewId = targetViewId;
        m_AutoAimNeedRotate = true;
        m_AutoAimMinYawDiff = MathF.Abs(m_TmpMinYawDiff);
        m_AutoAimMinPitchDiff = MathF.Abs(m_TmpMinPitchDiff);
        attack.TargetViewId = targetViewId;
        attack.YawDiff = m_TmpMinYawDiff;
        attack.PitchDiff = m_TmpMinPitchDiff;
    }

    private void SetAutoAimScope(AutoAimScopeComponent scope)
    {
        m_AutoAimNeedRotate = true;
        scope.YawDiff = m_TmpTargetYaw;
        scope.PitchDiff = m_TmpTargetPitch;
    }

    /// <summary>
    /// Has the last word on turning before the camera moves. A scope coming in always turns, an
    /// attack stops once the camera ray hits its target, and the default mode stops when its
    /// remaining error is small or something blocks the way.
    /// </summary>
    private void ResetAutoAimNeedRotate(
        GameCameraManager manager,
        AutoAimComponent autoAim,
        Vector3 playerPos,
        AutoAimAttackConfigComponent config,
        AutoAimScopeComponent? scope
    )
    {
        var r = manager.GetMainCameraRaycastInfo();
        if (scope is { isScopeIn: true })
        {
            m_AutoAimNeedRotate = true;
            return;
        }
        if (UsesAttackStopRule(autoAim, config))
        {
            if (m_AutoAimNeedRotate && r.HitViewId == m_AutoAimTargetViewId)
                m_AutoAimNeedRotate = false;
            return;
        }
        // The errors are those measured when the target was chosen in this step, before the camera
        // turns.
        bool settled = m_AutoAimMinYawDiff < 0.5f && m_AutoAimMinPitchDiff < 0.05f;
        if (r.HitViewId != 0)
        {
            // Once settled, the target is remembered and the camera is left alone while the ray
            // stays on it. Without this memory, small movements of the target would start the
            // turning again. A ray on another object, or on no view object, falls through to the
            // end and clears the memory.
            if (!m_LastAutoAimFinish)
            {
                if (m_AutoAimNeedRotate && settled)
                {
                    m_AutoAimNeedRotate = false;
                    m_LastAutoAimFinish = true;
                    m_LastAutoAimTargetViewId = m_AutoAimTargetViewId;
                }
                return;
            }
            if (r.HitViewId == m_LastAutoAimTargetViewId)
            {
                m_AutoAimNeedRotate = false;
                return;
            }
        }
        else if (m_AutoAimNeedRotate)
        {
            // A wall nearer than the target stops magnetism.
            bool blocked =
                r.IsHit
                && m_AutoAimTargetViewId != 0
                && ViewObjectManager.Instance.GetViewObject(m_AutoAimTargetViewId) is { } target
                && Vector3.Distance(target.GetPosition(), playerPos)
                    > Vector3.Distance(r.HitPos, playerPos);
            if (settled || blocked)
                m_AutoAimNeedRotate = false;
        }
        m_LastAutoAimFinish = false;
        m_LastAutoAimTargetViewId = 0;
    }

    private static void AutoAimScopeRotate(
        GameCameraManager manager,
        AutoAimScopeComponent scope
    ) => manager.ForceAddMainCameraYawPitch(scope.YawDiff, scope.PitchDiff);

    private void AutoAimAttackRotate(
        GameCameraManager manager,
        AutoAimAttackConfigComponent config,
        AutoAimAttackComponent attack,
        AutoAimAdjustConfigComponent adjust
    )
    {
        float dt = Clock.DeltaTime;
        float stepY =
            config.YawSpeed * dt * (m_AdjustByMoving ? 1f + adjust.AutoAimAttackYawRunFactor : 1f);
        float stepP =
            config.PitchSpeed
            * dt
            * (m_AdjustByMoving ? 1f + adjust.AutoAimAttackPitchRunFactor : 1f);
        // Each axis runs at its own speed and may end first. A finished axis has a remainder of 0,
        // so it adds nothing while the other one catches up.
        float yaw = TurnPart(ref attack.YawDiff, m_AutoAimMinYawDiff, stepY, out bool yawDone);
        float pitch = TurnPart(
            ref attack.PitchDiff,
            m_AutoAimMinPitchDiff,
            stepP,
            out bool pitchDone
        );
        manager.ForceAddMainCameraYawPitch(yaw, pitch);
        if (yawDone && pitchDone)
            attack.Finish = true;
    }

    // One axis of an attack turn: the exact remainder once it is smaller than a step, else a step toward it.
    private static float TurnPart(ref float remaining, float minDiff, float step, out bool done)
    {
        float r = remaining;
        // With 5 degrees left and a step of 2 the calls return 2, 2 and 1, and the last one
        // reports done. Returning the exact remainder keeps the turn from overshooting.
        if (minDiff < step)
        {
            remaining = 0f;
            done = true;
            return r;
        }
        done = false;
        if (r > 0)
        {
            remaining = r - step;
            return step;
        }
        remaining = r + step;
        return -step;
    }

    private void AutoAimDefaultRotate(
        GameCameraManager manager,
        AutoAimAttackConfigComponent config,
        AutoAimAdjustConfigComponent adjust
    )
    {
        var rotation = manager.GetMainCameraTargetRotationInfo();
        if (rotation is null)
            return;
        float dt = Clock.DeltaTime;
        float stepY =
            config.YawSpeed
            * dt
            * (m_AdjustByMoving ? 1f + adjust.AutoAimAttackYawSpeedFactor : 1f);
        // While more than a step is missing, the yaw moves by a step to the side given by the sign
        // of the direction; within a step it is set to the target exactly, so it cannot swing back
        // and forth.
        if (m_AutoAimMinYawDiff > stepY)
            rotation.YawAxis += m_TmpTargetYawDir < 0 ? -stepY : stepY;
        else
            rotation.YawAxis = m_AutoAimTargetYaw;
        // Kept as the scripts' tuning expects it: the pitch-axis step is compared with a difference in degrees.
        float stepP = config.PitchSpeed * dt;
        // The target pitch is converted to the camera's pitch axis, the unit that
        // rotation.PitchAxis uses.
        float a = manager.GetYAxisByPitch(m_AutoAimTargetPitch);
        if (!(stepP < m_AutoAimMinPitchDiff))
            return;
        float p = rotation.PitchAxis;
        if (a > rotation.PitchAxis)
            p = rotation.PitchAxis + stepP;
        else if (a < rotation.PitchAxis)
            p = rotation.PitchAxis - stepP;
        p = Math.Clamp(p, 0f, 1f);
        if (p < m_AutoAimMinPitchDiff)
            rotation.PitchAxis = p;
    }

    // ---- geometry ----

    private static bool ApproximatelyZero(float a) => MathF.Abs(a) < 8f * float.Epsilon;

    /// <summary>Whether two segments of the plane meet; collinear segments count as meeting even apart.</summary>
    public static bool IsSegmentIntersection(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        // Solves a0 + t*r = b0 + u*s, and the segments meet when t and u both lie in 0 to 1, ends
        // included. For (0,0)-(0,10) and (-1,5)-(1,5), den is -20 and both t and u are 0.5. A zero
        // den means parallel lines and must be caught before the division.
        var r = a1 - a0;
        var s = b1 - b0;
        var w = b0 - a0;
        float den = r.X * s.Y - r.Y * s.X;
        float num = r.Y * w.X - r.X * w.Y;
        if (ApproximatelyZero(den))
            return ApproximatelyZero(num);
        float t = (s.Y * w.X - s.X * w.Y) / den;
        float u = num / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    /// <summary>The yaw in degrees of the ground direction (x, z): 0 along +z, positive toward +x.</summary>
    public static float GetTargetYaw(float x, float z)
    {
        // The angle itself has no sign, so x supplies it: (1, 0) gives 90 and (-1, 0) gives -90.
        float angle = VxMath.Angle(new Vector3(x, 0f, z), Vector3.UnitZ);
        return x < 0 ? -angle : angle;
    }

    /// <summary>The pitch in degrees (down positive) of the line from <paramref name="c"/> to <paramref name="o"/>.</summary>
    public static float GetPointPitch(Vector3 c, Vector3 o) =>
        -MathF.Asin(Math.Clamp(VxMath.SafeNormalize(o - c).Y, -1f, 1f)) * RAD_TO_DEG;

    /// <summary>The pitch to aim at a column between <paramref name="low"/> and <paramref name="high"/>; the current pitch while it lies between them.</summary>
    public static float GetAxisPitch(Vector3 c, Vector3 f, Vector3 low, Vector3 high, float pitch0)
    {
        var g = new Vector3(f.X, 0f, f.Z);
        // The measured angle is unsigned, so a point above the camera gets a minus sign to match
        // the rule that down is positive.
        float pl = VxMath.Angle(g, low - c);
        if (low.Y > c.Y)
            pl = -pl;
        float ph = VxMath.Angle(g, high - c);
        if (high.Y > c.Y)
            ph = -ph;
        // Brings an euler pitch into the signed range of pl and ph: 350 becomes -10.
        float p = pitch0 > 180f ? pitch0 - 360f : pitch0;
        if (p > 0 && p > pl)
            return ph;
        if (p >= 0)
            return p;
        if (p < ph)
            return pl;
        return p;
    }

    /// <summary>
    /// The shorter way round between two angles: 350 and 10 differ by 340, which becomes 20, and
    /// 350 and -10 differ by 360, which becomes 0. Inputs must not be more than 540 apart for the
    /// result to stay within 180.
    /// </summary>
    public static float GetAngleDiff(float a, float b)
    {
        float d = MathF.Abs(a - b);
        return d > 180f ? MathF.Abs(d - 360f) : d;
    }
}
