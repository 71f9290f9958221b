using System.Numerics;
using ViDizurevoz.PoolSystem.Interfaces;
using ViDizurevoz.PoolSystem.Models;
using VxEngine;

namespace ViDizurevoz.ComponentManagement;

/// <summary>
/// What material operations overwrote on one renderer: the oldest value of each property, kept until it is
/// restored. A key is per material (the material's instance id high, the shader property id as unsigned low) or
/// per renderer (the property id alone). The name is kept as scripts and the material tools spell it.
/// </summary>
public class MaterialPoperty : IResetAble, IDestroyAble
{
    static SimplePool<MaterialPoperty> s_Pool = new(128, 512);

    /// <summary>Prior float values.</summary>
    public readonly Dictionary<long, float> FloatMap = new(8);

    /// <summary>Prior colours.</summary>
    public readonly Dictionary<long, Color> ColorMap = new(4);

    /// <summary>Prior vectors.</summary>
    public readonly Dictionary<long, Vector4> VectorMap = new(4);

    /// <summary>Prior render queues; read by <see cref="ComponentManager.RestoreMaterial"/>.</summary>
    public readonly Dictionary<long, int> RenderQueueMap = new(4);

    /// <summary>Prior textures, per-material keys only.</summary>
    public readonly Dictionary<long, Texture2D?> TextureMap = new(4);

    /// <summary>Prior override tags of a material effect.</summary>
    public readonly Dictionary<string, string> TagMap = new(4);

    /// <summary>Keyword states before a material effect.</summary>
    public readonly Dictionary<string, bool> KeyWordState = new(4);

    /// <summary>The render queue before a material effect.</summary>
    public int RenderQueue;

    /// <summary>A record from the pool (initially 128, at most 512 kept).</summary>
    public static MaterialPoperty Create() => s_Pool.Spawn();

    /// <summary>Gives the record back to the pool, emptied.</summary>
    public void Dispose() => s_Pool.Release(this);

    /// <summary>Destroys every pooled record; the service calls it when it is disposed.</summary>
    public static void OnDispose()
    {
        s_Pool.Destroy();
        s_Pool = new(128, 512);
    }

    /// <summary>The per-material key: the material's instance id high, the property id (unsigned) low.</summary>
    public static long MaterialKey(int materialInstanceId, int propertyId) =>
        ((long)materialInstanceId << 32) | (uint)propertyId;

    /// <summary>The per-renderer key: the property id alone, sign-extended.</summary>
    public static long RendererKey(int propertyId) => propertyId;

    /// <summary>The material instance id of a key; 0 for a per-renderer key.</summary>
    public static int KeyMaterial(long key) => (int)(key >> 32);

    /// <summary>The property id of a key.</summary>
    public static int KeyProperty(long key) => (int)(uint)key;

    /// <summary>Empties the maps and releases their storage, for a record that will not be used again.</summary>
    public virtual void Destroy()
    {
        Reset();
        FloatMap.TrimExcess();
        ColorMap.TrimExcess();
        VectorMap.TrimExcess();
        RenderQueueMap.TrimExcess();
    }

    /// <summary>Empties all seven maps and sets <see cref="RenderQueue"/> to 0.</summary>
    public virtual void Reset()
    {
        FloatMap.Clear();
        ColorMap.Clear();
        VectorMap.Clear();
        RenderQueueMap.Clear();
        TextureMap.Clear();
        TagMap.Clear();
        KeyWordState.Clear();
        RenderQueue = 0;
    }
}
