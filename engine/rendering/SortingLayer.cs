namespace VxEngine.Rendering;

/// <summary>
/// Named sorting layers for canvases and renderers drawn in the sorted pass. A layer's value is its place in the
/// list: later layers draw over earlier ones. "Default" (id 0) and "UI" always exist.
/// </summary>
public static class SortingLayer
{
    /// <summary>The first layer, id 0, drawn first.</summary>
    public const string DefaultName = "Default";

    /// <summary>The layer of the game's interface, id 1.</summary>
    public const string UiName = "UI";

    static readonly List<(string Name, int Id)> s_Layers = [(DefaultName, 0), (UiName, 1)];
    static int s_NextId = 2;

    /// <summary>The names in drawing order.</summary>
    public static int Count => s_Layers.Count;

    /// <summary>
    /// The name of the layer at place <paramref name="index"/> in drawing order; throws when out of range.
    /// </summary>
    public static string NameAt(int index) => s_Layers[index].Name;

    /// <summary>Adds a layer after the others (drawn over them) and returns its id; an existing name gives its id.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = NameToId(name);
        if (id >= 0)
            return id;
        id = s_NextId++;
        s_Layers.Add((name, id));
        return id;
    }

    /// <summary>The id of the named layer, or -1.</summary>
    public static int NameToId(string? name)
    {
        if (name == null)
            return -1;
        foreach (var (n, id) in s_Layers)
            if (string.Equals(n, name, StringComparison.Ordinal))
                return id;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unknown id.</summary>
    public static string IdToName(int id)
    {
        foreach (var (n, i) in s_Layers)
            if (i == id)
                return n;
        return "";
    }

    /// <summary>Where the layer draws: its place in the list; an unknown id draws as "Default".</summary>
    public static int ValueOf(int id)
    {
        for (int i = 0; i < s_Layers.Count; i++)
            if (s_Layers[i].Id == id)
                return i;
        return 0;
    }

    internal static void Reset()
    {
        s_Layers.RemoveRange(2, s_Layers.Count - 2);
        s_NextId = 2;
    }
}
