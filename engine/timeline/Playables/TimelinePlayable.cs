using VxEngine.Animation;

namespace VxEngine.Timeline;

/// <summary>
/// A node of a timeline graph: a track's mixer, whose inputs are the track's clips in order, or one clip. It
/// carries its behaviour (none for a plain mixer), its local time and its play state.
/// </summary>
public sealed class TimelinePlayable
{
    internal readonly List<TimelinePlayable?> m_Inputs = [];
    internal readonly List<float> m_Weights = [];
    internal bool m_Started;
    internal bool m_Destroyed;
    internal bool m_Active;

    internal TimelinePlayable(TimelineGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        SetInputCount(inputCount);
    }

    /// <summary>The graph the playable belongs to.</summary>
    public TimelineGraph Graph { get; }

    /// <summary>The behaviour whose hooks run for this playable; null for a plain mixer.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>The clip this playable plays, or null for a mixer.</summary>
    public TimelineClip? Clip { get; internal set; }

    /// <summary>The track this playable belongs to.</summary>
    public TrackAsset? Track { get; internal set; }

    /// <summary>Whether the playable and its graph have not been destroyed.</summary>
    public bool IsValid => !m_Destroyed && Graph.IsValid;

    /// <summary>Seconds of the playable's own time: for a clip, the time inside its source (clip-in and speed applied).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds the playable lasts: a clip's duration on the timeline, the timeline's duration for a mixer.</summary>
    public double Duration { get; internal set; }

    /// <summary>Whether the playable plays now: between its start and pause hooks.</summary>
    public PlayState PlayState => m_Started ? PlayState.Playing : PlayState.Paused;

    /// <summary>The number of inputs.</summary>
    public int InputCount => m_Inputs.Count;

    /// <summary>The behaviour as <typeparamref name="T"/>, or null when it is none or another type.</summary>
    public T? GetBehaviour<T>()
        where T : PlayableBehaviour => Behaviour as T;

    /// <summary>Sets the number of inputs; new inputs are empty with weight 0.</summary>
    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (m_Inputs.Count > count)
        {
            m_Inputs.RemoveAt(m_Inputs.Count - 1);
            m_Weights.RemoveAt(m_Weights.Count - 1);
        }
        while (m_Inputs.Count < count)
        {
            m_Inputs.Add(null);
            m_Weights.Add(0f);
        }
    }

    /// <summary>Input <paramref name="index"/>, or null when it is empty or out of range.</summary>
    public TimelinePlayable? GetInput(int index) =>
        (uint)index < (uint)m_Inputs.Count ? m_Inputs[index] : null;

    /// <summary>The weight of input <paramref name="index"/>: 0 for an empty input or one out of range.</summary>
    public float GetInputWeight(int index) =>
        (uint)index < (uint)m_Weights.Count ? m_Weights[index] : 0f;

    /// <summary>Sets the weight of input <paramref name="index"/>; does nothing out of range.</summary>
    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)m_Weights.Count)
            m_Weights[index] = weight;
    }

    /// <summary>Connects <paramref name="source"/> to input <paramref name="index"/>, growing the inputs as needed.</summary>
    public void ConnectInput(int index, TimelinePlayable source, float weight = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(source);
        if (index >= m_Inputs.Count)
            SetInputCount(index + 1);
        m_Inputs[index] = source;
        m_Weights[index] = weight;
    }

    /// <summary>A playable whose behaviour is <paramref name="behaviour"/>; its create hook runs inside this call.</summary>
    public static TimelinePlayable Create(
        TimelineGraph graph,
        PlayableBehaviour? behaviour,
        int inputCount = 0
    )
    {
        ArgumentNullException.ThrowIfNull(graph);
        var p = new TimelinePlayable(graph, behaviour, inputCount);
        graph.Adopt(p);
        if (behaviour is not null)
            graph.Call(behaviour, p, TimelineGraph.Hook.Create);
        return p;
    }

    /// <summary>
    /// A playable with a copy of <paramref name="template"/> as its behaviour: the template's public and internal
    /// fields are copied into a new <typeparamref name="T"/>, the private ones keep the constructor's values.
    /// Without a template the behaviour is a new <typeparamref name="T"/>.
    /// </summary>
    public static TimelinePlayable FromTemplate<T>(
        TimelineGraph graph,
        T? template,
        int inputCount = 0
    )
        where T : PlayableBehaviour, new()
    {
        var behaviour = new T();
        if (template is not null)
            BehaviourCopier.CopyAuthored(template, behaviour);
        return Create(graph, behaviour, inputCount);
    }

    /// <summary>The kind of behaviour and clip, for logs.</summary>
    public override string ToString() =>
        $"{Behaviour?.GetType().Name ?? "mixer"} of {Track?.Name ?? "no track"}";
}
