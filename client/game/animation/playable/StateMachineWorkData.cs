/*
 * Holds the working data for one animation layer's state machine: what comes in, what goes out,
 * what is kept between updates, and scratch buffers for blending. The StateMachineWorkData
 * constructor allocates the buffers from the controller's node count and the clip input count,
 * Init then sets the starting state, and Dispose lets the buffers go. These types are structs, so
 * copying one copies its numbers but shares its arrays. Code that must change the state therefore
 * has to work on the stored value by reference, not on a copy.
 */
using System.Numerics;

namespace VxGame.PlayableController;

public struct BlendTreeNodeOutputData
{
    internal float blendValue;
    internal uint ID;
    internal float clipDuration;
    internal int nodeIndex;

    /// <summary>
    /// Differs from default in two fields: a zeroed value would have ID 0 and a clip length of 0,
    /// while this one has ControllerUtil.None and a length of 1.
    /// </summary>
    public static BlendTreeNodeOutputData Empty =>
        new() { ID = ControllerUtil.None, clipDuration = 1f };
}

public struct GotoStateInfoData
{
    internal int stateId;
    internal float normalizedTimeOffset;
    internal float denormalizedTimeOffset;
    internal float transitionDuration;
    internal float transitionTime;
    internal bool fixedTransition;
    internal TransitionInterruptionSource dynamicInterruptSource;
}

public struct StateMachineInputData
{
    internal float deltaTime;
    internal float speed;
    internal bool needEvaluateBlendTree;
    internal GotoStateInfoData gotoStateInfo;
    internal uint layerIndex;
}

public struct StateMachineOutputData
{
    internal bool interruptedTransition;
    internal bool endTransition;
    internal bool iKOnFeet;
}

public struct StateMachineMemoryData
{
    internal float motionSetAutoWeight;
    internal uint currentStateIndex,
        nextStateIndex;
    internal int transitionIndex;
    internal int transitionSourceStateIndex;
    internal float currentStateTime,
        nextStateTime;
    internal float transitionDuration,
        transitionTime,
        transitionOffset,
        transitionWeight;
    internal float currentStatePreviousTime,
        nextStatePreviousTime;
    internal float exitStatePreviousTime,
        exitStateDuration;
    internal float currentStateDuration,
        nextStateDuration;
    internal float nextStateBaseDuration;
    internal float interruptedStateDuration;
    internal bool inInterruptedTransition,
        inTransition,
        inDynamicTransition,
        activeGotoState,
        fixedTransition,
        cleanAfterTransition;
    internal TransitionInterruptionSource dynamicInterruptSource;
    internal bool needStartCurrentState,
        needStartNextState;
}

public struct StateMachineWorkspaceData
{
    internal BlendTreeNodeOutputData[] currentOutputBlendArray,
        nextOutputBlendArray;
    internal uint currentMaxBlendedClip,
        nextMaxBlendedClip;
    internal float currentDuration,
        nextDuration;
    internal float[] blendArray;
    internal float[] tempWeightArray;
    internal int[] tempCropArray;
    internal Vector2[] childInputVectorArray;
    internal uint maxBlendedClipCount;
}

public struct TransitionInputData
{
    internal float currentTime,
        previousTime;

    /// <summary>
    /// Assigning to this zeroes the value in place, so calling it on a copy leaves the stored one
    /// unchanged.
    /// </summary>
    public void Reset() => this = default;
}

public struct TransitionOutputData
{
    internal bool doTransition;
    internal float relativeTimeError;

    public void Reset() => this = default;
}

/// <summary>All that one layer's state machine changes, in one record that both update paths and the graph step share.</summary>
public struct StateMachineWorkData
{
    internal bool IsCreated;
    internal StateMachineWorkspaceData Workspace;
    internal StateMachineInputData Input;
    internal StateMachineOutputData Output;
    internal StateMachineMemoryData Memory;
    internal bool InterruptedEmptyState;
    internal uint CurrentLoadingState,
        NextLoadingState;
    internal bool[] CurrentLoadingMask,
        NextLoadingMask;
    internal TransitionInputData TransitionInput;
    internal TransitionOutputData TransitionOutput;

    public StateMachineWorkData(in StateMachineConstantData data, int clipInputCount)
    {
        // Zeroes the whole struct first, so the lines below need to set just the fields whose
        // starting value is not zero, false or null.
        this = default;
        Input.needEvaluateBlendTree = true;
        CurrentLoadingState = NextLoadingState = ControllerUtil.None;
        // A negative clip count gives an empty mask instead of an exception. The node count below
        // is used as it is, so it must be zero or more.
        CurrentLoadingMask = new bool[Math.Max(0, clipInputCount)];
        NextLoadingMask = new bool[Math.Max(0, clipInputCount)];
        IsCreated = true;
        int n = data.MaxNodeCount;
        Workspace.maxBlendedClipCount = (uint)n;
        Workspace.currentOutputBlendArray = Empties(n);
        Workspace.nextOutputBlendArray = Empties(n);
        Workspace.blendArray = new float[n];
        Workspace.tempWeightArray = new float[n];
        Workspace.tempCropArray = new int[n];
        Workspace.childInputVectorArray = new Vector2[n];
        // Matches the clip length of 1 in the Empty entries that fill both output arrays.
        Workspace.currentDuration = Workspace.nextDuration = 1f;
    }

    /// <summary>
    /// A new array holds zeroed entries with ID 0, so every slot is overwritten to read as
    /// ControllerUtil.None until it is filled.
    /// </summary>
    static BlendTreeNodeOutputData[] Empties(int n)
    {
        var a = new BlendTreeNodeOutputData[n];
        for (int i = 0; i < n; i++)
            a[i] = BlendTreeNodeOutputData.Empty;
        return a;
    }

    /// <summary>
    /// Expects a value fresh from the constructor: memory fields not set here, such as the state
    /// times, keep what they held. The two indices start at -1 because 0 would be a usable index,
    /// and speed needs setting because the constructor leaves it at 0.
    /// </summary>
    public void Init(uint defaultStateIndex, uint layer)
    {
        Memory.currentStateIndex = defaultStateIndex;
        Memory.transitionIndex = -1;
        Memory.transitionSourceStateIndex = -1;
        Memory.inInterruptedTransition = false;
        Input.deltaTime = 0f;
        Input.speed = 1f;
        Input.layerIndex = layer;
    }

    /// <summary>
    /// Does nothing on a default value or on a second call, since IsCreated is false in both cases.
    /// </summary>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        ClearWorkspace();
        IsCreated = false;
    }

    /// <summary>
    /// Puts empty arrays in place of the buffers rather than null, so reading a Length still works
    /// afterwards. The memory, the input and the counts keep their last values.
    /// </summary>
    void ClearWorkspace()
    {
        CurrentLoadingMask = NextLoadingMask = [];
        Workspace.currentOutputBlendArray = Workspace.nextOutputBlendArray = [];
        Workspace.blendArray = Workspace.tempWeightArray = [];
        Workspace.tempCropArray = [];
        Workspace.childInputVectorArray = [];
    }
}
