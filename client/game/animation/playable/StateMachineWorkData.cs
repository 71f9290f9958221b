using System.Numerics;

namespace VxGame.PlayableController;

public struct BlendTreeNodeOutputData
{
    public float blendValue;
    public uint ID;
    public float clipDuration;
    public int nodeIndex;

    public static BlendTreeNodeOutputData Empty =>
        new() { ID = ControllerUtil.None, clipDuration = 1f };
}

public struct GotoStateInfoData
{
    public int stateId;
    public float normalizedTimeOffset;
    public float denormalizedTimeOffset;
    public float transitionDuration;
    public float transitionTime;
    public bool fixedTransition;
    public TransitionInterruptionSource dynamicInterruptSource;
}

public struct StateMachineInputData
{
    public float deltaTime;
    public float speed;
    public bool needEvaluateBlendTree;
    public GotoStateInfoData gotoStateInfo;
    public uint layerIndex;
}

public struct StateMachineOutputData
{
    public bool interruptedTransition;
    public bool endTransition;
    public bool iKOnFeet;
}

public struct StateMachineMemoryData
{
    public float motionSetAutoWeight;
    public uint currentStateIndex,
        nextStateIndex;
    public int transitionIndex;
    public int transitionSourceStateIndex;
    public float currentStateTime,
        nextStateTime;
    public float transitionDuration,
        transitionTime,
        transitionOffset,
        transitionWeight;
    public float currentStatePreviousTime,
        nextStatePreviousTime;
    public float exitStatePreviousTime,
        exitStateDuration;
    public float currentStateDuration,
        nextStateDuration;
    public float nextStateBaseDuration;
    public float interruptedStateDuration;
    public bool inInterruptedTransition,
        inTransition,
        inDynamicTransition,
        activeGotoState,
        fixedTransition,
        cleanAfterTransition;
    public TransitionInterruptionSource dynamicInterruptSource;
    public bool needStartCurrentState,
        needStartNextState;
}

public struct StateMachineWorkspaceData
{
    public BlendTreeNodeOutputData[] currentOutputBlendArray,
        nextOutputBlendArray;
    public uint currentMaxBlendedClip,
        nextMaxBlendedClip;
    public float currentDuration,
        nextDuration;
    public float[] blendArray;
    public float[] tempWeightArray;
    public int[] tempCropArray;
    public Vector2[] childInputVectorArray;
    public uint maxBlendedClipCount;
}

public struct TransitionInputData
{
    public float currentTime,
        previousTime;

    public void Reset() => this = default;
}

public struct TransitionOutputData
{
    public bool doTransition;
    public float relativeTimeError;

    public void Reset() => this = default;
}

/// <summary>All that one layer's state machine changes, in one record that both update paths and the graph step share.</summary>
public struct StateMachineWorkData
{
    public bool IsCreated;
    public StateMachineWorkspaceData Workspace;
    public StateMachineInputData Input;
    public StateMachineOutputData Output;
    public StateMachineMemoryData Memory;
    public bool InterruptedEmptyState;
    public uint CurrentLoadingState,
        NextLoadingState;
    public bool[] CurrentLoadingMask,
        NextLoadingMask;
    public TransitionInputData TransitionInput;
    public TransitionOutputData TransitionOutput;

    public StateMachineWorkData(in StateMachineConstantData data, int clipInputCount)
    {
        this = default;
        Input.needEvaluateBlendTree = true;
        CurrentLoadingState = NextLoadingState = ControllerUtil.None;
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
        Workspace.currentDuration = Workspace.nextDuration = 1f;
    }

    static BlendTreeNodeOutputData[] Empties(int n)
    {
        var a = new BlendTreeNodeOutputData[n];
        for (int i = 0; i < n; i++)
            a[i] = BlendTreeNodeOutputData.Empty;
        return a;
    }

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

    public void Dispose()
    {
        if (!IsCreated)
            return;
        ClearWorkspace();
        IsCreated = false;
    }

    void ClearWorkspace()
    {
        CurrentLoadingMask = NextLoadingMask = [];
        Workspace.currentOutputBlendArray = Workspace.nextOutputBlendArray = [];
        Workspace.blendArray = Workspace.tempWeightArray = [];
        Workspace.tempCropArray = [];
        Workspace.childInputVectorArray = [];
    }
}
