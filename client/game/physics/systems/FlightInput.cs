using System.Numerics;
using Game.ViewObject;
using ViDizurevoz;
using VxGame.Log;

namespace Game.Movement;

/// <summary>
/// The check every flight makes of what a script wrote into its component: a point, velocity or speed that is not
/// finite would carry the object to no place at all, so the flight is refused with a line naming it.
/// </summary>
internal static class FlightInput
{
    private const string Module = "Movement";

    public static bool Finite(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>True when the values are finite; otherwise logs the refusal and takes the component away.</summary>
    public static bool Accept(GameEntity e, string component, bool finite, int index)
    {
        if (finite)
            return true;
        VxLog.Error(
            Module,
            $"{component}: view {e.view.ViewId}: the flight's target, speed or velocity is not a finite number; the flight is dropped",
            false
        );
        if (e.IsEnabled && e.HasComponent(index))
            e.RemoveComponent(index);
        return false;
    }
}
