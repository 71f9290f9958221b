namespace VxEngine;

/// <summary>One state of the engine's own controller: a clip played at a speed, named by hash.</summary>
public sealed class AnimatorControllerState(string name, AnimationClip? clip, float speed)
{
    public readonly string Name = name;
    public readonly int Hash = AnimatorHash.Of(name);
    public readonly AnimationClip? Clip = clip;
    public readonly float Speed = speed;
}

/// <summary>
/// The engine's own controller: a list of clip states of one layer that an animator cross-fades between by state
/// hash, and the parameters it keeps. The first state plays when the controller is given to an animator.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    readonly List<AnimatorControllerState> m_States = [];

    public AnimatorController(string name = "Controller")
        : base(name) { }

    public IReadOnlyList<AnimatorControllerState> States => m_States;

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
    public int FullPathHash;
    public int ShortNameHash;
    public float NormalizedTime;
    public float Length;
    public bool Loop;
}
