using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>The device's first gyroscope into <see cref="Device"/>, opened only while the game has it switched on.</summary>
public sealed unsafe partial class DesktopWindow : IGyroscopePlatform
{
    bool m_SensorsStarted;
    SDL_SensorID m_GyroscopeId;
    SDL_Sensor* m_Gyroscope;

    void StartGyroscope()
    {
        // Most desktops have no sensor at all; the subsystem still starts, and finds none.
        m_SensorsStarted = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        if (!m_SensorsStarted)
        {
            EngineLog.Warning($"window: no sensors ({SDL_GetError() ?? "no reason given"})");
            return;
        }
        int count;
        var ids = SDL_GetSensors(&count);
        if (ids != null)
        {
            for (int i = 0; i < count; i++)
                if (SDL_GetSensorTypeForID(ids[i]) == SDL_SensorType.SDL_SENSOR_GYRO)
                {
                    m_GyroscopeId = ids[i];
                    break;
                }
            SDL_free(ids);
        }
        Device.SetGyroscopePlatform(this);
    }

    void StopGyroscope()
    {
        if (!m_SensorsStarted)
            return;
        Device.SetGyroscopePlatform(null);
        CloseGyroscope();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        m_SensorsStarted = false;
        m_GyroscopeId = default;
    }

    void CloseGyroscope()
    {
        if (m_Gyroscope == null)
            return;
        SDL_CloseSensor(m_Gyroscope);
        m_Gyroscope = null;
    }

    /// <inheritdoc/>
    public bool HasGyroscope => m_GyroscopeId != default;

    /// <inheritdoc/>
    public void SetGyroscopeEnabled(bool enabled)
    {
        if (!enabled)
        {
            CloseGyroscope();
            return;
        }
        if (m_Gyroscope != null || !HasGyroscope)
            return;
        m_Gyroscope = SDL_OpenSensor(m_GyroscopeId);
        if (m_Gyroscope == null)
            EngineLog.Warning($"window: cannot open the gyroscope: {SDL_GetError()}");
    }

    /// <inheritdoc/>
    public Vector3 ReadRotationRate()
    {
        if (m_Gyroscope == null)
            return Vector3.Zero;
        // The events pump updates the sensor; this reads its last report.
        float* data = stackalloc float[3];
        if (!SDL_GetSensorData(m_Gyroscope, data, 3))
            return Vector3.Zero;
        // The system's axes are right-handed, z towards the viewer; ours are left-handed, z into the screen. A
        // rotation rate is an axial vector: mirroring z turns the rates about x and y round and keeps the one about z.
        return new Vector3(-data[0], -data[1], data[2]);
    }
}
