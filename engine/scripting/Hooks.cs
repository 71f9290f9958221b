using System.Runtime.CompilerServices;

namespace VxEngine.Scripting;

/// <summary>The hooks of this layer that the layers above install: the script layer's gate on lazily bound classes.
/// The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "VxEngine.Scripting";
        LayerHooks.Register(
            Layer,
            "LuaState.LazyGate",
            static () => global::VxEngine.Scripting.LuaState.LazyGate is not null
        );
    }
}
