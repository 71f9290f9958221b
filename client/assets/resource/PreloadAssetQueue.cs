using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>
/// Preloads that hold one reference of their resource for a while, ordered by release time; the late frame step
/// releases those that are due, looking only at the one with the smallest release time.
/// </summary>
public sealed class PreloadAssetQueue
{
    /// <summary>One preloaded resource.</summary>
    public sealed class AssetPreload
    {
        internal ResourceId resource;

        /// <summary>Game time in whole seconds from which the entry may be released; unbounded while loading or pinned.</summary>
        internal int timeout;
        internal EngineObject? asset;
        internal int instanceCount;
        internal int delayTime;
        internal bool isClear;
        internal bool isJobDone;
        internal bool isPin;
    }

    private static readonly Comparison<AssetPreload> s_FallingTimeout = (a, b) =>
        b.timeout.CompareTo(a.timeout);

    private readonly ObjectPool<AssetPreload> pool = new(
        null,
        e =>
        {
            e.resource = default;
            e.timeout = 0;
            e.asset = null;
            e.instanceCount = 0;
            e.delayTime = 0;
            e.isClear = e.isJobDone = e.isPin = false;
        }
    );
    private readonly Dictionary<ResourceId, AssetPreload> mapping = new(64);
    private readonly List<AssetPreload> queue = new(64);
    private bool isDirty;

    public int Count => queue.Count;

    public int getMappingCount => mapping.Count;

    internal AssetPreload? Find(ResourceId resource) => mapping.GetValueOrDefault(resource);

    private static int Now => (int)Math.Min(Clock.Time, int.MaxValue);

    /// <summary>True when the caller must start the load; otherwise the request was merged into the entry.</summary>
    public bool JobStart(ResourceId resource, int delayTime, int instanceCount, bool pin = false)
    {
        if (mapping.TryGetValue(resource, out var e))
        {
            e.isPin |= pin;
            e.instanceCount = Math.Max(e.instanceCount, instanceCount);
            if (e.isJobDone)
            {
                e.timeout = e.isPin ? int.MaxValue : Math.Max(e.timeout, SafeAdd(delayTime, Now));
                isDirty = true;
            }
            else
                e.delayTime = Math.Max(e.delayTime, delayTime);
            e.isClear = false;
            return false;
        }
        e = pool.Get();
        e.resource = resource;
        e.instanceCount = Math.Max(0, instanceCount);
        e.isClear = false;
        e.isJobDone = false;
        e.delayTime = delayTime;
        e.timeout = int.MaxValue;
        e.isPin = pin;
        mapping[resource] = e;
        queue.Add(e);
        isDirty = true;
        return true;
    }

    /// <summary>The preload's load finished: the entry holds the object and counts down its delay.</summary>
    public void JobDone(ResourceId resource, EngineObject? asset, out int instanceCount)
    {
        var e = mapping[resource];
        e.asset = asset;
        e.isJobDone = true;
        // A pinned entry stays unbounded until its pin is cleared; a finite time would let it come due while pinned.
        e.timeout = e.isPin ? int.MaxValue : SafeAdd(e.delayTime, Now);
        instanceCount = e.instanceCount;
        isDirty = true;
    }

    /// <summary>An ordinary load was served: release the entry without waiting for its time.</summary>
    public void Clear(ResourceId resource, bool clearPin = false)
    {
        if (!mapping.TryGetValue(resource, out var e))
            return;
        if (clearPin)
        {
            e.isPin = false;
            e.timeout = 0;
        }
        e.isClear = true;
        isDirty = true;
    }

    public void Sort()
    {
        if (!isDirty)
            return;
        isDirty = false;
        queue.Sort(s_FallingTimeout);
    }

    /// <summary>Takes out the entry with the smallest release time when it is finished, not pinned, and due or cleared.</summary>
    public bool Dequeue(out ResourceId resource, out EngineObject? asset)
    {
        resource = default;
        asset = null;
        Sort();
        if (queue.Count == 0)
            return false;
        var e = queue[^1];
        if (!e.isJobDone || e.isPin)
            return false;
        if (!e.isClear && Clock.Time < e.timeout)
            return false;
        resource = e.resource;
        asset = e.asset;
        queue.RemoveAt(queue.Count - 1);
        mapping.Remove(e.resource);
        pool.Release(e);
        return true;
    }

    public void Dispose()
    {
        isDirty = false;
        queue.Clear();
        foreach (var e in mapping.Values)
            pool.Release(e);
        mapping.Clear();
    }

    private static int SafeAdd(int a, int b) =>
        (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>One scene load or unload in progress, through which callers watch its progress.</summary>
public sealed class SceneHandler
{
    public SceneHandler(
        SceneLoadOperation? asyncOperation,
        DelegateAction<ResourceId>? callback,
        ResourceId resource
    )
    {
        this.asyncOperation = asyncOperation;
        this.callback = callback;
        this.resource = resource;
    }

    public ResourceId resource { get; set; }

    public SceneLoadOperation? asyncOperation { get; set; }

    public DelegateAction<ResourceId>? callback { get; set; }

    public float progress => asyncOperation?.Progress ?? 1f;

    public bool isDone => asyncOperation?.IsDone ?? true;

    internal bool m_Done;
}
