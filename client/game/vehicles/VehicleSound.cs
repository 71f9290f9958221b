using VxEngine;

namespace Game.Vehicle;

/// <summary>
/// What vehicles ask of the sound system: engine and tyre sounds by view object or by sound object. The sound layer
/// sits above the vehicles and installs itself in <see cref="GameVehicleManager.Sound"/> when it starts; until then
/// vehicles are silent.
/// </summary>
public interface IVehicleSound
{
    /// <summary>Sets a named sound parameter on the sound object of a view object.</summary>
    void SetParameter(int viewId, string name, float value);

    /// <summary>Runs a sound action on the sound object of a view object, with no event-name suffix.</summary>
    void DoAction(int viewId, uint actionId);

    /// <summary>Sets a named sound parameter on a sound object.</summary>
    void SetParameter(ulong soundObjectId, string name, float value);

    /// <summary>Runs a sound action on a sound object.</summary>
    void DoAction(ulong soundObjectId, uint actionId);

    /// <summary>Registers a scene object as a sound object, or adds a reference to it; its id, 0 when it has none.</summary>
    ulong IncreaseObjectRef(SceneObject sceneObject);

    /// <summary>Drops one reference of a scene object's sound object.</summary>
    void DecreaseObjectRef(SceneObject sceneObject);
}
