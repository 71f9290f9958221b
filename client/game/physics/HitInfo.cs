using System.Numerics;

namespace Game.Physics;

/// <summary>The result record of a physics query.</summary>
// TODO(game): the physics manager fills these records from its ray and shape casts.
public sealed class HitInfo
{
    public bool IsHit;
    public int HitViewId;
    public int HitLayer;
    public int HitTagValue;
    public int HitMatId;
    public float Distance;
    public Vector3 HitPos;
    public Vector3 HitNormal;
}

/// <summary>One hit of an engine ray or shape cast.</summary>
// TODO(physics): the engine's cast results; the collider reference joins it with the engine's colliders.
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
