using System.Text.Json;
using ViDizurevoz.Resource;
using ViDizurevoz.Timer;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.SoundSystem;

namespace ViDizurevoz.SoundManagement;

/// <summary>
/// The sound core's host services: asset loads through the asset system (sound assets are JSON files, which it
/// hands out as text assets; they are read into the sound system's records and cached by the hash of their path),
/// keep-alive, one-shot timers on the timer manager, and profiling regions (not recorded).
/// </summary>
public sealed class VxSoundManagerAdapter : IFrameworkAdapter
{
    private const string Prefix = "Assets/Res/";
    private const int AsyncPriority = 100000;

    private static readonly JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
    };

    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_AssetLoaded = OnAssetLoaded;

    // A failed load is kept as null, so that a later load of the path answers null without loading again.
    private readonly Dictionary<int, object?> m_AssetPathHash2Asset = new();

    // The text asset each record was read from: what the asset system gets back when the record is unloaded.
    private readonly Dictionary<object, TextAsset> m_SourceOf = new(
        ReferenceEqualityComparer.Instance
    );
    private readonly SimplePool<AsyncLoadCallbackProxy> m_CallbackProxyPool = new(0);

    public sealed class AsyncLoadCallbackProxy
    {
        public static VxSoundManagerAdapter? AssetLoader;
        public string? assetPath;
        public Action<object?>? callback;
        internal Type? type;
        internal readonly Action<TextAsset?> complete;

        public AsyncLoadCallbackProxy() => complete = Complete;

        private void Complete(TextAsset? text)
        {
            var adapter = AssetLoader!;
            object? asset = adapter.Read(type!, assetPath!, text);
            adapter.m_AssetPathHash2Asset[PathHash(assetPath!)] = asset;
            // Cleared first: the callback may load again and be handed this proxy.
            var cb = callback;
            assetPath = null;
            callback = null;
            type = null;
            adapter.m_CallbackProxyPool.ReleaseToPool(this);
            cb?.Invoke(asset);
        }
    }

    public VxSoundManagerAdapter() => AsyncLoadCallbackProxy.AssetLoader = this;

    public int CachedCount => m_AssetPathHash2Asset.Count;

    public void InitConfigs() { }

    public void DontDestroyOnLoad(SceneObject gameObject) =>
        EngineExtension.VxDontDestroyOnLoad(gameObject);

    private static string Strip(string path) =>
        path.StartsWith(Prefix, StringComparison.Ordinal) ? path.Replace(Prefix, "") : path;

    /// <summary>The cache's key: CRC-32 of the path, lower-cased since asset paths ignore case.</summary>
    internal static int PathHash(string path) => StableHash.NameHash(path.ToLowerInvariant());

    /// <summary>Loads now through the asset system and caches the record, or the failure as null.</summary>
    public T? LoadAsset<T>(string assetPath)
        where T : class
    {
        string path = Strip(assetPath);
        int key = PathHash(path);
        if (m_AssetPathHash2Asset.TryGetValue(key, out var cached))
            return (T?)cached;
        var text = ResourceSystem.LoadAsset<TextAsset>(path, "", false);
        var asset = (T?)Read(typeof(T), path, text);
        m_AssetPathHash2Asset[key] = asset;
        return asset;
    }

    // The record of type T read from the text asset; a text asset that yields none goes back to the asset system.
    private object? Read(Type type, string path, TextAsset? text)
    {
        object? asset =
            text is null || !EngineObject.IsAlive(text) ? Refuse(path)
            : type == typeof(AudioActionData) ? Parse<AudioActionData>(path, text.Bytes)
            : type == typeof(AudioResourceTable) ? Parse<AudioResourceTable>(path, text.Bytes)
            : type == typeof(SoundSystemSettings) ? Parse<SoundSystemSettings>(path, text.Bytes)
            : type == typeof(VxGame.SoundSystem.RuntimeOptimized.SceneSoundTriggers)
                ? Parse<VxGame.SoundSystem.RuntimeOptimized.SceneSoundTriggers>(path, text.Bytes)
            : Unknown(type, path);
        if (asset is null)
        {
            if (text is not null && EngineObject.IsAlive(text))
                ResourceSystem.UnloadAsset(text, true, PoolType.UseEnable);
            return null;
        }
        if (text is not null)
            m_SourceOf[asset] = text;
        return asset;
    }

    private static object? Refuse(string path)
    {
        VxLog.Error(VxSoundLogger.Module, $"[SoundSystem] {path}: no such sound asset", false);
        return null;
    }

    private static object? Unknown(Type type, string path)
    {
        VxLog.Error(
            VxSoundLogger.Module,
            $"[SoundSystem] {path}: the sound system has no asset of type {type.Name}",
            false
        );
        return null;
    }

    /// <summary>The record of type T in a sound asset's bytes, or null (logged with the path) when they hold none.</summary>
    internal static T? Parse<T>(string path, byte[] bytes)
        where T : class
    {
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

    /// <summary>
    /// Starts a load through the asset system; the callback gets the record (or null) when the asset system's frame
    /// pass finishes it. The cache is not asked first: every request loads again, and the last result is kept.
    /// </summary>
    public void LoadAssetAsync<T>(string assetPath, Action<object?>? callBack)
        where T : class
    {
        var proxy = m_CallbackProxyPool.GetFromPool();
        proxy.assetPath = Strip(assetPath);
        proxy.callback = callBack;
        proxy.type = typeof(T);
        ResourceSystem.LoadAsset<TextAsset>(
            proxy.assetPath,
            "",
            new AssetCallBack(s_AssetLoaded, proxy.complete),
            LoadOperate.Async,
            AsyncPriority,
            true
        );
    }

    // The one handler of every asynchronous load: the status and the resource do not matter, only the object.
    private static void OnAssetLoaded(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? complete
    ) => ((Action<TextAsset?>)complete!)(asset as TextAsset);

    public bool IsAssetPathExist(string assetPath) =>
        VxFileSystem.Exists(assetPath.Replace(Prefix, ""));

    public int RegisterTimer(float seconds, Action callback) =>
        TimerManager.Instance.AddTimer((int)(seconds * 1000f), callback, -1, 0);

    public void CancelTimer(int timerHandler) => TimerManager.Instance.CancelTimer(timerHandler);

    public void BeginSample(string name) { }

    public void EndSample() { }

    /// <summary>Gives the record's asset back to the asset system at once; its cache entry stays.</summary>
    public void UnloadAsset<T>(T asset)
        where T : class
    {
        if (asset is null || !m_SourceOf.Remove(asset, out var text))
            return;
        if (EngineObject.IsAlive(text))
            ResourceSystem.UnloadAsset(text, true, PoolType.UseEnable);
    }

    /// <summary>Unloads every cached record whose asset is still alive, then empties the cache.</summary>
    public void UnloadAllAssets()
    {
        foreach (var asset in m_AssetPathHash2Asset.Values)
            if (asset is not null)
                UnloadAsset(asset);
        m_AssetPathHash2Asset.Clear();
    }
}
