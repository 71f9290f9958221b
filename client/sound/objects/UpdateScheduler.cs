namespace VxGame.SoundSystem;

/// <summary>Something the update scheduler calls at its frequency.</summary>
public interface IUpdateThis
{
    void UpdateThis();
}

/// <summary>How often a scheduled object updates: every frame, every third or every fifth frame, or never.</summary>
public enum UpdateFrequency
{
    Undefined = -1,
    Never = 0,
    Low = 1,
    Normal = 2,
    High = 3,
}

/// <summary>
/// Spreads the per-object updates of many audio objects over frames: <see cref="UpdateFrequency.High"/> objects
/// every frame, <see cref="UpdateFrequency.Normal"/> ones every third, <see cref="UpdateFrequency.Low"/> every
/// fifth, each at a fixed phase of a 15-frame cycle while the lists do not change.
/// </summary>
public sealed class UpdateScheduler<T>
    where T : notnull
{
    private const int normalUpdateFrames = 3;
    private const int lowUpdateFrames = 5;
    private const int updateCycle = 15;

    private int currentFrame;
    private readonly List<IUpdateThis>[] m_Freq2List =
    [
        new(8), // Low
        new(8), // Normal
        new(8), // High
    ];
    private readonly Dictionary<T, UpdateFrequency> m_ObjId2Freq = new(64);

    private List<IUpdateThis>? ListOf(UpdateFrequency frequency) =>
        frequency is >= UpdateFrequency.Low and <= UpdateFrequency.High
            ? m_Freq2List[(int)frequency - 1]
            : null;

    /// <summary>The frequency recorded for an id, or <see cref="UpdateFrequency.Undefined"/>.</summary>
    public UpdateFrequency FrequencyOf(T id) =>
        m_ObjId2Freq.TryGetValue(id, out var f) ? f : UpdateFrequency.Undefined;

    public int CountOf(UpdateFrequency frequency) => ListOf(frequency)?.Count ?? 0;

    public void Update()
    {
        var high = m_Freq2List[2];
        for (int i = 0; i < high.Count; i++)
            high[i].UpdateThis();
        var normal = m_Freq2List[1];
        for (int i = currentFrame % normalUpdateFrames; i < normal.Count; i += normalUpdateFrames)
            normal[i].UpdateThis();
        var low = m_Freq2List[0];
        for (int i = currentFrame % lowUpdateFrames; i < low.Count; i += lowUpdateFrames)
            low[i].UpdateThis();
        currentFrame = currentFrame + 1 == updateCycle ? 0 : currentFrame + 1;
    }

    public void ScheduleObject(
        T id,
        IUpdateThis obj,
        UpdateFrequency frequency,
        bool autoCreateIndex
    )
    {
        if (m_ObjId2Freq.TryGetValue(id, out var recorded))
        {
            if (recorded == frequency)
                return;
        }
        else if (!autoCreateIndex)
            return;
        else
            recorded = UpdateFrequency.Undefined;
        ModifyObjectFrequency(id, obj, recorded, frequency);
    }

    private void ModifyObjectFrequency(
        T id,
        IUpdateThis obj,
        UpdateFrequency from,
        UpdateFrequency to
    )
    {
        var old = ListOf(from);
        if (old != null)
            RemoveInList(old, obj);
        m_ObjId2Freq[id] = to;
        ListOf(to)?.Add(obj);
    }

    private static void RemoveInList(List<IUpdateThis> list, IUpdateThis obj)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                int last = list.Count - 1;
                list[i] = list[last];
                list.RemoveAt(last);
                return;
            }
        }
    }

    public void UnScheduleObject(T id, IUpdateThis obj)
    {
        if (!m_ObjId2Freq.Remove(id, out var recorded))
            return;
        var list = ListOf(recorded);
        if (list != null)
            RemoveInList(list, obj);
    }

    public void Dispose()
    {
        m_ObjId2Freq.Clear();
        foreach (var list in m_Freq2List)
            list.Clear();
    }

    /// <summary>The object at an index of a frequency's list, for tests of the phase rules.</summary>
    public IUpdateThis At(UpdateFrequency frequency, int index) => ListOf(frequency)![index];
}
