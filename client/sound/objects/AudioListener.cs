using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>
/// Makes its scene object the listener of the sound engine while it is enabled: the audio object manager gives
/// the object an audio object updated every frame and the engine hears from there.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The audio object id the listener is heard from; 0 while disabled.</summary>
    public ulong ListenerId { get; internal set; }

    protected override void OnEnable() => VxAudioHelper.OnAudioBehaviourEnabled?.Invoke(this);

    protected override void OnDisable() => VxAudioHelper.OnAudioBehaviourDisabled?.Invoke(this);
}
