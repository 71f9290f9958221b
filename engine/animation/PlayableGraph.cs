using VxEngine.Animation;

namespace VxEngine.Animation;

/// <summary>How a graph's time advances: with the game's scaled time, with real time, or only by <see cref="PlayableGraph.Evaluate"/>.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Advance with the game's scaled frame time.</summary>
    GameTime = 0,

    /// <summary>Advance with real frame time, unaffected by the game's time scale.</summary>
    UnscaledGameTime = 1,

    /// <summary>Advance only when <see cref="PlayableGraph.Evaluate"/> is called.</summary>
    Manual = 2,
}

/// <summary>Whether a node's time advances.</summary>
public enum PlayState
{
    /// <summary>The node's time stands still.</summary>
    Paused = 0,

    /// <summary>The node's time advances.</summary>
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

    /// <summary>
    /// A new empty graph named <paramref name="name"/>; it does not advance until <see cref="Play"/>.
    /// </summary>
    public static PlayableGraph Create(string name = "Graph") => new(name ?? "Graph");

    /// <summary>The graph's name, used in errors.</summary>
    public string Name { get; }

    /// <summary>Which clock advances the graph in the animation step.</summary>
    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>Whether the graph has not been destroyed.</summary>
    public bool IsValid => !m_Destroyed;

    /// <summary>
    /// Whether the animation step advances the graph: set by <see cref="Play"/>, cleared by <see cref="Stop"/>.
    /// </summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Number of live nodes.</summary>
    public int PlayableCount => m_Nodes.Count;

    /// <summary>Number of outputs.</summary>
    public int OutputCount => m_Outputs.Count;

    /// <summary>The output at <paramref name="index"/>; throws when out of range.</summary>
    public AnimationPlayableOutput GetOutput(int index) => m_Outputs[index];

    /// <summary>Lets the animation step advance the graph and write its outputs; throws when destroyed.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        IsPlaying = true;
    }

    /// <summary>
    /// Stops the animation step from advancing the graph and writing its outputs. Throws when destroyed.
    /// </summary>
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

    /// <summary>
    /// Destroys every output and node; the graph is invalid after, and destroying it again does nothing.
    /// </summary>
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

    /// <summary>
    /// Removes <paramref name="output"/> from the graph and from its animator; does nothing for another graph's output.
    /// </summary>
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

    /// <summary>
    /// Frees input <paramref name="input"/> of <paramref name="destination"/>; does nothing for an invalid handle or
    /// port.
    /// </summary>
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

    /// <summary>"PlayableGraph" with its name, for logs.</summary>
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

    /// <summary>The graph the output belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>The output's name, for logs.</summary>
    public string Name { get; }

    /// <summary>The animator whose bones the output moves; null once the output is destroyed.</summary>
    public Animator? Target { get; private set; }

    /// <summary>How much the output's pose counts, 0 to 1, against the bones' current pose.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The node whose pose the output writes; invalid when none is set.</summary>
    public Playable Source { get; private set; }

    /// <summary>Whether the graph lives and the output still has an animator.</summary>
    public bool IsOutputValid => Graph.IsValid && Target is not null;

    /// <summary>Makes <paramref name="source"/> the node whose pose the output writes.</summary>
    public void SetSourcePlayable(Playable source) => Source = source;

    /// <summary>The source node, or an invalid handle when it was destroyed or never set.</summary>
    public Playable GetSourcePlayable() => Source.IsValid ? Source : default;

    internal void Detach()
    {
        Target?.RemoveOutput(this);
        Target = null;
        Source = default;
    }
}
