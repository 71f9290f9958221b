using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>The camera view id that the two render pictures take from their binding, as a custom property.</summary>
static class CameraViewBinding
{
    public static (int id, string name)[]? PropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([UICustomPropertyType.RTCameraViewId]);
}
