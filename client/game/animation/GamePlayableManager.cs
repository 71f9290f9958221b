using Game.ViewObject;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Scripting;
using VxGame.PlayableController;

namespace Game.Animations;

/// <summary>
/// Connects the playable animation library to the game: installs the clip cache and mask loading as the
/// library's host operations, drives every animator and controller once a frame in the update pass, and lets
/// scripts set the library's switches.
/// </summary>
[ScriptBound]
public sealed class GamePlayableManager : BaseManager<GamePlayableManager>, IGameManager, IUpdater
{
    public void OnAwake() { }

    public void OnStart()
    {
        var clips = GameAnimationClipManager.Instance;
        PlayableManager.LoadClip = clips.LoadAnimationClip;
        PlayableManager.LoadClipAsync = clips.LoadAnimationClipAsync;
        PlayableManager.GetClipFromCache = GetClipFromCache;
        PlayableManager.PreLoadClip = PreLoadClip;
        PlayableManager.UnloadClip = clips.UnloadAnimationClip;
        PlayableManager.LoadMask = LoadAvatarMask;
        PlayableManager.LoadControllerBytes = LoadControllerBytes;
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        PlayableManager.Update(elapseSeconds);

    public void OnReset() { }

    public void OnDispose() => PlayableManager.ClearAll();

    public void SetEnablePlayable(bool value) => PlayableManager.EnablePlayable = value;

    public void SetEnableAnimationQuality(bool value) =>
        PlayableManager.EnableAnimationQuality = value;

    public void SetEnableForceSyncLoad(bool value) => PlayableManager.ForceSyncLoad = value;

    public void SetEnableFullLog(bool value) => PlayableManager.EnableFullLog = value;

    public void SetEnableBakedBindings(bool value) => PlayableManager.EnableBakedBindings = value;

    public void PreloadCtrl(long resourceId, bool keepLong) =>
        PlayableManager.PreloadConstant(resourceId, keepLong);

    [ScriptHidden]
    public AnimationClip? GetClipFromCache(int clipId) =>
        GameAnimationClipManager.Instance.GetAnimationClipFromCache(clipId, out var clip)
            ? clip
            : null;

    public void PreLoadClip(int clipId, bool keepLong)
    {
        if (!GameAnimationClipManager.Instance.CheckAnimationClipInCache(clipId))
            GameAnimationClipManager.Instance.LoadAnimationClip(clipId, keepLong);
    }

    [ScriptHidden]
    public AvatarMask? LoadAvatarMask(int logicId) =>
        VxResourceSystem.LoadAsset<AvatarMask>(logicId);

    // The controller file is a raw byte asset: read, handed over, and released at once.
    static byte[]? LoadControllerBytes(long resourceId)
    {
        if (!ResourceSystem.IsValid)
            return null;
        var asset = ResourceSystem.LoadAsset<TextAsset>(new ResourceId(resourceId));
        if (asset == null)
            return null;
        var bytes = asset.Bytes;
        ResourceSystem.UnloadAsset(asset, true);
        return bytes;
    }
}
