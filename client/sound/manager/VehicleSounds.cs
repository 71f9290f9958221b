/*
 * Routes vehicle sound calls by the kind of id: an int view id goes through the sound manager, a
 * ulong sound object id straight to the sound core. A caller holding only a scene object gets its
 * sound object id from IncreaseObjectRef and passes that to the ulong overloads.
 */
using Game.Vehicle;
using VxEngine;
using SoundManagerCore = VxGame.SoundSystem.SoundManager;

namespace ViDizurevoz.SoundManagement;

/// <summary>Plays the vehicles' engine and tyre sounds: their requests by view object or sound object.</summary>
sealed class VehicleSounds(SoundManager manager, SoundManagerCore core, VxAudioObjManager objects)
    : IVehicleSound
{
    public void SetParameter(int viewId, string name, float value) =>
        manager.SetRTPCValue(name, value, viewId);

    public void DoAction(int viewId, uint actionId) =>
        manager.DoAudioAction(actionId, viewId, null);

    public void SetParameter(ulong soundObjectId, string name, float value) =>
        core.SetRTPCValue(soundObjectId, name, value);

    public void DoAction(ulong soundObjectId, uint actionId) =>
        core.DoAudioAction(soundObjectId, actionId);

    public ulong IncreaseObjectRef(SceneObject sceneObject)
    {
        objects.IncreaseGameObjectRef(sceneObject, out var reference);
        // Yields 0 when the audio object manager hands out no reference.
        return reference?.AudioObjectId ?? 0;
    }

    public void DecreaseObjectRef(SceneObject sceneObject) =>
        objects.DecreaseGameObjectRef(sceneObject);
}
