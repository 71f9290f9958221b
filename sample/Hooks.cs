using System.Runtime.CompilerServices;
using VxEngine;

namespace Game.Sample;

/// <summary>The hooks of the sample that the host installs: whether a scenario wants the overlay's button tapped. The
/// start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Sample";
        LayerHooks.Register(
            Layer,
            "SampleOverlay.TapRequested",
            static () => global::Game.Sample.SampleOverlay.TapRequested is not null
        );
    }
}
