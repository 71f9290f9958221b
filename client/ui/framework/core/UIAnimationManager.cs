using VxEngine;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// Plays the UI's clips on real time, so that panels animate while the game is paused, and calls back when a
/// clip it follows has ended.
/// </summary>
public sealed class UIAnimationManager : UISingleton<UIAnimationManager>
{
    readonly List<ClipPlayer> m_Playing = [];
    readonly List<(ClipPlayer Player, Action<object?> Callback, object? Arg)> m_Callbacks = [];
    readonly List<(ClipPlayer Player, Action<object?> Callback, object? Arg)> m_Due = [];

    /// <summary>Plays the clip when the player's object is active in the hierarchy, and follows it.</summary>
    public void registerPlayAnimation(ClipPlayer? animation, string animName)
    {
        if (!EngineObject.IsAlive(animation) || !animation.SceneObject.ActiveInHierarchy)
            return;
        animation.UpdateMode = ClipUpdateMode.Manual;
        animation.Play(string.IsNullOrEmpty(animName) ? null : animName);
        Follow(animation);
    }

    public void registerPlayQueueAnimation(ClipPlayer? animation, string clipName)
    {
        if (!EngineObject.IsAlive(animation))
            return;
        animation.UpdateMode = ClipUpdateMode.Manual;
        animation.PlayQueued(clipName);
        Follow(animation);
    }

    public void stopRegisterAnimation(ClipPlayer? animation, string clipName)
    {
        if (EngineObject.IsAlive(animation) && m_Playing.Contains(animation))
            animation.Stop(clipName);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="arg"/> once the player plays nothing.</summary>
    public void registerAnimationCallback(
        ClipPlayer? animation,
        Action<object?> callback,
        object? arg
    )
    {
        if (animation != null)
            m_Callbacks.Add((animation, callback, arg));
    }

    void Follow(ClipPlayer animation)
    {
        if (!m_Playing.Contains(animation))
            m_Playing.Add(animation);
    }

    /// <summary>Advances the followed clips by real seconds, then calls back for those that ended.</summary>
    public void Update(float realElapseSeconds)
    {
        for (int i = m_Playing.Count - 1; i >= 0; i--)
        {
            var player = m_Playing[i];
            if (!EngineObject.IsAlive(player))
            {
                m_Playing.RemoveAt(i);
                continue;
            }
            player.Advance(realElapseSeconds);
            if (!player.IsPlaying)
                m_Playing.RemoveAt(i);
        }
        // Callbacks may register others or close panels: take the due ones out first.
        for (int i = m_Callbacks.Count - 1; i >= 0; i--)
        {
            var entry = m_Callbacks[i];
            if (EngineObject.IsAlive(entry.Player) && entry.Player.IsPlaying)
                continue;
            m_Due.Add(entry);
            m_Callbacks.RemoveAt(i);
        }
        for (int i = m_Due.Count - 1; i >= 0; i--)
            m_Due[i].Callback(m_Due[i].Arg);
        m_Due.Clear();
    }

    public override void Reset()
    {
        m_Playing.Clear();
        m_Callbacks.Clear();
    }

    public override void Dispose() => Reset();
}
