using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Audio;

namespace VxGame.SoundSystem;

/// <summary>The two posts of the sound core, the pools of position records and the switches shared by the sound system.</summary>
public static class VxAudioHelper
{
    public const int MAX_VOICE_NUMBER = 32;
    public const int DEFAULT_SOUND_BANK_HANDLER_NUMBER = 64;
    public const int DEFAULT_SOUND_HANDLER_NUMBER = 64;
    public const int DEFAULT_AUDIO_OBJECT_NUMBER = 64;
    public const int DEFAULT_AUDIO_SCHEDULER_SIZE = 8;
    public const int DEFAULT_SWITCH_POOL_SIZE = 16;
    public const uint IN_FLAG = 1;
    public static readonly nint INT_PTR_1 = 1;

    /// <summary>Where every end of an event posted by the sound core arrives; set by the core at start.</summary>
    [Hook]
    public static AudioCallbackManager.EventCallback? GlobalEventCallback;

    /// <summary>Whether audio objects are registered with display names (the framework's log switch).</summary>
    public static bool UseAudioObjectName;

    [Hook]
    internal static Action<Component>? OnAudioBehaviourEnabled;

    [Hook]
    internal static Action<Component>? OnAudioBehaviourDisabled;

    private static readonly SimplePool<AudioObjectPositionData> s_AudioObjectPositionDataPool = new(
        64
    );
    private static readonly SimplePool<AudioComponentEnvironmentData> s_AudioObjectEnvironmentDataPool =
        new(64);

    public static uint PostEvent(uint eventId, ulong id, object? cookie) =>
        SoundEngineVxExtension.PostEvent(
            eventId,
            id,
            IN_FLAG,
            GlobalEventCallback,
            cookie,
            0,
            null
        );

    public static uint PostEventWithExternalSource(
        uint eventId,
        ulong id,
        object? cookie,
        uint count,
        ExternalSource[] sources
    ) =>
        SoundEngineVxExtension.PostEvent(
            eventId,
            id,
            IN_FLAG,
            GlobalEventCallback,
            cookie,
            count,
            sources
        );

    public static AudioObjectPositionData CreateAudioObjectPositionData() =>
        s_AudioObjectPositionDataPool.GetFromPool();

    /// <summary>Returns a record unchanged: the next user overwrites it.</summary>
    public static void ReleaseAudioObjectPositionData(AudioObjectPositionData data) =>
        s_AudioObjectPositionDataPool.ReleaseToPool(data);

    public static AudioComponentEnvironmentData CreateAudioObjectEnvironmentData() =>
        s_AudioObjectEnvironmentDataPool.GetFromPool();

    /// <summary>Empties a record, then returns it.</summary>
    public static void ReleaseAudioObjectEnvironmentData(AudioComponentEnvironmentData data)
    {
        data.Reset();
        s_AudioObjectEnvironmentDataPool.ReleaseToPool(data);
    }

    public static void DebugLogFormat(string format, params object[] args) { }

    public static void InfoLogFormat(string format, params object[] args) =>
        EngineLog.Info(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)
        );
}

/// <summary>The per-component environment record of the audio object component: its aux sends and last position.</summary>
public sealed class AudioComponentEnvironmentData
{
    [JsonInclude]
    internal readonly List<uint> ActiveEnvironments = [];

    [JsonInclude]
    internal readonly AuxSendList AuxSends = new();

    [JsonInclude]
    internal System.Numerics.Vector3 LastPosition;
    public bool Changed;

    public void Reset()
    {
        ActiveEnvironments.Clear();
        AuxSends.Reset();
        LastPosition = default;
        Changed = false;
    }
}
