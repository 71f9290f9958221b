using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz.Utility;

/// <summary>What the screen conversions of <see cref="AdapterUtils"/> need of the game's cameras.</summary>
public interface IScreenCameras
{
    /// <summary>The camera that draws the game, or null while there is none.</summary>
    Camera? GetMainCamera();

    /// <summary>The screen point at which the camera of a view object sees a world position.</summary>
    Vector3 World2ScreenPoint(int cameraViewId, Vector3 worldPos);
}
