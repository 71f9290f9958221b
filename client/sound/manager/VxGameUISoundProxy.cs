using VxEngine;
using SoundManagerCore = VxGame.SoundSystem.SoundManager;

namespace ViDizurevoz.SoundManagement;

/// <summary>
/// How the UI framework plays and stops its panel and control sounds: straight on the sound core.
/// </summary>
public sealed class VxGameUISoundProxy : VxGame.UI.Runtime.IUISoundProxy
{
    public int PlayOneShotInterrupt2D(string soundEventId) =>
        SoundManagerCore.Instance.Play2DSoundByEventName(soundEventId);

    public void StopSoundEventInstance(int soundHandleID, bool immediately) =>
        SoundManagerCore.Instance.StopSoundEventInstance(soundHandleID, immediately);

    public int PlayOneShotInterruptInGameObject(string soundEventId, SceneObject obj) =>
        throw new NotImplementedException("the UI plays no sound on a scene object");
}
