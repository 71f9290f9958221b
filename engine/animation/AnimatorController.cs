using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxEngine.Animation;

/// <summary>One state of the engine's own controller: a clip played at a speed, named by hash.</summary>
public sealed class AnimatorControllerState(string name, AnimationClip? clip, float speed)
{
    /// <summary>The state's name, as written in the controller.</summary>
    public readonly string Name = name;

    /// <summary>The name's hash (<see cref="AnimatorHash.Of"/>), by which animators cross-fade to the state.</summary>
    public readonly int Hash = AnimatorHash.Of(name);

    /// <summary>The clip the state plays, or null for a state that moves nothing.</summary>
    public readonly AnimationClip? Clip = clip;

    /// <summary>The rate the clip plays at: 1 normal, negative backwards.</summary>
    public readonly float Speed = speed;
}

/// <summary>
/// The engine's own controller: a list of clip states of one layer that an animator cross-fades between by state
/// hash, and the parameters it keeps. The first state plays when the controller is given to an animator.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorControllerState> m_States = [];

    /// <summary>An empty controller named <paramref name="name"/>.</summary>
    public AnimatorController(string name = "Controller")
        : base(name) { }

    /// <summary>The states, in the order added; the first plays when the controller is given to an animator.</summary>
    public IReadOnlyList<AnimatorControllerState> States => m_States;

    /// <summary>
    /// Adds a state <paramref name="name"/> that plays <paramref name="clip"/> at <paramref name="speed"/> and returns
    /// it.
    /// </summary>
    public AnimatorControllerState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorControllerState(name, clip, speed);
        m_States.Add(s);
        return s;
    }

    internal int Find(int hash)
    {
        for (int i = 0; i < m_States.Count; i++)
            if (m_States[i].Hash == hash)
                return i;
        return -1;
    }
}

/// <summary>What an animator reports of a state of one layer.</summary>
public struct AnimatorStateReport
{
    /// <summary>
    /// The state's name hash; the engine controller has one layer, so the same as <see cref="ShortNameHash"/>.
    /// </summary>
    public int FullPathHash;

    /// <summary>The state's name hash.</summary>
    public int ShortNameHash;

    /// <summary>How far the clip has played, in clip lengths: 1 at its end, above 1 after loops.</summary>
    public float NormalizedTime;

    /// <summary>The state's length in seconds at its speed.</summary>
    public float Length;

    /// <summary>Whether the state's clip loops.</summary>
    public bool Loop;
}
