using System.Numerics;
using ViDizurevoz.PhysicsManagement.Model;
using VxEngine;

namespace Game.ViewObject;

/// <summary>
/// What the game's domains above lend the view objects, which cannot call up: the release of a view object's
/// renderers from the component service, and the main camera's aim ray and the physics ray from the cameras and
/// physics. Each is installed as the manager that answers it is made; one left empty does nothing, as the
/// service it stands for would with nothing registered.
/// </summary>
public static class ViewObjectHooks
{
    /// <summary>The main camera's ray through the centre of its view; false while there is no main camera.</summary>
    public delegate bool ViewCentreRay(out Vector3 origin, out Vector3 direction);

    /// <summary>Forgets the renderers that the component service registered for a view id.</summary>
    [Hook]
    public static Action<int>? UnregisterRenderers;

    [Hook]
    public static ViewCentreRay? MainCameraViewCentreRay;

    /// <summary>The game's physics ray (origin, direction, distance, layer mask), as its manager casts it.</summary>
    [Hook]
    public static Func<Vector3, Vector3, float, int, HitInfo>? Raycast;
}
