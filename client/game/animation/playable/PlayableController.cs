/*
 * Runs one controller asset on a character's graph, from building the mixers to tearing them down.
 * The constructor only stores its inputs and builds the parameters; most calls do nothing useful
 * until GenerateGraph has made the layers, which IsInitialized reports. State machines, jobs, work
 * data and layer weights are parallel arrays indexed by layer. Requests such as CrossFade are
 * written into a layer's work data and picked up by the next state machine run, whose results
 * PostUpdate then carries to the graph. DestroyAll ends the instance, while ClearPlayable only
 * removes the layers so that they can be built again.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Scripting;

namespace VxGame.PlayableController;

/// <summary>What a controller reports of a layer's state; scripts read it, only the animators fill it in.</summary>
[ScriptBound]
[System.Diagnostics.CodeAnalysis.SuppressMessage(
    "Style",
    "IDE1006",
    Justification = "the field names scripts read"
)]
public struct AnimatorStateInfo
{
    public int fullPathHash { readonly get; internal set; }
    public int shortNameHash { readonly get; internal set; }
    public bool loop { readonly get; internal set; }
    /// <summary>
    /// Comes from the state's previous-time record in the layer's memory, so it shows where the
    /// last state machine run left the state.
    /// </summary>
    public float normalizedTime { readonly get; internal set; }
    public float length { readonly get; internal set; }
}

/// <summary>
/// One character's running instance of a controller asset: a layer mixer with one three-input state mixer per
/// layer on the character's playable graph, the layers' state machines and work records, the parameters and the
/// layer weights. The manager drives it each frame: <see cref="PreUpdate"/> decides whether this frame updates
/// (pause, visibility, distance), <see cref="UpdateStateMachine"/> advances every layer and
/// <see cref="PostUpdate"/> applies the results to the graph.
/// </summary>
public sealed partial class PlayableController
{
    /// <summary>
    /// Frames per update at LOD level 1: the controller updates on every second counted frame, and
    /// at level 2 on every fourth.
    /// </summary>
    public const int LOD_1_FRAME_COUNT = 2;
    public const int LOD_2_FRAME_COUNT = 4;

    internal readonly ControllerConstantSet constantSet;
    internal readonly int nameHashCode;
    internal readonly VxAnimator? animator;
    /// <summary>
    /// 0 is near, 2 is far. PreUpdate refreshes it only when quality switching is on and the
    /// quality is not Full; otherwise it keeps its last value.
    /// </summary>
    internal int LODLevel;
    internal PlayableStateMachine[]? stateMachines;
    internal PlayableStateMachineJob[]? stateMachineJobs;
    internal StateMachineJobChain? m_JobChain;
    internal StateMachineWorkData[]? stateMachinesWorkData;
    internal AnimationLayerMixerPlayable controllerPlayable;
    internal AnimationStateMachineMixerPlayable[]? playables;
    internal readonly PlayableGraph playableGraph;
    internal AnimationQuality animationQuality = AnimationQuality.Full;
    /// <summary>
    /// The weights callers ask for. The mixer's own weights are derived from them in
    /// SetLayerAutoWeight and may differ.
    /// </summary>
    float[] m_LayerWeights = [];
    bool m_Pause;
    /// <summary>
    /// Counts frames that were neither paused nor culled.
    /// </summary>
    int m_FrameCount;
    float m_DistanceFromMainCamera;
    float m_LODLevel1Distance = 30f,
        m_LODLevel2Distance = 60f;
    /// <summary>
    /// Time gathered over skipped frames, handed to the state machines in one step by Update.
    /// </summary>
    internal float m_UpdateTime;
    bool m_NeedUpdate;
    /// <summary>
    /// True once every layer reports its clips loaded; until then PostUpdate keeps the graph
    /// stopped.
    /// </summary>
    internal bool isLoadFinish;

    public PlayableController(
        ControllerConstantSet constantSet,
        PlayableGraph graph,
        VxAnimator? animator
    )
    {
        this.constantSet = constantSet;
        parametersMap = constantSet.ParametersMap;
        nameHashCode = AnimatorHash.Of(constantSet.Constant.name);
        playableGraph = graph;
        this.animator = animator;
        graph.TimeUpdateMode = DirectorUpdateMode.GameTime;
        // Reads constantSet and parametersMap, so it must come after both are assigned.
        BuildParameters();
    }

    public bool NeedUpdate => m_NeedUpdate;

    public float DistanceFromMainCamera => m_DistanceFromMainCamera;

    /// <summary>
    /// Needs both the layers and a valid graph. ClearPlayable makes it false by dropping
    /// stateMachines, even though the work data remains.
    /// </summary>
    public bool IsInitialized =>
        stateMachines != null && playableGraph.IsValid && stateMachinesWorkData != null;

    public int layerCount => constantSet.Constant.layers?.Length ?? 0;

    public string name => constantSet.Constant.name;

    public bool ValidateLayerIndex(int i) => IsInitialized && i >= 0 && i < layerCount;

    /// <summary>
    /// Ignores a bad layer index silently. The weight reaches the mixer at the next
    /// SetLayerAutoWeight; for layer 0 it is stored, but the mixer stays at 1.
    /// </summary>
    public void SetLayerWeight(int i, float w)
    {
        if (ValidateLayerIndex(i) && i < m_LayerWeights.Length)
            m_LayerWeights[i] = w;
    }

    /// <summary>
    /// The cast to uint turns a negative index into a very large one, so one comparison covers both
    /// ends of the range.
    /// </summary>
    public float GetLayerWeight(int i) =>
        (uint)i < (uint)m_LayerWeights.Length ? m_LayerWeights[i] : 0f;

    /// <summary>
    /// The weight in effect on the mixer, including the motion set's factor, unlike GetLayerWeight.
    /// </summary>
    internal float GetLayerMixerWeight(int i) => ((Playable)controllerPlayable).GetInputWeight(i);

    public void SetLayerMask(int layer, in LayerConstant constant)
    {
        // A mask id of 0 means the layer has no mask, and the mixer is left untouched.
        if (constant.maskId != 0)
            controllerPlayable.SetLayerMaskFromAvatarMask(
                layer,
                PlayableManager.GetAvatarMask(constant.maskId)
            );
    }

    public void SetLODLevel1Distance(float d) => m_LODLevel1Distance = d;

    public void SetLODLevel2Distance(float d) => m_LODLevel2Distance = d;

    public int GetUpdateFrequency() =>
        LODLevel == 2 ? LOD_2_FRAME_COUNT
        : LODLevel == 1 ? LOD_1_FRAME_COUNT
        : 1;

    /// <summary>
    /// Builds the tree from the top down: layer mixer, one state mixer per layer, then clip slots.
    /// Any earlier tree is cleared first, so it can be called again. With an invalid graph it
    /// returns early and leaves the controller uninitialized.
    /// </summary>
    public void GenerateGraph()
    {
        ClearPlayable();
        if (!playableGraph.IsValid)
            return;
        var c = constantSet.Constant;
        int layers = c.layers?.Length ?? 0;
        controllerPlayable = AnimationLayerMixerPlayable.Create(playableGraph, 0);
        playables = new AnimationStateMachineMixerPlayable[layers];
        stateMachines = new PlayableStateMachine[layers];
        stateMachinesWorkData = new StateMachineWorkData[layers];
        m_LayerWeights = new float[layers];
        ((Playable)controllerPlayable).SetInputCount(layers);
        if (PlayableManager.EnableStateMachineJobs)
            stateMachineJobs = new PlayableStateMachineJob[layers];
        var job = constantSet.JobConstant;
        for (int i = 0; i < layers; i++)
        {
            // A layer beyond the job constant's count gets default data instead of an index error.
            var data = i < job.Count ? job.GetConstantData(i) : default;
            var sm = c.stateMachines[i];
            stateMachinesWorkData[i] = new StateMachineWorkData(
                in data,
                (int)sm.maxBlendedClipCount
            );
            var machine = new PlayableStateMachine(
                this,
                (uint)i,
                sm.maxBlendedClipCount,
                playableGraph
            );
            stateMachines[i] = machine;
            var three = machine.stateMachineMixer.GetHandle();
            ((Playable)controllerPlayable).ConnectInput(i, three, 0f);
            // Each job receives the same work data, parameter and trigger arrays that this class
            // uses.
            if (stateMachineJobs != null)
                stateMachineJobs[i] = new PlayableStateMachineJob(
                    (uint)i,
                    data,
                    stateMachinesWorkData,
                    m_Parameters,
                    m_TriggerResetArray
                );
            SetLayerMask(i, in c.layers![i]);
            ((Playable)controllerPlayable).SetInputWeight(
                i,
                i == 0 ? 1f : c.layers[i].defaultWeight
            );
            // The default weight is kept for layer 0 too, though its mixer input is set to 1
            // regardless.
            m_LayerWeights[i] = c.layers[i].defaultWeight;
            var current = AnimationMixerPlayable.Create(playableGraph, 0);
            var next = AnimationMixerPlayable.Create(playableGraph, 0);
            // Input 0 is the current state, 1 the next state and 2 a clip for the interrupted
            // pose. Only the current state starts with weight.
            three.ConnectInput(0, current, 1f);
            three.ConnectInput(1, next, 0f);
            three.ConnectInput(2, AnimationClipPlayable.Create(playableGraph, null), 0f);
            // Must match the input the interrupted pose clip was just connected to.
            machine.m_InterruptedPoseIndex = 2;
            // Fills both mixers with empty clips up to the largest number the layer can blend,
            // each at weight 0, so that a slot exists for every clip.
            for (int k = 0; k < (int)sm.maxBlendedClipCount; k++)
            {
                ((Playable)current).ConnectInput(
                    k,
                    AnimationClipPlayable.Create(playableGraph, null),
                    0f
                );
                ((Playable)next).ConnectInput(
                    k,
                    AnimationClipPlayable.Create(playableGraph, null),
                    0f
                );
            }
            playables[i] = machine.stateMachineMixer;
            stateMachinesWorkData[i].Init(sm.defaultStateIndex, (uint)i);
            machine.SetStateMachineInInitialState();
        }
        // Built after the loop, when every entry of the job array is filled.
        if (stateMachineJobs != null)
            m_JobChain = new StateMachineJobChain(stateMachineJobs);
        // Replaces the plain default weights set in the loop with ones that include the motion
        // set's factor, and sets each layer's additive flag.
        SetLayerAutoWeight();
    }

    /// <summary>
    /// Decides if this frame is due and gathers its time. Paused or culled frames return before the
    /// time is added, so the animation does not jump ahead when it resumes.
    /// </summary>
    public void PreUpdate(float dt)
    {
        m_NeedUpdate = false;
        if (!IsInitialized || m_Pause)
            return;
        // Culling needs a live engine animator. Without one the controller counts as visible and
        // keeps updating.
        if (
            animator?.animator is { } engine
            && IsAlive(engine)
            && engine.CullingMode != AnimatorCullingMode.AlwaysAnimate
            && !engine.IsVisible
        )
            return;
        m_FrameCount++;
        m_UpdateTime += dt;
        bool due;
        if (PlayableManager.EnableAnimationQuality)
        {
            if (
                animationQuality != AnimationQuality.Full
                && animator?.animator is { } a
                && IsAlive(a)
            )
            {
                m_DistanceFromMainCamera = Vector3.Distance(
                    a.Transform.Position,
                    PlayableManager.MainCameraPosition
                );
                // Both comparisons are strict. With the default distances of 30 and 60, a
                // character at 45 gets level 1, and one at exactly 60 is still at level 1.
                LODLevel =
                    m_DistanceFromMainCamera > m_LODLevel2Distance ? 2
                    : m_DistanceFromMainCamera > m_LODLevel1Distance ? 1
                    : 0;
            }
            // Normal and Low update when the frame count divides evenly by the frequency: at level
            // 1, two frames of 0.016 seconds lead to one update of 0.032. Any quality not listed
            // is never due.
            due = animationQuality switch
            {
                AnimationQuality.Full => true,
                AnimationQuality.Normal or AnimationQuality.Low => m_FrameCount
                    % GetUpdateFrequency()
                    == 0,
                _ => false,
            };
        }
        else
            due = true;
        m_NeedUpdate = due;
    }

    static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>
    /// Starts and finishes in one call, for a caller that does not batch job chains across
    /// characters.
    /// </summary>
    public void UpdateStateMachine(float dt)
    {
        if (BeginUpdateStateMachine(dt))
            CompleteUpdateStateMachine();
    }

    /// <summary>Whether this controller's layers run as jobs, which <see cref="BeginUpdateStateMachine"/> then only starts.</summary>
    public bool UsesJobs => stateMachineJobs != null && m_JobChain != null;

    /// <summary>
    /// Writes every layer's input and runs the layers (managed path), or makes their job chain ready (job path),
    /// so that the manager can run every character's chain in one batch. True when the chain waits to run.
    /// </summary>
    public bool BeginUpdateStateMachine(float dt)
    {
        if (!IsInitialized)
            return false;
        // Clears old marks before the layers run, so that ConsumeTriggers afterwards clears only
        // triggers used in this run.
        Array.Clear(m_TriggerResetArray);
        var work = stateMachinesWorkData!;
        for (int i = 0; i < work.Length; i++)
        {
            work[i].Input.deltaTime = dt;
            work[i].Input.layerIndex = (uint)i;
            // False only when the quality is Low and the LOD level is at least 1; near characters
            // evaluate their blend trees at any quality.
            work[i].Input.needEvaluateBlendTree =
                LODLevel < 1 || animationQuality != AnimationQuality.Low;
        }
        if (!UsesJobs)
        {
            foreach (var sm in stateMachines!)
                sm.UpdateStateMachine();
            // Runs after the whole loop, so a trigger used by an early layer is still set for the
            // later ones.
            ConsumeTriggers();
            return false;
        }
        // Each job is synced with its state machine before the chain is scheduled, so the jobs
        // start from the machines' present state.
        for (int i = 0; i < stateMachineJobs!.Length; i++)
            stateMachineJobs[i].SyncFromPlayableStateMachine(stateMachines![i]);
        m_JobChain!.Schedule();
        m_JobRunning = true;
        return true;
    }

    /// <summary>Finishes the job chain that <see cref="BeginUpdateStateMachine"/> made ready (running it here if no batch did), then consumes the triggers it fired.</summary>
    public void CompleteUpdateStateMachine()
    {
        // Makes a second call, or a call after the managed path, do nothing.
        if (!m_JobRunning)
            return;
        m_JobRunning = false;
        m_JobChain!.Complete();
        ConsumeTriggers();
    }

    /// <summary>
    /// True from the moment a chain is scheduled until CompleteUpdateStateMachine takes it over.
    /// </summary>
    bool m_JobRunning;

    /// <summary>The due update now, with the time gathered since the last one.</summary>
    public void Update()
    {
        UpdateStateMachine(m_UpdateTime);
        // Reset only after the gathered time was used, so that the next update starts counting
        // from zero.
        m_UpdateTime = 0f;
    }

    /// <summary>
    /// Runs each frame, due or not: the state machines' results go to the graph only after an
    /// update, while layer weights and curve parameters are refreshed every time.
    /// </summary>
    public void PostUpdate()
    {
        if (!IsInitialized)
            return;
        if (m_NeedUpdate)
        {
            UpdateGraph();
            m_NeedUpdate = false;
        }
        SetLayerAutoWeight();
        // Must follow SetLayerAutoWeight, because it reads the layer weights back from the mixer.
        ApplyCurveParameters();
        // The graph plays only when all clips are loaded. If a later update brings in a clip that
        // is still loading, the graph stops until that one is ready as well.
        if (!isLoadFinish)
        {
            if (playableGraph.IsPlaying)
                playableGraph.Stop();
        }
        else if (!playableGraph.IsPlaying)
            playableGraph.Play();
    }

    public void UpdateGraph()
    {
        bool finished = true;
        foreach (var sm in stateMachines!)
        {
            sm.UpdatePlayableGraph();
            // The compound operator does not short-circuit, so every layer is asked even after one
            // has said no. With no layers the result is true.
            finished &= sm.IsLoadFinish();
        }
        isLoadFinish = finished;
    }

    public void SetLayerAutoWeight()
    {
        if (!IsInitialized)
            return;
        var c = constantSet.Constant;
        var mixer = (Playable)controllerPlayable;
        for (int i = 0; i < layerCount; i++)
        {
            // Layer 0 is the base and stays at 1. For the others the motion set's own weight
            // scales the caller's: 0.5 times 0.8 gives 0.4.
            mixer.SetInputWeight(
                i,
                i == 0
                    ? 1f
                    : stateMachinesWorkData![i].Memory.motionSetAutoWeight * m_LayerWeights[i]
            );
            controllerPlayable.SetLayerAdditive(i, c.layers[i].blendingMode == 1);
        }
    }

    /// <summary>
    /// Offset and duration are relative to state length here, while the fixed-time variants take
    /// seconds. It does the same as GotoState, but the order of the arguments differs, so take care
    /// when swapping one for the other.
    /// </summary>
    public void CrossFade(
        int stateHash,
        float normalizedDuration,
        int layer,
        float normalizedOffset,
        float normalizedTransitionTime,
        TransitionInterruptionSource source
    ) =>
        GotoStateInternal(
            layer,
            stateHash,
            normalizedOffset,
            normalizedDuration,
            normalizedTransitionTime,
            false,
            source
        );

    public void GotoState(
        int layer,
        int stateId,
        float normalizedOffset,
        float normalizedDuration,
        float normalizedTransitionTime,
        TransitionInterruptionSource source
    ) =>
        GotoStateInternal(
            layer,
            stateId,
            normalizedOffset,
            normalizedDuration,
            normalizedTransitionTime,
            false,
            source
        );

    public void CrossFadeInFixedTime(
        int stateHash,
        float duration,
        int layer,
        float offsetSeconds,
        float normalizedTransitionTime,
        TransitionInterruptionSource source
    ) =>
        GotoStateInternal(
            layer,
            stateHash,
            offsetSeconds,
            duration,
            normalizedTransitionTime,
            true,
            source
        );

    public void GotoStateInFixedTime(
        int layer,
        int stateId,
        float offsetSeconds,
        float duration,
        float normalizedTransitionTime,
        TransitionInterruptionSource source
    ) =>
        GotoStateInternal(
            layer,
            stateId,
            offsetSeconds,
            duration,
            normalizedTransitionTime,
            true,
            source
        );

    /// <summary>
    /// Records a request and changes no state itself; the layer's next run picks it up. A second
    /// request before that run overwrites the first.
    /// </summary>
    void GotoStateInternal(
        int layer,
        int stateId,
        float offset,
        float duration,
        float transitionTime,
        bool fixedTime,
        TransitionInterruptionSource source
    )
    {
        if (!ValidateGoToState(ref layer, stateId))
            return;
        ref var w = ref stateMachinesWorkData![layer];
        // An offset of negative infinity means no offset was given: the call is dropped if the
        // layer is already in that state, and otherwise the state starts at 0. A finite offset
        // restarts the state even if it is the current one.
        if (float.IsNegativeInfinity(offset))
        {
            var states = constantSet.Constant.stateMachines[layer].states;
            if (
                w.Memory.currentStateIndex < (uint)states.Length
                && states[w.Memory.currentStateIndex].fullPathHash == stateId
            )
                return;
            offset = 0f;
        }
        ref var g = ref w.Input.gotoStateInfo;
        g.stateId = stateId;
        g.transitionDuration = duration;
        g.transitionTime = transitionTime;
        g.fixedTransition = fixedTime;
        // Only one of the two offsets is filled. A fixed-time call with 0.5 stores 0 as normalized
        // and 0.5 as denormalized offset.
        g.normalizedTimeOffset = fixedTime ? 0f : offset;
        g.denormalizedTimeOffset = fixedTime ? offset : 0f;
        g.dynamicInterruptSource = source;
        // Marks the request as pending; the fields of gotoStateInfo are filled in before it.
        w.Memory.activeGotoState = true;
    }

    /// <summary>
    /// Resolves layer -1 to the first layer that has the state, or to layer 0 for state id 0, and
    /// passes the result back by reference. When a layer is given, it is not checked whether that
    /// layer has the state.
    /// </summary>
    bool ValidateGoToState(ref int layer, int stateId)
    {
        if (!IsInitialized)
            return false;
        if (layer == -1)
        {
            if (stateId == 0)
                layer = 0;
            else if (!GetLayerAndStateIndex(stateId, out layer, out _))
                return false;
        }
        return ValidateLayerIndex(layer) && layer < stateMachines!.Length;
    }

    /// <summary>The first layer that has a state of that hash, and the state's index there.</summary>
    public bool GetLayerAndStateIndex(int stateId, out int layer, out int state)
    {
        for (layer = 0; stateMachines != null && layer < stateMachines.Length; layer++)
        {
            state = stateMachines[layer].GetStateIndex(stateId);
            if (state >= 0)
                return true;
        }
        // Reached when no layer matches or no graph has been built; both outputs are then -1.
        layer = state = -1;
        return false;
    }

    /// <summary>
    /// Returns an all-zero record for a bad layer or a state index past the end, so a fullPathHash
    /// of 0 is the sign that nothing was found.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!ValidateLayerIndex(layer))
            return default;
        ref readonly var m = ref stateMachinesWorkData![layer].Memory;
        var states = constantSet.Constant.stateMachines[layer].states;
        if (m.currentStateIndex >= (uint)states.Length)
            return default;
        return StateInfo(
            states[m.currentStateIndex],
            m.currentStatePreviousTime,
            m.currentStateDuration
        );
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!ValidateLayerIndex(layer))
            return default;
        ref readonly var m = ref stateMachinesWorkData![layer].Memory;
        var states = constantSet.Constant.stateMachines[layer].states;
        // The next state's index and times count only during a transition, so outside one the
        // record is empty.
        if (!m.inTransition || m.nextStateIndex >= (uint)states.Length)
            return default;
        return StateInfo(states[m.nextStateIndex], m.nextStatePreviousTime, m.nextStateDuration);
    }

    private static AnimatorStateInfo StateInfo(
        in StateConstant s,
        float normalizedTime,
        float length
    ) =>
        new()
        {
            fullPathHash = s.fullPathHash,
            shortNameHash = s.nameHash,
            loop = s.loop,
            normalizedTime = normalizedTime,
            length = length,
        };

    /// <summary>
    /// An interrupted state falls to the default and gives 0, although GetStateDuration does have a
    /// duration for it.
    /// </summary>
    public static float GetStatePreviousTime(StateInfoIndex which, in StateMachineMemoryData m) =>
        which switch
        {
            StateInfoIndex.kCurrentState => m.currentStatePreviousTime,
            StateInfoIndex.kNextState => m.nextStatePreviousTime,
            StateInfoIndex.kExitState => m.exitStatePreviousTime,
            _ => 0f,
        };

    public static float GetStateDuration(StateInfoIndex which, in StateMachineMemoryData m) =>
        which switch
        {
            StateInfoIndex.kCurrentState => m.currentStateDuration,
            StateInfoIndex.kNextState => m.nextStateDuration,
            StateInfoIndex.kExitState => m.exitStateDuration,
            StateInfoIndex.kInterruptedState => m.interruptedStateDuration,
            _ => 0f,
        };

    /// <summary>
    /// Pauses the playable behind the graph's first output and sets the flag that makes PreUpdate
    /// return early. The flag is set even when the graph has no output yet, so state machine
    /// updates stop in either case.
    /// </summary>
    public void Pause()
    {
        if (
            playableGraph.IsValid
            && playableGraph.OutputCount > 0
            && playableGraph.GetOutput(0).GetSourcePlayable() is { IsValid: true } source
        )
            source.Pause();
        m_Pause = true;
    }

    public void Resume()
    {
        if (
            playableGraph.IsValid
            && playableGraph.OutputCount > 0
            && playableGraph.GetOutput(0).GetSourcePlayable() is { IsValid: true } source
        )
            source.Play();
        m_Pause = false;
    }

    public bool IsPaused => m_Pause;

    public double speed
    {
        get => ((Playable)controllerPlayable).GetSpeed();
        set
        {
            var mixer = (Playable)controllerPlayable;
            mixer.SetSpeed(value);
            if (stateMachinesWorkData == null)
                return;
            // Read back from the mixer, so that the layers run at the speed the mixer holds.
            float s = (float)mixer.GetSpeed();
            for (int i = 0; i < stateMachinesWorkData.Length; i++)
                stateMachinesWorkData[i].Input.speed = s;
        }
    }

    /// <summary>
    /// The clip index must be valid or the lookup throws. The curve table may be shorter than the
    /// clip table, and a clip beyond its end has no curves.
    /// </summary>
    public (int ClipId, ParameterCurve[]? Curves) GetAnimationLoadInfo(int clipIndex)
    {
        var c = constantSet.Constant;
        return (
            c.animationClips[clipIndex],
            clipIndex < c.parameterCurves.Length ? c.parameterCurves[clipIndex] : null
        );
    }

    /// <summary>
    /// The state machines let their clips go before the subgraph is destroyed. Work data,
    /// parameters and the graph itself survive, so GenerateGraph can build on them.
    /// </summary>
    public void ClearPlayable()
    {
        if (stateMachines != null)
            foreach (var sm in stateMachines)
                sm.ClearAllClips();
        stateMachines = null;
        playables = null;
        if (controllerPlayable.IsValid)
            playableGraph.DestroySubgraph(controllerPlayable);
        controllerPlayable = default;
    }

    public void DestroyAll()
    {
        // Must come before the graph is destroyed, because it removes the layer subgraph through
        // that graph.
        ClearPlayable();
        if (playableGraph.IsValid)
            playableGraph.Destroy();
        m_TriggerResetArray = [];
        m_Parameters = [];
        if (stateMachinesWorkData != null)
            for (int i = 0; i < stateMachinesWorkData.Length; i++)
                stateMachinesWorkData[i].Dispose();
        // Setting this to null keeps a second call from disposing the work data again, and
        // IsInitialized stays false from here on.
        stateMachinesWorkData = null;
    }

    internal string DescribeClips(int layer) =>
        stateMachines is { } s && (uint)layer < (uint)s.Length ? s[layer].DescribeClips() : "";
}
