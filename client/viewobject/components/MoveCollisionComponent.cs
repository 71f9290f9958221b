using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Physics;

namespace Game.ViewObject.Components;

/// <summary>Collision forecast for a moving node: the node, start position, cast radius and layers, with the last positions, direction and hit.</summary>
[Game, ComponentIndex(34)]
public sealed class MoveCollisionComponent : IComponent
{
    public string? nodeName;
    public Vector3 startPos;
    public float capsuleCastRadius;
    public int forecastLayerMask;

    [IgnoreField]
    public bool isInit;

    [IgnoreField]
    public int viewId;

    [IgnoreField]
    public Vector3 lastPos;

    [IgnoreField]
    internal Vector3 cachePos;

    [IgnoreField]
    public Vector3 direction;

    [IgnoreField]
    internal RaycastHit raycastHit;

    [IgnoreField]
    internal HitInfo hitInfo;

    public MoveCollisionComponent()
    {
        hitInfo = new HitInfo();
    }

    public void Reset()
    {
        nodeName = "";
        startPos = Vector3.Zero;
        capsuleCastRadius = 0f;
        forecastLayerMask = 0;
        isInit = false;
    }
}
