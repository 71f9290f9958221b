/*
 * Describes one wheel as plain data on an entity, together with a reference to its settings
 * object. The constructor and Reset give the three node names empty strings rather than null, and
 * Clone makes a second instance that can be changed separately.
 */
using Game.Vehicle;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>One wheel of a vehicle, kept on an extra entity per wheel.</summary>
[Game, ComponentIndex(71), MultiComponent]
public sealed class VehicleWheelComponent : IComponent
{
    public int PositionType;
    public string? DriveNodeName;
    public string? VisualNodeName;
    public string? EffectNodeName;
    public string? SettingsPath;
    public bool IsMotor;
    public bool IsSteer;
    public uint SlipSoundLoopEventId;
    public uint SlipSoundStopEventId;
    public float WidthFactor;

    /// <summary>
    /// Clone passes on this same object, so a change made inside it through one wheel shows in the
    /// other.
    /// </summary>
    [IgnoreField]
    internal VehicleWheelSettings? VehicleWheelSettings;

    public VehicleWheelComponent()
    {
        DriveNodeName = "";
        VisualNodeName = "";
        EffectNodeName = "";
    }

    /// <summary>
    /// Works on this instance alone: a clone made earlier keeps its names, flags and settings
    /// reference, because the settings object is only unlinked here, not altered.
    /// </summary>
    public void Reset()
    {
        PositionType = 0;
        DriveNodeName = "";
        VisualNodeName = "";
        EffectNodeName = "";
        SettingsPath = "";
        IsMotor = false;
        IsSteer = false;
        SlipSoundLoopEventId = 0;
        SlipSoundStopEventId = 0;
        VehicleWheelSettings = null;
    }

    /// <summary>A new wheel with the same values; strings and the settings asset are shared, not copied.</summary>
    public VehicleWheelComponent Clone() =>
        new()
        {
            PositionType = PositionType,
            DriveNodeName = DriveNodeName,
            VisualNodeName = VisualNodeName,
            EffectNodeName = EffectNodeName,
            SettingsPath = SettingsPath,
            IsMotor = IsMotor,
            IsSteer = IsSteer,
            SlipSoundLoopEventId = SlipSoundLoopEventId,
            SlipSoundStopEventId = SlipSoundStopEventId,
            WidthFactor = WidthFactor,
            VehicleWheelSettings = VehicleWheelSettings,
        };
}
