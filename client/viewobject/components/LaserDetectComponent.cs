using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Hit detection along a laser: capsule and end-sphere radii, layers, check interval, and the last hit time per view id along the beam and at its end.</summary>
[Game, ComponentIndex(32)]
public sealed class LaserDetectComponent : IComponent
{
    public float radiusOfSelfCapsule;
    public int hitLayerMask;
    public float radiusOfEndSphere;
    public bool needCheckHit;
    public float checkInterval;

    [IgnoreField]
    internal Dictionary<int, float> viewId2MidHitTimeStamp;

    [IgnoreField]
    internal Dictionary<int, float> viewIdEndHitTimeStamp;
    public float damageLifeTime;

    [IgnoreField]
    internal float damageDurTime;
    public bool isCheckAtFixedTimeForEndPoint;

    [IgnoreField]
    internal float endLastHitTimeStamp;

    public LaserDetectComponent()
    {
        viewId2MidHitTimeStamp = new Dictionary<int, float>();
        viewIdEndHitTimeStamp = new Dictionary<int, float>();
    }

    public void Reset()
    {
        radiusOfSelfCapsule = 0f;
        hitLayerMask = -1;
        radiusOfEndSphere = 0f;
        needCheckHit = false;
        checkInterval = 1f;
        // The two maps live as long as the component: emptied, never replaced.
        viewId2MidHitTimeStamp.Clear();
        viewIdEndHitTimeStamp.Clear();
        damageLifeTime = 0f;
        damageDurTime = 0f;
        isCheckAtFixedTimeForEndPoint = false;
    }
}
