namespace VxEngine;

/// <summary>
/// The hooks through which a lower layer reaches a higher one. Each layer lists its own in one <c>Hooks</c> class,
/// which registers them here as its assembly loads; once the game has started, a development build names every
/// hook that nothing installed, so that a layer that forgot to install one shows at once instead of as a feature
/// that quietly does nothing.
/// </summary>
public static class LayerHooks
{
    private readonly record struct Entry(string Layer, string Name, Func<bool> Installed);

    private static readonly List<Entry> s_entries = [];
    private static readonly Lock s_lock = new();

    /// <summary>Lists a hook of <paramref name="layer"/>; <paramref name="installed"/> tells whether it is filled.</summary>
    public static void Register(string layer, string name, Func<bool> installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        lock (s_lock)
        {
            foreach (var e in s_entries)
                if (e.Layer == layer && e.Name == name)
                    return;
            s_entries.Add(new Entry(layer, name, installed));
        }
    }

    /// <summary>The hooks listed so far, as "layer: name", in the order they were listed.</summary>
    public static IReadOnlyList<string> All()
    {
        lock (s_lock)
        {
            var all = new List<string>(s_entries.Count);
            foreach (var e in s_entries)
                all.Add(e.Layer + ": " + e.Name);
            return all;
        }
    }

    /// <summary>The listed hooks that nothing has installed, as "layer: name", in the order they were listed.</summary>
    public static IReadOnlyList<string> Empty()
    {
        // Each check runs outside the lock and by position: a check that first touches a layer's assembly runs that
        // layer's registration, which adds entries to the end of the list (entries are never removed).
        var empty = new List<string>();
        for (int i = 0; ; i++)
        {
            Entry e;
            lock (s_lock)
            {
                if (i >= s_entries.Count)
                    return empty;
                e = s_entries[i];
            }
            if (!e.Installed())
                empty.Add(e.Layer + ": " + e.Name);
        }
    }

    /// <summary>Logs an error line for each empty hook and returns how many there were.</summary>
    public static int ReportEmpty()
    {
        var empty = Empty();
        foreach (var name in empty)
            EngineLog.Error(
                "hook "
                    + name
                    + " is empty: the layer that installs it did not start, or has not installed it"
            );
        return empty.Count;
    }
}
