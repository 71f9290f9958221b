/*
 * Turns a loaded controller asset into nested arrays of structs that the state machine code can
 * read by index. The constructor hands the asset to BuildFromConstant, which walks layers, then
 * states, then each state's transitions and blend nodes, using Transitions, Conditions and Node
 * for the inner records. Missing layer, state, transition, condition and node lists become empty
 * arrays, so loops over built data need no null checks. Get and GetConstantData hand out layers
 * until Dispose releases the lists from the innermost outwards and leaves the object with no
 * layers.
 */
using System.Numerics;

namespace VxGame.PlayableController;

// The controller asset flattened into plain records, with parameter references resolved to indices into the
// controller's parameter array. Both state machine paths run on it; it is built once per loaded asset.

public struct ConditionConstData
{
    /// <summary>
    /// Position in the controller's parameter array, or -1 when the asset names a parameter id that
    /// the map does not hold. Check for -1 before indexing.
    /// </summary>
    internal int paramIndex;
    internal int conditionMode;
    internal float value;
}

public struct StateTransitionConstData
{
    internal uint destinationState;
    internal ConditionConstData[] conditions;
    internal bool hasExitTime;
    internal float exitTime;
    internal bool hasFixedDuration;
    internal float transitionDuration;
    internal float transitionOffset;
    internal bool canTransitionToSelf;
    internal bool orderedInterruption;
    internal int interruptionSource;
}

public struct TransitionConstData
{
    internal uint destinationState;
    internal ConditionConstData[] conditions;
    internal bool isExit;
}

/// <summary>
/// How much is filled depends on the blend type: simple directional nodes have only the positions,
/// the two freeform types have all five arrays, and other nodes keep them empty.
/// </summary>
public struct Blend2dDataConstantData
{
    internal Vector2[] childPositionArray;
    internal float[] childMagnitudeArray;
    internal Vector2[] childPairVectorArray;
    internal float[] childPairAvgMagInvArray;
    internal uint[][] childNeighborListArray;
}

/// <summary>
/// Used by Direct nodes only; there the parameters come from this id array and not from the node's
/// blendEventID and blendEventYID.
/// </summary>
public struct BlendDirectDataConstantData
{
    internal uint[] childBlendEventIDArray;
    internal bool normalizedBlendValues;
}

/// <summary>
/// One node of a flattened tree, which is either a clip leaf or a blend over children. A leaf has a
/// clipID and no childIndices; a blend node has clipID None and finds its children through
/// childIndices.
/// </summary>
public struct BlendTreeNodeConstantData
{
    internal uint blendType;
    /// <summary>
    /// Parameter ids are copied from the asset as they are, without the index lookup that
    /// conditions get. None marks an axis that the blend type does not use.
    /// </summary>
    internal uint blendEventID;
    internal uint blendEventYID;
    internal uint[] childIndices;
    internal float[] blend1dData;
    internal Blend2dDataConstantData blend2dData;
    internal BlendDirectDataConstantData blendDirectData;
    internal uint clipID;
    internal float duration;
    internal float clipDuration;
}

public struct StateConstantData
{
    internal int nameHash;
    internal int fullPathHash;
    internal StateTransitionConstData[] transitions;
    internal BlendTreeNodeConstantData[] blendTree;
    internal bool loop;
    internal bool iKOnFeet;
    internal float speed;
    /// <summary>
    /// Also a raw id from the asset and not an index into the parameter array, so it must not be
    /// used like paramIndex.
    /// </summary>
    internal uint speedMultiplierId;
}

public struct StateMachineConstantData
{
    internal StateConstantData[] states;
    internal StateTransitionConstData[] anyStateTransitions;
    internal TransitionConstData[] entryTransitions;
    internal uint maxBlendedClipCount;
    internal uint defaultStateIndex;

    /// <summary>The most nodes of any state's blend tree: the size of the layer's work lists.</summary>
    public readonly int MaxNodeCount
    {
        get
        {
            // Starts at 1, so a layer without states still gets a usable size. Trees of 3 and 7
            // nodes with a maxBlendedClipCount of 5 give 7; with a count of 9 they give 9.
            int n = 1;
            // The states are null in a default record, which has not been through
            // BuildFromConstant.
            if (states != null)
                foreach (var s in states)
                    n = Math.Max(n, s.blendTree.Length);
            return Math.Max(n, (int)maxBlendedClipCount);
        }
    }
}

/// <summary>The flattened form of one controller asset, one record per layer; shared read-only by every controller of the asset.</summary>
public sealed class ControllerJobConstant : IDisposable
{
    StateMachineConstantData[] m_StateMachines = [];

    public ControllerJobConstant(
        ControllerConstant constant,
        IReadOnlyDictionary<int, int> parametersMap
    ) => BuildFromConstant(constant, parametersMap);

    /// <summary>
    /// Drops to 0 after Dispose, so a loop bounded by it then does nothing.
    /// </summary>
    public int Count => m_StateMachines.Length;

    /// <summary>
    /// Returns a copy of the layer record, but its arrays are the same objects that this instance
    /// holds. Writing to their elements would change the data for every other user.
    /// </summary>
    public StateMachineConstantData GetConstantData(int layer) => m_StateMachines[layer];

    /// <summary>
    /// Hands the layer out by reference, which avoids copying the struct on each read; readonly
    /// stops callers from replacing its fields. As in GetConstantData, the layer must be below
    /// Count.
    /// </summary>
    internal ref readonly StateMachineConstantData Get(int layer) => ref m_StateMachines[layer];

    void BuildFromConstant(ControllerConstant c, IReadOnlyDictionary<int, int> map)
    {
        // A null source list gives length 0, so the loop below never runs and the null-forgiving
        // access inside it is never reached. The inner lists follow the same pattern.
        m_StateMachines = new StateMachineConstantData[c.stateMachines?.Length ?? 0];
        for (int m = 0; m < m_StateMachines.Length; m++)
        {
            var sm = c.stateMachines![m];
            var states = new StateConstantData[sm.states?.Length ?? 0];
            for (int s = 0; s < states.Length; s++)
            {
                var st = sm.states![s];
                // A state without a blend tree keeps its place with an empty node array, so state
                // indices in transitions still match the asset.
                var nodes = st.blendTree?.nodeArray ?? [];
                var flat = new BlendTreeNodeConstantData[nodes.Length];
                // Nodes keep their order, because childIndices refer to positions in this array.
                for (int n = 0; n < nodes.Length; n++)
                    flat[n] = Node(nodes[n]);
                states[s] = new StateConstantData
                {
                    nameHash = st.nameHash,
                    fullPathHash = st.fullPathHash,
                    transitions = Transitions(st.transitions, map),
                    blendTree = flat,
                    loop = st.loop,
                    iKOnFeet = st.iKOnFeet,
                    speed = st.speed,
                    speedMultiplierId = st.speedMultiplierId,
                };
            }
            // Entry transitions carry only a destination, conditions and an exit flag. They have
            // no timing fields, so they are built here and not by Transitions.
            var entry = new TransitionConstData[sm.entryTransitions?.Length ?? 0];
            for (int e = 0; e < entry.Length; e++)
                entry[e] = new TransitionConstData
                {
                    destinationState = sm.entryTransitions![e].destinationState,
                    conditions = Conditions(sm.entryTransitions[e].conditions, map),
                    isExit = sm.entryTransitions[e].isExit,
                };
            m_StateMachines[m] = new StateMachineConstantData
            {
                states = states,
                anyStateTransitions = Transitions(sm.anyStateTransitions, map),
                entryTransitions = entry,
                maxBlendedClipCount = sm.maxBlendedClipCount,
                defaultStateIndex = sm.defaultStateIndex,
            };
        }
    }

    /// <summary>
    /// Serves both a state's own transitions and the layer's any-state transitions. Order is
    /// preserved, and null becomes an empty array.
    /// </summary>
    static StateTransitionConstData[] Transitions(
        StateTransitionConst[]? list,
        IReadOnlyDictionary<int, int> map
    )
    {
        var result = new StateTransitionConstData[list?.Length ?? 0];
        for (int i = 0; i < result.Length; i++)
        {
            var t = list![i];
            result[i] = new StateTransitionConstData
            {
                destinationState = t.destinationState,
                conditions = Conditions(t.conditions, map),
                hasExitTime = t.hasExitTime,
                exitTime = t.exitTime,
                hasFixedDuration = t.hasFixedDuration,
                transitionDuration = t.transitionDuration,
                transitionOffset = t.transitionOffset,
                canTransitionToSelf = t.canTransitionToSelf,
                orderedInterruption = t.orderedInterruption,
                interruptionSource = t.interruptionSource,
            };
        }
        return result;
    }

    static ConditionConstData[] Conditions(
        ConditionConst[]? list,
        IReadOnlyDictionary<int, int> map
    )
    {
        var result = new ConditionConstData[list?.Length ?? 0];
        // A condition with an unknown parameter is kept with index -1 and not dropped, so the list
        // is as long as in the asset. If the map holds only 40 at position 2, a condition on 40
        // gets index 2 and one on 41 gets -1.
        for (int i = 0; i < result.Length; i++)
            result[i] = new ConditionConstData
            {
                paramIndex = map.TryGetValue(list![i].paramId, out int index) ? index : -1,
                conditionMode = list[i].conditionMode,
                value = list[i].value,
            };
        return result;
    }

    /// <summary>
    /// Flattens one node by starting from a record with empty arrays and None ids, then filling in
    /// only what its kind uses. Fields outside the chosen case therefore keep a defined value and
    /// not null or 0, which could pass for a real id.
    /// </summary>
    static BlendTreeNodeConstantData Node(BlendTreeNodeConstant n)
    {
        var d = new BlendTreeNodeConstantData
        {
            blendType = n.blendType,
            blendEventID = ControllerUtil.None,
            blendEventYID = ControllerUtil.None,
            childIndices = [],
            blend1dData = [],
            blend2dData = new Blend2dDataConstantData
            {
                childPositionArray = [],
                childMagnitudeArray = [],
                childPairVectorArray = [],
                childPairAvgMagInvArray = [],
                childNeighborListArray = [],
            },
            blendDirectData = new BlendDirectDataConstantData { childBlendEventIDArray = [] },
            clipID = ControllerUtil.None,
            duration = n.duration,
            clipDuration = n.clipDuration,
        };
        // A clip index makes the node a leaf, and it returns before any children or blend data are
        // looked at.
        if (n.clipIndex != ControllerUtil.None)
        {
            d.clipID = n.clipIndex;
            return d;
        }
        // A node with neither clip nor children keeps its type and durations but has nothing to
        // play or blend.
        if (n.childIndices == null || n.childIndices.Length == 0)
            return d;
        d.childIndices = NativeContainerUtils.CopyToUnsafeList(n.childIndices);
        // A blend type without a case here keeps its children but gets no parameters or blend
        // data.
        switch ((BlendTreeType)n.blendType)
        {
            // One axis, so only blendEventID is set and blendEventYID stays None. The thresholds
            // belong to the children by position.
            case BlendTreeType.Simple1D:
                d.blendEventID = n.blendEventID;
                d.blend1dData = NativeContainerUtils.CopyToUnsafeList(
                    n.blend1dData.childThresholdArray
                );
                break;
            // Needs two parameters and the child positions; the precomputed magnitudes, pair
            // vectors and neighbour lists stay empty.
            case BlendTreeType.SimpleDirectionnal2D:
                d.blendEventID = n.blendEventID;
                d.blendEventYID = n.blendEventYID;
                d.blend2dData.childPositionArray = NativeContainerUtils.CopyToUnsafeList(
                    n.blend2dData.childPositionArray
                );
                break;
            // Both freeform types need the same precomputed arrays, so the record is replaced as a
            // whole. A missing neighbour table becomes an empty one; otherwise it holds one inner
            // list per entry of the source table.
            case BlendTreeType.FreeformDirectionnal2D:
            case BlendTreeType.FreeformCartesian2D:
                d.blendEventID = n.blendEventID;
                d.blendEventYID = n.blendEventYID;
                var b = n.blend2dData;
                d.blend2dData = new Blend2dDataConstantData
                {
                    childPositionArray = NativeContainerUtils.CopyToUnsafeList(
                        b.childPositionArray
                    ),
                    childMagnitudeArray = NativeContainerUtils.CopyToUnsafeList(
                        b.childMagnitudeArray
                    ),
                    childPairVectorArray = NativeContainerUtils.CopyToUnsafeList(
                        b.childPairVectorArray
                    ),
                    childPairAvgMagInvArray = NativeContainerUtils.CopyToUnsafeList(
                        b.childPairAvgMagInvArray
                    ),
                    childNeighborListArray = (b.childNeighborListArray ?? [])
                        .Select(l => NativeContainerUtils.CopyToUnsafeList(l.neighborArray))
                        .ToArray(),
                };
                break;
            // Direct blending takes its parameter ids from an array, so the node's own two ids
            // stay None.
            case BlendTreeType.Direct:
                d.blendDirectData = new BlendDirectDataConstantData
                {
                    childBlendEventIDArray = NativeContainerUtils.CopyToUnsafeList(
                        n.blendDirectData.childBlendEventIDArray
                    ),
                    normalizedBlendValues = n.blendDirectData.normalizedBlendValues,
                };
                break;
        }
        return d;
    }

    /// <summary>Lets every nested list of every state, transition and blend node go, then the layers.</summary>
    public void Dispose()
    {
        // Lists are released from the inside out, because nested lists can only be reached through
        // the arrays that contain them. Controllers share this object, so call this only when none
        // of them still reads it.
        for (int m = 0; m < m_StateMachines.Length; m++)
        {
            // Taken by reference, as are the states below, so that the released fields are written
            // back into the array element and not into a local copy.
            ref var sm = ref m_StateMachines[m];
            var states = sm.states ?? [];
            for (int s = 0; s < states.Length; s++)
            {
                ref var state = ref states[s];
                DisposeTransitions(ref state.transitions);
                // The nodes come first: once the state's blendTree has been released, their lists
                // could no longer be found from here.
                var tree = state.blendTree ?? [];
                for (int n = 0; n < tree.Length; n++)
                    DisposeNode(ref tree[n]);
                state.blendTree = NativeContainerUtils.SafeDispose(state.blendTree);
            }
            sm.states = NativeContainerUtils.SafeDispose(sm.states);
            DisposeTransitions(ref sm.anyStateTransitions);
            var entry = sm.entryTransitions ?? [];
            for (int e = 0; e < entry.Length; e++)
                entry[e].conditions = NativeContainerUtils.SafeDispose(entry[e].conditions);
            sm.entryTransitions = NativeContainerUtils.SafeDispose(sm.entryTransitions);
        }
        // With no layers left, a second call finds nothing to release, and a later Get fails on
        // its index instead of returning released data.
        m_StateMachines = [];
    }

    /// <summary>
    /// Takes the field by reference, so that the owner ends up with what SafeDispose returns. A
    /// null list is treated as empty.
    /// </summary>
    static void DisposeTransitions(ref StateTransitionConstData[] transitions)
    {
        var list = transitions ?? [];
        for (int t = 0; t < list.Length; t++)
            list[t].conditions = NativeContainerUtils.SafeDispose(list[t].conditions);
        transitions = NativeContainerUtils.SafeDispose(transitions);
    }

    /// <summary>
    /// Handles every kind of node alike, because Node gives unused lists an empty array. The
    /// reference parameter makes the cleared fields land in the tree's own element.
    /// </summary>
    static void DisposeNode(ref BlendTreeNodeConstantData node)
    {
        node.childIndices = NativeContainerUtils.SafeDispose(node.childIndices);
        node.blend1dData = NativeContainerUtils.SafeDispose(node.blend1dData);
        node.blend2dData.childPositionArray = NativeContainerUtils.SafeDispose(
            node.blend2dData.childPositionArray
        );
        node.blend2dData.childMagnitudeArray = NativeContainerUtils.SafeDispose(
            node.blend2dData.childMagnitudeArray
        );
        node.blend2dData.childPairVectorArray = NativeContainerUtils.SafeDispose(
            node.blend2dData.childPairVectorArray
        );
        node.blend2dData.childPairAvgMagInvArray = NativeContainerUtils.SafeDispose(
            node.blend2dData.childPairAvgMagInvArray
        );
        node.blend2dData.childNeighborListArray = NativeContainerUtils.SafeDispose(
            node.blend2dData.childNeighborListArray
        );
        node.blendDirectData.childBlendEventIDArray = NativeContainerUtils.SafeDispose(
            node.blendDirectData.childBlendEventIDArray
        );
    }
}
