using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The optional packages that other modules register: the world-streaming loader and object manager, and pipeline warm-up.</summary>
public sealed class PackagesProxy
{
    private static PackagesProxy? s_Instance;

    public static PackagesProxy Instance => s_Instance ??= new PackagesProxy();

    /// <summary>Starts warming up the pipeline states listed in a file, a number per frame.</summary>
    public delegate int StartWarmup(string pipelineStateInfosFile, int perFrameCount);

    /// <summary>The number of pipeline states listed in a file.</summary>
    public delegate int CountWarmup(string pipelineStateInfosFile);

    public Func<int>? GetRestPSOCount;
    public StartWarmup? StartWarmupPSO;
    internal CountWarmup? GetPSOCount;
    public Action? FinishPSOWarmup;

    private IStreamingGameObjectManager? m_StreamingGameObjectManger;
    private IGameStreamingLoader? m_StreamingLoader;

    public IStreamingGameObjectManager? StreamingGameObjectManger
    {
        get => m_StreamingGameObjectManger;
        set => m_StreamingGameObjectManger = value;
    }

    public IGameStreamingLoader? StreamingLoader
    {
        get => m_StreamingLoader;
        set => m_StreamingLoader = value;
    }

    public void SetStreamingGameObjectManger(IStreamingGameObjectManager manger) =>
        StreamingGameObjectManger = manger;

    public void SetStreamingLoaderHelper(IGameStreamingLoader loader) => StreamingLoader = loader;
}
