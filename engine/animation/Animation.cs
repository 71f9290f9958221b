namespace VxEngine;

/// <summary>One clip of a legacy clip player, with its own time, speed and weight.</summary>
public sealed class AnimationState
{
    internal AnimationClipPlayable m_Node;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    public bool Enabled { get; internal set; }

    public float Time
    {
        get => (float)m_Node.Playable.GetTime();
        set => m_Node.Playable.SetTime(value);
    }

    public float Length => Clip.Length;

    public float NormalizedTime => Clip.Length > 0f ? Time / Clip.Length : 0f;
}

/// <summary>
/// Plays named clips directly, without a state machine: for props and simple objects. <see cref="Play(string?)"/>
/// starts a clip alone, <see cref="PlayQueued"/> starts one when the clips playing now have finished; a clip that
/// does not loop stops at its end. It moves the bones below it through an animator it adds to its object.
/// </summary>
public sealed class Animation : Behaviour
{
    readonly List<AnimationState> m_States = [];
    readonly List<AnimationState> m_Queue = [];
    PlayableGraph? m_Graph;
    AnimationMixerPlayable m_Mixer;

    /// <summary>The clip that <see cref="Play(string?)"/> plays without a name.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => m_States.Count;

    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in m_States)
                if (s.Name == name)
                    return s;
            return null;
        }
    }

    public IReadOnlyList<AnimationState> States => m_States;

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureGraph();
        RemoveClip(name);
        var state = new AnimationState(name, clip)
        {
            m_Node = AnimationClipPlayable.Create(m_Graph!, clip),
        };
        var mixer = (Playable)m_Mixer;
        mixer.ConnectInput(m_States.Count, state.m_Node, 0f);
        m_States.Add(state);
    }

    public void RemoveClip(string name)
    {
        int i = m_States.FindIndex(s => s.Name == name);
        if (i < 0)
            return;
        var mixer = (Playable)m_Mixer;
        m_States[i].m_Node.Playable.Destroy();
        m_Queue.Remove(m_States[i]);
        m_States.RemoveAt(i);
        // Inputs follow the states' order.
        mixer.SetInputCount(0);
        for (int k = 0; k < m_States.Count; k++)
        {
            mixer.ConnectInput(k, m_States[k].m_Node, m_States[k].Enabled ? 1f : 0f);
        }
    }

    /// <summary>Plays the named clip from its start and stops the others; null plays <see cref="Clip"/>.</summary>
    public bool Play(string? name = null)
    {
        var state = name == null ? FindClip(Clip) : this[name];
        if (state == null)
            return false;
        foreach (var s in m_States)
            SetEnabled(s, false);
        m_Queue.Clear();
        state.Time = 0f;
        SetEnabled(state, true);
        return true;
    }

    /// <summary>Plays the named clip once every clip playing now has finished.</summary>
    public bool PlayQueued(string name)
    {
        var state = this[name];
        if (state == null)
            return false;
        if (!IsPlaying())
            return Play(name);
        m_Queue.Add(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in m_States)
            SetEnabled(s, false);
        m_Queue.Clear();
    }

    /// <summary>Whether the named clip plays, or with no name whether any does.</summary>
    public bool IsPlaying(string? name = null)
    {
        foreach (var s in m_States)
            if (s.Enabled && (name == null || s.Name == name))
                return true;
        return false;
    }

    AnimationState? FindClip(AnimationClip? clip)
    {
        if (clip == null)
            return null;
        foreach (var s in m_States)
            if (ReferenceEquals(s.Clip, clip))
                return s;
        AddClip(clip, clip.Name);
        return m_States[^1];
    }

    void SetEnabled(AnimationState s, bool enabled)
    {
        if (enabled)
            for (int k = 0; k < m_States.Count; k++)
                if (!m_States[k].Enabled)
                    ((Playable)m_Mixer).SetInputWeight(k, 0f);
        s.Enabled = enabled;
        int i = m_States.IndexOf(s);
        ((Playable)m_Mixer).SetInputWeight(i, enabled ? 1f : 0f);
        if (enabled)
            s.m_Node.Playable.Play();
        else
            s.m_Node.Playable.Pause();
    }

    void EnsureGraph()
    {
        if (m_Graph != null)
            return;
        var animator = SceneObject.GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        m_Graph = PlayableGraph.Create(Name);
        m_Mixer = AnimationMixerPlayable.Create(m_Graph);
        var output = AnimationPlayableOutput.Create(m_Graph, Name, animator);
        output.SetSourcePlayable(m_Mixer);
        m_Graph.Play();
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying())
            Play();
    }

    protected override void OnEnable() => AnimationSystem.Register(this);

    protected override void OnDisable() => AnimationSystem.Unregister(this);

    protected override void OnDestroy()
    {
        m_Graph?.Destroy();
        m_Graph = null;
    }

    /// <summary>Speeds and ends clips; the animator then samples them at their times.</summary>
    internal void Step(float deltaTime)
    {
        bool anyPlaying = false,
            ended = false;
        foreach (var s in m_States)
        {
            if (!s.Enabled)
                continue;
            s.m_Node.Playable.SetSpeed(s.Speed);
            if (!s.Clip.IsLooping && s.Speed >= 0f && s.Time + deltaTime * s.Speed >= s.Clip.Length)
            {
                // It ends on its last pose, which stays shown until another clip starts.
                s.Time = s.Clip.Length;
                s.Enabled = false;
                s.m_Node.Playable.Pause();
                ended = true;
                continue;
            }
            anyPlaying = true;
        }
        // A clip that ended now shows its last pose this frame; what was queued starts with the next.
        if (!anyPlaying && !ended && m_Queue.Count > 0)
        {
            var next = m_Queue[0];
            m_Queue.RemoveAt(0);
            next.Time = 0f;
            SetEnabled(next, true);
        }
    }
}
