using System.Numerics;

namespace Game.Movement;

/// <summary>The capsule of a character controller and how it climbs.</summary>
public struct CCTConfig
{
    internal float Height;
    internal float Radius;
    internal Vector3 Center;
    internal float SlopeLimit;
    internal float StepOffset;
    internal float SkinWidth;
    internal float StepOffsetInAir;
}

/// <summary>
/// What the view-object manager asks of the player's movement system, which lives in the game above it and is
/// found by its name, "PlayerMoveSystem".
/// </summary>
public interface IPlayerMoveSystem
{
    /// <summary>The player's controller configuration, applied at once to an attached controller.</summary>
    CCTConfig ControllerConfig { get; set; }

    void SetIgnoreStuckLayer(int layer, bool ignore);

    void ClearCCT();
}

/// <summary>What the view-object manager asks of the player's collision system, found by its name, "PlayerCollisionSystem".</summary>
public interface IPlayerCollisionSystem
{
    bool EnableCollision { get; set; }
}
