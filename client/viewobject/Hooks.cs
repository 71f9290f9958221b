/*
 * Registers, for each hook this layer needs filled from above, a layer name, a label and a test
 * that tells whether the hook is set. The runtime calls Register by itself, so no code here has
 * to. Registration only hands over the tests; each reads its hook when it is invoked, so hooks may
 * be installed after this has run. A new hook needs its own entry here to be covered.
 */
using System.Runtime.CompilerServices;
using VxEngine;

namespace Vx.Client.ViewObject;

/// <summary>The hooks of this layer that the game's domains above install: the root system lists, the renderers'
/// release, the main camera's aim ray, the physics ray and the HUD's
/// systems. The start-up check names any that is still empty.</summary>
internal static class Hooks
{
#pragma warning disable CA2255 // the layer lists its hooks as soon as it loads, before anything can use them
    /// <summary>
    /// The runtime accepts only a static, parameterless, void, non-generic method reachable from
    /// the whole module, so keep this signature.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        const string Layer = "Vx.Client.ViewObject";
        // A system list counts as installed once it has an entry: length 0 gives false, length 1
        // gives true. Length is read without a null test, so Members must hold a list even while
        // empty.
        LayerHooks.Register(
            Layer,
            "RootUpdateSystem.Members",
            static () => global::Game.ViewObject.RootUpdateSystem.Members.Length > 0
        );
        LayerHooks.Register(
            Layer,
            "RootLateUpdateSystem.Members",
            static () => global::Game.ViewObject.RootLateUpdateSystem.Members.Length > 0
        );
        LayerHooks.Register(
            Layer,
            "RootFixedUpdateSystem.Members",
            static () => global::Game.ViewObject.RootFixedUpdateSystem.Members.Length > 0
        );
        // From here on a hook is a single reference, so being non-null is the whole test.
        LayerHooks.Register(
            Layer,
            "ViewObjectHooks.UnregisterRenderers",
            static () => global::Game.ViewObject.ViewObjectHooks.UnregisterRenderers is not null
        );
        LayerHooks.Register(
            Layer,
            "ViewObjectHooks.MainCameraViewCentreRay",
            static () => global::Game.ViewObject.ViewObjectHooks.MainCameraViewCentreRay is not null
        );
        LayerHooks.Register(
            Layer,
            "ViewObjectHooks.Raycast",
            static () => global::Game.ViewObject.ViewObjectHooks.Raycast is not null
        );
        // The label is plain text that the compiler doesn't tie to the member; rename both
        // together.
        LayerHooks.Register(
            Layer,
            "HudSystems.SmallMap",
            static () => global::Game.ViewObject.HudSystems.SmallMap is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.SmallMapTrackArrow",
            static () => global::Game.ViewObject.HudSystems.SmallMapTrackArrow is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.TopLogoFollow",
            static () => global::Game.ViewObject.HudSystems.TopLogoFollow is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.UIFollow",
            static () => global::Game.ViewObject.HudSystems.UIFollow is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.UIDistanceText",
            static () => global::Game.ViewObject.HudSystems.UIDistanceText is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.PositionNotify",
            static () => global::Game.ViewObject.HudSystems.PositionNotify is not null
        );
        LayerHooks.Register(
            Layer,
            "HudSystems.TextBoxEffect",
            static () => global::Game.ViewObject.HudSystems.TextBoxEffect is not null
        );
        // Each HUD system has its own test, so setting SmallMap alone leaves this one false.
        LayerHooks.Register(
            Layer,
            "HudSystems.UILimitShowPosition",
            static () => global::Game.ViewObject.HudSystems.UILimitShowPosition is not null
        );
    }
}
