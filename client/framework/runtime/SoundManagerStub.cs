using VxEngine;

namespace ViDizurevoz.SoundManagement;

/// <summary>How framework code plays and stops sound events without depending on the sound system.</summary>
public interface ISoundManagerStub
{
    int PlayOneShotInterrupt2D(string soundEventId);

    void StopSoundEventInstance(int soundHandleID, bool immediately);

    int PlayOneShotInterruptOnObject(string soundEventId, SceneObject obj);
}

/// <summary>Holds the registered sound implementation; until the sound system registers, this stub answers.</summary>
public class SoundManagerStub : ISoundManagerStub
{
    private const string NoImplementation =
        "No SoundManager implementation!! This is stub working.";

    private static ISoundManagerStub? s_Instance;

    /// <summary>The registered implementation; setting null keeps the current one.</summary>
    public static ISoundManagerStub Instance
    {
        get => s_Instance ??= new SoundManagerStub();
        set
        {
            if (value != null)
                s_Instance = value;
        }
    }

    public int PlayOneShotInterrupt2D(string soundEventId)
    {
        EngineLog.Error(NoImplementation);
        return 0;
    }

    public void StopSoundEventInstance(int soundHandleID, bool immediately) =>
        EngineLog.Error(NoImplementation);

    public int PlayOneShotInterruptOnObject(string soundEventId, SceneObject obj)
    {
        EngineLog.Error(NoImplementation);
        return 0;
    }
}
