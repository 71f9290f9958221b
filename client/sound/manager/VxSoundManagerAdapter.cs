using System.Text.Json;
using ViDizurevoz.Timer;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.SoundSystem;

namespace ViDizurevoz.SoundManagement;

/// <summary>
/// The sound core's host services: asset loads from the virtual file system (sound assets are JSON, read into
/// the sound system's records and cached by path), keep-alive, one-shot timers on the timer manager, and
/// profiling regions (not recorded).
/// </summary>
public sealed class VxSoundManagerAdapter : IFrameworkAdapter
{
    private const string Prefix = "Assets/Res/";

    private static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    private readonly Dictionary<string, object> m_AssetPathHash2Asset = new(
        StringComparer.OrdinalIgnoreCase
    );
    private readonly SimplePool<AsyncLoadCallbackProxy> m_CallbackProxyPool = new(0);
    private readonly List<(
        VfsReadOperation Read,
        AsyncLoadCallbackProxy Proxy,
        Type Type
    )> m_Pending = [];

    /// <summary>Reads an asset's bytes; the virtual file system by default.</summary>
    internal Func<string, byte[]?> ReadBytes = VxFileSystem.ReadAll;

    public sealed class AsyncLoadCallbackProxy
    {
        public static VxSoundManagerAdapter? AssetLoader;
        public string? assetPath;
        public Action<object?>? callback;
    }

    public VxSoundManagerAdapter() => AsyncLoadCallbackProxy.AssetLoader = this;

    public int CachedCount => m_AssetPathHash2Asset.Count;

    public void InitConfigs() { }

    public void DontDestroyOnLoad(SceneObject gameObject) =>
        EngineExtension.VxDontDestroyOnLoad(gameObject);

    private static string Strip(string path) =>
        path.StartsWith(Prefix, StringComparison.Ordinal) ? path.Replace(Prefix, "") : path;

    /// <summary>
    /// Loads and caches an asset; a failed load is logged with its path and not cached, so a later call tries again
    /// (the sound core falls back to a synchronous load, and the settings retry, only when failures are not kept).
    /// </summary>
    public T? LoadAsset<T>(string assetPath)
        where T : class
    {
        string path = Strip(assetPath);
        if (m_AssetPathHash2Asset.TryGetValue(path, out var cached))
            return (T)cached;
        var asset = Parse<T>(path, ReadBytes(path));
        if (asset != null)
            m_AssetPathHash2Asset[path] = asset;
        return asset;
    }

    private static T? Parse<T>(string path, byte[]? bytes)
        where T : class
    {
        if (bytes == null)
        {
            VxLog.Error(VxSoundLogger.Module, $"[SoundSystem] {path}: no such sound asset", false);
            return null;
        }
        try
        {
            if (typeof(T) == typeof(VxGame.SoundSystem.RuntimeOptimized.SceneSoundTriggers))
                return VxGame.SoundSystem.RuntimeOptimized.SceneSoundTriggersChecker.Read(
                        path,
                        bytes,
                        VxGame.SoundSystem.SoundManager.Instance.ResourceDataBase,
                        m => VxLog.Error(VxSoundLogger.Module, m, false)
                    ) as T;
            return JsonSerializer.Deserialize<T>(bytes, s_Json)
                ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            VxLog.Error(
                VxSoundLogger.Module,
                $"[SoundSystem] {path}: not a readable {typeof(T).Name}: {e.Message}",
                false
            );
            return null;
        }
    }

    /// <summary>Starts a threaded read; the callback gets the asset (or null) in a later <see cref="Update"/>.</summary>
    public void LoadAssetAsync<T>(string assetPath, Action<object?>? callBack)
        where T : class
    {
        var proxy = m_CallbackProxyPool.GetFromPool();
        proxy.assetPath = Strip(assetPath);
        proxy.callback = callBack;
        m_Pending.Add((VxFileSystem.ReadAllAsync(proxy.assetPath), proxy, typeof(T)));
    }

    /// <summary>Finishes the asynchronous loads whose reads are done; the framework sound manager calls it each frame.</summary>
    public void Update()
    {
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var (read, proxy, type) = m_Pending[i];
            if (!read.IsDone)
                continue;
            m_Pending.RemoveAt(i--);
            object? asset =
                type == typeof(AudioActionData)
                    ? Parse<AudioActionData>(proxy.assetPath!, read.Bytes)
                : type == typeof(AudioResourceTable)
                    ? Parse<AudioResourceTable>(proxy.assetPath!, read.Bytes)
                : type == typeof(SoundSystemSettings)
                    ? Parse<SoundSystemSettings>(proxy.assetPath!, read.Bytes)
                : null;
            if (asset != null)
                m_AssetPathHash2Asset[proxy.assetPath!] = asset;
            var callback = proxy.callback;
            proxy.assetPath = null;
            proxy.callback = null;
            m_CallbackProxyPool.ReleaseToPool(proxy);
            callback?.Invoke(asset);
        }
    }

    public bool IsAssetPathExist(string assetPath) =>
        VxFileSystem.Exists(assetPath.Replace(Prefix, ""));

    public int RegisterTimer(float seconds, Action callback) =>
        TimerManager.Instance.AddTimer((int)(seconds * 1000f), callback, -1, 0);

    public void CancelTimer(int timerHandler) => TimerManager.Instance.CancelTimer(timerHandler);

    public void BeginSample(string name) { }

    public void EndSample() { }

    public void UnloadAsset<T>(T asset)
        where T : class { }

    public void UnloadAllAssets() => m_AssetPathHash2Asset.Clear();
}
