using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.Render;

/// <summary>The hooks of this layer that the layers above install: what the weather asks of the game: the player's
/// place, indoors, the lightning's sound; and the patch step's end, which
/// the shader keywords wait on. The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.Render";
        LayerHooks.Register(
            Layer,
            "WeatherContext.GetCurrentPlayerPos",
            static () => global::VxGame.WeatherSystem.WeatherContext.GetCurrentPlayerPos is not null
        );
        LayerHooks.Register(
            Layer,
            "WeatherContext.GetIsIndoorDelegate",
            static () => global::VxGame.WeatherSystem.WeatherContext.GetIsIndoorDelegate is not null
        );
        LayerHooks.Register(
            Layer,
            "ShaderKeywordManagement.SubscribePatchFinished",
            static () =>
                global::VxGame.Rendering.Shaders.ShaderKeywordManagement.SubscribePatchFinished
                    is not null
        );
        LayerHooks.Register(
            Layer,
            "ShaderKeywordManagement.UnsubscribePatchFinished",
            static () =>
                global::VxGame.Rendering.Shaders.ShaderKeywordManagement.UnsubscribePatchFinished
                    is not null
        );
    }
}
