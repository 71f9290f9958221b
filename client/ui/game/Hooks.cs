using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.GameUI;

/// <summary>The hooks of this layer that the render layer above installs: where the map sits for the UI depth pre-pass.
/// The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.GameUI";
        LayerHooks.Register(
            Layer,
            "SmallMapManager.SetDepthPrepassMapData",
            static () =>
                global::Game.SmallMapManagement.SmallMapManager.SetDepthPrepassMapData is not null
        );
    }
}
