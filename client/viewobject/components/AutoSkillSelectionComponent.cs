using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Automatic target selection for a skill: kind of target, distance and angle limits, default node, blocking layers, lock count, weak points and the source node.</summary>
[Game, ComponentIndex(9)]
public sealed class AutoSkillSelectionComponent : IComponent
{
    [IgnoreField]
    internal bool FirstTick;
    public int AutoLockTgtType;
    public float CheckDistance;
    public float MaxYawDiff;
    public float MaxPitchDiff;
    public string? DefaultNode;
    public int BlockLayerMask;
    public int AutoLockCount;
    public bool IsSelectWeakPoint;
    public int SrcViewId;
    public string? SrcNodeName;

    public AutoSkillSelectionComponent()
    {
        // The selection system treats the first report after an add as a first tick, new objects included.
        FirstTick = true;
    }

    public void Reset()
    {
        FirstTick = true;
        AutoLockTgtType = 1;
        CheckDistance = 0f;
        MaxYawDiff = 180f;
        MaxPitchDiff = 180f;
        DefaultNode = "";
        BlockLayerMask = 0;
        AutoLockCount = 1;
        IsSelectWeakPoint = false;
        SrcViewId = 0;
        SrcNodeName = "";
    }
}
