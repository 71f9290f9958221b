using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Factors on the auto-aim attack's yaw speed, yaw run, pitch run and move rate.</summary>
[Game, ComponentIndex(2)]
public sealed class AutoAimAdjustConfigComponent : IComponent
{
    public float AutoAimAttackYawSpeedFactor;
    public float AutoAimAttackYawRunFactor;
    public float AutoAimAttackPitchRunFactor;
    public float AutoAimAttackMoveRateFactor;

    public void Reset()
    {
        AutoAimAttackYawSpeedFactor = 0f;
        AutoAimAttackYawRunFactor = 0f;
        AutoAimAttackPitchRunFactor = 0f;
        AutoAimAttackMoveRateFactor = 0f;
    }
}
