using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxGame.Log;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.Tests;

/// <summary>
/// A fresh engine with a folder of files mounted, a resource system that resolves what tests register by path,
/// and every error captured. <see cref="Step"/> runs one frame: reads in flight are waited for first, so what a
/// frame delivers does not depend on thread timing.
/// </summary>
public sealed unsafe class ResourceWorld : ClientWorld
{
    public readonly List<(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )> Calls = [];

    public ResourceWorld(ResourceSystemConfig? runtime = null, ResourceSystemConfig? turbo = null)
        : base("vx-res-")
    {
        Directory.CreateDirectory(Files);
        ResourceSystem.Instance(
            runtime ?? new ResourceSystemConfig(),
            turbo ?? new ResourceSystemConfig()
        );
        ResourceUtilities.Instance.RegisterProject();
        Callback = (status, resource, asset, data) => Calls.Add((status, resource, asset, data));
    }

    public ResourceSystem System => ResourceSystem.system!;

    /// <summary>Records every call it gets in <see cref="Calls"/>.</summary>
    public readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> Callback;

    public AssetCallBack Answer(object? data = null) => new(Callback, data);

    /// <summary>Writes files and mounts the folder (again), so that later files are served too.</summary>
    public void Write(params string[] paths)
    {
        foreach (var path in paths)
        {
            string full = Path.Combine(Files, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "text of " + path);
        }
        VxFileSystem.SetVxfsDirectory(Files);
    }

    /// <summary>Registers a path on the given channels and gives its id.</summary>
    public static ResourceId Register(
        string path,
        int loadChannel = 0,
        int unloadChannel = 0,
        string assetName = ""
    )
    {
        var id = ResourceSystem.GenerateResourceID(path, assetName);
        ResourceUtilities.Instance.RegisterResource(
            id,
            path,
            loadChannel,
            unloadChannel,
            assetName
        );
        return id;
    }

    /// <summary>One frame: the engine's frame (clock, deferred destroys), then both resource steps.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForReads();
            Engine.Frame(1.0 / 30);
            ResourceSystem.Update();
            WaitForReads();
            ResourceSystem.LateUpdate();
        }
    }

    public void WaitForReads()
    {
        foreach (var list in System.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
    }

    public AssetObject* Record(ResourceId id) =>
        System.assetMapping.TryGetValue(id, out var p) ? (AssetObject*)p : null;

    public int RefCount(ResourceId id) => Record(id) == null ? -1 : Record(id)->source.refCount;

    protected override void Release()
    {
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
    }
}
