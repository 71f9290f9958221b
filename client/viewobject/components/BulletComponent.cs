using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A bullet's flight: speed, acceleration, target position or tracked target, and the hit point relative to the hit view object.</summary>
[Game, ComponentIndex(13)]
public sealed class BulletComponent : IComponent
{
    public float Speed;
    public float Acceleration;
    public Vector3 TargetPosition;
    public bool IsTrackTarget;
    public int TargetViewId;
    public Vector3 HitPosInHitVO;

    public void Reset()
    {
        Speed = 0f;
        Acceleration = 0f;
        TargetPosition = Vector3.Zero;
        IsTrackTarget = false;
        TargetViewId = 0;
        // HitPosInHitVO is kept: the add and replace accessors always write it.
    }
}
