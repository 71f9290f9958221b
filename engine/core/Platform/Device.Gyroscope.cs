using System.Numerics;

namespace VxEngine;

/// <summary>A rotation-rate sensor as the window's platform layer offers it.</summary>
public interface IGyroscopePlatform
{
    /// <summary>Whether the device has a gyroscope now.</summary>
    bool HasGyroscope { get; }

    /// <summary>Switches the sensor on or off (a sensor that is off reports nothing and costs nothing).</summary>
    void SetGyroscopeEnabled(bool enabled);

    /// <summary>The last rotation rate the sensor reported, in radians per second, in the engine's space.</summary>
    Vector3 ReadRotationRate();
}

public static partial class Device
{
    static IGyroscopePlatform? s_gyroscope;
    static bool s_gyroscopeEnabled;

    /// <summary>
    /// Whether the device has a gyroscope: one the platform layer found, or a stand-in
    /// (<see cref="GyroscopeStandIn"/>).
    /// </summary>
    public static bool HasGyroscope =>
        GyroscopeStandIn.HasValue || s_gyroscope?.HasGyroscope == true;

    /// <summary>Whether the gyroscope is switched on; switching it reaches the platform's sensor.</summary>
    public static bool GyroscopeEnabled
    {
        get => s_gyroscopeEnabled;
        set
        {
            s_gyroscopeEnabled = value;
            s_gyroscope?.SetGyroscopeEnabled(value);
        }
    }

    /// <summary>
    /// The rotation rate in radians per second about the engine's axes (x right, y up, z forward): the stand-in
    /// while one is set, else the platform's sensor while it is switched on, else zero.
    /// </summary>
    public static Vector3 GyroscopeRotationRate =>
        GyroscopeStandIn
        ?? (
            s_gyroscopeEnabled && s_gyroscope is { HasGyroscope: true } g
                ? g.ReadRotationRate()
                : Vector3.Zero
        );

    /// <summary>
    /// A stand-in rotation rate, for tests and for devices whose sensor the platform cannot read: while set, the
    /// device has a gyroscope that reports this rate whatever the platform reads; null, unset, by default.
    /// </summary>
    public static Vector3? GyroscopeStandIn { get; set; }

    /// <summary>Installs (or with null removes) the platform's gyroscope; one switched on already is switched on.</summary>
    public static void SetGyroscopePlatform(IGyroscopePlatform? platform)
    {
        s_gyroscope = platform;
        if (s_gyroscopeEnabled)
            platform?.SetGyroscopeEnabled(true);
    }
}
