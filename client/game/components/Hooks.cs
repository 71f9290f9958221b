using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.Components;

/// <summary>The hooks of this layer that the layers above install: a camera's picture and the main camera's
/// position (the cameras), the terrain's holes (the world) and the lens drops' speed and rotation (the render
/// layer). The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.Components";
        LayerHooks.Register(
            Layer,
            "ComponentHooks.CameraTargetTexture",
            static () =>
                global::Game.ComponentManagement.ComponentHooks.CameraTargetTexture is not null
        );
        LayerHooks.Register(
            Layer,
            "ComponentHooks.MainCameraPosition",
            static () =>
                global::Game.ComponentManagement.ComponentHooks.MainCameraPosition is not null
        );
        LayerHooks.Register(
            Layer,
            "GameComponentManager.AddTerrainHole",
            static () =>
                global::Game.ComponentManagement.GameComponentManager.AddTerrainHole is not null
        );
        LayerHooks.Register(
            Layer,
            "GameComponentManager.RemoveTerrainHole",
            static () =>
                global::Game.ComponentManagement.GameComponentManager.RemoveTerrainHole is not null
        );
        LayerHooks.Register(
            Layer,
            "GameComponentManager.RainOnWindowParams",
            static () =>
                global::Game.ComponentManagement.GameComponentManager.RainOnWindowParams is not null
        );
    }
}
