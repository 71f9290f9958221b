using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// Makes UI clips end in their final pose whatever happens meanwhile. Every registered clip runs on real time with
/// a clock of its own, so panels animate while the game is paused; a clip is snapped to its last frame when its
/// time is up, when its object comes back after being hidden, or when another clip interrupts it. Queues of clips
/// are followed to their end, and completion callbacks come once a player plays nothing.
/// </summary>
/// <remarks>
/// The players it follows are stepped by it (their update mode is manual), with the real seconds of the UI
/// manager's update; a player whose object is inactive does not move.
/// </remarks>
public sealed class UIAnimationManager : UISingleton<UIAnimationManager>
{
    public const int MAX_ANIMATION_NUM = 10;
    public const int ANIM_QUEUE_MAX_NUM = 5;
    public const int ANIM_QUEUE_LIST_MAX_NUM = 10;
    public const int ANIM_CALLBACK_INIT_NUM = 1;
    public const int LOOP_FRAME_CONTROLLER = 1;

    sealed class AnimMgrInfo
    {
        internal ClipPlayer? animation;
        internal string animName = "";
        internal float playTime;
        internal bool isHideBefore;
        internal bool hasLastAnim;
        internal string lastAnimName = "";
        internal bool curFrameIsRegister;

        public void Release()
        {
            animation = null;
            animName = lastAnimName = "";
        }
    }

    sealed class AnimQueueMgrInfo
    {
        internal ClipPlayer? animation;
        internal bool isHideBefore;
        internal readonly List<string> allAnimQueue = new(ANIM_QUEUE_MAX_NUM);
        internal int curPlayingIndex;
        internal float playTime;

        public void Release()
        {
            animation = null;
            allAnimQueue.Clear();
            curPlayingIndex = 0;
            playTime = 0f;
            isHideBefore = false;
        }
    }

    readonly record struct AnimCallbackInfo(
        ClipPlayer animation,
        Action<object?> callback,
        object? arg
    );

    readonly Dictionary<int, AnimMgrInfo> m_cacheAnimationList = new(MAX_ANIMATION_NUM);
    readonly Dictionary<int, AnimQueueMgrInfo> m_cacheQueueAnimationList = new(
        ANIM_QUEUE_LIST_MAX_NUM
    );
    readonly List<int> m_cacheRemoveKeyList = new(MAX_ANIMATION_NUM);
    readonly List<AnimCallbackInfo> m_callBackList = new(ANIM_CALLBACK_INIT_NUM);
    readonly Stack<AnimMgrInfo> m_FreeInfos = new();
    readonly Stack<AnimQueueMgrInfo> m_FreeQueues = new();
    int m_curFrame;
    float m_deltaTime;

    /// <summary>Players with a single clip followed, queues followed and callbacks waiting: all come back to 0.</summary>
    public (int Clips, int Queues, int Callbacks) Counts =>
        (m_cacheAnimationList.Count, m_cacheQueueAnimationList.Count, m_callBackList.Count);

    /// <summary>Plays a clip under the manager's control; an interrupted clip shows its end pose first.</summary>
    public void registerPlayAnimation(ClipPlayer? animation, string animName)
    {
        if (!EngineObject.IsAlive(animation) || !animation.SceneObject.ActiveInHierarchy)
            return;
        animation.UpdateMode = ClipUpdateMode.Manual;
        int id = animation.InstanceId;
        string cur = animation.IsPlaying ? getCurrentPlayingAnimName(animation) : "";
        if (!m_cacheAnimationList.TryGetValue(id, out var info))
        {
            info = m_FreeInfos.Count > 0 ? m_FreeInfos.Pop() : new AnimMgrInfo();
            info.animation = animation;
            Restart(info, animName);
            if (animation.IsPlaying && cur != animName)
            {
                info.hasLastAnim = true;
                info.lastAnimName = cur;
                Snap(animation, cur);
            }
            else
                animation.Play(animName);
            info.curFrameIsRegister = true;
            m_cacheAnimationList.Add(id, info);
            return;
        }
        if (info.curFrameIsRegister)
            return;
        if (info.animName == animName)
        {
            animation.Play(animName);
            Restart(info, animName);
            info.curFrameIsRegister = true;
            return;
        }
        string last = animation.IsPlaying ? cur : info.animName;
        Restart(info, animName);
        info.hasLastAnim = true;
        info.lastAnimName = last;
        Snap(animation, last);
        info.curFrameIsRegister = true;
    }

    /// <summary>Appends a clip to the player's queue and asks the player to play it after those playing.</summary>
    public void registerPlayQueueAnimation(ClipPlayer? animation, string animName)
    {
        if (!EngineObject.IsAlive(animation))
            return;
        animation.UpdateMode = ClipUpdateMode.Manual;
        int id = animation.InstanceId;
        if (!m_cacheQueueAnimationList.TryGetValue(id, out var queue))
        {
            queue = m_FreeQueues.Count > 0 ? m_FreeQueues.Pop() : new AnimQueueMgrInfo();
            queue.animation = animation;
            m_cacheQueueAnimationList.Add(id, queue);
        }
        queue.allAnimQueue.Add(animName);
        animation.PlayQueued(animName);
    }

    /// <summary>Stops the clip and forgets the player's registrations; its pending callbacks stay.</summary>
    public void stopRegisterAnimation(ClipPlayer? animation, string animName)
    {
        if (!EngineObject.IsAlive(animation))
            return;
        animation.Stop(animName);
        int id = animation.InstanceId;
        if (m_cacheAnimationList.Remove(id, out var info))
            Free(info);
        if (m_cacheQueueAnimationList.Remove(id, out var queue))
            Free(queue);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="arg"/> at the first pass in which the player plays nothing.</summary>
    public void registerAnimationCallback(
        ClipPlayer? animation,
        Action<object?> callback,
        object? arg
    )
    {
        if (animation != null)
            m_callBackList.Add(new AnimCallbackInfo(animation, callback, arg));
    }

    public void registerAnimationCallback(ClipPlayer? animation, Action<int> callback, int arg) =>
        registerAnimationCallback(animation, a => callback((int)a!), (object?)arg);

    /// <summary>The first clip, in the player's own order, that is playing; "" when it plays nothing.</summary>
    public string getCurrentPlayingAnimName(ClipPlayer? animation)
    {
        if (!EngineObject.IsAlive(animation) || !animation.IsPlaying)
            return "";
        foreach (var state in animation.States)
            if (animation.IsPlayingClip(state.Name))
                return state.Name;
        return "";
    }

    /// <summary>One pass: the followed clips and queues move on by the real seconds, then due callbacks are called.</summary>
    public void Update(float realElapseSeconds)
    {
        m_deltaTime += realElapseSeconds;
        if (++m_curFrame < LOOP_FRAME_CONTROLLER)
            return;
        m_curFrame = 0;
        RefreshUpdateNormalAnimation();
        RefreshUpdateQueueAnimation();
        RefreshCallbacks();
        m_deltaTime = 0f;
    }

    void RefreshUpdateNormalAnimation()
    {
        foreach (var (id, info) in m_cacheAnimationList)
        {
            if (info == null)
            {
                UILog.Error(
                    "@dashk: UIAnimationManager.refreshUpdateNormalAnimation error keyValue.value is null"
                );
                m_cacheRemoveKeyList.Add(id);
                continue;
            }
            var animation = info.animation;
            if (!EngineObject.IsAlive(animation) || animation[info.animName] is not { } state)
            {
                m_cacheRemoveKeyList.Add(id);
                continue;
            }
            try
            {
                NormalStep(id, info, animation, state);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (EngineObject.IsAlive(animation))
                    UILog.Error(
                        $"@dashk: UIAnimationManager.refreshUpdateNormalAnimation error gameobject:{animation.SceneObject.Name}   animName:{info.animName}"
                    );
            }
        }
        foreach (int id in m_cacheRemoveKeyList)
            if (m_cacheAnimationList.Remove(id, out var info))
                Free(info);
        m_cacheRemoveKeyList.Clear();
    }

    void NormalStep(int id, AnimMgrInfo info, ClipPlayer animation, ClipState state)
    {
        bool active = animation.SceneObject.ActiveInHierarchy;
        if (info.hasLastAnim)
        {
            // The interrupted clip keeps its end pose for the frame it was interrupted in.
            if (!info.curFrameIsRegister)
            {
                state.Time = 0f;
                info.playTime = 0f;
                animation.Play(info.animName);
                info.hasLastAnim = false;
            }
        }
        else if (!info.isHideBefore)
        {
            if (!active)
                info.isHideBefore = true;
            else if (state.WrapMode is not (ClipWrapMode.Loop or ClipWrapMode.PingPong))
            {
                animation.Advance(m_deltaTime);
                info.playTime += m_deltaTime;
                if (info.playTime >= state.Length)
                {
                    Snap(animation, info.animName);
                    m_cacheRemoveKeyList.Add(id);
                }
            }
            else
                animation.Advance(m_deltaTime);
        }
        else if (active)
        {
            info.isHideBefore = false;
            bool loops = state.WrapMode is ClipWrapMode.Loop or ClipWrapMode.PingPong;
            if (loops)
            {
                animation.Play(info.animName);
                state.Time = state.Length;
                animation.Advance(0f);
            }
            else
            {
                Snap(animation, info.animName);
                m_cacheRemoveKeyList.Add(id);
            }
        }
        info.curFrameIsRegister = false;
    }

    void RefreshUpdateQueueAnimation()
    {
        foreach (var (id, queue) in m_cacheQueueAnimationList)
        {
            if (queue == null)
            {
                UILog.Error(
                    "@dashk: UIAnimationManager.refreshUpdateQueueAnimation error keyValue.value is null"
                );
                m_cacheRemoveKeyList.Add(id);
                continue;
            }
            var animation = queue.animation;
            if (!EngineObject.IsAlive(animation))
            {
                m_cacheRemoveKeyList.Add(id);
                continue;
            }
            try
            {
                QueueStep(id, queue, animation);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (EngineObject.IsAlive(animation))
                    UILog.Error(
                        $"@dashk: UIAnimationManager.refreshUpdateQueueAnimation error gameobject:{animation.SceneObject.Name}"
                    );
            }
        }
        foreach (int id in m_cacheRemoveKeyList)
            if (m_cacheQueueAnimationList.Remove(id, out var queue))
                Free(queue);
        m_cacheRemoveKeyList.Clear();
    }

    void QueueStep(int id, AnimQueueMgrInfo queue, ClipPlayer animation)
    {
        bool active = animation.SceneObject.ActiveInHierarchy;
        if (!queue.isHideBefore)
        {
            if (!active)
            {
                queue.isHideBefore = true;
                return;
            }
            // A player with a single clip registered too was stepped in that pass already.
            if (!m_cacheAnimationList.ContainsKey(id))
                animation.Advance(m_deltaTime);
            queue.playTime += m_deltaTime;
            var current = animation[queue.allAnimQueue[queue.curPlayingIndex]];
            if (current is { WrapMode: ClipWrapMode.Loop or ClipWrapMode.PingPong })
            {
                if (current.Length > 0f)
                    queue.playTime %= current.Length;
                return;
            }
            if (current == null || queue.playTime >= current.Length)
            {
                queue.curPlayingIndex++;
                queue.playTime = 0f;
                if (queue.curPlayingIndex >= queue.allAnimQueue.Count)
                    m_cacheRemoveKeyList.Add(id);
            }
            return;
        }
        if (!active)
            return;
        queue.isHideBefore = false;
        var now = animation[queue.allAnimQueue[queue.curPlayingIndex]];
        if (now is { WrapMode: ClipWrapMode.Loop or ClipWrapMode.PingPong })
        {
            animation.Play(now.Name);
            return;
        }
        for (int i = queue.curPlayingIndex; i < queue.allAnimQueue.Count; i++)
        {
            if (
                animation[queue.allAnimQueue[i]] is
                { WrapMode: ClipWrapMode.Loop or ClipWrapMode.PingPong } loop
            )
            {
                queue.curPlayingIndex = i;
                queue.playTime = 0f;
                animation.Play(loop.Name);
                return;
            }
        }
        queue.curPlayingIndex = queue.allAnimQueue.Count - 1;
        animation.Stop();
        Snap(animation, queue.allAnimQueue[queue.curPlayingIndex]);
        m_cacheRemoveKeyList.Add(id);
    }

    void RefreshCallbacks()
    {
        // Walked from the end: a callback may close a panel, which registers others.
        for (int i = m_callBackList.Count - 1; i >= 0; i--)
        {
            if (i >= m_callBackList.Count)
                continue;
            var entry = m_callBackList[i];
            // A destroyed player plays nothing: its callback comes now rather than never.
            if (EngineObject.IsAlive(entry.animation) && entry.animation.IsPlaying)
                continue;
            m_callBackList.RemoveAt(i);
            entry.callback(entry.arg);
        }
    }

    /// <summary>Shows a clip's last frame: its time at its length, speed 1, and a once clip ended there.</summary>
    static void Snap(ClipPlayer animation, string name)
    {
        if (animation[name] is not { } state)
            return;
        state.Speed = 1f;
        animation.Play(name);
        state.Time = state.Length;
        animation.Advance(0f);
    }

    static void Restart(AnimMgrInfo info, string animName)
    {
        info.animName = animName;
        info.playTime = 0f;
        info.isHideBefore = false;
        info.hasLastAnim = false;
        info.lastAnimName = "";
    }

    void Free(AnimMgrInfo info)
    {
        info.Release();
        m_FreeInfos.Push(info);
    }

    void Free(AnimQueueMgrInfo queue)
    {
        queue.Release();
        m_FreeQueues.Push(queue);
    }

    public override void Reset() => Dispose();

    /// <summary>Forgets every registration; pending callbacks stay, to be called once their players play nothing.</summary>
    public override void Dispose()
    {
        foreach (var info in m_cacheAnimationList.Values)
            Free(info);
        foreach (var queue in m_cacheQueueAnimationList.Values)
            Free(queue);
        m_cacheAnimationList.Clear();
        m_cacheQueueAnimationList.Clear();
        m_cacheRemoveKeyList.Clear();
    }
}
