using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Worlds;
using VxGame.Log;

namespace ViDizurevoz.Resource;

/// <summary>
/// The loaded object of one resource in slot 0 and, for an object template, up to 31 parked instances of it in
/// the slots behind, most recently parked last. A value record in a struct pool; its slots come from the shared
/// <see cref="AssetPoolChunk"/>.
/// </summary>
public unsafe struct AssetPool
{
    public const int MAX_COUNT = 32;

    private static AssetPoolChunk? s_Chunk;
    private static UStructPool<AssetPool>? s_Pool;

    internal PoolHandle handle;
    private uint m_Value;

    /// <summary>The allocator of every pool's slot block, made on first use and kept for the process.</summary>
    public static AssetPoolChunk chunk => s_Chunk ??= new AssetPoolChunk();

    public static UStructPool<AssetPool> pool =>
        s_Pool ??= new UStructPool<AssetPool>(1024, null, p => ((AssetPool*)p)->m_Value = 0);

    /// <summary>Slots in use: 0 when empty, else 1 for the loaded object plus the parked instances.</summary>
    public int Count
    {
        readonly get => (int)(m_Value & 0xFFFF);
        set => m_Value = m_Value & 0xFFFF0000u | (uint)value;
    }

    /// <summary>Whether the loaded object is an object template, whose requests get instances.</summary>
    public bool IsGameObject
    {
        readonly get => ((m_Value >> 16) & 0xFF) != 0;
        set => m_Value = m_Value & 0xFF00FFFFu | (value ? 1u << 16 : 0);
    }

    /// <summary>The type map index of the loaded object's type.</summary>
    public int AssetType
    {
        readonly get => (int)(m_Value >> 24);
        set => m_Value = m_Value & 0x00FFFFFFu | (uint)(value & 0xFF) << 24;
    }

    public static AssetPool* Allocate()
    {
        var p = pool.Get();
        p->handle = chunk.Allocate(1);
        p->Count = 0;
        return p;
    }

    public static void Free(AssetPool* value)
    {
        value->DestoryObjects();
        chunk.Free(value->handle);
        value->handle = default;
        pool.Release(value);
    }

    public static int GetPoolCount() => s_Pool?.countActive ?? 0;

    public static int GetPoolCountActive() => s_Pool?.countActive ?? 0;

    public static int AssetPoolCount() => s_Chunk?.AssetPoolCount() ?? 0;

    public static ChunkInfo GetSubpageInfo() => chunk.GetSubpageInfo();

    /// <summary>The loaded object, or null when the pool is empty.</summary>
    public readonly EngineObject? GetAsset() => Count < 1 ? null : handle.Get<EngineObject>(0);

    /// <summary>The pool holds a loaded object that is still alive.</summary>
    public readonly bool IsValid => Count != 0 && EngineObject.IsAlive(handle.Get<EngineObject>(0));

    /// <summary>The pool holds an object of this type whose name hashes to <paramref name="assetName"/>.</summary>
    public readonly bool EqualAsset(int assetName, int type)
    {
        if (Count == 0 || AssetType != type)
            return false;
        var asset = handle.Get<EngineObject>(0);
        return asset is not null && asset.NameHash == assetName;
    }

    /// <summary>Stores the loaded object in slot 0; an absent object leaves the pool as it is.</summary>
    public void PushAsset(EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset))
            return;
        IsGameObject = asset.GetType() == typeof(Template);
        asset.HideFlags |= HideFlags.DontUnloadUnused;
        handle.Free(0);
        handle.Set(0, asset);
        Count = Count != 0 ? Count : 1;
    }

    /// <summary>What a request for an instance gets: the shared object itself, or a parked or new instance of a template.</summary>
    public EngineObject? Pop()
    {
        var obj = handle.Get<EngineObject>(0);
        if (!EngineObject.IsAlive(obj))
            return null;
        if (!IsGameObject)
            return obj;
        if (obj is not Template template)
            return null;
        var source = template.Root;
        SceneObject instance;
        while (true)
        {
            if (Count < 2)
            {
                instance = EngineObject.Instantiate(template);
                SceneObject.KeepAlive(instance);
                break;
            }
            Count -= 1;
            var parked = handle.Pop<SceneObject>(Count);
            if (!EngineObject.IsAlive(parked))
                continue;
            if (!parked.ActiveSelf && source.ActiveSelf)
                parked.SetActive(true);
            if (parked.Layer != LayerDefine.Hidden_INT || source.Layer == LayerDefine.Hidden_INT)
            {
                instance = parked;
                break;
            }
            if (parked.CopyLayersFrom(source))
            {
                instance = parked;
                break;
            }
            EngineObject.Destroy(parked);
        }
        var mono = instance.GetComponent<ResourceMono>();
        if (EngineObject.IsAlive(mono))
        {
            try
            {
                mono.Alloc();
            }
            catch (Exception e)
            {
                Log.Exception(
                    "ResourceSystem",
                    $"资源池回调函数Alloc时，函数内部发生异常！堆栈==>\n{e}",
                    false
                );
            }
        }
        return instance;
    }

    /// <summary>Takes an object back: an empty pool keeps it as its loaded object, an instance is parked by <paramref name="poolType"/>.</summary>
    public void Push(EngineObject? value, PoolType poolType)
    {
        if (Count == 0)
        {
            PushAsset(value);
            return;
        }
        if (!EngineObject.IsAlive(value) || ReferenceEquals(value, handle.Get<EngineObject>(0)))
            return;
        var instance = (SceneObject)value;
        if (Count >= MAX_COUNT)
        {
            EngineObject.Destroy(instance);
            return;
        }
        var mono = instance.GetComponent<ResourceMono>();
        if (EngineObject.IsAlive(mono))
        {
            poolType = mono.poolType;
            try
            {
                mono.Recycle();
            }
            catch (Exception e)
            {
                Log.Exception(
                    "ResourceSystem",
                    $"资源池回调函数Recycle时，函数内部发生异常！堆栈==>\n{e}",
                    false
                );
            }
        }
        // A caller's Destroy destroys too, with or without a component that chose it.
        if (poolType == PoolType.Destroy)
        {
            EngineObject.Destroy(instance);
            return;
        }
        if (Count == handle.Count)
            Grow();
        if (poolType == PoolType.UseLayerHidden)
            instance.SetLayerRecursively(LayerDefine.Hidden_INT);
        else
            instance.SetActive(false);
        if (instance.Transform.Parent is not null)
            instance.Transform.SetParent(null, keepWorldPose: true);
        SceneObject.KeepAlive(instance);
        handle.Set(Count, instance);
        Count += 1;
    }

    /// <summary>Destroys every parked instance and keeps the loaded object.</summary>
    public void Clear()
    {
        while (Count > 1)
        {
            Count -= 1;
            var parked = handle.Pop<SceneObject>(Count);
            if (EngineObject.IsAlive(parked))
                EngineObject.Destroy(parked);
        }
    }

    /// <summary>Destroys every parked instance and drops the loaded object, which its loader unloads.</summary>
    public void DestoryObjects()
    {
        if (Count == 0)
            return;
        Clear();
        handle.Free(0);
        Count = 0;
    }

    private void Grow()
    {
        var grown = chunk.Allocate(Count + 1);
        var from = handle.Source + handle.Offset;
        var to = grown.Source + grown.Offset;
        Buffer.MemoryCopy(from, to, (long)grown.Count * sizeof(uint), (long)Count * sizeof(uint));
        new Span<uint>(from, Count).Clear();
        chunk.Free(handle);
        handle = grown;
    }
}
