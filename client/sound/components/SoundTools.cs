namespace VxGame.SoundSystem;

/// <summary>Runs one integrated sound action on this component's own audio object, from a test control.</summary>
public sealed class AudioActionPlayer : BaseSoundBehaviour
{
    public uint ActionId;

    public void Play() => SoundManager.Instance.DoAudioAction(AudioObjectId, ActionId);

    public void Stop() => SoundManager.Instance.StopAll(AudioObjectId);
}

/// <summary>Drawing switches of the tool that generates building areas; nothing at run time.</summary>
public sealed class BuildingAudioCompGenerateHelper : VxEngine.Behaviour
{
    public bool DrawVoxels;
    public bool DrawConnection;
    public bool DrawCluster;
    public bool DrawClusterSphere;
    public bool DrawCube;
}
