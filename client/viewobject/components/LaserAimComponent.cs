/*
 * Stores a laser's source, target, tracing and length settings, mixed with internal state marked
 * IgnoreField. The nullable vectors among that state use null for not yet known, which Reset
 * restores.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A laser from a source node toward a target node or position, optionally tracing it, with what the laser system computed this frame.</summary>
[Game, ComponentIndex(31)]
public sealed class LaserAimComponent : IComponent
{
    public int srcViewId;
    public string? srcNodeName;
    public int aimAxisType;

    [IgnoreField]
    internal Vector3? initSrcPos;
    public bool wantFollowSrcNode;
    public bool wantTraceTarget;
    public int targetVOId;
    public string? targetNodeName;
    public Vector3? targetPos;
    public float maxTraceTime;

    [IgnoreField]
    internal Vector3? initDir;

    [IgnoreField]
    internal float totalTraceTime;
    public float maxLength;

    [IgnoreField]
    internal Vector3? lastIdealEndPos;
    public float halfLifeOfTrance;
    public int endPointViewId;
    public int penetrateLayerMask;
    public bool hideEndPointWhenNoHit;

    [IgnoreField]
    internal Vector3 vector3ForScale;

    [IgnoreField]
    internal Vector3? srcPosOfCurFrame;

    [IgnoreField]
    internal Vector3? idealEndPosOfCurFrame;

    [IgnoreField]
    internal Vector3? realEndPosOfCurFrame;

    [IgnoreField]
    internal bool endPosIsHit;
    public float laserCollisionRadius;

    /// <summary>
    /// Only the radius is set here; the other non-zero defaults, the layer mask and the scale, come
    /// from Reset, so a new instance has zeros there until it runs.
    /// </summary>
    public LaserAimComponent()
    {
        laserCollisionRadius = 0.01f;
    }

    public void Reset()
    {
        srcViewId = 0;
        srcNodeName = "";
        aimAxisType = 0;
        initSrcPos = null;
        wantFollowSrcNode = false;
        wantTraceTarget = false;
        targetVOId = 0;
        targetNodeName = "";
        // targetPos and maxTraceTime are kept: the accessors always write them.
        initDir = null;
        totalTraceTime = 0f;
        maxLength = 0f;
        lastIdealEndPos = null;
        halfLifeOfTrance = 0f;
        endPointViewId = 0;
        // As a bit mask, -1 has all 32 bits set, so it includes every layer, where 0 would include
        // none.
        penetrateLayerMask = -1;
        hideEndPointWhenNoHit = false;
        // One is the neutral scale; zero would collapse whatever it is applied to.
        vector3ForScale = Vector3.One;
        // Null rather than a zero vector, because the world origin is a valid position and could
        // not be told from a missing one.
        srcPosOfCurFrame = null;
        idealEndPosOfCurFrame = null;
        realEndPosOfCurFrame = null;
        endPosIsHit = false;
        laserCollisionRadius = 0.01f;
    }
}
