using System.Text.Json.Serialization;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.PoolSystem.Interfaces;
using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.GameObjectSystem.Core;

/// <summary>One asynchronous allocation, pooled: the caller holds it from Allocate until its callback runs or it cancels.</summary>
public sealed class GameObjectRequest : IResetAble
{
    private SceneObject? m_GameObject;
    private Action<SceneObject?>? m_Callback;
    private int m_loadTaskId = -1;

    // True while idle in the manager's pool, so that a late cancel cannot release it twice.
    internal bool m_InPool;

    internal int LoadTaskId => m_loadTaskId;

    internal void PushData(SceneObject? go, Action<SceneObject?>? callback)
    {
        m_GameObject = go;
        m_Callback = callback;
    }

    internal void PushLoadTaskId(int loadTaskId) => m_loadTaskId = loadTaskId;

    internal void PushGameObject(SceneObject? go) => m_GameObject = go;

    internal void Invoke()
    {
        if (EngineObject.IsAlive(m_GameObject) && m_Callback != null)
            m_Callback(m_GameObject);
    }

    /// <summary>Tells the caller that no instance comes.</summary>
    internal void InvokeFailure() => m_Callback?.Invoke(null);

    internal void Cancel()
    {
        if (EngineObject.IsAlive(m_GameObject))
            GameObjectManager.Instance.Recycle(m_GameObject, PoolType.UseEnable);
        // At shut-down the resource system may be gone already, and its tasks with it.
        else if (m_loadTaskId >= 0 && ResourceSystem.IsValid)
            ResourceSystem.CancelLoadTask(m_loadTaskId);
    }

    public void Reset()
    {
        m_GameObject = null;
        m_Callback = null;
        m_loadTaskId = -1;
    }
}

/// <summary>One entry of a pool config file: a template to preload and how its instances are parked.</summary>
[Serializable]
public sealed class GameObjectPoolConfig
{
    public string FilePath = "";

    // Read from the file and not used.
    public long resourceId;

    [JsonInclude]
    internal int PreloadSize;

    [JsonInclude]
    internal PoolRecycleType RecycleType;

    // Read from the file and not applied.
    public int MaxSize;
    public string Detail = "";

    public bool ExportToJsonFile() => true;
}
