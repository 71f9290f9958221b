/*
 * Registers one named check for each hook this layer expects to be filled from above. A check is a
 * static lambda that reads its hook when it is called, not when it is registered, so a hook may be
 * installed after this module has loaded. Nothing here installs or invokes a hook.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.World;

/// <summary>The hooks of this layer that the layers above install: the render layer's rain shadows and virtual
/// texturing. The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    /// <summary>
    /// The runtime calls this once, before any other static field or method of the module is first
    /// used, so no start-up code has to call it. The compiler requires it to stay static,
    /// parameterless, void and reachable from the whole module.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.World";
        // While AddCasters is null the check returns false; once it is assigned, the same check
        // returns true without registering again. The name is a plain string, so renaming the hook
        // means changing it by hand.
        LayerHooks.Register(
            Layer,
            "RainShadowHooks.AddCasters",
            static () => global::VxGame.TresselStreaming.RainShadowHooks.AddCasters is not null
        );
        LayerHooks.Register(
            Layer,
            "RainShadowHooks.RemoveCasters",
            static () => global::VxGame.TresselStreaming.RainShadowHooks.RemoveCasters is not null
        );
        LayerHooks.Register(
            Layer,
            "StreamingAssetSSTData.AddTree",
            static () => global::VxGame.TresselStreaming.StreamingAssetSSTData.AddTree is not null
        );
        LayerHooks.Register(
            Layer,
            "StreamingAssetSSTData.RemoveTree",
            static () =>
                global::VxGame.TresselStreaming.StreamingAssetSSTData.RemoveTree is not null
        );
        // Each pipeline hook has its own entry, so a partly installed pipeline shows exactly which
        // hooks are empty.
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.ForceDisableVT",
            static () => global::VirtualTexture.VirtualTexturePipeline.ForceDisableVT is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.LoadResources",
            static () => global::VirtualTexture.VirtualTexturePipeline.LoadResources is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.InitVTPass",
            static () => global::VirtualTexture.VirtualTexturePipeline.InitVTPass is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.Disable",
            static () => global::VirtualTexture.VirtualTexturePipeline.Disable is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.SetResources",
            static () => global::VirtualTexture.VirtualTexturePipeline.SetResources is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.SetMatIdStreaming",
            static () => global::VirtualTexture.VirtualTexturePipeline.SetMatIdStreaming is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.SetTerrainParams",
            static () => global::VirtualTexture.VirtualTexturePipeline.SetTerrainParams is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.InitDecals",
            static () => global::VirtualTexture.VirtualTexturePipeline.InitDecals is not null
        );
        LayerHooks.Register(
            Layer,
            "VirtualTexturePipeline.ReleaseDecals",
            static () => global::VirtualTexture.VirtualTexturePipeline.ReleaseDecals is not null
        );
    }
}
