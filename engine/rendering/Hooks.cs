using System.Runtime.CompilerServices;

namespace VxEngine.Rendering;

/// <summary>The hooks of this layer that the layers above install: what the animation layer does for skinned models
/// and which meshes the canvas layer draws over the screen.
/// The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "VxEngine.Rendering";
        LayerHooks.Register(
            Layer,
            "StaticShadowCache.ForceUpdateHandler",
            static () => global::VxEngine.Rendering.StaticShadowCache.ForceUpdateHandler is not null
        );
        LayerHooks.Register(
            Layer,
            "StaticShadowCache.ObjectChangedHandler",
            static () =>
                global::VxEngine.Rendering.StaticShadowCache.ObjectChangedHandler is not null
        );
        LayerHooks.Register(
            Layer,
            "Renderer.OnScreenOverlay",
            static () => global::VxEngine.Rendering.Renderer.OnScreenOverlay is not null
        );
        LayerHooks.Register(
            Layer,
            "ModelObjects.SkinnedRoot",
            static () => global::VxEngine.Rendering.ModelObjects.SkinnedRoot is not null
        );
    }
}
