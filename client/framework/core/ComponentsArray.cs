namespace ViDizurevoz;

/// <summary>One component's entry in one hook's array.</summary>
public struct ExcuteHandler<T>
    where T : class
{
    public T handler;
    public AbstractComponent component;
    internal Type? prepareComponent;

    // Larger runs earlier.
    public int priority;

    // Set from the prepare component; 0 = unset.
    internal int preparePriority;
    internal int registerOrder;

    // Tie-break position, set at each sort.
    internal int prepareRegisterOrder;
    public bool isEnable;

    public readonly int EffectivePriority => preparePriority != 0 ? preparePriority : priority;
}

/// <summary>
/// The entries of one hook: sorted ones at the front, additions behind them until the next sort. Sorted by
/// descending priority, ties in the order added; a component that names a prepare component runs after it.
/// </summary>
public sealed class ComponentsArray<T>
    where T : class
{
    public const int LIST_CAPACITY = 64;

    internal ExcuteHandler<T>[] array = new ExcuteHandler<T>[LIST_CAPACITY];
    internal bool isAddDirty;
    internal bool isRemoveDirty;
    internal int count;
    internal int toAddCount;

    // Prepare type → the component types that named it and are not ordered after it yet.
    private readonly Dictionary<Type, List<Type>> dependMapping = new();

    // Component type → position, rebuilt at each sort.
    private readonly Dictionary<Type, int> hanlderMapping = new();

    public int Total => count + toAddCount;

    public void Add(in ExcuteHandler<T> entry)
    {
        if (count + toAddCount >= array.Length)
            Array.Resize(ref array, array.Length + LIST_CAPACITY);
        if (entry.prepareComponent != null)
        {
            if (!dependMapping.TryGetValue(entry.prepareComponent, out var dependents))
            {
                dependents = new List<Type>();
                dependMapping.Add(entry.prepareComponent, dependents);
            }
            dependents.Add(entry.component.GetType());
        }
        array[count + toAddCount] = entry;
        toAddCount++;
        isAddDirty = true;
    }

    /// <summary>Disables the entries of <paramref name="component"/>; they are skipped from now on.</summary>
    public void Disable(AbstractComponent component)
    {
        var total = Total;
        for (var i = 0; i < total; i++)
        {
            if (ReferenceEquals(array[i].component, component) && array[i].isEnable)
            {
                array[i].isEnable = false;
                isRemoveDirty = true;
            }
        }
    }

    public void Sort()
    {
        if (!isAddDirty)
            return;
        var total = Total;
        hanlderMapping.Clear();
        for (var p = 0; p < total; p++)
        {
            array[p].prepareRegisterOrder = 10 * p;
            hanlderMapping[array[p].component.GetType()] = p;
        }
        if (dependMapping.Count > 0)
        {
            for (var p = 0; p < total; p++)
                ApplyDependents(p);
        }
        // Insertion sort: stable, and cheap on an array that is mostly sorted already.
        for (var i = 1; i < total; i++)
        {
            var entry = array[i];
            var j = i - 1;
            while (j >= 0 && RunsBefore(entry, array[j]))
            {
                array[j + 1] = array[j];
                j--;
            }
            array[j + 1] = entry;
        }
        count = total;
        toAddCount = 0;
        isAddDirty = false;
    }

    /// <summary>Sorts in pending additions, then drops the disabled entries, keeping the order of the rest.</summary>
    public void Compact()
    {
        if (!isRemoveDirty)
            return;
        Sort();
        isRemoveDirty = false;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (array[i].isEnable)
                array[kept++] = array[i];
        }
        Array.Clear(array, kept, count - kept);
        count = kept;
    }

    private static bool RunsBefore(in ExcuteHandler<T> a, in ExcuteHandler<T> b)
    {
        var pa = a.EffectivePriority;
        var pb = b.EffectivePriority;
        return pa > pb || (pa == pb && a.prepareRegisterOrder < b.prepareRegisterOrder);
    }

    // Orders the entries that named the component at position p after it, then their own dependents after them.
    private void ApplyDependents(int p)
    {
        var type = array[p].component.GetType();
        if (!dependMapping.Remove(type, out var dependents))
            return;
        foreach (var dependentType in dependents)
        {
            if (!hanlderMapping.TryGetValue(dependentType, out var d))
                continue;
            ref var dependent = ref array[d];
            dependent.preparePriority = Math.Min(dependent.priority, array[p].EffectivePriority);
            dependent.prepareRegisterOrder = array[p].prepareRegisterOrder + 1;
            ApplyDependents(d);
        }
    }
}
