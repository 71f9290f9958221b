/*
 * Registers, when the assembly loads, one check for each of a set of hooks on the vehicle, camera,
 * physics and movement managers. Each check is a static lambda that reads its hook only when
 * invoked, so a hook installed after registration still counts. Hooks that come with a fallback
 * function are compared with that fallback; the others are tested for null.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client;

/// <summary>The hooks of the game's managers that the layers above install: the world's load state and destruction
/// materials, the cut-scene state, the water probe, the HUD's aim node and the headshot store. The start-up check
/// names any that is still empty; one that still holds its default counts as empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    /// <summary>
    /// The runtime calls this before other code of the module runs, so it needs no caller and must
    /// stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client";
        // Delegate comparison looks at method and target, not at object identity, so the check
        // gives false while the hook still points at NoTerrain, even if the cast makes a new
        // delegate.
        LayerHooks.Register(
            Layer,
            "VehicleEventListener.TerrainMatIdAt",
            static () =>
                global::Game.Vehicle.VehicleEventListener.TerrainMatIdAt
                != (Func<System.Numerics.Vector3, int>)
                    global::Game.Vehicle.VehicleEventListener.NoTerrain
        );
        LayerHooks.Register(
            Layer,
            "GameCameraManager.MainCameraChanged",
            static () =>
                global::Game.CameraManagement.GameCameraManager.MainCameraChanged is not null
        );
        LayerHooks.Register(
            Layer,
            "GamePhysicsManager.IsPlayerPosNearByLoadComplete",
            static () =>
                global::Game.Physics.GamePhysicsManager.IsPlayerPosNearByLoadComplete
                != (Func<bool>)global::Game.Physics.GamePhysicsManager.WorldWhole
        );
        LayerHooks.Register(
            Layer,
            "GamePhysicsManager.CheckInCutscene",
            static () =>
                global::Game.Physics.GamePhysicsManager.CheckInCutscene
                != (Func<bool>)global::Game.Physics.GamePhysicsManager.NoCutscene
        );
        LayerHooks.Register(
            Layer,
            "GameMovementManager.GetWaterSurfaceHeight",
            static () =>
                global::Game.Movement.GameMovementManager.GetWaterSurfaceHeight
                != (Func<System.Numerics.Vector3, float>)
                    global::Game.Movement.GameMovementManager.NoWater
        );
        // Null marks this hook as empty. If it were ever given a default function, this test would
        // report it as filled, and it would need the comparison used for the hooks with fallbacks.
        LayerHooks.Register(
            Layer,
            "PhysicsDestructionManager.LoadMaterial",
            static () => global::Game.Physics.PhysicsDestructionManager.LoadMaterial is not null
        );
        LayerHooks.Register(
            Layer,
            "GameCameraManager.AimNode",
            static () => global::Game.CameraManagement.GameCameraManager.AimNode is not null
        );
        LayerHooks.Register(
            Layer,
            "GameCameraManager.SavePlayerHeadShotBytes",
            static () =>
                global::Game.CameraManagement.GameCameraManager.SavePlayerHeadShotBytes is not null
        );
    }
}
