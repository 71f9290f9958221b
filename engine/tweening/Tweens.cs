using System.Numerics;

namespace VxEngine.Tweening;

/// <summary>
/// Starts tweens of transforms and advances them once a frame, in the engine's animation step with scaled
/// time. A tween whose target is destroyed dies with it, without completing.
/// </summary>
public static partial class Tweens
{
    private static readonly List<Tween> s_Running = new(64);
    private static readonly List<Tween> s_Walk = new(64);
    private static readonly Action s_Update = () => Update(Clock.DeltaTime);
    private static readonly Action s_Unlisten = () => s_Listening = false;
    private static bool s_Listening;

    /// <summary>The number of tweens still running.</summary>
    public static int ActiveCount => s_Running.Count;

    /// <summary>Moves the world position to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween Move(Transform target, Vector3 end, float duration) =>
        Add(new Tween(Tween.Kind.Move, Check(target), end, duration, RotateMode.Fast));

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween LocalMove(Transform target, Vector3 end, float duration) =>
        Add(new Tween(Tween.Kind.LocalMove, Check(target), end, duration, RotateMode.Fast));

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween LocalScale(Transform target, Vector3 end, float duration) =>
        Add(new Tween(Tween.Kind.LocalScale, Check(target), end, duration, RotateMode.Fast));

    /// <summary>Turns the world rotation to the Euler angles <paramref name="end"/> (degrees) in the given mode.</summary>
    public static Tween Rotate(
        Transform target,
        Vector3 end,
        float duration,
        RotateMode mode = RotateMode.Fast
    ) => Add(new Tween(Tween.Kind.Rotate, Check(target), end, duration, mode));

    /// <summary>Kills every running tween of the target; with <paramref name="complete"/> each one completes.</summary>
    public static int Kill(Transform target, bool complete = false)
    {
        int killed = 0;
        s_Walk.Clear();
        s_Walk.AddRange(s_Running);
        foreach (var tween in s_Walk)
            if (ReferenceEquals(tween.m_Target, target) && tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        s_Walk.Clear();
        return killed;
    }

    /// <summary>Drops every tween without completing it.</summary>
    public static void Clear()
    {
        foreach (var tween in s_Running)
        {
            tween.IsActive = false;
            tween.OnComplete = null;
        }
        s_Running.Clear();
    }

    /// <summary>Advances every running tween by <paramref name="delta"/> seconds and completes those that end.</summary>
    public static void Update(float delta)
    {
        if (s_Running.Count == 0)
            return;
        // A completion callback may start or kill tweens: walk a snapshot.
        s_Walk.Clear();
        s_Walk.AddRange(s_Running);
        foreach (var tween in s_Walk)
        {
            if (!tween.IsActive)
                continue;
            if (!tween.IsValue && !EngineObject.IsAlive(tween.m_Target))
            {
                Remove(tween);
                tween.OnComplete = null;
                continue;
            }
            if (Step(tween, delta))
            {
                Remove(tween);
                tween.Finish();
            }
        }
        s_Walk.Clear();
    }

    internal static void Remove(Tween tween)
    {
        tween.IsActive = false;
        s_Running.Remove(tween);
    }

    private static Transform Check(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!EngineObject.IsAlive(target))
            throw new ArgumentException(
                $"cannot tween \"{target.Name}\": it is destroyed",
                nameof(target)
            );
        return target;
    }

    internal static Tween Add(Tween tween)
    {
        // The engine's reset drops its listeners, so the step is put back at the first tween after one; only
        // then, as changing the listeners makes garbage.
        if (!s_Listening)
        {
            Engine.AddResetHook(s_Unlisten);
            Engine.Animate += s_Update;
            s_Listening = true;
        }
        s_Running.Add(tween);
        return tween;
    }
}
