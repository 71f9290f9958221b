using VxEngine.Animation;

namespace VxEngine.Animation;

public sealed partial class Animator
{
    AnimatorController? m_Controller;
    PlayableGraph? m_ControllerGraph;
    AnimationMixerPlayable m_ControllerMixer;
    int m_CurrentState = -1,
        m_NextState = -1;
    float m_FadeTime,
        m_FadeDuration;
    readonly Dictionary<int, float> m_Floats = [];
    readonly Dictionary<int, int> m_Ints = [];
    readonly Dictionary<int, bool> m_Bools = [];

    /// <summary>Layers of the engine controller: one while a controller is set.</summary>
    public int LayerCount => m_Controller != null ? 1 : 0;

    void SetController(AnimatorController? controller)
    {
        if (ReferenceEquals(controller, m_Controller))
            return;
        m_ControllerGraph?.Destroy();
        m_ControllerGraph = null;
        m_Controller = controller;
        m_CurrentState = m_NextState = -1;
        if (controller == null)
            return;
        m_ControllerGraph = PlayableGraph.Create(controller.Name);
        m_ControllerMixer = AnimationMixerPlayable.Create(m_ControllerGraph, 2);
        var output = AnimationPlayableOutput.Create(m_ControllerGraph, controller.Name, this);
        output.SetSourcePlayable(m_ControllerMixer);
        m_ControllerGraph.Play();
        if (controller.States.Count > 0)
            StartState(0, 0, 0f);
    }

    void StartState(int state, int port, float normalizedOffset)
    {
        var s = m_Controller!.States[state];
        var mixer = (Playable)m_ControllerMixer;
        var old = mixer.GetInput(port);
        mixer.DisconnectInput(port);
        old.Destroy();
        var clip = AnimationClipPlayable.Create(m_ControllerGraph!, s.Clip);
        clip.Playable.SetSpeed(s.Speed);
        clip.Playable.SetTime(normalizedOffset * (s.Clip?.Length ?? 1f));
        mixer.ConnectInput(port, clip, port == 0 ? 1f : 0f);
    }

    /// <summary>Cross-fades the engine controller to a state over a part of the current state's length.</summary>
    public void CrossFade(
        int stateHash,
        float normalizedDuration,
        int layer = 0,
        float normalizedOffset = 0f
    )
    {
        float length = CurrentLength();
        CrossFadeInFixedTime(
            stateHash,
            normalizedDuration * length,
            layer,
            normalizedOffset * NextLength(stateHash)
        );
    }

    /// <summary>
    /// Cross-fades the engine controller to the state of <paramref name="stateHash"/> over <paramref name="seconds"/>,
    /// starting it <paramref name="offsetSeconds"/> into its clip. Only layer 0 exists; an unknown hash or layer does
    /// nothing, and no fade (or nothing playing) switches at once.
    /// </summary>
    public void CrossFadeInFixedTime(
        int stateHash,
        float seconds,
        int layer = 0,
        float offsetSeconds = 0f
    )
    {
        if (m_Controller == null || layer != 0)
            return;
        int state = m_Controller.Find(stateHash);
        if (state < 0)
            return;
        if (m_CurrentState < 0 || seconds <= 0f)
        {
            m_NextState = -1;
            m_CurrentState = state;
            StartState(state, 0, Normalized(state, offsetSeconds));
            ((Playable)m_ControllerMixer).SetInputWeight(1, 0f);
            return;
        }
        m_NextState = state;
        m_FadeTime = 0f;
        m_FadeDuration = seconds;
        StartState(state, 1, Normalized(state, offsetSeconds));
    }

    float Normalized(int state, float seconds)
    {
        float length = m_Controller!.States[state].Clip?.Length ?? 1f;
        return length > 0f ? seconds / length : 0f;
    }

    float CurrentLength() =>
        m_CurrentState >= 0 ? m_Controller!.States[m_CurrentState].Clip?.Length ?? 1f : 1f;

    float NextLength(int hash)
    {
        int s = m_Controller?.Find(hash) ?? -1;
        return s >= 0 ? m_Controller!.States[s].Clip?.Length ?? 1f : 1f;
    }

    internal void StepController(float deltaTime)
    {
        if (m_Controller == null || m_NextState < 0)
            return;
        var mixer = (Playable)m_ControllerMixer;
        m_FadeTime += deltaTime * Speed;
        float w = Math.Clamp(m_FadeTime / m_FadeDuration, 0f, 1f);
        mixer.SetInputWeight(0, 1f - w);
        mixer.SetInputWeight(1, w);
        if (w < 1f)
            return;
        // The next state becomes current: its node moves to input 0.
        var next = mixer.GetInput(1);
        var current = mixer.GetInput(0);
        mixer.DisconnectInput(0);
        mixer.DisconnectInput(1);
        current.Destroy();
        mixer.ConnectInput(0, next, 1f);
        m_CurrentState = m_NextState;
        m_NextState = -1;
    }

    /// <summary>
    /// What layer 0's current state is and how far it has played; the default report for another layer or when no
    /// controller is set.
    /// </summary>
    public AnimatorStateReport GetCurrentAnimatorStateInfo(int layer) =>
        layer == 0 ? Report(m_CurrentState, ((Playable)m_ControllerMixer).GetInput(0)) : default;

    /// <summary>
    /// What layer 0's state being faded to is and how far it has played; the default report when no fade runs.
    /// </summary>
    public AnimatorStateReport GetNextAnimatorStateInfo(int layer) =>
        layer == 0 && m_NextState >= 0
            ? Report(m_NextState, ((Playable)m_ControllerMixer).GetInput(1))
            : default;

    AnimatorStateReport Report(int state, Playable node)
    {
        if (m_Controller == null || state < 0)
            return default;
        var s = m_Controller.States[state];
        float length = s.Clip?.Length ?? 1f;
        return new AnimatorStateReport
        {
            FullPathHash = s.Hash,
            ShortNameHash = s.Hash,
            Length = length / MathF.Max(MathF.Abs(s.Speed), 1e-6f),
            NormalizedTime = length > 0f ? (float)node.GetTime() / length : 0f,
            Loop = s.Clip?.IsLooping ?? false,
        };
    }

    /// <summary>
    /// Stores the float parameter of hash <paramref name="hash"/> for scripts to read back; the engine controller has
    /// no transitions that read it.
    /// </summary>
    public void SetFloat(int hash, float value) => m_Floats[hash] = value;

    /// <summary>The float parameter of hash <paramref name="hash"/>; 0 when never set.</summary>
    public float GetFloat(int hash) => m_Floats.TryGetValue(hash, out float v) ? v : 0f;

    /// <summary>Stores the integer parameter of hash <paramref name="hash"/> for scripts to read back.</summary>
    public void SetInteger(int hash, int value) => m_Ints[hash] = value;

    /// <summary>The integer parameter of hash <paramref name="hash"/>; 0 when never set.</summary>
    public int GetInteger(int hash) => m_Ints.TryGetValue(hash, out int v) ? v : 0;

    /// <summary>Stores the boolean parameter of hash <paramref name="hash"/> for scripts to read back.</summary>
    public void SetBool(int hash, bool value) => m_Bools[hash] = value;

    /// <summary>The boolean parameter of hash <paramref name="hash"/>; false when never set.</summary>
    public bool GetBool(int hash) => m_Bools.TryGetValue(hash, out bool v) && v;

    /// <summary>
    /// Sets the trigger of hash <paramref name="hash"/>: stored as a true boolean until <see cref="ResetTrigger"/>;
    /// nothing consumes it.
    /// </summary>
    public void SetTrigger(int hash) => m_Bools[hash] = true;

    /// <summary>Clears the trigger of hash <paramref name="hash"/>.</summary>
    public void ResetTrigger(int hash) => m_Bools[hash] = false;
}
