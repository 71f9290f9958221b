namespace VxEngine;

/// <summary>A pool that can say how many items it holds, so that a long run can tell a pool that grows from one that is full.</summary>
public interface ICountedPool
{
    /// <summary>What the pool holds, as a tool lists it: its kind and its item's type.</summary>
    string PoolName { get; }

    /// <summary>Every item the pool made or keeps room for (in use and idle); -1 when the pool does not know.</summary>
    int PoolSize { get; }

    /// <summary>The idle items it could hand out now.</summary>
    int PoolFree { get; }
}

/// <summary>
/// Every live pool of the process, held weakly: a pool lists itself when it is made and drops out when it is
/// collected. Safe from any thread.
/// </summary>
public static class PoolCensus
{
    static readonly List<WeakReference<ICountedPool>> s_pools = [];
    static int s_addsSincePrune;

    /// <summary>Lists a pool that was just made.</summary>
    public static void Add(ICountedPool pool)
    {
        lock (s_pools)
        {
            s_pools.Add(new WeakReference<ICountedPool>(pool));
            if (++s_addsSincePrune >= 1024)
                Prune(null);
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live pools, oldest first.</summary>
    public static void CopyTo(List<ICountedPool> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (s_pools)
            Prune(into);
    }

    /// <summary>A type's name as C# writes it, generic arguments included (<c>List&lt;Vector3&gt;</c>), for pool names.</summary>
    public static string NameOf(Type type)
    {
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        var arguments = type.GetGenericArguments();
        var names = new string[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
            names[i] = NameOf(arguments[i]);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", names) + ">";
    }

    static void Prune(List<ICountedPool>? into)
    {
        s_addsSincePrune = 0;
        int kept = 0;
        for (int i = 0; i < s_pools.Count; i++)
        {
            if (!s_pools[i].TryGetTarget(out var pool))
                continue;
            into?.Add(pool);
            s_pools[kept++] = s_pools[i];
        }
        s_pools.RemoveRange(kept, s_pools.Count - kept);
    }
}
