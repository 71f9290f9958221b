namespace VxGame.SoundSystem;

/// <summary>Runs one integrated sound action on this component's own audio object, from a test control.</summary>
public sealed class AudioActionPlayer : BaseSoundBehaviour
{
    internal uint ActionId;

    public void Play() => SoundManager.Instance.DoAudioAction(AudioObjectId, ActionId);

    public void Stop() => SoundManager.Instance.StopAll(AudioObjectId);
}

/// <summary>Drawing switches of the tool that generates building areas; nothing at run time.</summary>
public sealed class BuildingAudioCompGenerateHelper : VxEngine.Behaviour
{
    internal bool DrawVoxels;
    internal bool DrawConnection;
    internal bool DrawCluster;
    internal bool DrawClusterSphere;
    internal bool DrawCube;
}
