using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// Task numbers waiting by priority: the smallest priority number comes out first, and among equals the oldest
/// (smallest) task. Sorted only when something was added since the last sort.
/// </summary>
public sealed class TaskPriorityQueue
{
    public struct PriorityItem
    {
        public int id;
        public int priority;
    }

    private static readonly Comparison<PriorityItem> s_Falling = (a, b) =>
        a.priority != b.priority ? b.priority.CompareTo(a.priority) : b.id.CompareTo(a.id);

    private readonly List<PriorityItem> m_Queue;

    public TaskPriorityQueue(int capacity) => m_Queue = new List<PriorityItem>(capacity);

    public bool isDirty { get; set; }

    public int Count => m_Queue.Count;

    public void Enqueue(int id, int priority)
    {
        m_Queue.Add(new PriorityItem { id = id, priority = priority });
        isDirty = true;
    }

    public int Dequeue()
    {
        if (m_Queue.Count == 0)
            throw new InvalidOperationException("队列中无数据，无法获取");
        if (isDirty)
        {
            m_Queue.Sort(s_Falling);
            isDirty = false;
        }
        int last = m_Queue.Count - 1;
        int id = m_Queue[last].id;
        m_Queue.RemoveAt(last);
        return id;
    }

    public void Clean()
    {
        m_Queue.Clear();
        isDirty = false;
    }
}

/// <summary>The engine types of requested assets, by a small index given in first-request order and never reused.</summary>
public sealed class TypeMap
{
    private readonly Dictionary<Type, int> m_Mapping;
    private readonly Type[] m_Types;
    private int m_count;
    private readonly int m_Capacity;

    public TypeMap(int capacity)
    {
        this.m_Capacity = Math.Clamp(capacity, 1, 256);
        m_Mapping = new Dictionary<Type, int>(this.m_Capacity);
        m_Types = new Type[this.m_Capacity];
    }

    public int Count => m_count;

    public int Add(Type type)
    {
        // An instance of a template is asked for as a scene object; the file holds the template.
        if (type == typeof(SceneObject))
            type = typeof(Template);
        if (m_Mapping.TryGetValue(type, out int index))
            return index;
        if (m_count >= m_Capacity)
        {
            VxGame.Log.Log.Error("ResourceSystem", "type map记录数据量级大于上限", false);
            return 0;
        }
        index = m_count++;
        m_Types[index] = type;
        m_Mapping[type] = index;
        return index;
    }

    /// <summary>The type at an index; the engine's base object type for an index never given.</summary>
    public Type this[int idx] => (uint)idx < (uint)m_count ? m_Types[idx] : typeof(EngineObject);
}

/// <summary>One load in flight through the proxy, shared by every task of its resource that arrives while it runs.</summary>
public sealed class LoadAssetTask
{
    public ResourceId resource;
    public int priority = 100000;
    public AssetLoadOperation? request;
    public readonly List<int> taskList = new(3);

    /// <summary>The record that counted this load was unloaded while it ran; whoever stores its result counts it again.</summary>
    internal bool recordGone;

    internal void Reset()
    {
        recordGone = false;
        resource = default;
        priority = 100000;
        request = null;
        taskList.Clear();
        if (taskList.Capacity >= 4)
            taskList.Capacity = 3;
    }
}
