using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>What every loader of one kind of streamed asset offers the asset dispatcher.</summary>
public interface IStreamingLoader
{
    void Init();

    /// <summary>Starts loading one asset under its layer's root object.</summary>
    void LoadAsync(SceneObject targetRoot, StreamingAsset asset);

    /// <summary>Undoes what the load made; the data goes to the unload event.</summary>
    void Unload(SceneObject? targetRoot, StreamingAsset asset, out object? customData);

    void Update();

    bool Completed();

    int RemainingTaskCount();

    void Release();
}

/// <summary>
/// The base of every loader. The dispatcher finds its subclasses by discovery, so each needs a public
/// constructor without arguments.
/// </summary>
public abstract class StreamingBaseLoader : IStreamingLoader
{
    public abstract void LoadAsync(SceneObject targetRoot, StreamingAsset asset);

    public abstract void Unload(
        SceneObject? targetRoot,
        StreamingAsset asset,
        out object? customData
    );

    public virtual void Update() { }

    public virtual void Init() { }

    public virtual bool Completed() => true;

    public virtual int RemainingTaskCount() => 0;

    public virtual void Release() { }

    /// <summary>The one asset type this loader serves.</summary>
    public abstract StreamingAssetType GetAssetType();

    /// <summary>The asset's payload when it is a <typeparamref name="T"/>.</summary>
    public static bool GetValidData<T>(StreamingAsset asset, out T? data)
        where T : StreamingAssetData
    {
        data = asset.data as T;
        return data != null;
    }
}
