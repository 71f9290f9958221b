/*
 * Gives the start-up check a list of hooks to test, each as a layer name, a hook name and a probe.
 * Register runs once by itself when the assembly is initialised and only hands the probes over.
 * Each probe reads its static delegate field when it is called, so a hook filled after
 * registration still counts as installed.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.App;

/// <summary>The hooks of this layer that the layers above install: the procedure events that the game entry
/// installs. The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.App";
        // The six names registered here are the public fields of AppProcedureEvent; its internal
        // hooks are not listed. The name is plain text, so renaming a field breaks the probe at
        // compile time but leaves this string as it was.
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.OnAppEnvironmentInit",
            static () =>
                global::ViDizurevoz.AppProcedure.AppProcedureEvent.OnAppEnvironmentInit is not null
        );
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.OnSdkPrivacyProtection",
            static () =>
                global::ViDizurevoz.AppProcedure.AppProcedureEvent.OnSdkPrivacyProtection
                    is not null
        );
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.IsSDKInitSuccess",
            static () =>
                global::ViDizurevoz.AppProcedure.AppProcedureEvent.IsSDKInitSuccess is not null
        );
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.OnGameStartUp",
            static () =>
                global::ViDizurevoz.AppProcedure.AppProcedureEvent.OnGameStartUp is not null
        );
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.OnGameUnload",
            static () => global::ViDizurevoz.AppProcedure.AppProcedureEvent.OnGameUnload is not null
        );
        LayerHooks.Register(
            Layer,
            "AppProcedureEvent.SDKTrackEvent",
            static () =>
                global::ViDizurevoz.AppProcedure.AppProcedureEvent.SDKTrackEvent is not null
        );
    }
}
