/*
 * Holds a vehicle's description as plain data on an entity: values and asset paths in public
 * fields, and the settings objects in internal fields marked [IgnoreField]. The constructor and
 * Reset both put empty strings, not null, in the path and node fields, although their types allow
 * null.
 */
using Game.Vehicle;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A vehicle: its kind, root view object, the paths of its settings assets, wheel count, hit collision, and the loaded settings.</summary>
[Game, ComponentIndex(70)]
public sealed class VehicleSettingsComponent : IComponent
{
    public int Type;
    public int RootViewId;
    public string? MainSettingsPath;
    public string? BodySettingsPath;
    public string? EngineSettingsPath;
    public string? GearGroupSettingsPath;
    public int WheelsCount;
    public string? HitCollisionNode;
    public int HitCollisionLayer;

    /// <summary>
    /// Null on a new instance and again after Reset; nothing here loads it from the path, so
    /// readers must allow for null.
    /// </summary>
    [IgnoreField]
    internal global::Game.Vehicle.VehicleSettings? MainSettings;

    [IgnoreField]
    internal VehicleBodySettings? BodySettings;

    [IgnoreField]
    internal VehicleEngineSettings? EngineSettings;

    [IgnoreField]
    internal VehicleGearGroupSettings? GearGroupSettings;

    public VehicleSettingsComponent()
    {
        MainSettingsPath = "";
        BodySettingsPath = "";
        EngineSettingsPath = "";
        GearGroupSettingsPath = "";
        HitCollisionNode = "";
    }

    /// <summary>
    /// Drops the references to the four settings objects but does not unload them.
    /// </summary>
    public void Reset()
    {
        Type = 0;
        RootViewId = 0;
        MainSettingsPath = "";
        BodySettingsPath = "";
        EngineSettingsPath = "";
        GearGroupSettingsPath = "";
        HitCollisionNode = "";
        HitCollisionLayer = 0;
        MainSettings = null;
        BodySettings = null;
        EngineSettings = null;
        GearGroupSettings = null;
    }
}
