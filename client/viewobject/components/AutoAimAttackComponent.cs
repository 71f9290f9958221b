using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>One auto-aim attack turn: restart and finish flags, the target and the yaw and pitch still to turn.</summary>
[Game, ComponentIndex(3)]
public sealed class AutoAimAttackComponent : IComponent
{
    public bool Restart;
    public bool Finish;

    [IgnoreField]
    public int TargetViewId;

    [IgnoreField]
    internal float YawDiff;

    [IgnoreField]
    internal float PitchDiff;

    public void Reset()
    {
        Restart = false;
        Finish = true;
        TargetViewId = 0;
        YawDiff = 0f;
        PitchDiff = 0f;
    }
}
