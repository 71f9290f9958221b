using System.Numerics;
using ViDizurevoz.Core;
using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>
/// The empty scene objects streaming makes in large numbers (layer roots, collider group holders). With pooling
/// on, returned objects wait hidden in a queue and come back reset; with it off (the default) they are simply
/// made and destroyed.
/// </summary>
public sealed class TresselGameObjectPool : ICountedPool
{
    /// <summary>The pooling switch; nothing in the game sets it.</summary>
    public static bool s_Enbale;

    private static TresselGameObjectPool? s_Instance;
    private readonly Queue<SceneObject> m_Pool = new();

    // Counters without a reader, kept for tools that show them.
    internal int GoCount;
    internal int MaxGoCount;

    public static TresselGameObjectPool Instance => s_Instance ??= new TresselGameObjectPool();

    TresselGameObjectPool() => PoolCensus.Add(this);

    public string PoolName => "streaming scene objects";

    public int PoolSize => -1;

    public int PoolFree => m_Pool.Count;

    /// <summary>Idle objects in the queue.</summary>
    public int Count => m_Pool.Count;

    public SceneObject RequestNew()
    {
        while (s_Enbale && m_Pool.Count > 0)
        {
            var go = m_Pool.Dequeue();
            if (!EngineObject.IsAlive(go))
                continue;
            var t = go.Transform;
            // A recycled object keeps its parent, which may be another pooled root that is handed out and
            // cleared later: detached, it cannot be destroyed with that one while it is in use again.
            t.SetParent(null, keepWorldPose: false);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
            go.Layer = LayerDefine.Default_INT;
            return go;
        }
        return new SceneObject("GameObject");
    }

    /// <summary>Takes an object back: queued hidden with pooling on (children cleared when asked), else destroyed.</summary>
    public void Recycle(SceneObject go, bool clearChildren)
    {
        if (!EngineObject.IsAlive(go))
            return;
        if (!s_Enbale)
        {
            EngineObject.Destroy(go);
            return;
        }
        if (clearChildren)
        {
            var t = go.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
                EngineObject.Destroy(t.GetChild(i).SceneObject);
        }
        go.Layer = LayerDefine.Hidden_INT;
        m_Pool.Enqueue(go);
    }

    /// <summary>Destroys every queued object.</summary>
    public void Clear()
    {
        while (m_Pool.Count > 0)
        {
            var go = m_Pool.Dequeue();
            if (EngineObject.IsAlive(go))
                EngineObject.Destroy(go);
        }
    }
}
