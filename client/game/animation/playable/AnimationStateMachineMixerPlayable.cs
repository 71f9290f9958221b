/*
 * Runs the cross-fades of one animation layer by moving whole state mixers between the ports of a
 * single engine mixer. The struct holds only handles: the port layout lives in the state machine
 * object's m_InterruptedPoseIndex, so copies of the struct agree on it, and CurrentPort derives
 * from it. StartInterruptedTransition takes the strongest clip through GetMostWeightedPose and
 * puts it at port 0; EndTransition moves the next mixer to port 0 and empties the former current
 * mixer for reuse at port 1. Slots that lose their node get a clip node without a clip, so ports
 * stay connected.
 */
using VxEngine;
using VxEngine.Animation;

namespace VxGame.PlayableController;

/// <summary>
/// A layer's three-input mixer: the current state's mixer, the next state's mixer and a frozen pose. Normally
/// inputs 0, 1, 2 hold current, next, pose; during an interrupted transition the frozen pose moves to input 0
/// and the current mixer waits at input 2 with weight 0.
/// </summary>
public struct AnimationStateMachineMixerPlayable
{
    internal PlayableGraph m_PlayableGraph;
    internal AnimationMixerPlayable m_MixerPlayable;
    internal PlayableStateMachine m_StateMachine;

    /// <summary>
    /// The transition methods address ports 0 to 2, so inputCount must be at least 3. Nothing is
    /// connected here; the caller has to fill the ports before a transition starts or ends.
    /// </summary>
    public static AnimationStateMachineMixerPlayable Create(
        PlayableGraph graph,
        PlayableStateMachine stateMachine,
        int inputCount,
        bool normalise
    )
    {
        _ = normalise; // the engine's mixers never rescale; weights are set to sum to one where that matters
        return new AnimationStateMachineMixerPlayable
        {
            m_PlayableGraph = graph,
            m_MixerPlayable = AnimationMixerPlayable.Create(graph, inputCount),
            m_StateMachine = stateMachine,
        };
    }

    public readonly Playable GetHandle() => m_MixerPlayable;

    readonly Playable Mixer => m_MixerPlayable;

    /// <summary>
    /// Depends on the pose index, so read the current mixer before changing that index: with index
    /// 2 it is port 0, with index 0 it is port 2.
    /// </summary>
    public readonly int CurrentPort => m_StateMachine.m_InterruptedPoseIndex == 0 ? 2 : 0;

    public readonly Playable GetStateMixerPlayable(bool next) =>
        Mixer.GetInput(next ? 1 : CurrentPort);

    public readonly float GetStateMixerPlayableWeight(bool next) =>
        Mixer.GetInputWeight(next ? 1 : CurrentPort);

    public readonly Playable GetInterruptedPosePlayable() =>
        Mixer.GetInput(m_StateMachine.m_InterruptedPoseIndex);

    /// <summary>
    /// The remainder wraps the index into the three ports, so 2 stays 2 and 3 becomes 0, which also
    /// switches IsInInterruptedTransition on.
    /// </summary>
    public readonly void SetInterruptedPoseIndex(int i) =>
        m_StateMachine.m_InterruptedPoseIndex = i % 3;

    public readonly bool IsInInterruptedTransition => m_StateMachine.m_InterruptedPoseIndex == 0;

    public readonly bool InterruptedEmptyState => m_StateMachine.m_InterruptedEmptyState;

    static void Release(Playable node)
    {
        if (!node.IsValid)
            return;
        // The clip is read before the node is destroyed, because afterwards the node can no longer
        // be asked for it.
        var clip = node.AsClip().GetAnimationClip();
        node.Destroy();
        if (clip != null)
            PlayableManager.UnloadClip(clip);
    }

    public readonly void ClearInterruptedPose()
    {
        int port = m_StateMachine.m_InterruptedPoseIndex;
        var pose = Mixer.GetInput(port);
        if (!pose.IsValid)
            return;
        // The weight is kept and given to the empty replacement, so the sum of the mixer's weights
        // does not change.
        float w = Mixer.GetInputWeight(port);
        Mixer.DisconnectInput(port);
        Release(pose);
        Mixer.ConnectInput(port, AnimationClipPlayable.Create(m_PlayableGraph, null), w);
    }

    /// <summary>The next state has become the current one.</summary>
    public readonly void EndTransition()
    {
        var mixer = Mixer;
        if (!IsInInterruptedTransition)
        {
            // Both nodes are fetched and detached before either is reconnected, since each takes
            // the port the other held.
            var current = mixer.GetInput(0);
            var next = mixer.GetInput(1);
            mixer.DisconnectInput(0);
            mixer.DisconnectInput(1);
            mixer.ConnectInput(0, next, 1f);
            mixer.ConnectInput(1, current, 0f);
        }
        else
        {
            var pose = mixer.GetInput(0);
            var next = mixer.GetInput(1);
            var current = mixer.GetInput(2);
            mixer.DisconnectInput(0);
            mixer.DisconnectInput(1);
            mixer.DisconnectInput(2);
            // The frozen pose was taken out of its state mixer, so it is released here; the next
            // mixer then takes its port.
            Release(pose);
            mixer.ConnectInput(0, next, 1f);
            mixer.ConnectInput(1, current, 0f);
            mixer.ConnectInput(2, AnimationClipPlayable.Create(m_PlayableGraph, null), 0f);
            m_StateMachine.m_InterruptedPoseIndex = 2;
        }
        // Port 1 now holds the former current mixer in both cases. Its clips are unloaded, but the
        // mixer and its input count stay for the next transition.
        var emptied = mixer.GetInput(1);
        for (int i = 0; i < emptied.InputCount; i++)
        {
            var node = emptied.GetInput(i);
            if (node.IsClip)
            {
                // Emptied in place, so that a transition's end makes no new node.
                var clip = node.AsClip().GetAnimationClip();
                node.AsClip().Restart(null);
                emptied.SetInputWeight(i, 0f);
                if (clip != null)
                    PlayableManager.UnloadClip(clip);
                continue;
            }
            emptied.DisconnectInput(i);
            Release(node);
            emptied.ConnectInput(i, AnimationClipPlayable.Create(m_PlayableGraph, null), 0f);
        }
        m_StateMachine.m_InterruptedEmptyState = false;
        mixer.SetInputWeight(1, 0f);
        // The uninterrupted branch leaves port 2 untouched, so its weight is cleared here to leave
        // only port 0 showing.
        mixer.SetInputWeight(2, 0f);
    }

    /// <summary>Freezes the most visible clip in input 0, so that the new cross-fade starts from what was showing.</summary>
    public readonly void StartInterruptedTransition(bool applyFootIK, bool emptyState)
    {
        var mixer = Mixer;
        // The current mixer and old pose are looked up while the index still describes the old
        // layout. GetMostWeightedPose also has to run before the old pose is released and the
        // ports move.
        var c = GetStateMixerPlayable(next: false);
        var oldPose = GetInterruptedPosePlayable();
        var pose = GetMostWeightedPose();
        if (pose.IsValid)
        {
            if (oldPose.IsValid)
            {
                mixer.DisconnectInput(m_StateMachine.m_InterruptedPoseIndex);
                Release(oldPose);
            }
            pose.Pause();
            pose.AsClip().SetApplyFootIK(applyFootIK);
        }
        m_StateMachine.m_InterruptedEmptyState = emptyState;
        mixer.DisconnectInput(0);
        mixer.DisconnectInput(m_StateMachine.m_InterruptedPoseIndex);
        if (pose.IsValid)
            mixer.ConnectInput(0, pose, 1f);
        else
            mixer.ConnectInput(0, AnimationClipPlayable.Create(m_PlayableGraph, null), 1f);
        // The current mixer waits here at weight 0, so that EndTransition can find it and recycle
        // it as the new port 1.
        mixer.ConnectInput(2, c, 0f);
        m_StateMachine.m_InterruptedPoseIndex = 0;
    }

    public readonly Playable GetMostWeightedPose()
    {
        var current = GetStateMixerPlayable(next: false);
        var next = GetStateMixerPlayable(next: true);
        float wc = GetStateMixerPlayableWeight(false),
            wn = GetStateMixerPlayableWeight(true);
        float best = 0f;
        int port = 0;
        bool fromCurrent = false;
        // A clip's visibility is its mixer's weight times its own. With current at 0.6 holding
        // clips of 0.3 and 0.7, and next at 0.4 holding one of 1, the products are 0.18, 0.42 and
        // 0.4, so the second current clip wins. The strict comparison lets the earlier clip win a
        // tie.
        for (int k = 0; k < current.InputCount; k++)
            if (best < wc * current.GetInputWeight(k))
            {
                best = wc * current.GetInputWeight(k);
                port = k;
            }
        // Without a clip in the current mixer's best slot, only next is searched. Its weight
        // counts as 1, so that its clips can be ranked even when next itself still has weight 0.
        if (current.GetInput(port).AsClip().GetAnimationClip() == null)
        {
            port = 0;
            wn = 1f;
            best = 0f;
        }
        else
            fromCurrent = true;
        for (int k = 0; k < next.InputCount; k++)
            if (best < wn * next.GetInputWeight(k))
            {
                best = wn * next.GetInputWeight(k);
                port = k;
                fromCurrent = false;
            }
        var from = fromCurrent ? current : next;
        var taken = from.GetInput(port);
        if (!taken.IsValid)
            return default;
        // The clip node leaves its mixer and the caller owns it from here. An empty node with the
        // same weight fills the slot.
        float w = from.GetInputWeight(port);
        from.DisconnectInput(port);
        from.ConnectInput(port, AnimationClipPlayable.Create(m_PlayableGraph, null), w);
        return taken;
    }
}
