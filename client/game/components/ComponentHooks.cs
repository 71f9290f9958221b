using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Game.ComponentManagement;

/// <summary>
/// What the cameras above lend the component service and the animation and appearance managers beside it, which
/// cannot call up: the picture a camera draws to, and where the main camera stands. Installed when the camera or
/// the physics manager is made (GameHooks); left empty, a camera picture shows nothing and the cloth keeps the
/// camera position it last had.
/// </summary>
public static class ComponentHooks
{
    /// <summary>The texture camera view id draws to, or null.</summary>
    [Hook]
    public static Func<int, RenderTexture?>? CameraTargetTexture;

    /// <summary>The main camera's position, or null while there is none.</summary>
    [Hook]
    public static Func<Vector3?>? MainCameraPosition;
}
