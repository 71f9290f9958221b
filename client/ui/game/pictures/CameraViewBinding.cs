using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>The camera view id that the two render pictures take from their binding, as a custom property.</summary>
static class CameraViewBinding
{
    /// <summary>Panel mode: the view id a bound change carries, when the record declares it as the camera.</summary>
    public static bool TryRead(DataBindInfo? info, object? change, out int viewId)
    {
        viewId = 0;
        if (
            change is not PropertyInt i
            || info == null
            || !info.TryGetProperty(i.Key, out int type)
            || type != (int)UICustomPropertyType.RTCameraViewId
        )
            return false;
        viewId = i.Value;
        return true;
    }

    /// <summary>Node mode: subscribes the picture to the camera property and hands it the current view id.</summary>
    public static void Subscribe(
        int propertyType,
        PropertyObject property,
        Behaviour owner,
        Action<int> onChange
    )
    {
        if (propertyType == (int)UICustomPropertyType.RTCameraViewId && property is PropertyInt i)
            i.Deliver(owner, i.Value, onChange, subscribe: true);
    }

    public static (int id, string name)[]? PropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([UICustomPropertyType.RTCameraViewId]);
}
