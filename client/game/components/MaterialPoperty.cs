using System.Numerics;
using ViDizurevoz.PoolSystem.Interfaces;
using ViDizurevoz.PoolSystem.Models;
using VxEngine;
using VxEngine.Rendering;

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
    internal readonly Dictionary<long, float> FloatMap = new(8);

    /// <summary>Prior colours.</summary>
    internal readonly Dictionary<long, Color> ColorMap = new(4);

    /// <summary>Prior vectors.</summary>
    internal readonly Dictionary<long, Vector4> VectorMap = new(4);

    /// <summary>Prior render queues; read by <see cref="ComponentManager.RestoreMaterial"/>.</summary>
    internal readonly Dictionary<long, int> RenderQueueMap = new(4);

    /// <summary>Prior textures, per-material keys only.</summary>
    internal readonly Dictionary<long, Texture2D?> TextureMap = new(4);

    /// <summary>Prior override tags of a material effect.</summary>
    internal readonly Dictionary<string, string> TagMap = new(4);

    /// <summary>Keyword states before a material effect.</summary>
    internal readonly Dictionary<string, bool> KeyWordState = new(4);

    /// <summary>The render queue before a material effect.</summary>
    internal int RenderQueue;

    /// <summary>
    /// What a keyword (key: the material's instance id high, the keyword's hash low) or a render queue (key: the
    /// material's instance id) was before the first of the material effects now holding it, and which plays hold it:
    /// the last of overlapping effects to stop puts back the state from before the first.
    /// </summary>
    internal readonly Dictionary<long, EffectHold> KeywordHolds = new(4);

    /// <summary>Render queues held by material effects, as <see cref="KeywordHolds"/>.</summary>
    internal readonly Dictionary<long, EffectHold> QueueHolds = new(4);

    /// <summary>A state held by running material effects.</summary>
    public sealed class EffectHold
    {
        internal bool Enabled;
        internal int Queue;
        internal readonly List<int> Plays = new(2);
    }

    static readonly Stack<EffectHold> s_FreeHolds = new();

    /// <summary>The hold under the key, made when missing; <paramref name="fresh"/> says that no play held it yet.</summary>
    public EffectHold Hold(Dictionary<long, EffectHold> holds, long key, out bool fresh)
    {
        if (holds.TryGetValue(key, out var hold))
        {
            fresh = hold.Plays.Count == 0;
            return hold;
        }
        hold = s_FreeHolds.Count > 0 ? s_FreeHolds.Pop() : new EffectHold();
        holds[key] = hold;
        fresh = true;
        return hold;
    }

    /// <summary>
    /// Lets a play go of a hold; true when it was the last one holding it, with the state from before the first
    /// (the hold is then gone). False when no hold is under the key or other plays still hold it.
    /// </summary>
    public bool Release(
        Dictionary<long, EffectHold> holds,
        long key,
        int play,
        out bool enabled,
        out int queue
    )
    {
        enabled = false;
        queue = 0;
        if (!holds.TryGetValue(key, out var hold))
            return false;
        hold.Plays.Remove(play);
        if (hold.Plays.Count > 0)
            return false;
        holds.Remove(key);
        enabled = hold.Enabled;
        queue = hold.Queue;
        s_FreeHolds.Push(hold);
        return true;
    }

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

    static void FreeHold(EffectHold hold)
    {
        hold.Plays.Clear();
        s_FreeHolds.Push(hold);
    }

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
        foreach (var hold in KeywordHolds.Values)
            FreeHold(hold);
        foreach (var hold in QueueHolds.Values)
            FreeHold(hold);
        KeywordHolds.Clear();
        QueueHolds.Clear();
    }
}
