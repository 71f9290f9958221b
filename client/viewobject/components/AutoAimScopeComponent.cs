using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Auto-aim while scoped in: the scope flag, the target and the yaw and pitch still to turn.</summary>
[Game, ComponentIndex(6)]
public sealed class AutoAimScopeComponent : IComponent
{
    public bool isScopeIn;

    [IgnoreField]
    public int TargetViewId;

    [IgnoreField]
    internal float YawDiff;

    [IgnoreField]
    internal float PitchDiff;

    public void Reset()
    {
        isScopeIn = false;
        TargetViewId = 0;
        YawDiff = 0f;
        PitchDiff = 0f;
    }
}
