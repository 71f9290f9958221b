/*
 * Casts rays, spheres and capsules into the engine's physics scene and turns the engine's hits
 * into records that name the view object hit. Multi-hit casts land in s_RaycastHits, where
 * SortHits can order them; FillHitRecords then copies them into s_HitInfos for the All queries,
 * while the WithCondition queries walk the buffer themselves and keep one hit. Both arrays are
 * static and reused, so a caller must finish with a result, or copy it, before the next query.
 * Overlaps use a separate collider buffer, and Linecast and SphereSweep leave the records alone.
 */
using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace ViDizurevoz.PhysicsManagement;

// The casts, overlaps and line queries of the facade. Single-hit queries answer record 0 of the pool.
public partial class PhysicsManager
{
    public HitInfo Raycast(Vector3 origin, Vector3 direction, float distance, int layerMask)
    {
        var info = s_HitInfos[0];
        // Resetting before the cast is what makes a miss readable: the record goes back whether or
        // not anything was hit, so data of an earlier query must not survive in it.
        info.Reset();
        if (VxEngine.Physics.Physics.Raycast(origin, direction, out var hit, distance, layerMask))
            ConvertRaycastHitToHitInfo(hit, info);
        return info;
    }

    public HitInfo SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float distance,
        int layerMask
    )
    {
        var info = s_HitInfos[0];
        info.Reset();
        if (
            VxEngine.Physics.Physics.SphereCast(
                origin,
                radius,
                direction,
                out var hit,
                distance,
                layerMask
            )
        )
            ConvertRaycastHitToHitInfo(hit, info);
        return info;
    }

    public HitInfo CapsuleCast(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask
    )
    {
        var info = s_HitInfos[0];
        info.Reset();
        if (
            VxEngine.Physics.Physics.CapsuleCast(
                point1,
                point2,
                radius,
                direction,
                out var hit,
                maxDistance,
                layerMask
            )
        )
            ConvertRaycastHitToHitInfo(hit, info);
        return info;
    }

    public int RaycastAll(
        Vector3 origin,
        Vector3 direction,
        float distance,
        int layerMask,
        bool noSort
    )
    {
        direction = VxMath.SafeNormalize(direction);
        // Only the flags are lowered, which is enough for records past the returned count to read
        // as misses; their other fields keep old values.
        foreach (var h in s_HitInfos)
            h.IsHit = false;
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            origin,
            direction,
            s_RaycastHits,
            distance,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
        return FillHitRecords(n, 0, noSort);
    }

    /// <summary>
    /// Leaves the flags of all other records as they are, so several casts can be laid one behind
    /// another: if the first, at startIdx 0, returns 3, the next can start at 3. The caller has to
    /// go by the counts, not by IsHit, to know where the results end.
    /// </summary>
    public int RaycastAllMulti(
        Vector3 origin,
        Vector3 direction,
        float distance,
        int layerMask,
        int startIdx,
        bool noSort
    )
    {
        direction = VxMath.SafeNormalize(direction);
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            origin,
            direction,
            s_RaycastHits,
            distance,
            layerMask
        );
        return FillHitRecords(n, startIdx, noSort);
    }

    // The n hits of the last cast, nearest first unless noSort, into the records from startIdx on (those past the
    // last record are dropped); answers n as the cast gave it.
    private int FillHitRecords(int n, int startIdx, bool noSort)
    {
        if (n <= 0)
            return n;
        if (!noSort)
            SortHits(n);
        // With startIdx 250 and n 10, records 250 to 255 take the first six hits and the other
        // four are dropped, yet 10 is returned; a caller must cap its own loop at MAX_HIT_COUNT.
        // Sorting beforehand means the dropped hits are the farthest ones.
        for (int i = 0; i < n && startIdx + i < MAX_HIT_COUNT; i++)
        {
            s_HitInfos[startIdx + i].Reset();
            ConvertRaycastHitToHitInfo(s_RaycastHits[i], s_HitInfos[startIdx + i]);
        }
        return n;
    }

    public int SphereCastAll(
        Vector3 startPoint,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        bool noSort
    )
    {
        foreach (var h in s_HitInfos)
            h.IsHit = false;
        int n = VxEngine.Physics.Physics.SphereCastNonAlloc(
            startPoint,
            radius,
            direction,
            s_RaycastHits,
            maxDistance,
            layerMask
        );
        return FillHitRecords(n, 0, noSort);
    }

    /// <summary>
    /// Answers the first hit whose view id the condition accepts, which is the nearest one only
    /// when noSort is false. If none is accepted, the record stays reset and reads as a miss.
    /// </summary>
    public HitInfo RaycastWithCondition(
        Vector3 origin,
        Vector3 direction,
        float dist,
        int layerMask,
        Func<int, bool> condition,
        bool noSort
    )
    {
        var info = s_HitInfos[0];
        info.Reset();
        int n = VxEngine.Physics.Physics.RaycastNonAlloc(
            origin,
            direction,
            s_RaycastHits,
            dist,
            layerMask
        );
        if (n <= 0)
            return info;
        if (!noSort)
            SortHits(n);
        for (int i = 0; i < n; i++)
        {
            // The condition gets 0 for a collider that is not registered, so it must decide about
            // that case too. It runs while s_RaycastHits is still being walked, so it must not
            // start a query that refills that buffer.
            if (condition(GetViewIdByCollider(s_RaycastHits[i].Collider)))
            {
                ConvertRaycastHitToHitInfo(s_RaycastHits[i], info);
                break;
            }
        }
        return info;
    }

    public HitInfo CapsuleCastWithCondition(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        Func<int, bool> condition
    )
    {
        var info = s_HitInfos[0];
        info.Reset();
        int n = VxEngine.Physics.Physics.CapsuleCastNonAlloc(
            point1,
            point2,
            radius,
            direction,
            s_RaycastHits,
            maxDistance,
            layerMask
        );
        if (n <= 0)
            return info;
        // There is no noSort choice here: the accepted hit is the nearest that passes the
        // condition.
        SortHits(n);
        for (int i = 0; i < n; i++)
        {
            if (condition(GetViewIdByCollider(s_RaycastHits[i].Collider)))
            {
                ConvertRaycastHitToHitInfo(s_RaycastHits[i], info);
                break;
            }
        }
        return info;
    }

    /// <summary>The view ids of the registered colliders touching a sphere; the same list every call.</summary>
    public List<int> OverlapSphere(Vector3 pos, float radius, int layerMask)
    {
        OverlapSphereNonAlloc(pos, radius, layerMask, m_OverlapViewIds);
        return m_OverlapViewIds;
    }

    /// <summary>
    /// Clears the caller's list first, then adds one id per collider, so a view object with three
    /// registered colliders in the sphere appears three times. At most MAX_HIT_COUNT colliders are
    /// looked at, the size of the buffer.
    /// </summary>
    public void OverlapSphereNonAlloc(Vector3 pos, float radius, int layerMask, List<int> result)
    {
        result.Clear();
        int n = VxEngine.Physics.Physics.OverlapSphereNonAlloc(
            pos,
            radius,
            m_OverlapColliders,
            layerMask
        );
        for (int i = 0; i < n; i++)
        {
            int id = GetViewIdByCollider(m_OverlapColliders[i]);
            // Unregistered colliders map to 0 and are left out.
            if (id > 0)
                result.Add(id);
        }
    }

    public bool Linecast(Vector3 startPos, Vector3 endPos, int layerMask) =>
        VxEngine.Physics.Physics.Linecast(startPos, endPos, out _, layerMask);

    public bool SphereSweep(
        Vector3 startPos,
        Vector3 endPos,
        float radius,
        int layerMask,
        out Vector3 hitPos
    )
    {
        // The difference serves as both direction and, through its length, cast distance, so the
        // sweep ends with the sphere centred on endPos.
        var d = endPos - startPos;
        if (
            VxEngine.Physics.Physics.SphereCast(
                startPos,
                radius,
                d,
                out var hit,
                d.Length(),
                layerMask
            )
        )
        {
            hitPos = hit.Point;
            return true;
        }
        // Zero is also a possible hit position, so callers must go by the return value.
        hitPos = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// Position under constant acceleration: start + speed * t + gravity * t² / 2. From (0, 10, 0)
    /// with speed (5, 0, 0) and gravity (0, -10, 0), t = 1 gives (5, 5, 0).
    /// </summary>
    public static Vector3 CalcParabolaPoint(
        Vector3 startPos,
        Vector3 startSpeed,
        Vector3 gravity,
        float timeDelta
    ) => startPos + startSpeed * timeDelta + gravity * (timeDelta * timeDelta * 0.5f);

    /// <summary>
    /// Traces a parabola in line segments until one hits. A step of zero or less would never end: it answers
    /// false without tracing.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public bool LinecastByParabolaMove(
        List<Vector3>? Points,
        Vector3 vStart,
        Vector3 vVelocity,
        Vector3 vAcceleration,
        int iLayerMask,
        float fTimeStep,
        float fMaxtime,
        bool bDebugDraw
    )
    {
        // Lowered before the step check, so that every false answer leaves no record marked as a
        // hit.
        foreach (var h in s_HitInfos)
            h.IsHit = false;
        // Written as a negated comparison so that NaN is refused as well.
        if (!(fTimeStep > 0))
            return false;
        // Points are appended without clearing the list, and a null list is simply skipped. On a
        // hit the last point added is the hit point, not the end of the segment.
        Points?.Add(vStart);
        var previous = vStart;
        float t = fTimeStep;
        int k = 2;
        // With a step of 0.25 and a maximum of 0.6, segments end at 0.25 and 0.5; the next time,
        // 0.75, is past the limit, so the stretch from 0.5 to 0.6 is not traced.
        while (t <= fMaxtime)
        {
            var p = CalcParabolaPoint(vStart, vVelocity, vAcceleration, t);
            if (VxEngine.Physics.Physics.Linecast(previous, p, out var hit, iLayerMask))
            {
                Points?.Add(hit.Point);
                s_HitInfos[0].Reset();
                ConvertRaycastHitToHitInfo(hit, s_HitInfos[0]);
                return true;
            }
            Points?.Add(p);
            if (bDebugDraw)
                DebugLines.Draw(previous, p, Color.Green, 0.5f, false);
            previous = p;
            // Multiplying the step count, rather than adding the step to t each time, keeps
            // rounding errors from piling up. The first segment used one step, hence k starts at
            // 2.
            t = k * fTimeStep;
            k++;
        }
        return false;
    }

    public void DrawLine(Vector3 sPos, Vector3 ePos) =>
        DebugLines.Draw(sPos, ePos, Color.Blue, 10f, true);

    /// <summary>
    /// The line's length scales with dir: a unit vector draws 100 units, a vector of length 2 draws
    /// 200.
    /// </summary>
    public void DrawRay(Vector3 sPos, Vector3 dir) =>
        DebugLines.Draw(sPos, sPos + dir * 100f, new Color(0f, 1f, 1f), 10f, true);
}
