/*
 * Holds auto-aim attack settings as plain fields with no logic beyond Reset, which restores the
 * zero and false values a new object starts with.
 */
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Limits and speeds of the auto-aim attack, whether aiming, and a delay.</summary>
[Game, ComponentIndex(4)]
public sealed class AutoAimAttackConfigComponent : IComponent
{
    public float MaxDistance;
    public float MaxYawDiff;
    public float MaxPitchDiff;
    public float YawSpeed;
    public float PitchSpeed;
    public float AngleMoveRate;
    public bool IsAim;
    public float DelayDrive2AutoTime;

    /// <summary>
    /// A field added to this class needs its own line here, or its old value outlives the reset.
    /// </summary>
    public void Reset()
    {
        MaxDistance = 0f;
        MaxYawDiff = 0f;
        MaxPitchDiff = 0f;
        YawSpeed = 0f;
        PitchSpeed = 0f;
        AngleMoveRate = 0f;
        IsAim = false;
        DelayDrive2AutoTime = 0f;
    }
}
