namespace ViDizurevoz.Resource;

/// <summary>
/// The resource system's limits, budgets and capacities. Arrays are indexed by channel. Budgets are in ticks of
/// 100 ns (10000 = 1 ms). Only the runtime configuration's capacities and array lengths shape the system; the
/// limits and budgets are read from the active configuration on every pass.
/// </summary>
[Serializable]
public sealed class ResourceSystemConfig
{
    internal int[] CHANNEL_LOADASSET_MAX = [150, 150];
    internal int[] CHANNEL_ASHCAN_MAX = [0, 0];
    public int[] CALLBACK_TIME = [int.MaxValue, 30000];
    internal int UNLOAD_TIME = 10000;
    internal int UNLOAD_WAIT_TIME = 5;
    internal int ASSET_MAPPING_CAPACITY = 1024;
    internal int SUBASSET_MAPPING_CAPACITY = 64;
    internal int OBJECTREF_MAPPING_CAPACITY = 8096;
    internal int LOADTASK_MAPPING_CAPACITY = 8096;
    internal int LOADTASK_QUEUE_CAPACITY = 128;
    internal int CALLBACK_QUEUE_CAPACITY = 64;
    internal int UNLOADASSET_QUEUE_CAPACITY = 128;
    internal int ASSETOBJECT_POOL_CAPACITY = 1024;
    internal int LOADTASK_POOL_CAPACITY = 2048;
    internal int SUBASSET_POOL_CAPACITY = 1024;
    internal int TYPE_CAPACITY = 256;
    internal AssetPoolConfig assetPoolConfig = new();

    public void ChangeUnloadTime(int time) => UNLOAD_TIME = time;

    public void ChangeLoadAssetMax(int[] array) => CHANNEL_LOADASSET_MAX = array;

    public void ChangeCallBackTime(int[] array) => CALLBACK_TIME = array;

    public void ChangeAshcanMax(int[] array) => CHANNEL_ASHCAN_MAX = array;
}

/// <summary>
/// The first members of the resource system's snapshot, which the developer tool's record of it shares in the same
/// order: the configured limits, then the containers' sizes. Each record goes on with members of its own, from the
/// asset load tasks in use on, which the two name differently.
/// </summary>
public class WatchingResourceCounts
{
    public int[] CHANNEL_LOADASSET_MAX = [];
    public int[] CHANNEL_ASHCAN_MAX = [];
    public long CALLBACK_TIME;
    public int UNLOAD_TIME;
    public bool enableTruboMode;
    public int loadTaskMapping;
    public int loadAssetTaskChannels;
    public int loadTaskQueueChannels;
    public int preloadQueue;
    public int unloadAssetQueueChannels;
    public int callbackQueue;
    public int assetMapping;
    public int subAssetMapping;
    public int objectRefMapping;
    public int loadTaskPool;
    public int assetObjectPool;
    public int subAssetObjectPool;

    /// <summary>Copies these members into another record.</summary>
    public void CopyCountsTo(WatchingResourceCounts to)
    {
        to.CHANNEL_LOADASSET_MAX = CHANNEL_LOADASSET_MAX;
        to.CHANNEL_ASHCAN_MAX = CHANNEL_ASHCAN_MAX;
        to.CALLBACK_TIME = CALLBACK_TIME;
        to.UNLOAD_TIME = UNLOAD_TIME;
        to.enableTruboMode = enableTruboMode;
        to.loadTaskMapping = loadTaskMapping;
        to.loadAssetTaskChannels = loadAssetTaskChannels;
        to.loadTaskQueueChannels = loadTaskQueueChannels;
        to.preloadQueue = preloadQueue;
        to.unloadAssetQueueChannels = unloadAssetQueueChannels;
        to.callbackQueue = callbackQueue;
        to.assetMapping = assetMapping;
        to.subAssetMapping = subAssetMapping;
        to.objectRefMapping = objectRefMapping;
        to.loadTaskPool = loadTaskPool;
        to.assetObjectPool = assetObjectPool;
        to.subAssetObjectPool = subAssetObjectPool;
    }
}

/// <summary>The resource system's configuration and container sizes at one moment, for the developer tool's resource view.</summary>
public sealed class WatchingResourceInfo : WatchingResourceCounts
{
    public int loadAssetTask;
    public int pool;
    public int AssetPoolChunk;
    internal int[] loadAssetTaskPerChannels = [];
    internal int[] loadTaskQueuePerChannels = [];
    public int[] unloadAssetQueuePerChannels = [];
    internal int[] CallbackTime = [];
    internal int[] callbackQueuePerChannels = [];
    public int assetObjectPoolCount;
    public int subAssetObjectPoolCount;
    public int loadTaskPoolCount;
    public int loadAssetTaskPoolCount;
    internal int[] subpageSize = [];
    internal int[] subpageElementCount = [];
    internal int[][] subpageCountAll = [];
    internal int[][] subpageAllocated = [];
    internal int[][] subpageRest = [];
}
