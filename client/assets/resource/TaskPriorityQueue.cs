using VxEngine;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>
/// Task numbers waiting by priority: the smallest priority number comes out first, and among equals the oldest
/// (smallest) task. Sorted only when something was added since the last sort.
/// </summary>
public sealed class TaskPriorityQueue
{
    public struct PriorityItem
    {
        internal int id;
        internal int priority;
    }

    private static readonly Comparison<PriorityItem> s_Falling = (a, b) =>
        a.priority != b.priority ? b.priority.CompareTo(a.priority) : b.id.CompareTo(a.id);

    private readonly List<PriorityItem> queue;

    public TaskPriorityQueue(int capacity) => queue = new List<PriorityItem>(capacity);

    public bool isDirty { get; set; }

    public int Count => queue.Count;

    public void Enqueue(int id, int priority)
    {
        queue.Add(new PriorityItem { id = id, priority = priority });
        isDirty = true;
    }

    public int Dequeue()
    {
        if (queue.Count == 0)
            throw new InvalidOperationException("队列中无数据，无法获取");
        if (isDirty)
        {
            queue.Sort(s_Falling);
            isDirty = false;
        }
        int last = queue.Count - 1;
        int id = queue[last].id;
        queue.RemoveAt(last);
        return id;
    }

    public void Clean()
    {
        queue.Clear();
        isDirty = false;
    }
}

/// <summary>The engine types of requested assets, by a small index given in first-request order and never reused.</summary>
public sealed class TypeMap
{
    private readonly Dictionary<Type, int> mapping;
    private readonly Type[] types;
    private int m_count;
    private readonly int capacity;

    public TypeMap(int capacity)
    {
        this.capacity = Math.Clamp(capacity, 1, 256);
        mapping = new Dictionary<Type, int>(this.capacity);
        types = new Type[this.capacity];
    }

    public int Count => m_count;

    public int Add(Type type)
    {
        // An instance of a template is asked for as a scene object; the file holds the template.
        if (type == typeof(SceneObject))
            type = typeof(Template);
        if (mapping.TryGetValue(type, out int index))
            return index;
        if (m_count >= capacity)
        {
            VxGame.Log.Log.Error("ResourceSystem", "type map记录数据量级大于上限", false);
            return 0;
        }
        index = m_count++;
        types[index] = type;
        mapping[type] = index;
        return index;
    }

    /// <summary>The type at an index; the engine's base object type for an index never given.</summary>
    public Type this[int idx] => (uint)idx < (uint)m_count ? types[idx] : typeof(EngineObject);
}

/// <summary>One load in flight through the proxy, shared by every task of its resource that arrives while it runs.</summary>
public sealed class LoadAssetTask
{
    internal ResourceId resource;
    internal int priority = 100000;
    internal AssetLoadOperation? request;
    internal readonly List<int> taskList = new(3);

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
