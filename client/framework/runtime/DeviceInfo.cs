using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Common;

/// <summary>Device facts for scripts.</summary>
[ScriptBound]
public static class DeviceInfo
{
    /// <summary>The screen width in pixels.</summary>
    public static int ScreenWidth => Device.ScreenWidth;

    /// <summary>The screen height in pixels.</summary>
    public static int ScreenHeight => Device.ScreenHeight;

    /// <summary>The engine's unique identifier of this device.</summary>
    public static string DeviceIdentifier => Device.UniqueId;

    /// <summary>The device's name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>Whether the device is played by touch (a phone or a tablet): touch controls show only there.</summary>
    public static bool IsTouchScreen => Device.Kind != DeviceKind.Desktop;
}
