using System.Numerics;

namespace Game.ViewObject;

/// <summary>
/// The values of the minimap's icon system that scripts tune. The system lives in the HUD, above this layer, and
/// answers to this so that the tuning setters here can reach it by its registered name.
/// </summary>
public interface ISmallMapSystemSettings
{
    float MapScale { get; set; }
    float MapRotation { get; set; }
    float PlayerVision { get; set; }
    Vector3 LeftCorner { get; set; }
}

/// <summary>The values of the minimap's rim arrow system that scripts tune; as <see cref="ISmallMapSystemSettings"/>.</summary>
public interface ISmallMapTrackArrowSettings
{
    float Scale { get; set; }
    float DisOfBoundM { get; set; }
    float DisOfBoundL { get; set; }
}
