using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

// Client objects as script values. The same object always comes back as the same userdata while the
// script holds it; when the collector frees the userdata, the id returns here in the collection step.
public sealed unsafe partial class LuaState
{
    readonly List<object?> m_Objects = [null];
    readonly Stack<int> m_FreeIds = new();
    readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> m_ClassRefs = [];
    readonly Dictionary<Type, int> m_ClassForType = [];
    int m_FallbackClassRef;

    /// <summary>How many client objects scripts hold now (for leak checks).</summary>
    public int ObjectCount => m_Ids.Count;

    internal void PushObject(IntPtr L, object o)
    {
        if (m_Ids.TryGetValue(o, out int id) && vxn_pushcached(L, id) != 0)
            return;
        if (!m_FreeIds.TryPop(out id))
        {
            id = m_Objects.Count;
            m_Objects.Add(null);
        }
        m_Objects[id] = o;
        m_Ids[o] = id;
        vxn_pushnew(L, id, ClassRefFor(o.GetType()));
    }

    /// <summary>The client object of the userdata at <paramref name="idx"/>, or null.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        int id = vxn_toobject(L, idx);
        return id > 0 && id < m_Objects.Count ? m_Objects[id] : null;
    }

    int ClassRefFor(Type type)
    {
        if (m_ClassForType.TryGetValue(type, out int r))
            return r;
        r = m_FallbackClassRef;
        bool keep = true;
        for (var t = type; t != null; t = t.BaseType)
        {
            // A lazily bound class opens with its first object, not only when a script names it.
            TryOpenLazyClassOf(t);
            if (HasShutLazyClass(t))
                keep = false;
            if (m_ClassRefs.TryGetValue(t, out int found))
            {
                r = found;
                break;
            }
        }
        if (r == m_FallbackClassRef)
            foreach (var i in type.GetInterfaces())
                if (m_ClassRefs.TryGetValue(i, out int found))
                {
                    r = found;
                    break;
                }
        if (keep)
            m_ClassForType[type] = r;
        return r;
    }

    void DrainFreedObjects()
    {
        int* ids = stackalloc int[256];
        int n;
        while ((n = vxn_drainfreed(L, ids, 256)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                int id = ids[i];
                if (id <= 0 || id >= m_Objects.Count)
                    continue;
                var o = m_Objects[id];
                m_Objects[id] = null;
                m_FreeIds.Push(id);
                // The object may have been pushed again since, under a new id.
                if (o != null && m_Ids.TryGetValue(o, out int current) && current == id)
                    m_Ids.Remove(o);
            }
        }
    }

    void ReleaseObjects()
    {
        m_Objects.Clear();
        m_FreeIds.Clear();
        m_Ids.Clear();
        m_ClassRefs.Clear();
        m_ClassForType.Clear();
    }
}
