using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.Assets;

/// <summary>The hooks of this layer that the layers above install: what the game layer tells the asset proxy. The
/// start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.Assets";
        LayerHooks.Register(
            Layer,
            "VxGameAssetLoadProxy.PlayerPosition",
            static () =>
                global::ViDizurevoz.Resource.VxGameAssetLoadProxy.PlayerPosition is not null
        );
    }
}
