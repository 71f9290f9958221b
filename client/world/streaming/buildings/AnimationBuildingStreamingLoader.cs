using ViDizurevoz;
using ViDizurevoz.Resource;
using VxEngine;

namespace VxGame.BuildingStreaming;

/// <summary>
/// Fetches the animated templates of buildings: one scene-object template asset per path, five slots, at most one
/// new load per update, each finished template (null when the asset was not one) to its path's callback.
/// </summary>
public sealed class AnimationBuildingStreamingLoader
{
    const string LogModule = "BuildingStreaming";

    /// <summary>One slot.</summary>
    public struct AnimationBuildingStream
    {
        internal bool InLoading;
    }

    readonly Queue<string> _pendingLoadPaths = new();
    readonly Dictionary<string, Action<string, Template?>> _pathToLoadCompleteCallback = new(
        StringComparer.Ordinal
    );
    readonly AnimationBuildingStream[] m_Streams = new AnimationBuildingStream[
        EntityBuildingStreamingLoader.StreamCount
    ];
    int _idleStreamCount = EntityBuildingStreamingLoader.StreamCount;

    /// <summary>Heard with a path whose template did not load.</summary>
    internal Action<string>? LoadFailed;

    /// <summary>Slots not in use.</summary>
    public int IdleStreamCount => _idleStreamCount;

    /// <summary>Queues a load of <paramref name="path"/>; a path already waiting keeps its first callback.</summary>
    public void RequireLoadBuilding(string path, Action<string, Template?> callback)
    {
        if (_pendingLoadPaths.Contains(path))
            return;
        _pendingLoadPaths.Enqueue(path);
        _pathToLoadCompleteCallback[path] = callback;
    }

    /// <summary>Starts the oldest waiting load when a slot is idle.</summary>
    public void Update()
    {
        if (_pendingLoadPaths.Count == 0 || _idleStreamCount == 0)
            return;
        int slot = GetIdleStreamIndex();
        if (slot >= 0)
            AsyncLoadAnimationBuilding(_pendingLoadPaths.Dequeue(), slot);
    }

    /// <summary>The lowest idle slot, now taken; -1 when every slot is busy.</summary>
    public int GetIdleStreamIndex()
    {
        for (int i = 0; i < m_Streams.Length; i++)
        {
            if (m_Streams[i].InLoading)
                continue;
            m_Streams[i].InLoading = true;
            _idleStreamCount--;
            return i;
        }
        return -1;
    }

    /// <summary>Loads the template at <paramref name="path"/> on slot <paramref name="idleStreamIndex"/>.</summary>
    public void AsyncLoadAnimationBuilding(string path, int idleStreamIndex) =>
        BuildingDataLoading.LoadAsset(
            path,
            (status, resource, asset) =>
            {
                if (status != StatusCode.Complete)
                {
                    BuildingDataLoading.Release(resource, asset);
                    VxLog.Error(
                        LogModule,
                        $"{path}: the animated building did not load ({status})",
                        false
                    );
                    RecycleStream(idleStreamIndex);
                    LoadFailed?.Invoke(path);
                    return;
                }
                if (_pathToLoadCompleteCallback.TryGetValue(path, out var callback))
                    callback(path, asset as Template);
                RecycleStream(idleStreamIndex);
            }
        );

    /// <summary>Frees slot <paramref name="streamIndex"/>.</summary>
    public void RecycleStream(int streamIndex)
    {
        if (streamIndex < 0 || streamIndex >= m_Streams.Length)
            return;
        m_Streams[streamIndex].InLoading = false;
        _idleStreamCount++;
    }
}
