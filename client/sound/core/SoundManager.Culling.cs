namespace VxGame.SoundSystem;

public sealed partial class SoundManager
{
    /// <summary>True when a 3D event is not worth playing: its object is too far for it, or it just played right there.</summary>
    public bool CullingEvent(AudioEvent audioEvent, ulong audioObjectId)
    {
        m_FrameworkAdapter?.BeginSample("SoundManager.CullingEvent");
        try
        {
            var config = Settings?.EventCullingConfig;
            if (
                config == null
                || !AudioObjectManager.TryGetAudioObjectById(audioObjectId, out var obj)
            )
                return false;
            if (config.EnableDistanceCulling && obj!.Priority < audioEvent.MinimumPriority)
                return true;
            if (config.EnableDensityCulling && obj!.HasPosition())
                return SoundEventManager.CullingOrRecordEventByDensity(
                    audioEvent.InnerIndex,
                    obj.GetPosition(),
                    (int)obj.Priority
                );
            return false;
        }
        finally
        {
            m_FrameworkAdapter?.EndSample();
        }
    }
}
