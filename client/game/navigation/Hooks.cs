using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.Navigation;

/// <summary>The hooks of this layer that the world above installs: where the scene's terrain is. The start-up check names
/// any that is still empty; one that still holds its default counts as empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.Navigation";
        LayerHooks.Register(
            Layer,
            "DynamicNavmeshBuilder.FindTerrain",
            static () =>
                global::Game.Navigation.DynamicNavmeshBuilder.FindTerrain
                != (Func<global::Game.Navigation.INavTerrain?>)
                    global::Game.Navigation.DynamicNavmeshBuilder.NoTerrain
        );
    }
}
