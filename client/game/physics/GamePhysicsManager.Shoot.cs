/*
 * Casts rays through camera screen points and turns a burst of shots into ranges of shared hit
 * records. ShootRayCast first gets one screen offset per shot, either the given offset, a locked
 * target's position or a random spread. For each offset it casts along the camera ray to find an
 * aim point, then casts from the muzzle towards that point. Results stay in s_HitInfos, divided by
 * HitIdxs, so a caller must read them before the next burst. The single camera casts only build
 * the ray here and leave the filtering to the manager's other raycast methods.
 */
using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using ViDizurevoz.Utility;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace Game.Physics;

// Camera casts with conditions, and bursts of shots from a muzzle towards what the camera aims at.
public sealed partial class GamePhysicsManager
{
    /// <summary>The most rays one burst may cast: ray i's records end at HitIdxs[i + 1].</summary>
    public const int MAX_SHOOT_RAYS = MAX_RAYCAST_NUM - 1;

    /// <summary>
    /// Reused by each ray of a burst and reset before each aim cast; only its HitPos is read
    /// afterwards, to get the shot's direction.
    /// </summary>
    private readonly HitInfo m_AimScratch = new();

    /// <summary>
    /// Told of every shot the camera aims: the muzzle, the camera's ray start and direction, where the shot's aim
    /// ray starts, the shot's direction and how far it went. QA tools listen while a ballistic test runs.
    /// </summary>
    [ScriptHidden]
    public static event Action<Vector3, Vector3, Vector3, Vector3, Vector3, float>? ShotAimed;

    // The distance is the first hit's, or the whole range when the shot hit nothing.
    private static void TellShot(
        Vector3 muzzle,
        Vector3 camOrigin,
        Vector3 camDir,
        Vector3 aimStart,
        Vector3 shotDir,
        int firstHit,
        int hits,
        float range
    ) =>
        ShotAimed?.Invoke(
            muzzle,
            camOrigin,
            camDir,
            aimStart,
            VxMath.SafeNormalize(shotDir),
            hits > 0 && s_HitInfos[firstHit].IsHit ? s_HitInfos[firstHit].Distance : range
        );

    /// <summary>
    /// The fixed seed makes a new manager repeat the same spreads for the same sequence of calls. A
    /// pellet takes two to four draws, so adding or removing a draw shifts all later pellets.
    /// </summary>
    private readonly Random m_Random = new(20261228);

    public HitInfo CameraRaycastWithViewId(
        int cameraViewId,
        Vector3 screenPoint,
        float dist,
        int layerMask,
        int targetViewId
    )
    {
        if (!CameraRay(cameraViewId, screenPoint, out var o, out var d))
        {
            // Without a camera ray the caller gets the shared first record, reset, rather than
            // null. It is not a private copy: a later burst resets and refills it.
            s_HitInfos[0].Reset();
            return s_HitInfos[0];
        }
        return RaycastWithViewId(o, d, dist, layerMask, targetViewId);
    }

    public HitInfo MainCameraRaycastWithViewId(
        Vector3 screenPoint,
        float dist,
        int layerMask,
        int targetViewId
    ) => CameraRaycastWithViewId(0, screenPoint, dist, layerMask, targetViewId);

    public HitInfo CameraRaycastWithTag(
        int cameraViewId,
        Vector3 screenPoint,
        int dist,
        int layerMask,
        int tag
    )
    {
        if (!CameraRay(cameraViewId, screenPoint, out var o, out var d))
        {
            s_HitInfos[0].Reset();
            return s_HitInfos[0];
        }
        return RaycastWithTag(o, d, dist, layerMask, tag);
    }

    public HitInfo MainCameraRaycastWithTag(
        Vector3 screenPoint,
        int dist,
        int layerMask,
        int tag
    ) => CameraRaycastWithTag(0, screenPoint, dist, layerMask, tag);

    /// <summary>The nearest hit on a camera's ray through a pixel of its render target (no screen scaling).</summary>
    public HitInfo CameraRaycastByRtPoint(
        int cameraViewId,
        Vector3 rtPoint,
        float distance,
        int layerMask
    )
    {
        if (!CameraRay(cameraViewId, rtPoint, out var o, out var d, isRtPoint: true))
        {
            s_HitInfos[0].Reset();
            return s_HitInfos[0];
        }
        return Raycast(o, d, distance, layerMask);
    }

    public HitInfo GetAimPointRaycastInfo(float distance, int raycastLayerMask) =>
        MainCameraCenterRaycast(distance, raycastLayerMask);

    /// <summary>
    /// A burst of rays from a muzzle node towards the screen offsets; ray i owns records HitIdxs[i] to
    /// HitIdxs[i + 1] − 1. The aim casts use a record of their own, so no ray's hits are overwritten; a burst casts
    /// at most <see cref="MAX_SHOOT_RAYS"/> rays, the number the index table holds.
    /// </summary>
    public int ShootRayCast(
        int barrageNum,
        Vector3 screenOffset,
        int muzzleViewId,
        string defaultMuzzleNode,
        float shootDistance,
        int aimLayerMask,
        int shootLayerMask,
        int barrageType,
        int maxSpread,
        int spreadDistance,
        int locklTargetViewId,
        string lockTargetNodeName
    )
    {
        var offsets = GetShootScreenOffsetPos(
            barrageNum,
            barrageType,
            maxSpread,
            spreadDistance,
            screenOffset,
            locklTargetViewId,
            lockTargetNodeName
        );
        // HitIdxs has 15 entries and n rays need n + 1 of them, so 20 offsets are cut to 14 rays.
        int n = Math.Min(offsets.Length, MAX_SHOOT_RAYS);
        s_HitInfos[0].Reset();
        HitIdxs[0] = 0;
        // Clears old hit flags in the whole table, as this burst may fill only part of it. Apart
        // from record 0, the other fields keep their old values until overwritten.
        foreach (var h in s_HitInfos)
            h.IsHit = false;
        // The first free record, which is also where the current ray's range begins.
        int s = 0;
        for (int i = 0; i < n; i++)
        {
            // A missing view object doesn't stop the burst: its shots start from the world origin.
            var muzzle =
                ViewObjectManager
                    .Instance.GetViewObject(muzzleViewId)
                    ?.GetNodePosition(defaultMuzzleNode)
                ?? Vector3.Zero;
            if (
                !CameraRay(
                    0,
                    AdapterUtils.ScreenCenter + offsets[i],
                    out var camOrigin,
                    out var camDir
                )
            )
                return i;
            // Moves the aim start along the camera ray until it is level with the muzzle, so that
            // things between camera and muzzle are not aimed at. With the camera at the origin
            // looking along +Z and the muzzle at (1, 0, 3), it is (0, 0, 3). This relies on camDir
            // having length 1.
            var aimStart = camOrigin + camDir * Vector3.Dot(muzzle - camOrigin, camDir);
            m_AimScratch.Reset();
            if (
                VxEngine.Physics.Physics.Raycast(
                    aimStart,
                    camDir,
                    out var aimHit,
                    shootDistance,
                    aimLayerMask
                )
            )
                ConvertRaycastHitToHitInfo(aimHit, m_AimScratch);
            else
                m_AimScratch.HitPos = aimStart + camDir * shootDistance;
            var shotDir = m_AimScratch.HitPos - muzzle;
            int count = RaycastAllMulti(muzzle, shotDir, shootDistance, shootLayerMask, s, false);
            TellShot(muzzle, camOrigin, camDir, aimStart, shotDir, s, count, shootDistance);
            int used;
            if (count > 0)
            {
                count = Math.Min(count, MAX_HIT_COUNT - s);
                used = count;
                // Adds an end record after the hits when there is room. With s = 3 and two hits,
                // records 3 and 4 hold hits, 5 is the end, and the next ray starts at 6.
                if (s + count < MAX_HIT_COUNT && count + 1 <= 255)
                {
                    var end = s_HitInfos[s + count];
                    end.Reset();
                    end.HitPos = muzzle + shotDir * shootDistance;
                    end.HitNormal = -camDir;
                    used = count + 1;
                }
            }
            else
            {
                // A shot without hits still takes one record, so its range is not empty; the end
                // point lies on the camera ray, shootDistance beyond aimStart.
                var end = s_HitInfos[s];
                end.Reset();
                end.HitPos = aimStart + camDir * shootDistance;
                end.HitNormal = -camDir;
                used = 1;
            }
            s += used;
            HitIdxs[i + 1] = s;
            // Indexes stop at 255. A ray starting at 250 that uses 7 records would end at 257, but
            // 255 is stored, its range reads 250 to 254, and the remaining rays are not cast.
            if (s >= 255)
            {
                HitIdxs[i + 1] = 255;
                return i + 1;
            }
        }
        return n;
    }

    /// <summary>
    /// Offsets are relative to the screen centre, which ShootRayCast adds back. A burst of more
    /// than one ignores the lock target; a single shot uses it only if the id is at least 1 and
    /// both target and main camera exist.
    /// </summary>
    public Vector3[] GetShootScreenOffsetPos(
        int barrageNum,
        int barrageType,
        int maxSpread,
        int spreadDistance,
        Vector3 screenOffset,
        int locklTargetViewId,
        string lockTargetNodeName
    )
    {
        if (barrageNum > 1)
            return GetShootScreenOffsetByBarrage(
                barrageNum,
                barrageType,
                maxSpread,
                spreadDistance,
                screenOffset
            );
        if (locklTargetViewId < 1)
            return [screenOffset];
        var target = ViewObjectManager.Instance.GetViewObject(locklTargetViewId);
        var camera = Camera.Main;
        if (target is null || !EngineObject.IsAlive(camera))
            return [screenOffset];
        // The target's own position replaces screenOffset: on a 1920 by 1080 screen, a target at
        // (1000, 600) gives (40, 60, 0).
        var screen = camera.WorldToScreenPoint(target.GetNodePosition(lockTargetNodeName));
        return
        [
            new Vector3(screen.X - Device.ScreenWidth / 2, screen.Y - Device.ScreenHeight / 2, 0),
        ];
    }

    public Vector3[] GetShootScreenOffsetByBarrage(
        int barrageNum,
        int barrageType,
        int maxSpread,
        int spreadDistance,
        Vector3 screenOffset
    )
    {
        var offsets = new Vector3[barrageNum];
        // For other types the offsets stay zero, so each ray goes through the screen centre.
        if (barrageType != 1)
            return offsets;
        // Whole degrees per pellet: 8 pellets get 45 each, 7 get 51 and together cover 357.
        int sector = 360 / barrageNum;
        // maxSpread is an angle in degrees: 45 at a spreadDistance of 100 gives a radius of 100.
        float spread = MathF.Tan(maxSpread * MathF.PI / 180f) * spreadDistance;
        float previous = 0;
        for (int i = 0; i < barrageNum; i++)
        {
            float r = m_Random.NextSingle();
            if (i > 0)
            {
                int tries = 1;
                // Keeps r within 0.5 of the previous pellet's, so consecutive pellets lie between
                // half and one and a half sectors apart. After three failed draws the previous
                // value is reused: with 0.9 before, draws of 0.1, 0.2 and 0.3 end as 0.9.
                while (!(MathF.Abs(r - previous) < 0.5f) && tries < 3)
                {
                    r = m_Random.NextSingle();
                    tries++;
                }
                if (!(MathF.Abs(r - previous) < 0.5f))
                    r = previous;
            }
            previous = r;
            // The square root spreads pellets evenly over the disc's area instead of crowding the
            // centre; a draw of 0.25 gives half the radius.
            float radius = MathF.Sqrt(m_Random.NextSingle()) * spread;
            // Pellet i stays in its own sector because r is below 1: with 45-degree sectors, i = 1
            // and r = 0.25 give 78.75 degrees, measured from +Y towards +X.
            float angle = (i + 1 - r) * sector * MathF.PI / 180f;
            offsets[i] = new Vector3(
                screenOffset.X + MathF.Sin(angle) * radius,
                screenOffset.Y + MathF.Cos(angle) * radius,
                0
            );
        }
        return offsets;
    }
}
