/*
 * Turns the result of a layer's state machine into playing clips. UpdateStateMachine advances the
 * layer's work record, held in the controller's array, and UpdatePlayableGraph then reads the
 * flags, times and blend output left there and applies them to the mixers, so it has to run
 * second. Clips enter through StartState: a cached or synchronously loaded clip is bound at once,
 * while any other travels in a ClipLoad and comes back through OnClipLoaded, which checks that its
 * state is still wanted. Current and next sides run in parallel throughout, each with its own
 * state mixer, loading mask, loading state and curve row.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;

namespace VxGame.PlayableController;

/// <summary>
/// One layer of a playable controller: runs the layer's state machine on its work record, then binds the states'
/// clips into the layer's two state mixers, sets their weights and times, and freezes the pose of an
/// interrupted cross-fade. Clips come and go only through the manager's host operations.
/// </summary>
public sealed class PlayableStateMachine : IStateCurveSink, IStateCurveSwap
{
    /// <summary>
    /// One index serves three arrays: the controller's work records, the flattened constant data
    /// and the asset's state machines, so their order must agree.
    /// </summary>
    internal readonly uint stateMachineIndex;
    internal AnimationStateMachineMixerPlayable stateMachineMixer;
    internal readonly PlayableController controller;
    /// <summary>
    /// Sums of the curve values by parameter id. NaN marks a parameter that is known but has had no
    /// contribution since the last ClearValues, so readers must expect it. Null when the controller
    /// has no parameter curves.
    /// </summary>
    internal Dictionary<int, float>? m_ParametersValue;
    internal HashSet<int>? m_ParametersId;
    internal bool m_InterruptedEmptyState;
    /// <summary>
    /// The mixer is created with three inputs; 0 and 1 carry the current and next states, which
    /// leaves 2.
    /// </summary>
    internal int m_InterruptedPoseIndex = 2;
    /// <summary>
    /// Row 0 belongs to the current side and row 1 to the next, with one holder per clip input.
    /// Null switches all curve work off, here and in the core, which then gets no sink.
    /// </summary>
    internal PlayableStateParameterCurve[][]? m_ParameterCurves;
    readonly int m_ClipInputs;
    List<int>? m_IdWalk;

    public PlayableStateMachine(
        PlayableController controller,
        uint index,
        uint maxBlendedClipCount,
        PlayableGraph graph
    )
    {
        this.controller = controller;
        stateMachineIndex = index;
        m_ClipInputs = (int)maxBlendedClipCount;
        // Normalising is off because UpdatePlayableGraph writes cross-fade weights that already
        // add up to 1.
        stateMachineMixer = AnimationStateMachineMixerPlayable.Create(
            graph,
            this,
            3,
            normalise: false
        );
        // The curve rows and the three collections are made together or not at all, so a check of
        // one of them covers the rest.
        if (controller.HasParameterCurve)
        {
            m_ParameterCurves = new PlayableStateParameterCurve[2][];
            for (int row = 0; row < 2; row++)
            {
                m_ParameterCurves[row] = new PlayableStateParameterCurve[m_ClipInputs];
                for (int i = 0; i < m_ClipInputs; i++)
                    m_ParameterCurves[row][i] = new PlayableStateParameterCurve(3);
            }
            m_ParametersValue = [];
            m_ParametersId = [];
            m_IdWalk = [];
        }
    }

    /// <summary>
    /// Returns a reference into the controller's array, so writes through it change the stored
    /// record. It needs that array to exist; OnClipLoaded, which may run late, tests for null
    /// before calling it.
    /// </summary>
    public ref StateMachineWorkData GetData() =>
        ref controller.stateMachinesWorkData![stateMachineIndex];

    ref readonly StateMachineConstantData Constant =>
        ref controller.constantSet.JobConstant.Get((int)stateMachineIndex);

    StateMachineConstant AssetConstant =>
        controller.constantSet.Constant.stateMachines[stateMachineIndex];

    bool HasStates => !ControllerUtil.IsArrayNullOrEmpty(AssetConstant.states);

    public bool InterruptedEmptyState => m_InterruptedEmptyState;

    /// <summary>
    /// The core is built anew on each call and keeps nothing between calls: lasting state lives in
    /// the work record and the controller's parameter arrays. This object is passed as curve sink
    /// only when there are curves to sum.
    /// </summary>
    public void UpdateStateMachine()
    {
        var core = new StateMachineCore(
            ref GetData(),
            in Constant,
            controller.m_Parameters,
            controller.m_TriggerResetArray,
            m_ParameterCurves != null ? this : null,
            m_InterruptedEmptyState
        );
        core.UpdateStateMachine();
    }

    /// <summary>
    /// Passes no curve sink, so this call cannot reach the curve rows or the summed values.
    /// </summary>
    internal void SetEndTransitionFlags()
    {
        var core = new StateMachineCore(
            ref GetData(),
            in Constant,
            controller.m_Parameters,
            controller.m_TriggerResetArray,
            null,
            m_InterruptedEmptyState
        );
        core.SetEndTransitionFlags();
    }

    public int GetStateIndex(int id)
    {
        var core = new StateMachineCore(
            ref GetData(),
            in Constant,
            controller.m_Parameters,
            controller.m_TriggerResetArray,
            null,
            false
        );
        return core.GetStateIndex(id);
    }

    public int GetActiveChildCount(bool next)
    {
        var core = new StateMachineCore(
            ref GetData(),
            in Constant,
            controller.m_Parameters,
            controller.m_TriggerResetArray,
            null,
            false
        );
        return core.ActiveCount(next);
    }

    /// <summary>Binds the default state's clips and evaluates it once, after the graph is built.</summary>
    public void SetStateMachineInInitialState()
    {
        if (!HasStates)
            return;
        // Clips are bound before the evaluation, so that UpdateMixerPlayable below finds those
        // available at once and can give them weight.
        StartState(next: false);
        ref var w = ref GetData();
        var saved = w.Input.deltaTime;
        // With a zero time step the evaluation fills the blend output without moving the state
        // forward. The real step is put back afterwards for the next update.
        w.Input.deltaTime = 0f;
        var core = new StateMachineCore(
            ref w,
            in Constant,
            controller.m_Parameters,
            controller.m_TriggerResetArray,
            m_ParameterCurves != null ? this : null,
            false
        );
        core.UpdateStateMachine();
        w.Input.deltaTime = saved;
        // The default state was started above; left set, this flag would make the first
        // UpdatePlayableGraph bind its clips a second time.
        w.Memory.needStartCurrentState = false;
        UpdateMixerPlayable(next: false, w.Memory.currentStateTime);
        w.Memory.motionSetAutoWeight = GetActiveChildCount(false) > 0 ? 1f : 0f;
    }

    // ---- Curves (managed path only) ----

    void IStateCurveSink.ClearValues()
    {
        if (m_ParametersValue == null)
            return;
        // Known ids keep their keys and only their values are reset, so Accumulate can tell a
        // first contribution from a later one.
        m_IdWalk!.Clear();
        m_IdWalk.AddRange(m_ParametersId!);
        foreach (int id in m_IdWalk)
            m_ParametersValue[id] = float.NaN;
    }

    void IStateCurveSink.Accumulate(
        bool nextSide,
        in BlendTreeNodeOutputData entry,
        float normalizedTime
    )
    {
        // The unsigned cast rejects a negative node index along with one past the last clip input.
        if (
            m_ParameterCurves == null
            || m_ClipInputs == 0
            || (uint)entry.nodeIndex >= (uint)m_ClipInputs
        )
            return;
        var holder = m_ParameterCurves[nextSide ? 1 : 0][entry.nodeIndex];
        var parameters = controller.constantSet.Constant.parameters;
        for (int i = 0; i < holder.curveCount; i++)
        {
            uint index = holder.parameterIds[i];
            if (index == ControllerUtil.None || index >= (uint)parameters.Length)
                continue;
            // Curves are keyed in clip time, so normalized time is scaled by the duration first.
            // At 0.5 of a 2 second clip the curve is read at 1; a value of 4 there with blend 0.25
            // contributes 1.
            float v =
                holder.parameterCurves[i]!.Evaluate(normalizedTime * entry.clipDuration)
                * entry.blendValue;
            int key = parameters[index].id;
            // The first contribution replaces NaN and later ones add to it: 0.2 and then 0.3 goes
            // NaN, 0.2, 0.5. Adding straight to NaN would leave NaN for good.
            if (m_ParametersValue!.TryGetValue(key, out float stored))
                m_ParametersValue[key] = float.IsNaN(stored) ? v : stored + v;
            else
            {
                m_ParametersValue[key] = v;
                m_ParametersId!.Add(key);
            }
        }
    }

    /// <summary>
    /// The next side's curves become the current side's by exchanging the rows, and the row that
    /// falls to the next side is emptied for its coming state. Values and ids are forgotten too, so
    /// a parameter that only the departed state drove does not linger.
    /// </summary>
    void IStateCurveSwap.SwapRows()
    {
        if (m_ParameterCurves == null)
            return;
        (m_ParameterCurves[0], m_ParameterCurves[1]) = (m_ParameterCurves[1], m_ParameterCurves[0]);
        foreach (var h in m_ParameterCurves[1])
            h.SetCurves(null);
        m_ParametersValue!.Clear();
        m_ParametersId!.Clear();
    }

    internal Dictionary<int, float>? ParametersValue => m_ParametersValue;

    // ---- Graph step ----

    public void UpdatePlayableGraph()
    {
        if (!HasStates)
            return;
        ref var w = ref GetData();
        ref var m = ref w.Memory;
        var mixer = stateMachineMixer.GetHandle();
        // Ending the finished transition comes first, because the steps below address the mixers
        // by side and must meet the sides as they stand after it.
        if (m.cleanAfterTransition)
        {
            stateMachineMixer.EndTransition();
            m.cleanAfterTransition = false;
        }
        if (m.needStartCurrentState)
        {
            StartState(next: false);
            m.needStartCurrentState = false;
        }
        // Once a transition is interrupted the current side is frozen, so its weights and times
        // are no longer written.
        if (!m.inInterruptedTransition)
            UpdateMixerPlayable(next: false, m.currentStateTime);
        // Full weight on the current side is the default; it stands when the method returns early
        // without a transition and is overwritten below during one.
        mixer.SetInputWeight(0, 1f);
        mixer.SetInputWeight(1, 0f);
        // Runs once per interruption, since the flag set here blocks a repeat. It follows the
        // current side's update, so that mixer already holds this step's weights and times. The
        // second argument tells the mixer whether the current side has no active clips.
        if (w.Output.interruptedTransition && !m.inInterruptedTransition)
        {
            stateMachineMixer.StartInterruptedTransition(
                w.Output.iKOnFeet,
                GetActiveChildCount(false) == 0
            );
            m.inInterruptedTransition = true;
        }
        if (!m.inTransition)
            return;
        if (m.needStartNextState)
        {
            StartState(next: true);
            m.needStartNextState = false;
        }
        UpdateMixerPlayable(next: true, m.nextStateTime);
        // A linear cross-fade: a transition weight of 0.25 gives the current side 0.75 and the
        // next 0.25.
        mixer.SetInputWeight(0, 1f - m.transitionWeight);
        mixer.SetInputWeight(1, m.transitionWeight);
        // The end is flagged only after this step's weights are written, so the final mix is still
        // applied.
        if (m.transitionTime >= 1f)
            SetEndTransitionFlags();
    }

    /// <summary>
    /// Fills one side's inputs with the clips of its state, in node order, and records whether
    /// loads are outstanding. A state index outside the asset's states changes nothing.
    /// </summary>
    public void StartState(bool next)
    {
        ref var w = ref GetData();
        uint s = next ? w.Memory.nextStateIndex : w.Memory.currentStateIndex;
        var states = AssetConstant.states;
        if (s >= (uint)states.Length)
            return;
        var state = states[s];
        var m = stateMachineMixer.GetStateMixerPlayable(next);
        int input = 0;
        var constant = controller.constantSet.Constant;
        if (state.blendTree is { } tree)
        {
            var mask = next ? w.NextLoadingMask : w.CurrentLoadingMask;
            // Marks from an earlier start of this side are wiped, so that only loads begun below
            // hold back the loaded state.
            if (!PlayableManager.ForceSyncLoad)
                Array.Clear(mask);
            bool any = false;
            // Loading is marked before any load starts: a load that answers at once must find its state loading.
            foreach (var node in tree.nodeArray)
                if (node.clipIndex != ControllerUtil.None)
                    any = true;
            if (any)
            {
                if (next)
                    w.NextLoadingState = s;
                else
                    w.CurrentLoadingState = s;
            }
            foreach (var node in tree.nodeArray)
            {
                // Nodes without a clip take no input, so inputs are numbered over clip nodes
                // alone: clip indices none, 4, 7 put 4 in input 0 and 7 in input 1.
                // UpdateMixerPlayable uses the blend output's nodeIndex as an input number, so
                // both must count alike.
                if (node.clipIndex == ControllerUtil.None)
                    continue;
                // Clips beyond the mixer's inputs are left out.
                if (input >= m.InputCount)
                    break;
                int id =
                    node.clipIndex < (uint)constant.animationClips.Length
                        ? constant.animationClips[node.clipIndex]
                        : 0;
                var curves =
                    node.clipIndex < (uint)constant.parameterCurves.Length
                        ? constant.parameterCurves[node.clipIndex]
                        : null;
                var cached = PlayableManager.GetClipFromCache(id);
                if (cached != null)
                    ProcessAnimationClip(cached, next, input, state.iKOnFeet, curves);
                else if (PlayableManager.ForceSyncLoad)
                    ProcessAnimationClip(
                        PlayableManager.LoadClip(id, false),
                        next,
                        input,
                        state.iKOnFeet,
                        curves
                    );
                else
                    ProcessAnimationClipAsync(id, s, next, input, state.iKOnFeet, curves);
                // The input is used up even while its clip is still loading, which keeps the place
                // free for the answer.
                input++;
            }
            if (!any)
            {
                if (next)
                    w.NextLoadingState = ControllerUtil.None;
                else
                    w.CurrentLoadingState = ControllerUtil.None;
            }
            // When every clip was bound at once, or its load answered during the loop, no mark
            // remains and the side counts as loaded here.
            RefreshLoadingState(next);
        }
        else if (next)
            GetData().NextLoadingState = ControllerUtil.None;
        else
            GetData().CurrentLoadingState = ControllerUtil.None;
        // Inputs this state does not use are emptied, which releases clips left by a state that
        // had more. A state without a blend tree empties them all.
        for (; input < m.InputCount; input++)
            ProcessAnimationClip(null, next, input, state.iKOnFeet, null);
    }

    /// <summary>
    /// The side stays loading while any input is still marked; the last answer clears it.
    /// </summary>
    void RefreshLoadingState(bool next)
    {
        ref var w = ref GetData();
        var mask = next ? w.NextLoadingMask : w.CurrentLoadingMask;
        foreach (bool loading in mask)
            if (loading)
                return;
        if (next)
            w.NextLoadingState = ControllerUtil.None;
        else
            w.CurrentLoadingState = ControllerUtil.None;
    }

    /// <summary>
    /// Refuses the current side during an interrupted transition, when its pose is frozen. False
    /// means the clip was not taken and is still the caller's to unload.
    /// </summary>
    public bool ProcessAnimationClip(
        AnimationClip? clip,
        bool next,
        int input,
        bool footIK,
        ParameterCurve[]? curves
    )
    {
        if (!next && GetData().Memory.inInterruptedTransition)
            return false;
        return Bind(clip, next, input, footIK, curves);
    }

    /// <summary>
    /// On true the input holds the new clip, and the clip it held before has gone to UnloadClip. On
    /// false nothing was changed and the caller keeps the clip.
    /// </summary>
    bool Bind(AnimationClip? clip, bool next, int input, bool footIK, ParameterCurve[]? curves)
    {
        if (!controller.playableGraph.IsValid)
            return false;
        var m = stateMachineMixer.GetStateMixerPlayable(next);
        if (!m.IsValid)
            return false;
        var old = m.GetInput(input);
        var oldClip = old.AsClip().GetAnimationClip();
        // Emptying an input that is already empty needs no work.
        if (clip == null && oldClip == null && old.IsValid)
            return true;
        if (old.IsClip)
        {
            // The input's own clip node plays the new clip: no node is made or destroyed as states come and go.
            var reused = old.AsClip();
            // The node moves to the new clip before the old one is unloaded, so it never plays a
            // released clip. Its weight stays 0 until UpdateMixerPlayable sets it.
            reused.Restart(clip);
            reused.SetApplyFootIK(footIK);
            m.SetInputWeight(input, 0f);
            if (oldClip != null)
                PlayableManager.UnloadClip(oldClip);
            if (m_ParameterCurves != null && (uint)input < (uint)m_ClipInputs)
                m_ParameterCurves[next ? 1 : 0][input].SetCurves(curves);
            return true;
        }
        var node = AnimationClipPlayable.Create(controller.playableGraph, clip);
        node.SetApplyFootIK(footIK);
        // The old node is taken off the input before it is destroyed, which leaves the input free
        // for the new one.
        m.DisconnectInput(input);
        if (old.IsValid)
        {
            old.Destroy();
            if (oldClip != null)
                PlayableManager.UnloadClip(oldClip);
        }
        m.ConnectInput(input, node, 0f);
        if (m_ParameterCurves != null && (uint)input < (uint)m_ClipInputs)
            m_ParameterCurves[next ? 1 : 0][input].SetCurves(curves);
        return true;
    }

    public void ProcessAnimationClipAsync(
        int clipId,
        uint state,
        bool next,
        int input,
        bool footIK,
        ParameterCurve[]? curves
    )
    {
        // The input is emptied first, so the previous state's clip is neither played nor held
        // while the new one loads.
        ProcessAnimationClip(null, next, input, footIK, null);
        // The mark must be set before LoadClipAsync, which may answer within the call; set
        // afterwards, it would never be cleared.
        var mask = next ? GetData().NextLoadingMask : GetData().CurrentLoadingMask;
        if ((uint)input < (uint)mask.Length)
            mask[input] = true;
        var load = m_FreeLoads.Count > 0 ? m_FreeLoads.Pop() : new ClipLoad(this);
        load.Start(state, next, input, footIK, curves);
        PlayableManager.LoadClipAsync(clipId, false, load.m_Done);
    }

    // Answered loads, kept for the next: a state started again and again makes no new callback for its clips.
    readonly Stack<ClipLoad> m_FreeLoads = new();

    /// <summary>A clip load in flight and the input its answer goes to; back among the free ones once answered.</summary>
    sealed class ClipLoad
    {
        readonly PlayableStateMachine m_Owner;
        /// <summary>
        /// Made once per record and handed out for each load, which is what makes reusing the
        /// record worthwhile. The host should call it once per load: a second call would put the
        /// record among the free ones twice.
        /// </summary>
        internal readonly Action<AnimationClip?> m_Done;
        uint m_State;
        bool m_Next;
        int m_Input;
        bool m_FootIK;
        ParameterCurve[]? m_Curves;

        internal ClipLoad(PlayableStateMachine owner)
        {
            m_Owner = owner;
            m_Done = Answer;
        }

        internal void Start(uint state, bool next, int input, bool footIK, ParameterCurve[]? curves)
        {
            m_State = state;
            m_Next = next;
            m_Input = input;
            m_FootIK = footIK;
            m_Curves = curves;
        }

        void Answer(AnimationClip? clip)
        {
            // The fields are copied out because the record may be started again, and overwritten,
            // before OnClipLoaded returns.
            var (state, next, input, footIK, curves) = (
                m_State,
                m_Next,
                m_Input,
                m_FootIK,
                m_Curves
            );
            // A free record must not keep the asset's curves alive.
            m_Curves = null;
            // Freed first: the answer may start a state whose own loads take this record again.
            m_Owner.m_FreeLoads.Push(this);
            m_Owner.OnClipLoaded(clip, state, next, input, footIK, curves);
        }
    }

    /// <summary>
    /// Takes a load's answer, possibly many frames late. The clip is bound only if a side is still
    /// loading the state it was requested for; otherwise it goes back through UnloadClip, so each
    /// arriving clip is either held by an input or released.
    /// </summary>
    void OnClipLoaded(
        AnimationClip? clip,
        uint state,
        bool next,
        int input,
        bool footIK,
        ParameterCurve[]? curves
    )
    {
        // The controller may have been torn down while the load ran; without its work records
        // there is no input to bind to.
        if (controller.stateMachinesWorkData == null || !controller.IsInitialized)
        {
            if (clip != null)
                PlayableManager.UnloadClip(clip);
            return;
        }
        ref var w = ref GetData();
        if (next)
        {
            if (w.NextLoadingState != state)
            {
                // For example, a clip requested for state 5 on the next side arrives when the
                // current side is the one loading 5. The input number still fits, as it depends
                // only on the state's own nodes.
                if (w.CurrentLoadingState == state)
                    next = false; // the transition ended meanwhile: the clip belongs to the current side now
                else
                {
                    if (clip != null)
                        PlayableManager.UnloadClip(clip);
                    return;
                }
            }
        }
        else if (w.CurrentLoadingState != state)
        {
            if (clip != null)
                PlayableManager.UnloadClip(clip);
            return;
        }
        var mask = next ? w.NextLoadingMask : w.CurrentLoadingMask;
        // The mark is cleared whether or not a clip came, so a failed load cannot keep the side
        // loading.
        if ((uint)input < (uint)mask.Length)
            mask[input] = false;
        RefreshLoadingState(next);
        // A failed load answers with no clip: the input stays empty and the state counts as loaded.
        if (clip != null && !ProcessAnimationClip(clip, next, input, footIK, curves))
            PlayableManager.UnloadClip(clip);
    }

    /// <summary>
    /// Applies one side's blend output to its clip nodes, where t is the state's normalized time.
    /// </summary>
    public void UpdateMixerPlayable(bool next, float t)
    {
        var m = stateMachineMixer.GetStateMixerPlayable(next);
        if (!m.IsValid)
            return;
        int count = m.InputCount;
        // The output lists only contributing nodes, so weights from the last step are zeroed
        // first; otherwise a clip that dropped out would keep sounding in the mix.
        for (int i = 0; i < count; i++)
            m.SetInputWeight(i, 0f);
        var output = next
            ? GetData().Workspace.nextOutputBlendArray
            : GetData().Workspace.currentOutputBlendArray;
        for (int i = 0; i < output.Length; i++)
        {
            ref readonly var e = ref output[i];
            // The first entry without an ID ends the used part of the array.
            if (e.ID == ControllerUtil.None)
                break;
            if ((uint)e.nodeIndex >= (uint)count)
                continue;
            var node = m.GetInput(e.nodeIndex);
            var clip = node.AsClip().GetAnimationClip();
            // A clip still loading gets no weight, and its share is not spread over the others, so
            // the side's weights add up to less until it arrives.
            if (clip == null)
            {
                m.SetInputWeight(e.nodeIndex, 0f);
                continue;
            }
            m.SetInputWeight(e.nodeIndex, e.blendValue);
            // Normalized time becomes clip time: 1.25 on a 2 second clip gives 2.5, so a value
            // past the end is passed on as it is.
            node.SetTime(clip.Length * t);
        }
    }

    /// <summary>
    /// A side holds this back only if it has both a loading state and a marked input; marks left
    /// over without a loading state do not count.
    /// </summary>
    public bool IsLoadFinish()
    {
        ref var w = ref GetData();
        if (w.CurrentLoadingState != ControllerUtil.None && Any(w.CurrentLoadingMask))
            return false;
        if (w.NextLoadingState != ControllerUtil.None && Any(w.NextLoadingMask))
            return false;
        return true;
    }

    static bool Any(bool[] mask)
    {
        foreach (bool b in mask)
            if (b)
                return true;
        return false;
    }

    /// <summary>
    /// Releases every clip of both state mixers and the frozen pose. The current mixer is cleared even during an
    /// interrupted transition, when binding refuses to touch it, so that its clips are not left held.
    /// </summary>
    public void ClearAllClips()
    {
        // Binding no clip keeps the input's clip node and only hands its clip to UnloadClip, so
        // the layer can start states again afterwards.
        for (int i = 0; i < m_ClipInputs; i++)
            Bind(null, next: false, i, false, null);
        for (int i = 0; i < m_ClipInputs; i++)
            Bind(null, next: true, i, false, null);
        stateMachineMixer.ClearInterruptedPose();
    }

    /// <summary>
    /// Names only clips with weight above 0, current side first, in the form current:Walk=0.75,
    /// next:Run=0.25, followed by the frozen pose if there is one. With nothing playing the text is
    /// empty.
    /// </summary>
    internal string DescribeClips()
    {
        var parts = new List<string>();
        foreach (bool next in new[] { false, true })
        {
            var m = stateMachineMixer.GetStateMixerPlayable(next);
            for (int i = 0; i < m.InputCount; i++)
                if (
                    m.GetInputWeight(i) > 0f
                    && m.GetInput(i).AsClip().GetAnimationClip() is { } clip
                )
                    parts.Add(
                        $"{(next ? "next" : "current")}:{clip.Name}={m.GetInputWeight(i):0.##}"
                    );
        }
        var pose = stateMachineMixer.GetInterruptedPosePlayable().AsClip().GetAnimationClip();
        if (pose != null)
            parts.Add($"pose:{pose.Name}");
        return string.Join(", ", parts);
    }
}
