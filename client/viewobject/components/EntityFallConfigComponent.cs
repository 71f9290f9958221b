/*
 * Stores the measurements and switches for falling and for aligning a body to the ground, as plain
 * data with a text form. The public fields are settings, and the one internal field is running
 * state that Reset clears along with them.
 */
using System.Globalization;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Fall and ground-alignment settings of an entity.</summary>
[Game, ComponentIndex(19)]
public sealed class EntityFallConfigComponent : IComponent
{
    public bool needFall;
    public int colliderLayerVal;
    public float bodySizeR;
    public float bodySizeH;
    public float feetDistXAxis;
    public float feetDistZAxis;
    public bool enablePitch;
    public bool enableRoll;
    public int skeletonViewId;
    public float forceCheckTime;

    /// <summary>
    /// Kept apart from the public setting forceCheckTime: this one is internal state, marked
    /// IgnoreField.
    /// </summary>
    [IgnoreField]
    internal float forceCheckEndTime;

    /// <summary>
    /// Leaves falling, pitch and roll switched off, so the settings must be written again
    /// afterwards. EntityFallComponent has the opposite default: its isFalling resets to true, so
    /// the two flags do not start out in agreement.
    /// </summary>
    public void Reset()
    {
        needFall = false;
        colliderLayerVal = 0;
        bodySizeR = 0f;
        bodySizeH = 0f;
        feetDistXAxis = 0f;
        feetDistZAxis = 0f;
        enablePitch = false;
        enableRoll = false;
        skeletonViewId = 0;
        forceCheckTime = 0f;
        forceCheckEndTime = 0f;
    }

    // The forced check times are left out of the text.
    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "[needFall:{0}, enablePitch:{1}, enableRoll:{2}, ",
            needFall,
            enablePitch,
            enableRoll
        )
        + string.Format(CultureInfo.InvariantCulture, "colliderLayerVal:{0}, ", colliderLayerVal)
        + string.Format(
            CultureInfo.InvariantCulture,
            "bodySizeH:{0}, bodySizeR:{1}, ",
            bodySizeH,
            bodySizeR
        )
        + string.Format(
            CultureInfo.InvariantCulture,
            "feetDistXAxis:{0}, feetDistZAxis:{1}, ",
            feetDistXAxis,
            feetDistZAxis
        )
        + string.Format(CultureInfo.InvariantCulture, "skeletonViewId:{0}", skeletonViewId);
}
