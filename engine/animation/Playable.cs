using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Animation;

internal enum PlayableKind
{
    Clip,
    Mixer,
    LayerMixer,
}

/// <summary>One node of a playable graph; reached by scripts only through <see cref="Playable"/> handles.</summary>
internal sealed class PlayableNode
{
    internal struct Port(PlayableNode node, float weight)
    {
        internal PlayableNode? Node = node;
        internal float Weight = weight;
    }

    internal readonly List<Port> m_Inputs = [];
    internal int m_OutputCount;

    // Clip nodes
    internal AnimationClip? m_Clip;
    internal bool m_ApplyFootIK;
    internal double m_PreviousTime;
    internal bool m_HasPrevious;

    // Layer mixers: one entry per input
    internal readonly List<AvatarMask?> m_LayerMasks = [];
    internal readonly List<bool> m_LayerAdditive = [];

    internal double m_Time;
    internal bool m_TimeSetByHand;

    public PlayableNode(PlayableGraph graph, PlayableKind kind, int inputCount)
    {
        Graph = graph;
        Kind = kind;
        SetInputCount(inputCount);
        graph.Add(this);
    }

    public PlayableGraph Graph { get; }
    public PlayableKind Kind { get; }
    public bool IsDestroyed { get; private set; }
    internal double Speed = 1.0;
    internal PlayState PlayState = PlayState.Playing;

    public void SetInputCount(int count)
    {
        count = Math.Max(0, count);
        while (m_Inputs.Count > count)
        {
            if (m_Inputs[^1].Node is { } n)
                n.m_OutputCount--;
            m_Inputs.RemoveAt(m_Inputs.Count - 1);
        }
        while (m_Inputs.Count < count)
            m_Inputs.Add(default);
        while (m_LayerMasks.Count < count)
        {
            m_LayerMasks.Add(null);
            m_LayerAdditive.Add(false);
        }
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        for (int i = 0; i < m_Inputs.Count; i++)
            if (m_Inputs[i].Node is { } n)
                n.m_OutputCount--;
        m_Inputs.Clear();
        // Nodes fed by this one lose the connection.
        foreach (var other in Graph.m_Nodes)
            for (int i = 0; i < other.m_Inputs.Count; i++)
                if (ReferenceEquals(other.m_Inputs[i].Node, this))
                    other.m_Inputs[i] = default;
        foreach (var output in Graph.m_Outputs)
            if (output.Source.Node == this)
                output.SetSourcePlayable(default);
        IsDestroyed = true;
        m_Clip = null;
        Graph.Remove(this);
    }
}

/// <summary>
/// A handle to a node of a playable graph. A default handle, or one whose node was destroyed, is not valid; its
/// reads give zero and its writes do nothing.
/// </summary>
public readonly struct Playable : IEquatable<Playable>
{
    internal readonly PlayableNode? Node;

    internal Playable(PlayableNode? node) => Node = node;

    /// <summary>The invalid handle, the same as <c>default</c>.</summary>
    public static Playable Null => default;

    /// <summary>Whether the handle's node still exists in a graph that has not been destroyed.</summary>
    public bool IsValid => Node is { IsDestroyed: false } && Node.Graph.IsValid;

    /// <summary>The graph of the node, or null when the handle is not valid.</summary>
    public PlayableGraph? Graph => IsValid ? Node!.Graph : null;

    /// <summary>Number of input ports, connected or not.</summary>
    public int InputCount => IsValid ? Node!.m_Inputs.Count : 0;

    /// <summary>Number of nodes that this node feeds.</summary>
    public int OutputCount => IsValid ? Node!.m_OutputCount : 0;

    /// <summary>Whether the node plays a clip.</summary>
    public bool IsClip => IsValid && Node!.Kind == PlayableKind.Clip;

    /// <summary>Sets the number of input ports; ports cut off are disconnected.</summary>
    public void SetInputCount(int count)
    {
        if (IsValid)
            Node!.SetInputCount(count);
    }

    /// <summary>
    /// The node connected to input <paramref name="port"/>; an invalid handle when the port is free or out of range.
    /// </summary>
    public Playable GetInput(int port) =>
        IsValid
        && (uint)port < (uint)Node!.m_Inputs.Count
        && Node.m_Inputs[port].Node is { IsDestroyed: false } n
            ? new Playable(n)
            : default;

    /// <summary>The weight of input <paramref name="port"/>; 0 when out of range.</summary>
    public float GetInputWeight(int port) =>
        IsValid && (uint)port < (uint)Node!.m_Inputs.Count ? Node.m_Inputs[port].Weight : 0f;

    /// <summary>Sets the weight of input <paramref name="port"/> (1 full, 0 none); out of range does nothing.</summary>
    public void SetInputWeight(int port, float weight)
    {
        if (!IsValid || (uint)port >= (uint)Node!.m_Inputs.Count)
            return;
        var p = Node.m_Inputs[port];
        p.Weight = weight;
        Node.m_Inputs[port] = p;
    }

    /// <summary>Connects <paramref name="source"/> into the given input of this node with a weight.</summary>
    public void ConnectInput(int port, Playable source, float weight)
    {
        if (!IsValid)
            return;
        Node!.Graph.Connect(source, 0, this, port);
        SetInputWeight(port, weight);
    }

    /// <summary>Frees input <paramref name="port"/>; the node that fed it lives on.</summary>
    public void DisconnectInput(int port) => Graph?.Disconnect(this, port);

    /// <summary>The node's own time in seconds, advanced by its graph at its speed.</summary>
    public double GetTime() => IsValid ? Node!.m_Time : 0.0;

    /// <summary>Sets the node's time; the graph does not advance a time set since its last evaluation.</summary>
    public void SetTime(double time)
    {
        if (!IsValid)
            return;
        Node!.m_Time = time;
        Node.m_TimeSetByHand = true;
    }

    /// <summary>
    /// The rate at which the node's time advances relative to its parent's: 1 normal, 0 frozen, negative backwards.
    /// </summary>
    public double GetSpeed() => IsValid ? Node!.Speed : 0.0;

    /// <summary>Sets the rate at which the node's time advances relative to its parent's.</summary>
    public void SetSpeed(double speed)
    {
        if (IsValid)
            Node!.Speed = speed;
    }

    /// <summary>Whether the node's time advances; paused for an invalid handle.</summary>
    public PlayState GetPlayState() => IsValid ? Node!.PlayState : PlayState.Paused;

    /// <summary>Stops the node's time (and its inputs') from advancing; the pose stays that of its time.</summary>
    public void Pause()
    {
        if (IsValid)
            Node!.PlayState = PlayState.Paused;
    }

    /// <summary>Lets the node's time advance again.</summary>
    public void Play()
    {
        if (IsValid)
            Node!.PlayState = PlayState.Playing;
    }

    /// <summary>Destroys the node; the nodes that it fed lose the connection, the nodes that fed it live on.</summary>
    public void Destroy()
    {
        if (IsValid)
            Node!.Destroy();
    }

    /// <summary>Whether both handles name the same node.</summary>
    public bool Equals(Playable other) => ReferenceEquals(Node, other.Node);

    /// <summary>Whether <paramref name="obj"/> is a handle of the same node.</summary>
    public override bool Equals(object? obj) => obj is Playable p && Equals(p);

    /// <summary>A hash of the node, the same for handles of the same node.</summary>
    public override int GetHashCode() => Node?.GetHashCode() ?? 0;

    /// <summary>Whether both handles name the same node.</summary>
    public static bool operator ==(Playable a, Playable b) => a.Equals(b);

    /// <summary>Whether the handles name different nodes.</summary>
    public static bool operator !=(Playable a, Playable b) => !a.Equals(b);

    // Typed views: a handle of the wrong kind gives a default, invalid view.
    /// <summary>The node as a clip node; an invalid view when it is not one.</summary>
    public AnimationClipPlayable AsClip() => IsClip ? new AnimationClipPlayable(Node) : default;

    /// <summary>The node as a mixer; an invalid view when it is not one.</summary>
    public AnimationMixerPlayable AsMixer() =>
        IsValid && Node!.Kind == PlayableKind.Mixer ? new AnimationMixerPlayable(Node) : default;

    /// <summary>The node as a layer mixer; an invalid view when it is not one.</summary>
    public AnimationLayerMixerPlayable AsLayerMixer() =>
        IsValid && Node!.Kind == PlayableKind.LayerMixer
            ? new AnimationLayerMixerPlayable(Node)
            : default;
}

/// <summary>A node that plays one clip at its time; with no clip it contributes nothing.</summary>
public readonly struct AnimationClipPlayable
{
    readonly PlayableNode? m_Node;

    internal AnimationClipPlayable(PlayableNode? node) => m_Node = node;

    /// <summary>
    /// A new clip node in <paramref name="graph"/> playing <paramref name="clip"/> from time 0; a null or destroyed
    /// clip plays nothing. Throws when the graph is null or destroyed.
    /// </summary>
    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var node = new PlayableNode(graph, PlayableKind.Clip, 0)
        {
            m_Clip = EngineObject.IsAlive(clip) ? clip : null,
        };
        return new AnimationClipPlayable(node);
    }

    /// <summary>The node as a general handle.</summary>
    public Playable Playable => new(m_Node);

    /// <summary>Whether the node still exists in a live graph.</summary>
    public bool IsValid => Playable.IsValid;

    /// <summary>
    /// Plays <paramref name="clip"/> (nothing for a null or destroyed one) in this node from time 0, playing, at
    /// speed 1 and without foot placement, as a node made for it would; the node keeps its place and its weight in
    /// the graph. A state machine that changes the clips of its inputs again and again makes no new nodes so.
    /// </summary>
    public void Restart(AnimationClip? clip)
    {
        if (!IsValid)
            return;
        var node = m_Node!;
        node.m_Clip = EngineObject.IsAlive(clip) ? clip : null;
        node.m_ApplyFootIK = false;
        node.m_PreviousTime = 0;
        node.m_HasPrevious = false;
        node.m_Time = 0;
        node.m_TimeSetByHand = false;
        node.Speed = 1.0;
        node.PlayState = PlayState.Playing;
    }

    /// <summary>The node as a general handle.</summary>
    public static implicit operator Playable(AnimationClipPlayable p) => p.Playable;

    /// <summary>The clip the node plays, or null.</summary>
    public AnimationClip? GetAnimationClip() => IsValid ? m_Node!.m_Clip : null;

    /// <summary>
    /// Whether the node is marked for foot placement. Nothing applies foot placement yet: the flag is only stored.
    /// </summary>
    public bool GetApplyFootIK() => IsValid && m_Node!.m_ApplyFootIK;

    /// <summary>Marks the clip for foot placement on the ground after it is sampled.</summary>
    public void SetApplyFootIK(bool value)
    {
        if (IsValid)
            m_Node!.m_ApplyFootIK = value;
    }
}

/// <summary>Adds its inputs' poses by their weights, which need not sum to one; bones weighted below one lean to the rest pose.</summary>
public readonly struct AnimationMixerPlayable
{
    readonly PlayableNode? m_Node;

    internal AnimationMixerPlayable(PlayableNode? node) => m_Node = node;

    /// <summary>
    /// A new mixer in <paramref name="graph"/> with <paramref name="inputCount"/> free inputs. Throws when the graph is
    /// null or destroyed.
    /// </summary>
    public static AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return new AnimationMixerPlayable(new PlayableNode(graph, PlayableKind.Mixer, inputCount));
    }

    /// <summary>The node as a general handle.</summary>
    public Playable Playable => new(m_Node);

    /// <summary>Whether the node still exists in a live graph.</summary>
    public bool IsValid => Playable.IsValid;

    /// <summary>The node as a general handle.</summary>
    public static implicit operator Playable(AnimationMixerPlayable p) => p.Playable;
}

/// <summary>Lays its inputs over one another as layers: input 0 is the base, later ones override or add, within their masks.</summary>
public readonly struct AnimationLayerMixerPlayable
{
    readonly PlayableNode? m_Node;

    internal AnimationLayerMixerPlayable(PlayableNode? node) => m_Node = node;

    /// <summary>
    /// A new layer mixer in <paramref name="graph"/> with <paramref name="inputCount"/> free layers. Throws when the
    /// graph is null or destroyed.
    /// </summary>
    public static AnimationLayerMixerPlayable Create(PlayableGraph graph, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return new AnimationLayerMixerPlayable(
            new PlayableNode(graph, PlayableKind.LayerMixer, inputCount)
        );
    }

    /// <summary>The node as a general handle.</summary>
    public Playable Playable => new(m_Node);

    /// <summary>Whether the node still exists in a live graph.</summary>
    public bool IsValid => Playable.IsValid;

    /// <summary>The node as a general handle.</summary>
    public static implicit operator Playable(AnimationLayerMixerPlayable p) => p.Playable;

    /// <summary>
    /// Limits layer <paramref name="layer"/> to the bones that <paramref name="mask"/> lets through; null lets every
    /// bone through. Adds layers up to it when needed.
    /// </summary>
    public void SetLayerMaskFromAvatarMask(int layer, AvatarMask? mask)
    {
        if (!IsValid || layer < 0)
            return;
        if (layer >= m_Node!.m_LayerMasks.Count)
            m_Node.SetInputCount(layer + 1);
        m_Node.m_LayerMasks[layer] = mask;
    }

    /// <summary>
    /// Makes layer <paramref name="layer"/> add its difference from the rest pose instead of overriding the layers
    /// below. Adds layers up to it when needed.
    /// </summary>
    public void SetLayerAdditive(int layer, bool additive)
    {
        if (!IsValid || layer < 0)
            return;
        if (layer >= m_Node!.m_LayerAdditive.Count)
            m_Node.SetInputCount(layer + 1);
        m_Node.m_LayerAdditive[layer] = additive;
    }

    /// <summary>Whether layer <paramref name="layer"/> adds rather than overrides; false when out of range.</summary>
    public bool IsLayerAdditive(int layer) =>
        IsValid
        && (uint)layer < (uint)m_Node!.m_LayerAdditive.Count
        && m_Node.m_LayerAdditive[layer];
}
