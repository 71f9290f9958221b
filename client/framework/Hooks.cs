/*
 * Registers, for this layer, one entry per hook: the layer name, the hook's name and a check that
 * tells whether the hook has been filled. All of the work is in Register, which the runtime calls
 * by itself when the module loads. The checks are not evaluated there; they are handed over as
 * delegates and read the hook's state each time they are called. That is why entries can be listed
 * before the layers above have installed anything.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.Framework;

/// <summary>The hooks of this layer that the layers above install: the calls that the script host, the asset layer,
/// the render layer, the game UI, the SDK and the entry install. The start-up check names any that is still
/// empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    /// <summary>
    /// The runtime runs this once, before other code of the module is used, so no call to it is
    /// needed. A module initializer has to stay static, without parameters, returning void and
    /// reachable from the module, or the build fails.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.Framework";
        // The string and the lambda are tied together only by hand. Renaming a hook makes the
        // compiler complain about the lambda but not about the string, so change both; a new hook
        // needs its own entry here to be listed at all.
        LayerHooks.Register(
            Layer,
            "PCContextManager.FindEventSystem",
            static () => global::Game.Runtime.PCContextManager.FindEventSystem is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.TrackEvent",
            static () => global::Game.Runtime.GameRuntimeUtil.TrackEvent is not null
        );
        LayerHooks.Register(
            Layer,
            "LogicInterface.GetCurrentCamera",
            static () => global::VxGame.LogicInterface.GetCurrentCamera is not null
        );
        // This entry reads a ready-made bool instead of comparing a delegate with null, so the
        // code that keeps StreamingRefPositionInstalled decides what counts as installed.
        LayerHooks.Register(
            Layer,
            "LogicInterface.StreamingRefPosition",
            static () => global::VxGame.LogicInterface.StreamingRefPositionInstalled
        );
        LayerHooks.Register(
            Layer,
            "LogicInterface.GetPriorityCamera",
            static () => global::VxGame.LogicInterface.GetPriorityCamera is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.CollectScriptMemory",
            static () => global::Game.Runtime.GameRuntimeUtil.CollectScriptMemory is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.ClearAssetPool",
            static () => global::Game.Runtime.GameRuntimeUtil.ClearAssetPool is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.MainLightDirection",
            static () => global::Game.Runtime.GameRuntimeUtil.MainLightDirection is not null
        );
        LayerHooks.Register(
            Layer,
            "MatIdHelper.Lookup",
            static () => global::ViDizurevoz.MatIdHelper.Lookup is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.Reboot",
            static () => global::Game.Runtime.GameRuntimeUtil.Reboot is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.BetaTestLevel",
            static () => global::Game.Runtime.GameRuntimeUtil.BetaTestLevel is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.WarmUpSceneVariantHook",
            static () => global::Game.Runtime.GameRuntimeUtil.WarmUpSceneVariantHook is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.GetWarmUpProgressHook",
            static () => global::Game.Runtime.GameRuntimeUtil.GetWarmUpProgressHook is not null
        );
        LayerHooks.Register(
            Layer,
            "GameRuntimeUtil.UploadShaderKeywordInfoHook",
            static () =>
                global::Game.Runtime.GameRuntimeUtil.UploadShaderKeywordInfoHook is not null
        );
        LayerHooks.Register(
            Layer,
            "ConsoleLuaCaller.CallScript",
            static () => global::ViDizurevoz.ConsoleLuaCaller.CallScript is not null
        );
        LayerHooks.Register(
            Layer,
            "FrameInterpolation.TickTimeSource",
            static () => global::ViDizurevoz.VxUtility.FrameInterpolation.TickTimeSource is not null
        );
    }
}
