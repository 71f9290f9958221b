/*
 * Holds a character's animation controller as plain records: layers, state machines with states
 * and transitions, parameters, clip ids, curves and flattened blend trees. ControllerJson fills
 * them, and ControllerFile writes and reads them field by field in the order declared here, so
 * adding, moving or retyping a field changes the stored format and needs matching edits in both
 * its Write and Read. Records refer to one another by array index, except conditions, which hold a
 * parameter's name hash. Mode fields are plain integers using the enums' values.
 */
using System.Numerics;

namespace VxGame.PlayableController;

// The compiled state machine of one character. Fields keep the declared order, which is also their order in the
// file; an index field that may be absent holds 0xFFFFFFFF for none.

public enum LayerBlendingMode
{
    kLayerBlendingModeOverride = 0,
    kLayerBlendingModeAdditive = 1,
}

public enum BlendTreeType : uint
{
    Simple1D = 0,
    SimpleDirectionnal2D = 1, // spelt as stored files and callers name it
    FreeformDirectionnal2D = 2,
    FreeformCartesian2D = 3,
    Direct = 4,
}

/// <summary>
/// Values start at 1, so a zeroed condition matches no mode. The JSON compiler emits 1 to 4, 6 and
/// 7; an exit time is kept in StateTransitionConst.hasExitTime and exitTime instead of as a
/// condition of mode 5.
/// </summary>
public enum ConditionMode
{
    kConditionModeIf = 1,
    kConditionModeIfNot = 2,
    kConditionModeGreater = 3,
    kConditionModeLess = 4,
    kConditionModeExitTime = 5,
    kConditionModeEquals = 6,
    kConditionModeNotEqual = 7,
    kConditionModeCount = 8,
}

public enum TransitionInterruptionSource
{
    kTransitionInterruptionNone = 0,
    kTransitionInterruptionCurrent = 1,
    kTransitionInterruptionNext = 2,
    kTransitionInterruptionCurrentThenNext = 3,
    kTransitionInterruptionNextThenCurrent = 4,
}

public enum TransitionSource
{
    kAnyState = 0,
    kSourceState = 1,
    kDestinationState = 2,
    kDynamic = 3,
}

public enum StateInfoIndex
{
    kCurrentState = 0,
    kNextState = 1,
    kExitState = 2,
    kInterruptedState = 3,
}

[Flags]
public enum GetSetValueResult
{
    kGetSetSuccess = 1,
    kParameterMismatchFailure = 2,
    kParameterDoesNotExist = 4,
    kAnimatorNotInitialized = 8,
    kParameterIsControlledByCurve = 16,
    kAnimatorInPlaybackMode = 32,
    kAnimatorControllerNotPresent = 64,
}

public enum AnimationQuality
{
    Full = 0,
    Normal = 1,
    Low = 2,
}

public enum AnimationFixedPoseStatus
{
    Normal = 0,
    Fixed = 1,
    Restoring = 2,
}

/// <summary>Parameter type codes as the file stores them.</summary>
public static class ParameterType
{
    /// <summary>
    /// These numbers go unchanged into ParameterConstant.type and from there into files, so
    /// changing one alters what stored files mean. They are not consecutive.
    /// </summary>
    public const int Float = 1;
    public const int Int = 3;
    public const int Bool = 4;
    public const int Trigger = 9;
}

public sealed class ControllerConstant(
    LayerConstant[] layers,
    StateMachineConstant[] stateMachines,
    ParameterConstant[] parameters,
    int[] animationClips,
    ParameterCurve[]?[] parameterCurves,
    string name
)
{
    public LayerConstant[] layers = layers;
    /// <summary>
    /// Compiled in step with layers: the machine at index i belongs to the layer at index i.
    /// </summary>
    public StateMachineConstant[] stateMachines = stateMachines;
    public ParameterConstant[] parameters = parameters;
    /// <summary>
    /// Clip ids in declaration order. A blend tree leaf's clipIndex is a position in this array,
    /// not an id.
    /// </summary>
    public int[] animationClips = animationClips;
    /// <summary>
    /// One slot per clip, at the clip's index in animationClips. Null marks a clip without curves,
    /// which the file keeps distinct from an empty list.
    /// </summary>
    public ParameterCurve[]?[] parameterCurves = parameterCurves;
    public string name = name;
}

public struct LayerConstant(string name, int blendingMode, float defaultWeight, int maskId)
{
    internal string name = name;
    public int blendingMode = blendingMode;
    public float defaultWeight = defaultWeight;
    public int maskId = maskId;
}

public struct StateMachineConstant(
    StateConstant[] states,
    StateTransitionConst[] anyStateTransitions,
    uint defaultStateIndex,
    TransitionConst[] entryTransitions,
    uint maxBlendedClipCount
)
{
    public StateConstant[] states = states;
    public StateTransitionConst[] anyStateTransitions = anyStateTransitions;
    public uint defaultStateIndex = defaultStateIndex;
    public TransitionConst[] entryTransitions = entryTransitions;
    public uint maxBlendedClipCount = maxBlendedClipCount;
}

public struct StateConstant(
    string name,
    int nameHash,
    int fullPathHash,
    StateTransitionConst[] transitions,
    BlendTreeConstant? blendTree,
    bool loop,
    bool iKOnFeet,
    float speed,
    uint speedMultiplierId
)
{
    internal string name = name;
    public int nameHash = nameHash;
    /// <summary>
    /// Hash of layer name, dot and state name, such as Base.Idle, so that states of the same name
    /// in two layers can be told apart, which nameHash does not allow.
    /// </summary>
    public int fullPathHash = fullPathHash;
    public StateTransitionConst[] transitions = transitions;
    public BlendTreeConstant? blendTree = blendTree;
    public bool loop = loop;
    public bool iKOnFeet = iKOnFeet;
    public float speed = speed;
    public uint speedMultiplierId = speedMultiplierId;
}

public struct StateTransitionConst(
    uint destinationState,
    ConditionConst[] conditions,
    bool hasExitTime,
    float exitTime,
    bool hasFixedDuration,
    float transitionDuration,
    float transitionOffset,
    bool canTransitionToSelf,
    bool orderedInterruption,
    int interruptionSource
)
{
    /// <summary>
    /// State index within the same machine, or 30000 when the JSON target is "entry".
    /// </summary>
    public uint destinationState = destinationState;
    public ConditionConst[] conditions = conditions;
    public bool hasExitTime = hasExitTime;
    /// <summary>
    /// Test hasExitTime first: without an exit time this is compiled as 0, which is also a valid
    /// exit time.
    /// </summary>
    public float exitTime = exitTime;
    public bool hasFixedDuration = hasFixedDuration;
    public float transitionDuration = transitionDuration;
    public float transitionOffset = transitionOffset;
    public bool canTransitionToSelf = canTransitionToSelf;
    public bool orderedInterruption = orderedInterruption;
    public int interruptionSource = interruptionSource;
}

public struct TransitionConst(uint destinationState, ConditionConst[] conditions, bool isExit)
{
    public uint destinationState = destinationState;
    public ConditionConst[] conditions = conditions;
    public bool isExit = isExit;
}

public struct ConditionConst(int paramId, int conditionMode, float value)
{
    /// <summary>
    /// The parameter's name hash, to be matched with ParameterConstant.id. Unlike speedMultiplierId
    /// or blendEventID, it is not an index into the parameters array.
    /// </summary>
    public int paramId = paramId;
    public int conditionMode = conditionMode;
    public float value = value;
}

public struct ParameterConstant(
    string name,
    int id,
    int type,
    int defaultInt,
    float defaultFloat,
    bool defaultBool
)
{
    internal string name = name;
    public int id = id;
    public int type = type;
    /// <summary>
    /// The three defaults are stored together whatever the type: a JSON default of 2.9 gives
    /// defaultInt 2, defaultFloat 2.9 and defaultBool false.
    /// </summary>
    public int defaultInt = defaultInt;
    public float defaultFloat = defaultFloat;
    public bool defaultBool = defaultBool;
}

/// <summary>A key of a parameter curve: time, value, in and out tangents, in and out weights.</summary>
public struct CurveKey(
    float time,
    float value,
    float inTangent,
    float outTangent,
    float inWeight,
    float outWeight
)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
    public float inWeight = inWeight;
    public float outWeight = outWeight;
}

public struct ParameterCurve(
    uint parameterId,
    CurveKey[] keyframes,
    int preWrapMode,
    int postWrapMode
)
{
    public uint parameterId = parameterId;
    public CurveKey[] keyframes = keyframes;
    public int preWrapMode = preWrapMode;
    public int postWrapMode = postWrapMode;
}

public struct BlendTreeConstant(BlendTreeNodeConstant[] nodeArray)
{
    /// <summary>
    /// The tree laid flat, parents before their children and the root at index 0; childIndices
    /// point into this array.
    /// </summary>
    public BlendTreeNodeConstant[] nodeArray = nodeArray;
}

/// <summary>
/// A leaf and a 1D blend both have blendType 0, so the type alone does not tell them apart; a leaf
/// has no childIndices. Being a mutable struct, a node fetched from a List is a copy, and changes
/// to it are lost unless it is stored back.
/// </summary>
public struct BlendTreeNodeConstant(
    uint blendType,
    uint blendEventID,
    uint blendEventYID,
    uint[] childIndices,
    Blend1dDataConstant blend1dData,
    Blend2dDataConstant blend2dData,
    BlendDirectDataConstant blendDirectData,
    uint clipIndex,
    float duration,
    float clipDuration
)
{
    public uint blendType = blendType;
    public uint blendEventID = blendEventID;
    public uint blendEventYID = blendEventYID;
    public uint[] childIndices = childIndices;
    public Blend1dDataConstant blend1dData = blend1dData;
    public Blend2dDataConstant blend2dData = blend2dData;
    public BlendDirectDataConstant blendDirectData = blendDirectData;
    public uint clipIndex = clipIndex;
    public float duration = duration;
    public float clipDuration = clipDuration;
}

public struct Blend1dDataConstant(float[] childThresholdArray)
{
    /// <summary>
    /// Parallel to childIndices and in non-falling order; left empty for the other blend types.
    /// </summary>
    public float[] childThresholdArray = childThresholdArray;
}

public struct Blend2dDataConstant(
    Vector2[] childPositionArray,
    float[] childMagnitudeArray,
    Vector2[] childPairVectorArray,
    float[] childPairAvgMagInvArray,
    MotionNeighborList[] childNeighborListArray
)
{
    public Vector2[] childPositionArray = childPositionArray;
    public float[] childMagnitudeArray = childMagnitudeArray;
    public Vector2[] childPairVectorArray = childPairVectorArray;
    /// <summary>
    /// An n × n table for n children, indexed i + j × n. Despite the name, for blend type 3 it
    /// holds one over the squared distance between two positions; for types 1 and 2 it is one over
    /// their mean magnitude.
    /// </summary>
    public float[] childPairAvgMagInvArray = childPairAvgMagInvArray;
    public MotionNeighborList[] childNeighborListArray = childNeighborListArray;
}

public struct MotionNeighborList(uint[] neighborArray)
{
    public uint[] neighborArray = neighborArray;
}

public struct BlendDirectDataConstant(uint[] childBlendEventIDArray, bool normalizedBlendValues)
{
    public uint[] childBlendEventIDArray = childBlendEventIDArray;
    public bool normalizedBlendValues = normalizedBlendValues;
}

public static class ControllerUtil
{
    public const uint None = 0xFFFFFFFF;

    /// <summary>
    /// Also covers the arrays of a zeroed struct, which are null because its constructor did not
    /// run.
    /// </summary>
    public static bool IsArrayNullOrEmpty<T>(T[]? array) => array == null || array.Length == 0;

    /// <summary>The integer part towards zero.</summary>
    public static float Modf(float value) =>
        value >= 0f ? MathF.Floor(value) : MathF.Ceiling(value);
}
