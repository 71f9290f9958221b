namespace VxEngine;

/// <summary>How a graph's time advances: with the game's scaled time, with real time, or only by <see cref="PlayableGraph.Evaluate"/>.</summary>
public enum DirectorUpdateMode
{
    GameTime = 0,
    UnscaledGameTime = 1,
    Manual = 2,
}

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// A graph of animation nodes (clips, mixers, layer mixers) whose outputs drive animators. Nodes are created in a
/// graph and live until they or the graph are destroyed; the animators evaluate the outputs in the animation step.
/// </summary>
public sealed class PlayableGraph
{
    internal readonly List<PlayableNode> m_Nodes = [];
    internal readonly List<AnimationPlayableOutput> m_Outputs = [];
    bool m_Destroyed;

    PlayableGraph(string name) => Name = name;

    public static PlayableGraph Create(string name = "Graph") => new(name ?? "Graph");

    public string Name { get; }

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public bool IsValid => !m_Destroyed;

    public bool IsPlaying { get; private set; }

    public int PlayableCount => m_Nodes.Count;

    public int OutputCount => m_Outputs.Count;

    public AnimationPlayableOutput GetOutput(int index) => m_Outputs[index];

    public void Play()
    {
        ThrowIfDestroyed();
        IsPlaying = true;
    }

    public void Stop()
    {
        ThrowIfDestroyed();
        IsPlaying = false;
    }

    /// <summary>Advances the graph by <paramref name="deltaSeconds"/> and writes its outputs' poses now.</summary>
    public void Evaluate(float deltaSeconds = 0f)
    {
        ThrowIfDestroyed();
        foreach (var output in m_Outputs)
            output.Target?.EvaluateOutput(output, deltaSeconds);
    }

    public void Destroy()
    {
        if (m_Destroyed)
            return;
        foreach (var output in m_Outputs.ToArray())
            DestroyOutput(output);
        foreach (var node in m_Nodes.ToArray())
            node.Destroy();
        m_Nodes.Clear();
        IsPlaying = false;
        m_Destroyed = true;
    }

    public void DestroyOutput(AnimationPlayableOutput output)
    {
        if (output is null || !m_Outputs.Remove(output))
            return;
        output.Detach();
    }

    /// <summary>Destroys a node and every node that feeds it, however deep.</summary>
    public void DestroySubgraph(Playable root)
    {
        if (!root.IsValid)
            return;
        var stack = new Stack<PlayableNode>();
        stack.Push(root.Node!);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.IsDestroyed)
                continue;
            for (int i = 0; i < n.m_Inputs.Count; i++)
                if (n.m_Inputs[i].Node is { IsDestroyed: false } child)
                    stack.Push(child);
            n.Destroy();
        }
    }

    /// <summary>Connects the source node into an input of the destination; the input must be free.</summary>
    public bool Connect(
        Playable source,
        int sourceOutput,
        Playable destination,
        int destinationInput
    )
    {
        ThrowIfDestroyed();
        if (!source.IsValid || !destination.IsValid)
            return false;
        var dst = destination.Node!;
        if (destinationInput < 0)
            return false;
        if (destinationInput >= dst.m_Inputs.Count)
            dst.SetInputCount(destinationInput + 1);
        if (dst.m_Inputs[destinationInput].Node is { IsDestroyed: false })
            throw new InvalidOperationException(
                $"playable graph \"{Name}\": input {destinationInput} of a {dst.Kind} node is already connected"
            );
        dst.m_Inputs[destinationInput] = new PlayableNode.Port(source.Node!, 0f);
        source.Node!.m_OutputCount++;
        return true;
    }

    public void Disconnect(Playable destination, int input)
    {
        if (!destination.IsValid)
            return;
        var dst = destination.Node!;
        if ((uint)input >= (uint)dst.m_Inputs.Count)
            return;
        if (dst.m_Inputs[input].Node is { } src)
            src.m_OutputCount--;
        dst.m_Inputs[input] = default;
    }

    internal void Add(PlayableNode node)
    {
        ThrowIfDestroyed();
        m_Nodes.Add(node);
    }

    internal void Remove(PlayableNode node) => m_Nodes.Remove(node);

    internal void AddOutput(AnimationPlayableOutput output) => m_Outputs.Add(output);

    void ThrowIfDestroyed()
    {
        if (m_Destroyed)
            throw new InvalidOperationException($"playable graph \"{Name}\" has been destroyed");
    }

    public override string ToString() => $"PlayableGraph \"{Name}\"";
}

/// <summary>Connects a graph's node to the animator whose bones it moves.</summary>
public sealed class AnimationPlayableOutput
{
    AnimationPlayableOutput(PlayableGraph graph, string name, Animator? target)
    {
        Graph = graph;
        Name = name;
        Target = target;
    }

    /// <summary>A new output of the graph that drives <paramref name="target"/>.</summary>
    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator target)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var output = new AnimationPlayableOutput(graph, name ?? "", target);
        graph.AddOutput(output);
        target?.AddOutput(output);
        return output;
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    public Animator? Target { get; private set; }

    public float Weight { get; set; } = 1f;

    public Playable Source { get; private set; }

    public bool IsOutputValid => Graph.IsValid && Target is not null;

    public void SetSourcePlayable(Playable source) => Source = source;

    public Playable GetSourcePlayable() => Source.IsValid ? Source : default;

    internal void Detach()
    {
        Target?.RemoveOutput(this);
        Target = null;
        Source = default;
    }
}
