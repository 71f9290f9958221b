namespace VxEngine;

public static partial class Device
{
    static Func<float>? s_batteryReader;

    /// <summary>
    /// The battery's charge from 0 to 1, negative when unknown (no battery, or the platform cannot tell). Read
    /// from <see cref="BatteryLevelStandIn"/> while one is set, else from the window's platform layer once it installs
    /// a reader.
    /// </summary>
    public static float BatteryLevel =>
        BatteryLevelStandIn >= 0f
            ? BatteryLevelStandIn
            : s_batteryReader?.Invoke() ?? BatteryLevelStandIn;

    /// <summary>
    /// A stand-in battery level, for devices without a reader and for tests: from 0 to 1 it is what
    /// <see cref="BatteryLevel"/> says whatever the platform reads; -1, unset, by default.
    /// </summary>
    public static float BatteryLevelStandIn { get; set; } = -1f;

    /// <summary>Installs (or with null removes) the platform's battery reader.</summary>
    public static void SetBatteryReader(Func<float>? reader) => s_batteryReader = reader;
}
