using System.Numerics;
using VxEngine;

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

    // TODO(viewobject): GetTrackTargetDir, the steering step toward the target view object's node under the turn limit, once view objects and the physics ray cast exist.
}
