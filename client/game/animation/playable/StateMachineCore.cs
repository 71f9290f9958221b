/*
 * Advances one layer's state machine by one update, writing through a ref into the caller's work
 * record, so the results outlive this struct. UpdateStateMachine evaluates the current state, then
 * takes a requested cross-fade or the first transition that fires, and last moves the running
 * cross-fade on, which evaluates the next state. Evaluating a state turns its blend tree into
 * weighted clip leaves and a duration, and that duration sets how far its normalized time moves.
 * Once a cross-fade is over, SetEndTransitionFlags makes the next state current, and the following
 * update swaps the two sides' buffers before it reads them.
 */
using System.Numerics;

namespace VxGame.PlayableController;

/// <summary>Receives a side's clip leaves after each state evaluation, to drive parameters from clip curves.</summary>
public interface IStateCurveSink
{
    /// <summary>
    /// Called once per update of a layer that has states, after a pending row swap and before the
    /// first Accumulate.
    /// </summary>
    void ClearValues();
    /// <summary>
    /// Leaves of weight zero are passed too, and normalizedTime is not wrapped: 2.25 means a
    /// quarter into the third loop.
    /// </summary>
    void Accumulate(bool nextSide, in BlendTreeNodeOutputData entry, float normalizedTime);
}

/// <summary>
/// One update of one layer's state machine: time, blend tree, transitions, requested cross-fades, cross-fade
/// progress. The managed path and the job path both run this code, on the same flattened data and work record;
/// only the managed path hands a curve sink.
/// </summary>
public ref struct StateMachineCore
{
    /// <summary>
    /// Splits destination values into two ranges: below it they are plain state indices, from it
    /// upwards EvaluateSelectors resolves them through the entry transitions. A layer's state
    /// indices must therefore stay below it.
    /// </summary>
    static readonly uint s_SelectorStateEncodeKey = 30000;

    ref StateMachineWorkData m_Work;
    readonly ref readonly StateMachineConstantData m_Constants;
    readonly Span<Parameter> m_Parameters;
    /// <summary>
    /// Only ever set to true here, at a trigger's own index. The parameter keeps its value during
    /// the update, so later conditions still read it as set.
    /// </summary>
    readonly Span<bool> m_TriggerReset;
    readonly IStateCurveSink? m_Curves;
    /// <summary>
    /// Makes DoInTransition count the current side as empty, even though ActiveCount reports 1 for
    /// a frozen side.
    /// </summary>
    readonly bool m_InterruptedEmpty;

    public StateMachineCore(
        ref StateMachineWorkData work,
        ref readonly StateMachineConstantData constant,
        Span<Parameter> parameters,
        Span<bool> triggerReset,
        IStateCurveSink? curves,
        bool interruptedEmptyState
    )
    {
        m_Work = ref work;
        m_Constants = ref constant;
        m_Parameters = parameters;
        m_TriggerReset = triggerReset;
        m_Curves = curves;
        m_InterruptedEmpty = interruptedEmptyState;
    }

    bool HasStates => m_Constants.states != null && m_Constants.states.Length > 0;

    /// <summary>
    /// An index past the end reads as 0, and the parameter's type is not checked.
    /// </summary>
    readonly float FloatAt(uint index) =>
        index < (uint)m_Parameters.Length ? m_Parameters[(int)index].floatVal : 0f;

    /// <summary>
    /// The order of steps matters. The current state moves first, because exit times compare its
    /// time before and after the move; transitions are tested next; the cross-fade comes last, so
    /// that one started in this update already evaluates its next state.
    /// </summary>
    public void UpdateStateMachine()
    {
        ref var m = ref m_Work.Memory;
        m_Work.Output.interruptedTransition = false;
        m_Work.Output.endTransition = false;
        m.motionSetAutoWeight = 0f;
        if (!HasStates)
            return;
        // Must come before anything reads the blend arrays: until the swap, the state that is now
        // current still has its leaves in the next-side array.
        if (m.cleanAfterTransition)
            EndTransition();
        m_Curves?.ClearValues();
        if (ActiveCount(false) == 0)
            m.needStartCurrentState = true;
        // Saved now because EvaluateState overwrites it with the new time; TestTransitions needs
        // both ends of the step.
        float p0 = m.currentStatePreviousTime;
        float sp = m_Work.Input.speed;
        // A frozen side is not evaluated, so its duration comes from the base duration last stored
        // for the next state: 2 s at speed 0.5 gives 4 s. Speed 0 gives infinity, which later
        // divisions turn into no progress.
        if (m.inInterruptedTransition)
            m.currentStateDuration =
                sp == 0f ? float.PositiveInfinity : m.nextStateBaseDuration / MathF.Abs(sp);
        else
            EvaluateState(m.currentStateIndex, next: false, justStarted: false);
        // DoInTransition reads the transition output even when a requested cross-fade skips
        // TestTransitions, so values of the previous update must not linger.
        m_Work.TransitionInput.Reset();
        m_Work.TransitionOutput.Reset();
        // Remembers that a cross-fade was already running; anything that starts below then counts
        // as an interruption.
        bool w = m.inTransition;
        if (w)
            m.interruptedStateDuration = m.nextStateDuration;
        m.motionSetAutoWeight = ActiveCount(false) > 0 ? 1f : 0f;

        // The running transition is looked up before a new one may replace it.
        bool runningFixed =
            m.transitionIndex >= 0
            && GetTransitionConstant(out var running)
            && running.hasFixedDuration;
        bool started = false;
        bool accepted = false;
        // A state id of 0 is not a cross-fade request: it only repositions a state and is handled
        // in EvaluateState. If the id matches no state, the request stays active and the ordinary
        // transitions are tested instead.
        if (m.activeGotoState && m_Work.Input.gotoStateInfo.stateId != 0)
        {
            int k = GetStateIndex(m_Work.Input.gotoStateInfo.stateId);
            if (k >= 0)
            {
                ref var g = ref m_Work.Input.gotoStateInfo;
                m.activeGotoState = false;
                m.inTransition = true;
                m.inDynamicTransition = true;
                // With -1, GetTransitionConstant finds nothing, so later interruptions of this
                // cross-fade are governed by dynamicInterruptSource.
                m.transitionIndex = -1;
                m.transitionSourceStateIndex = -1;
                m.transitionDuration = g.transitionDuration;
                m.transitionOffset = g.normalizedTimeOffset;
                m.nextStateIndex = (uint)k;
                m_Work.Output.interruptedTransition = w;
                m.transitionTime = g.transitionTime;
                m.fixedTransition = g.fixedTransition;
                m.dynamicInterruptSource = g.dynamicInterruptSource;
                // The start time includes the progress already granted to the fade: offset 0.25
                // with transitionTime 0.1 starts the state at 0.35.
                m.nextStatePreviousTime = g.normalizedTimeOffset + g.transitionTime;
                started = accepted = true;
            }
        }
        if (!accepted)
            started = TestTransitions(w, p0);
        if (m.inTransition)
        {
            // Chooses whether transitionDuration counts in seconds or in fractions of the current
            // state. runningFixed describes the transition found before a replacement, so it
            // counts only if nothing started in this update.
            bool fixedTime = m.fixedTransition || (!started && runningFixed);
            if (started && !accepted)
                fixedTime = m.fixedTransition;
            m.needStartNextState = started;
            DoInTransition(m_Work.Input.deltaTime * sp, started, fixedTime);
        }
    }

    /// <summary>
    /// Returns the first match in array order, or -1. The states array must not be null;
    /// UpdateStateMachine makes sure of that by testing HasStates first.
    /// </summary>
    public readonly int GetStateIndex(int id)
    {
        var states = m_Constants.states;
        for (int i = 0; i < states.Length; i++)
            if (CompareStateId(in states[i], id))
                return i;
        return -1;
    }

    /// <summary>A state answers to its layer-qualified hash and to its short one.</summary>
    public static bool CompareStateId(in StateConstantData state, int id) =>
        state.fullPathHash == id || state.nameHash == id;

    /// <summary>Weighted clips of a side: 1 for the frozen current side of an interrupted transition.</summary>
    public readonly int ActiveCount(bool next)
    {
        if (!next && m_Work.Memory.inInterruptedTransition)
            return 1;
        var a = next
            ? m_Work.Workspace.nextOutputBlendArray
            : m_Work.Workspace.currentOutputBlendArray;
        int count = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Leaves are packed from the front, so the first empty entry ends the list, while a
            // leaf of weight zero is merely not counted.
            if (a[i].ID == ControllerUtil.None)
                break;
            if (a[i].blendValue > 0f)
                count++;
        }
        return count;
    }

    /// <summary>
    /// Multiplies layer, state and parameter speed: 1 * 2 * 0.5 = 1. The sign is kept, so a
    /// negative result moves time backwards, and a multiplier id outside the parameters stops the
    /// state.
    /// </summary>
    readonly float GetStateSpeed(in StateConstantData state)
    {
        float s = m_Work.Input.speed * state.speed;
        if (state.speedMultiplierId != ControllerUtil.None)
            s *= FloatAt(state.speedMultiplierId);
        return s;
    }

    /// <summary>
    /// Evaluates one side: leaves and length first, since the time step is divided by the length.
    /// In the ordinary case the time moves by speed * deltaTime / length, so 0.5 * 0.1 / 2 adds
    /// 0.025. A state that is just starting is placed at its offset instead and takes no step.
    /// </summary>
    void EvaluateState(uint stateIndex, bool next, bool justStarted)
    {
        ref var m = ref m_Work.Memory;
        ref readonly var state = ref m_Constants.states[stateIndex];
        float t = next ? m.nextStatePreviousTime : m.currentStatePreviousTime;
        float l = DoBlendTreeEvaluation(in state, next);
        // A state without a blend tree, or with clips of zero length, is treated as lasting 1 s,
        // which keeps the divisions below finite.
        if (l == 0f)
            l = 1f;
        // Stored without speed, because the frozen-side branch of UpdateStateMachine applies the
        // layer speed itself.
        if (next)
            m.nextStateBaseDuration = l;
        float s = GetStateSpeed(in state);
        // Real playing time, always positive: length 2 at speed -0.5 gives 4 s.
        float d = s == 0f ? float.PositiveInfinity : l / MathF.Abs(s);
        ref var g = ref m_Work.Input.gotoStateInfo;
        // Repositions whichever side is evaluated first while the request is active. After a fired
        // transition that is the next side, as the current one has already been evaluated. The
        // denormalized offset is in seconds: 0.2 s in a 4 s state adds 0.05, and in a stopped
        // state, whose duration is infinite, it adds 0.
        if (m.activeGotoState && g.stateId == 0)
        {
            t = g.normalizedTimeOffset + g.denormalizedTimeOffset / d;
            m.activeGotoState = false;
            g.denormalizedTimeOffset = 0f;
        }
        else if (justStarted)
        {
            t = m.nextStatePreviousTime + g.denormalizedTimeOffset / d;
            g.denormalizedTimeOffset = 0f;
        }
        else
            t += s * m_Work.Input.deltaTime / l;
        // The time is stored unwrapped; its whole part counts the loops, and ExitTimeHit depends
        // on that.
        if (next)
        {
            m.nextStatePreviousTime = m.nextStateTime = t;
            m.nextStateDuration = d;
        }
        else
        {
            m.currentStatePreviousTime = m.currentStateTime = t;
            m.currentStateDuration = d;
        }
        // Accumulated with OR, so either side of a cross-fade can switch it on and neither can
        // switch it off.
        m_Work.Output.iKOnFeet |= state.iKOnFeet;
        if (m_Curves != null)
        {
            var a = next
                ? m_Work.Workspace.nextOutputBlendArray
                : m_Work.Workspace.currentOutputBlendArray;
            for (int i = 0; i < a.Length && a[i].ID != ControllerUtil.None; i++)
                m_Curves.Accumulate(next, in a[i], t);
        }
    }

    /// <summary>
    /// Fills the side's leaves and returns its length at speed 1, or 0 for a state without nodes,
    /// which the caller replaces by 1.
    /// </summary>
    float DoBlendTreeEvaluation(in StateConstantData state, bool next)
    {
        var nodes = state.blendTree;
        if (nodes == null || nodes.Length == 0)
            return 0f;
        if (m_Work.Input.needEvaluateBlendTree)
        {
            EvaluateBlendTree(nodes, next);
            return next ? m_Work.Workspace.nextDuration : m_Work.Workspace.currentDuration;
        }
        var output = next
            ? m_Work.Workspace.nextOutputBlendArray
            : m_Work.Workspace.currentOutputBlendArray;
        for (int i = 0; i < output.Length; i++)
            output[i] = BlendTreeNodeOutputData.Empty;
        // Without blend tree evaluation, the first clip node in array order gets the full weight
        // and the others are ignored.
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].clipID == ControllerUtil.None)
                continue;
            if (output.Length > 0)
                output[0] = new BlendTreeNodeOutputData
                {
                    blendValue = 1f,
                    ID = nodes[i].clipID,
                    clipDuration = nodes[i].clipDuration,
                    nodeIndex = 0,
                };
            float duration = MathF.Abs(nodes[i].clipDuration * nodes[i].duration);
            if (next)
                m_Work.Workspace.nextDuration = duration;
            else
                m_Work.Workspace.currentDuration = duration;
            return duration;
        }
        return next ? m_Work.Workspace.nextDuration : m_Work.Workspace.currentDuration;
    }

    /// <summary>
    /// Passes weights down the tree in a single sweep. Parents must precede their children in the
    /// array, because a child's weight is read when the sweep reaches it. If the root gives 0.25 to
    /// a clip and 0.75 to a subtree that splits evenly, the leaves get 0.25, 0.375 and 0.375.
    /// </summary>
    void EvaluateBlendTree(BlendTreeNodeConstantData[] nodes, bool next)
    {
        ref var ws = ref m_Work.Workspace;
        var output = next ? ws.nextOutputBlendArray : ws.currentOutputBlendArray;
        for (int i = 0; i < output.Length; i++)
            output[i] = BlendTreeNodeOutputData.Empty;
        var blend = ws.blendArray;
        // The scratch array serves both sides, so weights of the last tree must go; a node no
        // parent reaches then stays at 0.
        Array.Clear(blend);
        // Allocated once, outside the loop, so that stack use does not grow with the number of
        // nodes. A Direct node may not have more children than this buffer holds.
        Span<float> direct = blend.Length <= 128 ? stackalloc float[128] : new float[blend.Length];
        blend[0] = 1f;
        float duration = 0f,
            sum = 0f;
        int leaves = 0;
        for (int i = 0; i < nodes.Length && i < blend.Length; i++)
        {
            ref readonly var node = ref nodes[i];
            float wi = blend[i];
            if (node.clipID != ControllerUtil.None)
            {
                // Negative weights count as 0, so they can neither shorten the duration nor reduce
                // the sum.
                float w = wi > 0f ? wi : 0f;
                if (leaves < output.Length)
                    output[leaves] = new BlendTreeNodeOutputData
                    {
                        blendValue = w,
                        ID = node.clipID,
                        clipDuration = node.clipDuration,
                        nodeIndex = leaves,
                    };
                // Counted even when the output is full: a leaf that no longer fits is not listed
                // but still contributes to duration and sum.
                leaves++;
                duration += w * MathF.Abs(node.clipDuration * node.duration);
                sum += w;
                continue;
            }
            int n = node.childIndices.Length;
            if (n == 0)
                continue;
            // On the job path this exception is caught by the job chain and thrown again from its
            // Complete.
            if (node.blendType > 4)
                throw new InvalidOperationException("unsupport blend type.");
            // Scratch shared by the whole sweep and overwritten by the next inner node, so the
            // products must be stored in blend before moving on.
            var weights = ws.tempWeightArray.AsSpan(0, n);
            var point = new Vector2(FloatAt(node.blendEventID), FloatAt(node.blendEventYID));
            switch ((BlendTreeType)node.blendType)
            {
                case BlendTreeType.Simple1D:
                    PlayableBlendTreeJob.GetWeights1d(node.blend1dData, weights, point.X);
                    break;
                case BlendTreeType.SimpleDirectionnal2D:
                    PlayableBlendTreeJob.GetWeightsSimpleDirectional(
                        node.blend2dData.childPositionArray,
                        weights,
                        point
                    );
                    break;
                case BlendTreeType.FreeformDirectionnal2D:
                    var fd = node.blend2dData;
                    PlayableBlendTreeJob.GetWeightsFreeformDirectional(
                        fd.childPositionArray,
                        fd.childMagnitudeArray,
                        fd.childPairVectorArray,
                        fd.childPairAvgMagInvArray,
                        fd.childNeighborListArray,
                        weights,
                        point,
                        ws.childInputVectorArray
                    );
                    break;
                case BlendTreeType.FreeformCartesian2D:
                    var fc = node.blend2dData;
                    PlayableBlendTreeJob.GetWeightsFreeformCartesian(
                        fc.childPositionArray,
                        fc.childPairVectorArray,
                        fc.childPairAvgMagInvArray,
                        fc.childNeighborListArray,
                        weights,
                        point,
                        ws.childInputVectorArray
                    );
                    break;
                case BlendTreeType.Direct:
                    var ids = node.blendDirectData.childBlendEventIDArray;
                    var values = direct[..n];
                    // A child without a parameter id of its own gets the value 0.
                    for (int k = 0; k < n; k++)
                        values[k] = k < ids.Length ? FloatAt(ids[k]) : 0f;
                    PlayableBlendTreeJob.GetWeightsDirect(
                        values,
                        node.blendDirectData.normalizedBlendValues,
                        weights
                    );
                    break;
            }
            for (int k = 0; k < n; k++)
            {
                uint child = node.childIndices[k];
                // The weight is assigned, not added, so a node is expected to have one parent.
                // Child indices outside the scratch array are skipped.
                if (child < (uint)blend.Length)
                    blend[child] = weights[k] * wi;
            }
        }
        // Turns the weighted sum into a mean when weights are missing: clips of 2 s and 4 s at
        // 0.25 each sum to 1.5, and 1.5 / 0.5 = 3 s. A sum above 1 is left undivided, and no
        // weight at all gives 1 s.
        if (sum == 0f)
            duration = 1f;
        else if (sum < 1f)
            duration /= sum;
        if (next)
            ws.nextDuration = duration;
        else
            ws.currentDuration = duration;
    }

    /// <summary>
    /// Moves the cross-fade on, evaluates the next state and sets the weights. Progress is a
    /// fraction of transitionDuration. With dtScaled 0.05 and duration 0.25, fixed time adds 0.05 /
    /// 0.25 = 0.2; otherwise, with a current state of 2 s, it adds 0.05 / 2 / 0.25 = 0.1.
    /// </summary>
    void DoInTransition(float dtScaled, bool started, bool fixedTime)
    {
        ref var m = ref m_Work.Memory;
        float denominator = fixedTime
            ? 1f
            : (m.currentStateDuration == 0f ? 1f : m.currentStateDuration);
        // The overshoot past an exit time is a fraction of the current state, so fixed time needs
        // it in seconds: 0.1 of 2 s is 0.2 s. An infinite duration is replaced by 1, as infinity
        // times 0 would be NaN.
        float errorScale = fixedTime
            ? (float.IsPositiveInfinity(m.currentStateDuration) ? 1f : m.currentStateDuration)
            : 1f;
        // A zero duration completes the fade at once and avoids dividing by zero. Otherwise, in
        // the update where a tested transition fires, only the overshoot counts, not the whole
        // time step.
        if (m.transitionDuration == 0f)
            m.transitionTime += 1f;
        else
            m.transitionTime +=
                (
                    (m_Work.TransitionOutput.doTransition ? 0f : dtScaled / denominator)
                    + m_Work.TransitionOutput.relativeTimeError * errorScale
                ) / m.transitionDuration;
        // Only the weight is clamped; transitionTime itself may run past 1.
        float w = Math.Clamp(m.transitionTime, 0f, 1f);
        // Must precede the counts below, since it fills the next side's leaves.
        EvaluateState(m.nextStateIndex, next: true, justStarted: started && m.inDynamicTransition);
        m.transitionWeight = w;
        int n = ActiveCount(true);
        int c = m_InterruptedEmpty ? 0 : ActiveCount(false);
        // With clips on one side only, there is nothing to blend with, so the whole layer fades
        // instead. At w = 0.3 a lone next side gets layer weight 0.3 and full transition weight; a
        // lone current side gets 0.7 and transition weight 0. With clips on both sides the layer
        // weight stays as UpdateStateMachine set it.
        if (n > 0 && c == 0)
        {
            m.motionSetAutoWeight = w;
            m.transitionWeight = 1f;
        }
        else if (n == 0 && c > 0)
        {
            m.motionSetAutoWeight = 1f - w;
            m.transitionWeight = 0f;
        }
        else if (n == 0 && c == 0)
            m.motionSetAutoWeight = 0f;
    }

    /// <summary>Run by the graph step once the cross-fade has reached its end.</summary>
    public void SetEndTransitionFlags()
    {
        ref var m = ref m_Work.Memory;
        // The exit values must be copied before the current ones are overwritten below.
        m.exitStatePreviousTime = m.currentStatePreviousTime;
        m.exitStateDuration = m.currentStateDuration;
        m_Work.Output.endTransition = true;
        m.inTransition = false;
        m.inDynamicTransition = false;
        m.transitionIndex = -1;
        m.transitionSourceStateIndex = -1;
        m.transitionTime = m.transitionOffset = m.transitionWeight = 0f;
        m.currentStateIndex = m.nextStateIndex;
        m.dynamicInterruptSource = TransitionInterruptionSource.kTransitionInterruptionNone;
        // Only indices and times move over here; the leaf arrays keep their sides until the next
        // update runs EndTransition.
        m.cleanAfterTransition = true;
        m.currentStatePreviousTime = m.nextStatePreviousTime;
        m.currentStateDuration = m.nextStateDuration;
    }

    void EndTransition()
    {
        ref var ws = ref m_Work.Workspace;
        m_Work.Memory.inInterruptedTransition = false;
        // The old current leaves are blanked before the swap, so the array comes back as an empty
        // next side. The swap exchanges references, so an array reference kept from before it now
        // belongs to the other side.
        var current = ws.currentOutputBlendArray;
        for (int i = 0; i < current.Length; i++)
            current[i] = new BlendTreeNodeOutputData
            {
                ID = ControllerUtil.None,
                clipDuration = 1f,
            };
        (ws.currentOutputBlendArray, ws.nextOutputBlendArray) = (
            ws.nextOutputBlendArray,
            ws.currentOutputBlendArray
        );
        (ws.currentMaxBlendedClip, ws.nextMaxBlendedClip) = (
            ws.nextMaxBlendedClip,
            ws.currentMaxBlendedClip
        );
        ws.currentDuration = ws.nextDuration;
        ws.nextDuration = 1f;
        m_Work.CurrentLoadingState = m_Work.NextLoadingState;
        m_Work.NextLoadingState = ControllerUtil.None;
        // Masks are copied rather than swapped, up to the length of the shorter one, and the next
        // side's entries are cleared.
        for (
            int i = 0;
            i < m_Work.NextLoadingMask.Length && i < m_Work.CurrentLoadingMask.Length;
            i++
        )
        {
            m_Work.CurrentLoadingMask[i] = m_Work.NextLoadingMask[i];
            m_Work.NextLoadingMask[i] = false;
        }
        // The flag stays: the graph step clears it once it has swapped the state mixers too.
        (m_Curves as IStateCurveSwap)?.SwapRows();
    }

    // ---- Transitions ----

    readonly bool GetTransitionConstant(out StateTransitionConstData t)
    {
        ref readonly var m = ref m_Work.Memory;
        t = default;
        if (m.transitionIndex < 0)
            return false;
        // A source of -1 means the any-state list, otherwise it is the index of the state that
        // owns the transition. An index out of range yields false and a default transition.
        var list =
            m.transitionSourceStateIndex < 0 ? m_Constants.anyStateTransitions
            : (uint)m.transitionSourceStateIndex < (uint)m_Constants.states.Length
                ? m_Constants.states[m.transitionSourceStateIndex].transitions
            : null;
        if (list == null || m.transitionIndex >= list.Length)
            return false;
        t = list[m.transitionIndex];
        return true;
    }

    /// <summary>
    /// Number of lists that may interrupt, the any-state list included. For other source values it
    /// is 0, so not even an any-state transition can interrupt.
    /// </summary>
    static int GetTransitionInterruptionSourceCount(int source) =>
        source switch
        {
            1 or 2 => 2,
            3 or 4 => 3,
            _ => 0,
        };

    /// <summary>
    /// Order in which the lists are tried after the any-state list: 1 source, 2 destination, 3
    /// source then destination, 4 destination then source.
    /// </summary>
    static TransitionSource GetTransitionSource(int source, int position) =>
        position == 0
            ? TransitionSource.kAnyState
            : (source, position) switch
            {
                (1, 1) => TransitionSource.kSourceState,
                (2, 1) => TransitionSource.kDestinationState,
                (3, 1) => TransitionSource.kSourceState,
                (3, 2) => TransitionSource.kDestinationState,
                (4, 1) => TransitionSource.kDestinationState,
                (4, 2) => TransitionSource.kSourceState,
                _ => TransitionSource.kSourceState,
            };

    /// <summary>
    /// Inverse of GetTransitionSource: the position at which a list is tried, or -1 if this
    /// interruption source never tries it.
    /// </summary>
    static int GetTransitionSourceIndex(int source, TransitionSource kind)
    {
        if (kind == TransitionSource.kAnyState)
            return 0;
        int count = GetTransitionInterruptionSourceCount(source);
        for (int i = 1; i < count; i++)
            if (GetTransitionSource(source, i) == kind)
                return i;
        return -1;
    }

    /// <summary>
    /// Tries the permitted lists in order and stops at the first transition that fires. Here w
    /// tells whether a cross-fade was running, and p0 is the current state's time before this
    /// update. With no cross-fade running, the any-state list comes first, then the current state's
    /// own.
    /// </summary>
    bool TestTransitions(bool w, float p0)
    {
        ref var m = ref m_Work.Memory;
        bool hasT = GetTransitionConstant(out var transition);
        int source =
            hasT ? transition.interruptionSource
            : m.inDynamicTransition ? (int)m.dynamicInterruptSource
            : -1;
        int k = hasT || m.inDynamicTransition ? GetTransitionInterruptionSourceCount(source) : 2;
        // Works out which list the running transition came from, so that ordered interruption can
        // rank the others against it.
        var kindT =
            m.transitionSourceStateIndex == -1 ? TransitionSource.kAnyState
            : (uint)m.transitionSourceStateIndex == m.currentStateIndex
                ? TransitionSource.kSourceState
            : TransitionSource.kDestinationState;
        int q = hasT ? GetTransitionSourceIndex(transition.interruptionSource, kindT) : 0;
        float dt = m_Work.Input.deltaTime,
            sp = m_Work.Input.speed;
        bool fired = false;
        for (int i = 0; i < k && !fired; i++)
        {
            var kind =
                i == 0 ? TransitionSource.kAnyState
                : hasT || m.inDynamicTransition ? GetTransitionSource(source, i)
                : TransitionSource.kSourceState;
            StateTransitionConstData[] list = kind switch
            {
                TransitionSource.kAnyState => m_Constants.anyStateTransitions,
                TransitionSource.kDestinationState => m_Constants
                    .states[m.nextStateIndex]
                    .transitions,
                _ => m_Constants.states[m.currentStateIndex].transitions,
            };
            int n = list?.Length ?? 0;
            // Ordered interruption lets only higher-ranked transitions cut in. If entry 2 of the
            // current state's list is running with source 3, the whole any-state list is tested,
            // then entries 0 and 1 of that list, and nothing of the destination state.
            if (w && hasT && transition.orderedInterruption && q != -1)
            {
                if (i > q)
                    n = 0;
                else if (kindT != TransitionSource.kDestinationState && i == q)
                    n = Math.Min(n, m.transitionIndex);
            }
            if (kind == TransitionSource.kDestinationState)
            {
                // The next state has not moved yet in this update, so its last step is rebuilt by
                // subtraction: time 0.6, dt 0.1, speed 1 and duration 2 give a previous time of
                // 0.55.
                m_Work.TransitionInput.currentTime = m.nextStatePreviousTime;
                m_Work.TransitionInput.previousTime =
                    m.nextStatePreviousTime - dt * sp / m.nextStateDuration;
            }
            else
            {
                m_Work.TransitionInput.currentTime = m.currentStatePreviousTime;
                m_Work.TransitionInput.previousTime = p0;
            }
            int sourceState = kind switch
            {
                TransitionSource.kDestinationState => (int)m.nextStateIndex,
                TransitionSource.kSourceState => (int)m.currentStateIndex,
                _ => -1,
            };
            // A missing list has n = 0, so it is never indexed.
            fired = EvaluateTransitions(list!, n, sourceState);
            m_Work.Output.interruptedTransition = fired && w;
        }
        return fired;
    }

    /// <summary>
    /// Array order is priority: the first transition that fires is taken and set up, and the rest
    /// are not looked at.
    /// </summary>
    bool EvaluateTransitions(StateTransitionConstData[] list, int n, int sourceState)
    {
        ref var m = ref m_Work.Memory;
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref list[i];
            EvaluateTransition(in t);
            if (!m_Work.TransitionOutput.doTransition)
                continue;
            // Outside a cross-fade, a transition into the current state is refused unless it
            // allows that. The flag is taken back because DoInTransition reads it later.
            if (
                !t.canTransitionToSelf
                && !m.inTransition
                && t.destinationState == m.currentStateIndex
            )
            {
                m_Work.TransitionOutput.doTransition = false;
                continue;
            }
            // Done only once the transition is really taken, so a refused one leaves its triggers
            // set.
            ResetTriggerConditions(t.conditions);
            m.inTransition = true;
            m.nextStateIndex = EvaluateSelectors(t.destinationState);
            m.transitionIndex = i;
            m.transitionSourceStateIndex = sourceState;
            m.transitionDuration = t.transitionDuration;
            m.transitionOffset = t.transitionOffset;
            m.transitionTime = 0f;
            m.fixedTransition = t.hasFixedDuration;
            m.inDynamicTransition = false;
            // Together with state id 0, this makes EvaluateState start the next state at the
            // offsets below, later in this same update.
            m.activeGotoState = true;
            ref var g = ref m_Work.Input.gotoStateInfo;
            g.stateId = 0;
            g.normalizedTimeOffset = t.transitionOffset;
            // Carries the overshoot over in seconds, since the next state may differ in length:
            // 0.1 of a 2 s state is 0.2 s.
            g.denormalizedTimeOffset = float.IsPositiveInfinity(m.currentStateDuration)
                ? 0f
                : m_Work.TransitionOutput.relativeTimeError * m.currentStateDuration;
            return true;
        }
        return false;
    }

    void EvaluateTransition(in StateTransitionConstData t)
    {
        ref var o = ref m_Work.TransitionOutput;
        o.relativeTimeError = 0f;
        // Without an exit time a transition needs at least one condition, or it never fires. With
        // one, the exit time decides first and the conditions can only veto.
        o.doTransition = t.conditions != null && t.conditions.Length > 0;
        if (t.hasExitTime)
        {
            o.doTransition = ExitTimeHit(
                m_Work.TransitionInput.previousTime,
                m_Work.TransitionInput.currentTime,
                t.exitTime,
                out float error
            );
            if (o.doTransition)
                o.relativeTimeError = error;
        }
        if (o.doTransition && t.conditions != null)
            foreach (var cond in t.conditions)
            {
                o.doTransition = EvaluateCondition(in cond);
                if (!o.doTransition)
                    break;
            }
    }

    /// <summary>
    /// Whether an update that moved a state's normalized time from <paramref name="previous"/> to
    /// <paramref name="current"/> crossed the exit time: above 1 once, else within the loop of either end.
    /// </summary>
    public static bool ExitTimeHit(float previous, float current, float exitTime, out float error)
    {
        error = 0f;
        float e = exitTime,
            p = previous,
            c = current;
        // Not tied to a loop: e = 2.5 fires when time goes from 2.4 to 2.6, with error 0.1. The
        // strict test on p and the inclusive one on c stop a time landing exactly on e from firing
        // again in the next update.
        if (e > 1f)
        {
            if (p < e && e <= c)
            {
                error = c - e;
                return true;
            }
            return false;
        }
        float ip = ControllerUtil.Modf(p),
            ic = ControllerUtil.Modf(c);
        // Measures both ends from the loop where the step began: 0.8 to 1.1 with e = 0.9 hits,
        // with error 0.2.
        if (p - ip < e && e <= c - ip)
        {
            error = c - ip - e;
            return true;
        }
        // Covers a step into another loop whose exit point lies after the wrap: 0.95 to 1.2 with e
        // = 0.1 becomes -0.05 to 0.2, a hit with error 0.1.
        if (ip != ic && p - ic < e && e <= c - ic)
        {
            error = c - ic - e;
            return true;
        }
        return false;
    }

    readonly bool EvaluateCondition(in ConditionConstData c)
    {
        // The cast makes a negative index very large, so one comparison rejects both ends of the
        // range.
        var p =
            (uint)c.paramIndex < (uint)m_Parameters.Length
                ? m_Parameters[c.paramIndex]
                : Parameter.INVALID;
        return Condition(in p, c.conditionMode, c.value);
    }

    /// <summary>Whether a parameter meets a condition; a mode its type does not accept is false.</summary>
    public static bool Condition(in Parameter p, int mode, float threshold)
    {
        switch (p.type)
        {
            case ParameterType.Float:
                return mode switch
                {
                    3 => p.floatVal > threshold,
                    4 => p.floatVal < threshold,
                    _ => false,
                };
            case ParameterType.Int:
                // The threshold is truncated towards zero: 2.9 becomes 2, so the value 3 passes
                // mode 3.
                int v = (int)threshold;
                return mode switch
                {
                    3 => p.intVal > v,
                    4 => p.intVal < v,
                    6 => p.intVal == v,
                    7 => p.intVal != v,
                    _ => false,
                };
            case ParameterType.Bool:
                return mode switch
                {
                    1 => p.boolVal,
                    2 => !p.boolVal,
                    _ => false,
                };
            case ParameterType.Trigger:
                // A trigger can only be tested for being set; there is no mode for the opposite.
                return mode == 1 && p.boolVal;
            default:
                return false;
        }
    }

    void ResetTriggerConditions(ConditionConstData[] conditions)
    {
        if (conditions == null)
            return;
        foreach (var c in conditions)
        {
            // Only conditions that required a set value can use up a trigger; the flag goes to the
            // parameter's triggerIndex, which is separate from its position in the list.
            if (c.conditionMode != 1 || (uint)c.paramIndex >= (uint)m_Parameters.Length)
                continue;
            ref readonly var p = ref m_Parameters[c.paramIndex];
            if (
                p.type == ParameterType.Trigger
                && (uint)p.triggerIndex < (uint)m_TriggerReset.Length
            )
                m_TriggerReset[p.triggerIndex] = true;
        }
    }

    /// <summary>
    /// Resolves a destination to a state index. None gives state 0 and a plain index is returned as
    /// it is; anything else takes the first entry transition whose conditions all hold, or the
    /// default state. An entry without conditions holds at once, so those after it are not reached.
    /// </summary>
    readonly uint EvaluateSelectors(uint d)
    {
        if (d == ControllerUtil.None)
            return 0;
        if (d < s_SelectorStateEncodeKey)
            return d;
        var entry = m_Constants.entryTransitions;
        if (entry != null)
            foreach (var e in entry)
            {
                bool holds = true;
                if (e.conditions != null)
                    foreach (var c in e.conditions)
                        if (!EvaluateCondition(in c))
                        {
                            holds = false;
                            break;
                        }
                // Returned without another lookup, so an entry's destination must itself be a
                // plain state index.
                if (holds)
                    return e.destinationState;
            }
        return m_Constants.defaultStateIndex;
    }
}

/// <summary>A curve sink that keeps one row of curves per side and exchanges them when a transition ends.</summary>
public interface IStateCurveSwap
{
    /// <summary>
    /// Called from EndTransition right after the leaf arrays have changed sides, and before
    /// ClearValues, so rows and leaves stay matched.
    /// </summary>
    void SwapRows();
}
