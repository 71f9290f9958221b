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

/// <summary>The resource system's configuration and container sizes at one moment, for the developer tool's resource view.</summary>
public sealed class WatchingResourceInfo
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
