namespace ViDizurevoz.Resource;

/// <summary>
/// The resource system's limits, budgets and capacities. Arrays are indexed by channel. Budgets are in ticks of
/// 100 ns (10000 = 1 ms). Only the runtime configuration's capacities and array lengths shape the system; the
/// limits and budgets are read from the active configuration on every pass.
/// </summary>
[Serializable]
public sealed class ResourceSystemConfig
{
    public int[] CHANNEL_LOADASSET_MAX = [150, 150];
    public int[] CHANNEL_ASHCAN_MAX = [0, 0];
    public int[] CALLBACK_TIME = [int.MaxValue, 30000];
    public int UNLOAD_TIME = 10000;
    public int UNLOAD_WAIT_TIME = 5;
    public int ASSET_MAPPING_CAPACITY = 1024;
    public int SUBASSET_MAPPING_CAPACITY = 64;
    public int OBJECTREF_MAPPING_CAPACITY = 8096;
    public int LOADTASK_MAPPING_CAPACITY = 8096;
    public int LOADTASK_QUEUE_CAPACITY = 128;
    public int CALLBACK_QUEUE_CAPACITY = 64;
    public int UNLOADASSET_QUEUE_CAPACITY = 128;
    public int ASSETOBJECT_POOL_CAPACITY = 1024;
    public int LOADTASK_POOL_CAPACITY = 2048;
    public int SUBASSET_POOL_CAPACITY = 1024;
    public int TYPE_CAPACITY = 256;
    public AssetPoolConfig assetPoolConfig = new();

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
    public int[] loadAssetTaskPerChannels = [];
    public int[] loadTaskQueuePerChannels = [];
    public int[] unloadAssetQueuePerChannels = [];
    public int[] CallbackTime = [];
    public int[] callbackQueuePerChannels = [];
    public int assetObjectPoolCount;
    public int subAssetObjectPoolCount;
    public int loadTaskPoolCount;
    public int loadAssetTaskPoolCount;
    public int[] subpageSize = [];
    public int[] subpageElementCount = [];
    public int[][] subpageCountAll = [];
    public int[][] subpageAllocated = [];
    public int[][] subpageRest = [];
}
