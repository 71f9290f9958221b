using VxEngine;

namespace VxGame.SoundSystem;

/// <summary>The synchronous asset loads that the sound system asks of its host.</summary>
public interface IAudioAssetLoader
{
    T? LoadAsset<T>(string assetPath)
        where T : class;

    void UnloadAsset<T>(T asset)
        where T : class;

    void UnloadAllAssets();
}

/// <summary>Everything the sound core needs from the host: loads, keep-alive, timers and profiling regions.</summary>
public interface IFrameworkAdapter : IAudioAssetLoader
{
    void InitConfigs();

    void DontDestroyOnLoad(SceneObject gameObject);

    void LoadAssetAsync<T>(string assetPath, Action<object?>? callback)
        where T : class;

    bool IsAssetPathExist(string assetPath);

    int RegisterTimer(float seconds, Action callback);

    void CancelTimer(int timerHandler);

    void BeginSample(string name);

    void EndSample();
}
