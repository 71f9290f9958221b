using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>The output interface an Android build opens.</summary>
public enum AudioAPI
{
    Default = -1,
    None = 0,
    AAudio = 1,
    OpenSL_ES = 2,
}

public sealed class PlatformAdvancedSettings
{
    internal AudioAPI m_AudioAPI = AudioAPI.Default;
}

/// <summary>
/// The Android platform settings of the sound engine's start, with the compatibility rule for one phone maker's
/// devices. The desktop client opens OpenAL's default output and reads none of it; an Android build would.
/// </summary>
public sealed class AndroidAudioSettings
{
    internal readonly PlatformAdvancedSettings AdvancedSettings = new();

    /// <summary>The device model the rule looks at; the engine's device model by default.</summary>
    internal string DeviceModel = Device.Model;

    public bool IsHuaweiAndroidPhone => DeviceModel.Contains("HUAWEI", StringComparison.Ordinal);

    public void SetupCompatibilitySettings()
    {
        if (!IsHuaweiAndroidPhone)
            return;
        AdvancedSettings.m_AudioAPI = AudioAPI.OpenSL_ES;
        EngineLog.Info($"[SoundSystem] {DeviceModel} use AudioAPI.OpenSL_ES.");
    }
}
