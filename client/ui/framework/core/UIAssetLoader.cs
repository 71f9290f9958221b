using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>Called when an asynchronous UI load ends: (status, resource id, the asset or null, the caller's data).</summary>
public delegate void DelegateAction(int status, int resId, EngineObject? asset, object? data);

/// <summary>Loads the UI's assets (panel templates, textures, shared materials) from the mounted packages.</summary>
public sealed class UIAssetLoader : UISingleton<UIAssetLoader>
{
    public const int StatusComplete = 0;
    public const int StatusFailed = 1;

    bool m_Ready;
    readonly List<(AssetLoadOperation Op, DelegateAction Callback, object? Data)> m_Pending = [];

    public bool IsReady => m_Ready;

    /// <summary>The assets this loader handed out and that were not unloaded yet: a panel's open and close leave it as it was.</summary>
    public int AssetsInUse { get; private set; }

    public void Init() => m_Ready = true;

    public void Clean()
    {
        m_Ready = false;
        m_Pending.Clear();
    }

    /// <summary>The file's main asset, or null while not ready or when it is missing or of another kind.</summary>
    public T? LoadAsset<T>(string filePath, string assetName)
        where T : EngineObject
    {
        if (!m_Ready || string.IsNullOrEmpty(filePath))
            return null;
        var asset = VxFileSystem.LoadAsset<T>(filePath);
        if (asset == null)
            UILog.Error("UI asset not found: " + filePath);
        else
            AssetsInUse++;
        return asset;
    }

    /// <summary>Starts a load whose callback comes on the main thread, from <see cref="Update"/>; none while not ready.</summary>
    public void LoadAssetAsync<T>(
        string filePath,
        DelegateAction callBack,
        string assetName,
        object? data
    )
        where T : EngineObject
    {
        if (!m_Ready)
            return;
        m_Pending.Add((VxFileSystem.LoadAssetAsync(filePath, typeof(T)), callBack, data));
    }

    /// <summary>Ends the loads whose bytes arrived; the UI manager calls it every frame.</summary>
    public void Update()
    {
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var (op, callBack, data) = m_Pending[i];
            if (!op.IsDone)
                continue;
            m_Pending.RemoveAt(i--);
            var asset = op.asset;
            if (asset != null)
                AssetsInUse++;
            callBack(asset != null ? StatusComplete : StatusFailed, 0, asset, data);
        }
    }

    public void UnloadAsset<T>(T? asset)
        where T : EngineObject
    {
        if (m_Ready && asset != null && VxFileSystem.UnloadAsset(asset))
            AssetsInUse--;
    }
}
