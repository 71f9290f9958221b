namespace Vx.Bench.Soak;

/// <summary>
/// The census's names, minute by minute, kept as one table of the names and a row of counts a minute: an hour's
/// run counts some six hundred names a minute, and a dictionary of fresh strings kept for every minute grew the
/// very managed heap the run measures by some 80 KB a minute.
/// </summary>
sealed class NameHistory
{
    readonly List<string> m_Names = [];
    readonly Dictionary<string, int> m_Index = new(StringComparer.Ordinal);

    // Each minute's counts by the names' places in m_Names; a name first seen later than a minute is 0 there.
    readonly List<int[]> m_Minutes = [];

    /// <summary>The minutes counted.</summary>
    public int Count => m_Minutes.Count;

    /// <summary>Counts one minute's names; neither the dictionary nor its strings are kept.</summary>
    public void Add(IReadOnlyDictionary<string, int> minute)
    {
        foreach (var name in minute.Keys)
            if (!m_Index.ContainsKey(name))
            {
                m_Index.Add(name, m_Names.Count);
                m_Names.Add(name);
            }
        var counts = new int[m_Names.Count];
        foreach (var (name, count) in minute)
            counts[m_Index[name]] = count;
        m_Minutes.Add(counts);
    }

    /// <summary>The names counted at one minute (0-based), with their counts.</summary>
    public IReadOnlyDictionary<string, int> Minute(int index)
    {
        var counts = m_Minutes[index];
        var minute = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < counts.Length; i++)
            if (counts[i] != 0)
                minute.Add(m_Names[i], counts[i]);
        return minute;
    }

    int CountAt(int minute, int name) =>
        name < m_Minutes[minute].Length ? m_Minutes[minute][name] : 0;

    /// <summary>What there is more of by name at the last minute than at minute <paramref name="from"/>.</summary>
    public List<(string Name, int First, int Last)> Grown(int from) =>
        Count < 2 || from >= Count - 1 ? [] : SoakRun.Grown([Minute(from), Minute(Count - 1)], 0);

    /// <summary>One row a name whose count changed over the run, one column a minute.</summary>
    public string Tsv()
    {
        var text = new System.Text.StringBuilder("name");
        for (int i = 0; i < Count; i++)
            text.Append('\t').Append(i + 1);
        text.Append('\n');
        var order = Enumerable
            .Range(0, m_Names.Count)
            .OrderBy(i => m_Names[i], StringComparer.Ordinal);
        foreach (int name in order)
        {
            int first = CountAt(0, name);
            bool changed = false;
            for (int m = 1; m < Count && !changed; m++)
                changed = CountAt(m, name) != first;
            if (!changed)
                continue;
            text.Append(m_Names[name]);
            for (int m = 0; m < Count; m++)
                text.Append('\t').Append(CountAt(m, name));
            text.Append('\n');
        }
        return text.ToString();
    }
}
