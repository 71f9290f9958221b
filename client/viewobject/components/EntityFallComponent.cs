/*
 * Keeps whether an entity falls and how fast, with three internal progress flags for turning,
 * pitching and handling the fall. It only stores and prints this state.
 */
using System.Globalization;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>The falling state of an entity.</summary>
[Game, ComponentIndex(18)]
public sealed class EntityFallComponent : IComponent
{
    public bool isFalling;
    public float fallSpeed;

    [IgnoreField]
    internal bool duringRotateLerp;

    [IgnoreField]
    internal bool duringPitchLerp;

    [IgnoreField]
    internal bool isProcessedFall;

    /// <summary>
    /// Matches Reset, so a new instance and a reset one both start out falling.
    /// </summary>
    public EntityFallComponent()
    {
        isFalling = true;
    }

    public void Reset()
    {
        isFalling = true;
        fallSpeed = 0f;
        duringRotateLerp = false;
        duringPitchLerp = false;
        isProcessedFall = false;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: a speed of 1.5
    /// prints as fallSpeed:1.5.
    /// </summary>
    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "[isFalling:{0}, fallSpeed:{1}, duringRotateLerp:{2},",
            isFalling,
            fallSpeed,
            duringRotateLerp
        )
        + string.Format(
            CultureInfo.InvariantCulture,
            " duringPitchLerp:{0}, isProcessedFall:{1}]",
            duringPitchLerp,
            isProcessedFall
        );
}
