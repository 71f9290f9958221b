/*
 * Runs casts and overlaps for scripts and turns engine hits into records that carry view ids.
 * Methods that return a count leave their answer in s_HitInfos from index 0, and the single casts
 * return one record. Camera shots aim along a screen ray first and then cast from the muzzle to
 * the aimed point. Overlaps work in two stages: a shared step checks the size and fills
 * m_ColliderBuffer, then a second step writes one record per collider or per view. Records, buffer
 * and condition fields are shared between calls, so an answer must be read before the next query.
 */
using System.Numerics;
using Game.Common;
using ViDizurevoz;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Physics;

// The game's casts and overlaps on top of the facade's; all answer through the shared records.
public sealed partial class GamePhysicsManager
{
    /// <summary>
    /// A condition receives only the id of the view that was hit. The value it compares with
    /// therefore travels in s_ConditionTag or s_ConditionViewId.
    /// </summary>
    private static readonly Func<int, bool> s_TagCondition = TagCondition;
    private static readonly Func<int, bool> s_ViewIdCondition = ViewIdCondition;

    public HitInfo Raycast(
        Vector3 origin,
        Vector3 direction,
        float distance,
        int layerMask,
        bool showRay
    )
    {
        var info = Raycast(origin, direction, distance, layerMask);
        // Drawn after the cast because the colour depends on its result. The direction is
        // normalized for drawing, so the line is as long as distance whatever the length of the
        // vector passed in.
        if (showRay)
            ShowCast(origin, direction, distance, info);
        return info;
    }

    public HitInfo SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float distance,
        int layerMask,
        bool showRay
    )
    {
        var info = SphereCast(origin, radius, direction, distance, layerMask);
        // The line follows the centre of the sphere; its radius is not shown.
        if (showRay)
            ShowCast(origin, direction, distance, info);
        return info;
    }

    // The cast drawn as a debug line: green when it hit, red when it did not.
    private static void ShowCast(Vector3 origin, Vector3 direction, float distance, HitInfo info) =>
        DebugLines.Draw(
            origin,
            origin + VxMath.SafeNormalize(direction) * distance,
            info.IsHit ? Color.Green : Color.Red
        );

    public HitInfo RaycastWithTag(Vector3 start, Vector3 dir, float dist, int layerMask, int tag)
    {
        // Must be set before the cast, since TagCondition reads it while hits are being tested. A
        // second tagged cast started from within this one would change the tag under it.
        s_ConditionTag = tag;
        return RaycastWithCondition(start, dir, dist, layerMask, s_TagCondition, false);
    }

    public HitInfo RaycastWithViewId(
        Vector3 start,
        Vector3 dir,
        float dist,
        int layerMask,
        int targetViewId
    )
    {
        // Shared with CapsuleCastWithViewId, and overwritten by each call of either method.
        s_ConditionViewId = targetViewId;
        return RaycastWithCondition(start, dir, dist, layerMask, s_ViewIdCondition, false);
    }

    public HitInfo CapsuleCastWithViewId(
        Vector3 point1,
        Vector3 point2,
        float radius,
        Vector3 direction,
        float maxDistance,
        int layerMask,
        int targetViewId
    )
    {
        s_ConditionViewId = targetViewId;
        return CapsuleCastWithCondition(
            point1,
            point2,
            radius,
            direction,
            maxDistance,
            layerMask,
            s_ViewIdCondition
        );
    }

    /// <summary>
    /// A hit whose id belongs to no view object fails the condition, whatever the tag is.
    /// </summary>
    public static bool TagCondition(int hitViewId) =>
        ViewObjectManager.Instance.GetViewObject(hitViewId) is { } vo
        && vo.CustomTag == s_ConditionTag;

    public static bool ViewIdCondition(int hitViewId) => hitViewId == s_ConditionViewId;

    /// <summary>
    /// Casts from a node of the view towards targetPos and adds a closing record at the far end of
    /// the ray, so that a cast without hits still gives the caller an end point. Returns the number
    /// of hits plus one, or 0 when the view does not exist.
    /// </summary>
    public int RaycastAllByViewId(
        int startViewId,
        string startNode,
        Vector3 targetPos,
        float distance,
        int layerMask,
        bool noSort
    )
    {
        if (ViewObjectManager.Instance.GetViewObject(startViewId) is not { } vo)
            return 0;
        var start = vo.GetNodePosition(startNode);
        // Without such a node the view's own forward direction decides what counts as ahead.
        var nodeDir = vo.GetNode(startNode) is { } node ? node.Forward : vo.GetForward();
        var dir = targetPos - start;
        // A target behind the node or exactly beside it is not aimed at: the ray then goes
        // straight along the node's forward direction.
        if (Vector3.Dot(nodeDir, dir) <= 0)
            dir = nodeDir;
        int count = RaycastAll(start, dir, distance, layerMask, noSort);
        // The answer is held to 255 records. 254 hits still get the closing record and return 255,
        // while 255 hits return without it.
        if (count + 1 > 255)
            return count;
        // A negative count is treated as no hits. With 3 hits the closing record is at index 3 and
        // the method returns 4; IsHit false tells it from the real hits.
        var end = s_HitInfos[Math.Max(count, 0)];
        end.Reset();
        var n = VxMath.SafeNormalize(dir);
        end.HitPos = start + n * distance;
        end.HitNormal = -n;
        end.IsHit = false;
        return Math.Max(count, 0) + 1;
    }

    /// <summary>
    /// Finds what the camera aims at, then casts from the muzzle towards that point, so the shot
    /// can be stopped by things the camera sees past. Returns 0 both when there is no camera ray
    /// and when the shot meets nothing.
    /// </summary>
    public int MainCameraShootRaycast(
        Vector3 screenOffset,
        Vector3 muzzlePos,
        float shootDistance,
        int cameraLayerMask,
        int shootLayerMask
    )
    {
        if (
            !CameraRay(
                0,
                AdapterUtils.ScreenCenter + screenOffset,
                out var camOrigin,
                out var camDir
            )
        )
            return 0;
        // Moves the start along the camera ray until it is level with the muzzle, so that things
        // between the camera and the muzzle are not aimed at. Camera at the origin looking along
        // Z, muzzle at (1, -1, 3): the ray starts at (0, 0, 3).
        var aimStart = camOrigin + camDir * Vector3.Dot(muzzlePos - camOrigin, camDir);
        var aim = Raycast(aimStart, camDir, shootDistance, cameraLayerMask);
        // Aiming at empty space still needs a point to shoot at, so the far end of the camera ray
        // takes the place of the hit.
        if (!aim.IsHit)
            aim.HitPos = aimStart + camDir * shootDistance;
        // Worked out before RaycastAll, which fills the shared records.
        var shotDir = aim.HitPos - muzzlePos;
        int count = RaycastAll(muzzlePos, shotDir, shootDistance, shootLayerMask, false);
        TellShot(muzzlePos, camOrigin, camDir, aimStart, shotDir, 0, count, shootDistance);
        if (count > 0)
        {
            // The same limit of 255 as in RaycastAllByViewId: a full set of hits gets no closing
            // record.
            if (count + 1 > 255)
                return count;
            var end = s_HitInfos[count];
            end.Reset();
            end.HitPos = muzzlePos + shotDir * shootDistance;
            end.HitNormal = -camDir;
            return count + 1;
        }
        // The count is 0, yet record 0 receives the far aim point, so a caller that reads it after
        // a miss finds a position and a normal. The other values of the record are not written
        // here.
        s_HitInfos[0].HitPos = aimStart + camDir * shootDistance;
        s_HitInfos[0].HitNormal = -camDir;
        return 0;
    }

    /// <summary>
    /// Looks sideways from the screen centre, a step at a time, for an enemy. A step of 0 or less would never
    /// end: it answers 0.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public int MainCameraRayCastRange(
        Vector3 originScreenOffset,
        Vector3 muzzlePos,
        float shootDistance,
        int autoTraceCheckStep,
        int autoTraceSize,
        int cameraLayerMask,
        int shootLayerMask,
        int IgnoreViewId
    )
    {
        // A range smaller than one step also answers 0, and no cast is made.
        if (autoTraceCheckStep <= 0 || autoTraceSize < autoTraceCheckStep)
            return 0;
        int count = 0;
        // Tries right, then left, at growing offsets; the centre itself is not tried. Step 10 and
        // size 30 give 10, -10, 20, -20, 30, -30.
        for (int k = 1; ; k++)
        {
            count = MainCameraShootRaycast(
                new Vector3(k * autoTraceCheckStep, 0, 0),
                muzzlePos,
                shootDistance,
                cameraLayerMask,
                shootLayerMask
            );
            // Checked straight after its own cast, because the next one overwrites the records.
            // Returning here leaves the records of the successful shot in place for the caller.
            if (CheckHitIsEnemy(count, IgnoreViewId))
                return count;
            count = MainCameraShootRaycast(
                new Vector3(-k * autoTraceCheckStep, 0, 0),
                muzzlePos,
                shootDistance,
                cameraLayerMask,
                shootLayerMask
            );
            if (CheckHitIsEnemy(count, IgnoreViewId))
                return count;
            // Ends before an offset would exceed the range. With no enemy found, the count and the
            // records are those of the last cast to the left.
            if ((k + 1) * autoTraceCheckStep > autoTraceSize)
                return count;
        }
    }

    /// <summary>
    /// The first record that is not of the ignored view decides, and later ones are not looked at.
    /// An enemy behind a wall is therefore no enemy hit, which relies on the records being ordered
    /// by distance. No hits answer false.
    /// </summary>
    public bool CheckHitIsEnemy(int hitCount, int ignoreViewId)
    {
        for (int i = 0; i < hitCount; i++)
        {
            var h = s_HitInfos[i];
            if (h.HitViewId != ignoreViewId)
                return h.HitLayer == LayerDefine.Entity;
        }
        return false;
    }

    // Overlaps: one record per collider, or one per view with its nearest closest point.

    public int OverlapSphere(Vector3 center, float radius, int layerMask, int queryFlag)
    {
        int n = OverlapSphereColliders(center, radius, layerMask);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var c = m_ColliderBuffer[i]!;
            int id = GetViewIdByCollider(c);
            // Colliders of view id 0 are dropped, and with the rigid-body flag also those attached
            // to no body. Only k grows with accepted ones, so the records stay without gaps.
            if (
                id == 0
                || ((queryFlag & QUERY_HIT_ONLY_RIGIDBODY) != 0 && c.AttachedRigidbody is null)
            )
                continue;
            var h = s_HitInfos[k++];
            h.Reset();
            h.IsHit = true;
            h.HitViewId = id;
            // Position, layer and tag are filled only when their flag asks for them, which saves
            // the closest-point query for callers that do not need it.
            if ((queryFlag & QUERY_HIT_POSITION) != 0)
                h.HitPos = c.ClosestPoint(center);
            if ((queryFlag & QUERY_HIT_LAYER) != 0)
                h.HitLayer = c.SceneObject.Layer;
            if ((queryFlag & QUERY_HIT_TAG) != 0)
                h.HitTagValue = c.SceneObject.TagId;
        }
        return k;
    }

    public int OverlapCylinder(
        Vector3 center,
        float radius,
        float upHeight,
        float downHeight,
        int layerMask
    )
    {
        int n = OverlapCylinderColliders(center, radius, upHeight, downHeight, layerMask);
        // A view with several colliders in range gets several records here, unlike in
        // SimpleOverlapCylinder.
        return FillPerCollider(n, center);
    }

    public int OverlapCuboid(
        Vector3 center,
        float rotx,
        float roty,
        float rotz,
        float rotw,
        Vector3 halfExtent,
        int layerMask
    )
    {
        int n = OverlapCuboidColliders(
            center,
            new Quaternion(rotx, roty, rotz, rotw),
            halfExtent,
            layerMask
        );
        return FillPerCollider(n, center);
    }

    // The size checks and engine overlaps that both kinds of overlap share: they fill m_ColliderBuffer and answer
    // how many colliders it holds, 0 after refusing a bad size.

    private int OverlapSphereColliders(Vector3 center, float radius, int layerMask)
    {
        if (radius <= 0)
        {
            VxLog.Error(
                "PhysicsManager",
                "PhysicsManager.OverlapSphere@ravix: radius must be positive number.",
                false
            );
            return 0;
        }
        // Drops the references left by the previous query. A refused radius returns before this,
        // but the count of 0 keeps callers from reading the old entries.
        Array.Clear(m_ColliderBuffer);
        return VxEngine.Physics.Physics.OverlapSphereNonAlloc(
            center,
            radius,
            m_ColliderBuffer,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
    }

    private int OverlapCylinderColliders(
        Vector3 center,
        float radius,
        float upHeight,
        float downHeight,
        int layerMask
    )
    {
        if (radius <= 0)
        {
            VxLog.Error(
                "PhysicsManager",
                "PhysicsManager.OverlapCylinder@sulbor: radius must be positive number.",
                false
            );
            return 0;
        }
        Array.Clear(m_ColliderBuffer);
        // The engine query is a capsule, whose round ends reach a radius beyond the top and bottom
        // heights. SimpleOverlapCylinder trims them afterwards by height.
        return VxEngine.Physics.Physics.OverlapCapsuleNonAlloc(
            center - new Vector3(0, downHeight, 0),
            center + new Vector3(0, upHeight, 0),
            radius,
            m_ColliderBuffer,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
    }

    private int OverlapCuboidColliders(
        Vector3 center,
        Quaternion rotation,
        Vector3 halfExtent,
        int layerMask
    )
    {
        // One side of zero or less is enough to refuse the whole box.
        if (halfExtent.X <= 0 || halfExtent.Y <= 0 || halfExtent.Z <= 0)
        {
            VxLog.Error(
                "PhysicsManager",
                "PhysicsManager.OverlapCuboid@sulbor: halfExtent must be positive Vector3.",
                false
            );
            return 0;
        }
        Array.Clear(m_ColliderBuffer);
        return VxEngine.Physics.Physics.OverlapBoxNonAlloc(
            center,
            halfExtent,
            m_ColliderBuffer,
            rotation,
            layerMask,
            QueryTriggerInteraction.Ignore
        );
    }

    /// <summary>
    /// Writes a complete record for each of the first n colliders that has a view id. The answer
    /// can be smaller than n, because colliders of id 0 are passed over.
    /// </summary>
    private int FillPerCollider(int n, Vector3 center)
    {
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var c = m_ColliderBuffer[i]!;
            int id = GetViewIdByCollider(c);
            if (id == 0)
                continue;
            var h = s_HitInfos[k++];
            h.Reset();
            h.IsHit = true;
            h.HitViewId = id;
            h.HitPos = c.ClosestPoint(center);
            h.HitLayer = c.SceneObject.Layer;
            h.HitTagValue = c.SceneObject.TagId;
        }
        return k;
    }

    public int SimpleOverlapSphere(Vector3 center, float radius, int layerMask)
    {
        int n = OverlapSphereColliders(center, radius, layerMask);
        // NaN for top and bottom stands for no height limit.
        return filterHitInfoCommon(n, center, float.NaN, float.NaN);
    }

    public int SimpleOverlapCylinder(
        Vector3 center,
        float radius,
        float upHeight,
        float downHeight,
        int layerMask
    )
    {
        int n = OverlapCylinderColliders(center, radius, upHeight, downHeight, layerMask);
        // Centre at Y 10, upHeight 2 and downHeight 1 keep closest points from Y 9 to Y 12, both
        // ends included.
        return filterHitInfoCommon(n, center, center.Y + upHeight, center.Y - downHeight);
    }

    public int SimpleOverlapCuboid(
        Vector3 center,
        float rotx,
        float roty,
        float rotz,
        float rotw,
        Vector3 halfExtent,
        int layerMask
    )
    {
        int n = OverlapCuboidColliders(
            center,
            new Quaternion(rotx, roty, rotz, rotw),
            halfExtent,
            layerMask
        );
        return filterHitInfoCommon(n, center, float.NaN, float.NaN);
    }

    // One record per view, holding the nearest closest point of its colliders; a cylinder keeps only points
    // between its top and bottom.
    private int filterHitInfoCommon(int hitCount, Vector3 center, float top, float bottom)
    {
        // Maps a view id to the index of its record in this query. An entry left from an earlier
        // query would send hits to a record that is not part of this answer.
        hitViewIdDic.Clear();
        int idx = 0;
        for (int i = 0; i < hitCount; i++)
        {
            var c = m_ColliderBuffer[i]!;
            int id = GetViewIdByCollider(c);
            if (id == 0)
                continue;
            var p = c.ClosestPoint(center);
            // Tests only the point nearest to the centre, and does so before a record is made, so
            // a view whose points all fall outside takes no index.
            if (!float.IsNaN(top) && (p.Y > top || p.Y < bottom))
                continue;
            RefreshHitInfo(p, id, center, c, ref idx);
        }
        return idx;
    }

    private void RefreshHitInfo(
        Vector3 closestPoint,
        int viewId,
        Vector3 center,
        Collider collider,
        ref int idx
    )
    {
        float d = Vector3.Distance(closestPoint, center);
        // The view already has a record, which changes only for a nearer point. Colliders of view
        // 7 at distances 3 and then 2 leave one record with distance 2; at equal distances the
        // first one stays.
        if (hitViewIdDic.TryGetValue(viewId, out var at))
        {
            var h = s_HitInfos[at];
            if (d < h.Distance)
            {
                h.HitPos = closestPoint;
                h.Distance = d;
                h.HitLayer = collider.SceneObject.Layer;
                h.HitTagValue = collider.SceneObject.TagId;
            }
            return;
        }
        var r = s_HitInfos[idx];
        r.Reset();
        r.IsHit = true;
        r.HitViewId = viewId;
        r.HitPos = closestPoint;
        r.Distance = d;
        r.HitLayer = collider.SceneObject.Layer;
        r.HitTagValue = collider.SceneObject.TagId;
        // Stored before idx grows, so that it names the record just written. The caller's idx then
        // counts the views recorded so far.
        hitViewIdDic[viewId] = idx;
        idx++;
    }
}
