namespace ViDizurevoz.ViewObject;

/// <summary>
/// A bounded destroy queue: script destroy requests wait here and a few are carried out each frame. Ids are
/// looked up when their turn comes; one queued twice, or destroyed meanwhile, is dropped without cost.
/// </summary>
public sealed class ViewObjectDestroyTaskHelper
{
    public const int INIT_CAPACITY = 256;
    public const int DEFAULT_PRE_FRAME_DESTROY_LIMIT = 16;

    private readonly Queue<int> m_DestroyTasks = new(INIT_CAPACITY);
    private int m_PreFrameLimit = DEFAULT_PRE_FRAME_DESTROY_LIMIT;

    public int Count => m_DestroyTasks.Count;

    public void AddTask(int viewObjectId) => m_DestroyTasks.Enqueue(viewObjectId);

    /// <summary>Destroys up to limit + 1 filed view objects, oldest request first.</summary>
    public void ExecuteTask()
    {
        int count = 0;
        var manager = ViewObjectManager.Instance;
        while (m_DestroyTasks.Count > 0 && count <= m_PreFrameLimit)
        {
            int id = m_DestroyTasks.Dequeue();
            if (manager.GetViewObject(id) is null)
                continue;
            manager.DoDestroyViewObject(id, true);
            count++;
        }
    }

    /// <summary>Destroys every queued view object that is still filed, now.</summary>
    public void ForceDestroy()
    {
        var manager = ViewObjectManager.Instance;
        while (m_DestroyTasks.Count > 0)
        {
            int id = m_DestroyTasks.Dequeue();
            if (manager.GetViewObject(id) is not null)
                manager.DoDestroyViewObject(id, true);
        }
    }

    public void SetPreFrameDestroyLimitCount(int limit) => m_PreFrameLimit = limit;

    public void OnReset()
    {
        ForceDestroy();
        m_DestroyTasks.Clear();
        m_PreFrameLimit = DEFAULT_PRE_FRAME_DESTROY_LIMIT;
    }
}
