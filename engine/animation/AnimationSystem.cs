namespace VxEngine;

/// <summary>Runs the engine's animation step: every enabled animator and legacy clip player, once a frame.</summary>
public static class AnimationSystem
{
    static readonly List<Animator> s_Animators = [];
    static readonly List<Animation> s_Players = [];
    static readonly List<Animator> s_WalkAnimators = [];
    static readonly List<Animation> s_WalkPlayers = [];
    static readonly Action s_Step = Step;

    /// <summary>Number of enabled animators that the animation step runs.</summary>
    public static int AnimatorCount => s_Animators.Count;

    internal static void Register(Animator a)
    {
        Attach();
        if (!s_Animators.Contains(a))
            s_Animators.Add(a);
    }

    internal static void Unregister(Animator a) => s_Animators.Remove(a);

    internal static void Register(Animation a)
    {
        Attach();
        if (!s_Players.Contains(a))
            s_Players.Add(a);
    }

    internal static void Unregister(Animation a) => s_Players.Remove(a);

    // Subscribed again on every registration: a reset of the engine drops its listeners.
    static void Attach()
    {
        Engine.Animate -= s_Step;
        Engine.Animate += s_Step;
    }

    static void Step()
    {
        float dt = Clock.DeltaTime,
            unscaled = Clock.UnscaledDeltaTime;
        // Walk a copy: event handlers may add or remove animators.
        s_WalkPlayers.Clear();
        s_WalkPlayers.AddRange(s_Players);
        foreach (var p in s_WalkPlayers)
            if (EngineObject.IsAlive(p))
                p.Step(dt);
        s_WalkAnimators.Clear();
        s_WalkAnimators.AddRange(s_Animators);
        foreach (var a in s_WalkAnimators)
        {
            if (!EngineObject.IsAlive(a))
                continue;
            a.StepController(dt);
            a.Step(dt * a.Speed, unscaled * a.Speed);
        }
        s_WalkAnimators.Clear();
        s_WalkPlayers.Clear();
    }
}
