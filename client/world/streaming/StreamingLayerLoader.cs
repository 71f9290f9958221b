using System.Runtime.InteropServices;
using ViDizurevoz;
using ViDizurevoz.PoolSystem.Models;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;

namespace VxGame.TresselStreaming;

/// <summary>
/// Reads layers' byte ranges from their block files asynchronously, deserializes each in a worker job, and on the
/// main thread gives the finished layer its root object and starts its assets, a bounded number each tick.
/// Unloading forgets the deserialized layer, so that the next load reads the range again.
/// </summary>
public static unsafe class StreamingLayerLoader
{
    private const string LogModule = "Streaming";

    /// <summary>One layer read in flight: the record, its read and the memory it reads into.</summary>
    public sealed class LoadingInfo : IDisposable
    {
        internal StreamingLayerInfo? layerInfo;
        internal RangeRead? handle;
        internal ReadCommand cmd;

        /// <summary>Waits for the read, frees what is still held and forgets the record.</summary>
        public void Dispose()
        {
            handle?.Dispose();
            handle = null;
            FreeBuffer();
            layerInfo = null;
        }

        internal void FreeBuffer()
        {
            var buffer = Interlocked.Exchange(ref cmd.Buffer, 0);
            if (buffer != 0)
                NativeMemory.AlignedFree((void*)buffer);
        }
    }

    /// <summary>Where a layer read goes: the memory, and the offset and size of the range.</summary>
    public struct ReadCommand
    {
        internal nint Buffer;
        internal long Offset;
        internal int Size;
    }

    private static readonly List<LoadingInfo> s_LoadingInfoList = [];
    private static readonly List<JobHandle> s_LoadingJobHandle = [];
    private static readonly List<int> s_RemoveIndices = new(8);
    private static SimplePool<LoadingInfo> s_LoadingInfoPool = new(8, int.MaxValue);
    private static readonly Action<LoadingInfo> s_Deserialize = Deserialize;
    private static bool s_Initialized;

    /// <summary>Whether no layer read is in flight.</summary>
    public static bool Completed() => s_LoadingInfoList.Count == 0;

    public static int RemainingTaskCount() => s_LoadingInfoList.Count;

    /// <summary>Loading records kept for reuse.</summary>
    public static int PooledCount => s_LoadingInfoPool.Count;

    /// <summary>
    /// Sets up the deserializer. The layer reader is stateless and its payload registry is locked, so one is
    /// shared by the concurrent jobs.
    /// </summary>
    public static void Init()
    {
        StreamingPayloads.Register();
        StreamingAssetECSData.Register();
        SoftAssetLoading.Install();
        s_Initialized = true;
    }

    public static void LoadLayer(StreamingLayerInfo info)
    {
        if (!s_Initialized)
            Init();
        nint buffer =
            info.FileSize > 0 ? (nint)NativeMemory.AlignedAlloc((nuint)info.FileSize, 4) : 0;
        var read = ResourceSystem.ReadFileAsync(
            info.BlockFileResourceId,
            (void*)buffer,
            info.FileSize,
            info.FileOffset
        );
        var loading = s_LoadingInfoPool.Spawn();
        loading.layerInfo = info;
        loading.handle = read;
        loading.cmd = new ReadCommand
        {
            Buffer = buffer,
            Offset = info.FileOffset,
            Size = info.FileSize,
        };
        s_LoadingInfoList.Add(loading);
        s_LoadingJobHandle.Add(Jobs.Schedule(s_Deserialize, loading, read.Handle));
        info.State = StreamingLayerLoadingState.Loading;
    }

    private static void Deserialize(LoadingInfo loading)
    {
        var info = loading.layerInfo!;
        var read = loading.handle;
        try
        {
            if (read == null)
                VxLog.Error(LogModule, $"StreamingLayerLoader load handle Invalid {info}", false);
            else if (read.Status is RangeReadStatus.Failed or RangeReadStatus.Canceled)
                VxLog.Error(LogModule, $"StreamingLayerLoader load handle Failed {info}", false);
            else if (read.Status == RangeReadStatus.InProgress)
                VxLog.Error(LogModule, "Status can not be InProgress in job", false);
            else
            {
                var layer = StreamingLayerFile.Read(
                    new ReadOnlySpan<byte>((void*)loading.cmd.Buffer, loading.cmd.Size),
                    read.Path
                );
                layer.RootName = info.RootName;
                info.layer = layer;
            }
        }
        catch (Exception e)
        {
            info.layer = null;
            VxLog.Error(LogModule, $"StreamingLayerLoader cannot read {info}: {e.Message}", false);
        }
        finally
        {
            loading.FreeBuffer();
        }
    }

    /// <summary>Loads the layers whose reads have finished, looking at the first few reads in start order only.</summary>
    public static void Update()
    {
        s_RemoveIndices.Clear();
        int limit = Math.Min(s_LoadingJobHandle.Count, RuntimeConfig.DESERIALIZE_LYAER_PER_TICK);
        for (int i = 0; i < limit; i++)
        {
            var handle = s_LoadingJobHandle[i];
            if (!handle.IsCompleted)
                continue;
            handle.Wait();
            var info = s_LoadingInfoList[i].layerInfo!;
            if (info.layer != null)
            {
                info.layer.TryLoad();
                info.State = StreamingLayerLoadingState.Loaded;
            }
            else
            {
                info.State = StreamingLayerLoadingState.NotLoaded;
                VxLog.Warning(
                    LogModule,
                    "StreamingLayerLoader load IsCompleted but layer is null " + info.RootName,
                    false
                );
            }
            s_RemoveIndices.Add(i);
        }
        for (int k = s_RemoveIndices.Count - 1; k >= 0; k--)
        {
            int i = s_RemoveIndices[k];
            var loading = s_LoadingInfoList[i];
            loading.Dispose();
            s_LoadingInfoPool.Release(loading);
            s_LoadingInfoList.RemoveAt(i);
            s_LoadingJobHandle.RemoveAt(i);
        }
    }

    /// <summary>Unloads a layer in any state; one still reading is waited for and its result dropped.</summary>
    public static void UnloadLayer(StreamingLayerInfo info)
    {
        if (info.layer != null)
        {
            info.layer.TryUnload();
            info.layer = null;
        }
        if (info.State == StreamingLayerLoadingState.Loading)
        {
            int i = IndexOf(info);
            if (i >= 0)
            {
                s_LoadingJobHandle[i].Wait();
                info.layer = null;
                var loading = s_LoadingInfoList[i];
                loading.Dispose();
                s_LoadingInfoPool.Release(loading);
                int last = s_LoadingInfoList.Count - 1;
                s_LoadingInfoList[i] = s_LoadingInfoList[last];
                s_LoadingJobHandle[i] = s_LoadingJobHandle[last];
                s_LoadingInfoList.RemoveAt(last);
                s_LoadingJobHandle.RemoveAt(last);
            }
        }
        info.State = StreamingLayerLoadingState.NotLoaded;
    }

    private static int IndexOf(StreamingLayerInfo info)
    {
        for (int i = 0; i < s_LoadingInfoList.Count; i++)
            if (s_LoadingInfoList[i].layerInfo == info)
                return i;
        return -1;
    }

    /// <summary>Waits for every read and job and drops them; the records are reset by the manager.</summary>
    public static void Release()
    {
        foreach (var handle in s_LoadingJobHandle)
            handle.Wait();
        foreach (var loading in s_LoadingInfoList)
            loading.Dispose();
        s_LoadingInfoPool = new(8, int.MaxValue);
        s_LoadingInfoList.Clear();
        s_LoadingJobHandle.Clear();
    }
}
