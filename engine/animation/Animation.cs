using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Animation;

/// <summary>One clip of a legacy clip player, with its own time and speed.</summary>
public sealed class AnimationState
{
    internal AnimationClipPlayable m_Node;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>
    /// The name the clip was added under; <see cref="Animation.Play(string?)"/> finds it by this name.
    /// </summary>
    public string Name { get; }

    /// <summary>The clip this state plays.</summary>
    public AnimationClip Clip { get; }

    /// <summary>
    /// Multiplies the rate at which the state's time advances: 1 plays at normal speed, negative plays backwards.
    /// </summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// Whether the clip plays now; set by <see cref="Animation.Play(string?)"/>, <see cref="Animation.Stop"/> and the
    /// clip's end.
    /// </summary>
    public bool Enabled { get; internal set; }

    /// <summary>
    /// The clip's time in seconds, unwrapped (a looping clip's time keeps growing); setting it jumps the clip there.
    /// </summary>
    public float Time
    {
        get => (float)m_Node.Playable.GetTime();
        set => m_Node.Playable.SetTime(value);
    }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>
    /// <see cref="Time"/> as a fraction of the clip's length (1 at its end, above 1 after loops); 0 for an empty clip.
    /// </summary>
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

    /// <summary>Whether <see cref="Clip"/> starts playing on its own when the behaviour starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Number of clips added.</summary>
    public int ClipCount => m_States.Count;

    /// <summary>The clip state added under <paramref name="name"/>, or null.</summary>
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

    /// <summary>The clip states, in the order they were added.</summary>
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

    /// <summary>Removes the clip under <paramref name="name"/> and stops it; does nothing when there is none.</summary>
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

    /// <summary>Stops every clip and clears the queue.</summary>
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

    /// <summary>Plays <see cref="Clip"/> when <see cref="PlayAutomatically"/> is set and nothing plays yet.</summary>
    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying())
            Play();
    }

    /// <summary>Joins the engine's animation step, in which the player ends clips and starts queued ones.</summary>
    protected override void OnEnable() => AnimationSystem.Register(this);

    /// <summary>Leaves the engine's animation step; the animator still plays the clips it has.</summary>
    protected override void OnDisable() => AnimationSystem.Unregister(this);

    /// <summary>Destroys the player's graph and its nodes.</summary>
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
