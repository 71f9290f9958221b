/*
 * Registers the generated script bindings with a Lua state in two passes over one shared table,
 * LuaBinder.Layers. LuaBinder.Bind first runs LuaBinderVx, which follows the fixed name list Order
 * and looks each name up in the merged dictionary from Generated. It then runs LuaBinderGame,
 * which walks the layers themselves and registers what Order does not name. Order therefore
 * decides both the sequence of the first pass and what the second leaves out. The delegate makers
 * are installed separately, through InitDelegateFactory, which Bind does not call.
 */
using System.Numerics;
using ViDizurevoz.Common;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Scripting;
using VxGenerated;

// Collections that scripts reach (the framework binds its own classes, in FrameworkScriptBindings.cs).
[assembly: ScriptBoundType(typeof(List<int>))]
[assembly: ScriptBoundType(typeof(Dictionary<string, string>))]
[assembly: ScriptBoundType(typeof(List<long>))]

// Delegate types scripts construct from functions: "System.Action_int" and the rest.
[assembly: ScriptDelegate(typeof(Action<ViDizurevoz.Event.EventArgs>))]
[assembly: ScriptDelegate(typeof(Action<int, object>))]
[assembly: ScriptDelegate(typeof(Action<float, float>))]
[assembly: ScriptDelegate(typeof(Action<Vector2, Vector2>))]
[assembly: ScriptDelegate(typeof(Action<bool>))]
[assembly: ScriptDelegate(typeof(Action<List<string>>))]
[assembly: ScriptDelegate(typeof(Action<byte[], string>))]
[assembly: ScriptDelegate(typeof(Action<byte[]>))]
[assembly: ScriptDelegate(typeof(Action))]
[assembly: ScriptDelegate(typeof(Predicate<int>))]
[assembly: ScriptDelegate(typeof(Action<int>))]
[assembly: ScriptDelegate(typeof(Comparison<int>))]
[assembly: ScriptDelegate(typeof(Func<int, bool>))]

// Engine classes, opened only while RuntimeUtil.EnableUseEngineAPI is on.
[assembly: ScriptBoundType(typeof(SceneObject), Lazy = true)]
[assembly: ScriptBoundType(typeof(Transform), Lazy = true)]
[assembly: ScriptBoundType(typeof(Clock), Lazy = true)]
[assembly: ScriptBoundType(typeof(App), Lazy = true)]

namespace ViDizurevoz.Lua;

/// <summary>
/// Registers every generated binding of the client, layer by layer from the framework up: the framework
/// library's list first, then the game's. It stands above every layer that binds classes, since it names them all.
/// </summary>
public static class LuaBinder
{
    /// <summary>The bindings and reference of one client assembly, as its generator wrote them.</summary>
    internal sealed record Layer(
        IReadOnlyList<ScriptBinding> Classes,
        IReadOnlyList<ScriptBinding> DelegateConstructors,
        IReadOnlyList<KeyValuePair<Type, Func<LuaFunction, LuaTable?, Delegate>>> Delegates,
        IReadOnlyList<ScriptApiClass> Reference
    );

    /// <summary>Every client assembly that binds classes, lowest first.</summary>
    internal static readonly Layer[] Layers =
    [
        new(
            VxGenerated.Assemblies.Vx_Client_Framework.Classes,
            VxGenerated.Assemblies.Vx_Client_Framework.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Framework.Delegates,
            VxGenerated.Assemblies.Vx_Client_Framework.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Lua.Classes,
            VxGenerated.Assemblies.Vx_Client_Lua.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Lua.Delegates,
            VxGenerated.Assemblies.Vx_Client_Lua.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Assets.Classes,
            VxGenerated.Assemblies.Vx_Client_Assets.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Assets.Delegates,
            VxGenerated.Assemblies.Vx_Client_Assets.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_ViewObject.Classes,
            VxGenerated.Assemblies.Vx_Client_ViewObject.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_ViewObject.Delegates,
            VxGenerated.Assemblies.Vx_Client_ViewObject.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Navigation.Classes,
            VxGenerated.Assemblies.Vx_Client_Navigation.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Navigation.Delegates,
            VxGenerated.Assemblies.Vx_Client_Navigation.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Components.Classes,
            VxGenerated.Assemblies.Vx_Client_Components.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Components.Delegates,
            VxGenerated.Assemblies.Vx_Client_Components.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client.Classes,
            VxGenerated.Assemblies.Vx_Client.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client.Delegates,
            VxGenerated.Assemblies.Vx_Client.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Input.Classes,
            VxGenerated.Assemblies.Vx_Client_Input.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Input.Delegates,
            VxGenerated.Assemblies.Vx_Client_Input.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_World.Classes,
            VxGenerated.Assemblies.Vx_Client_World.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_World.Delegates,
            VxGenerated.Assemblies.Vx_Client_World.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Sound.Classes,
            VxGenerated.Assemblies.Vx_Client_Sound.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Sound.Delegates,
            VxGenerated.Assemblies.Vx_Client_Sound.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_GameUI.Classes,
            VxGenerated.Assemblies.Vx_Client_GameUI.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_GameUI.Delegates,
            VxGenerated.Assemblies.Vx_Client_GameUI.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Particles.Classes,
            VxGenerated.Assemblies.Vx_Client_Particles.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Particles.Delegates,
            VxGenerated.Assemblies.Vx_Client_Particles.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Render.Classes,
            VxGenerated.Assemblies.Vx_Client_Render.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Render.Delegates,
            VxGenerated.Assemblies.Vx_Client_Render.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Cutscene.Classes,
            VxGenerated.Assemblies.Vx_Client_Cutscene.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Cutscene.Delegates,
            VxGenerated.Assemblies.Vx_Client_Cutscene.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_Sdk.Classes,
            VxGenerated.Assemblies.Vx_Client_Sdk.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_Sdk.Delegates,
            VxGenerated.Assemblies.Vx_Client_Sdk.Reference
        ),
        new(
            VxGenerated.Assemblies.Vx_Client_App.Classes,
            VxGenerated.Assemblies.Vx_Client_App.DelegateConstructors,
            VxGenerated.Assemblies.Vx_Client_App.Delegates,
            VxGenerated.Assemblies.Vx_Client_App.Reference
        ),
    ];

    /// <summary>
    /// Splits the generated bindings between two passes by full name: a name found in
    /// LuaBinderVx.Order is registered by the first pass and skipped by the second, and any other
    /// name is left to the second. "System.Action_bool", for example, stands in Order, so if a
    /// layer generated it, only the framework pass registers it. Nothing records that a state has
    /// been bound, so a second call with the same state repeats every registration.
    /// </summary>
    public static void Bind(LuaState state)
    {
        // The framework pass goes first so that its classes are registered before the game classes
        // that follow. The second pass does not check that this one ran; it leaves out the names
        // in Order either way.
        LuaBinderVx.Bind(state);
        LuaBinderGame.Bind(state);
    }

    /// <summary>
    /// Merges the classes and delegate constructors of all layers into one lookup by full name, for
    /// LuaBinderVx to pick from. The dictionary is built anew on each call, so changing the result
    /// does not touch Layers.
    /// </summary>
    internal static Dictionary<string, ScriptBinding> Generated()
    {
        // Ordinal comparison makes names case-sensitive, matching the set that LuaBinderGame
        // builds from Order; with different rules in the two places a binding could be registered
        // by both passes or by neither.
        var all = new Dictionary<string, ScriptBinding>(StringComparer.Ordinal);
        // Layers run from lowest to highest and the indexer overwrites, so when two layers bind
        // the same full name the higher one wins without an error. If both Vx_Client_Framework and
        // Vx_Client_App held a name, the entry would end up as the one from Vx_Client_App, the
        // last layer.
        foreach (var layer in Layers)
        {
            foreach (var b in layer.Classes)
                all[b.FullName] = b;
            // Delegate constructors share the name space of the classes and come after them, so
            // within one layer a constructor replaces a class of the same full name.
            foreach (var b in layer.DelegateConstructors)
                all[b.FullName] = b;
        }
        return all;
    }

    /// <summary>Installs the makers of delegates that call script functions.</summary>
    public static void InitDelegateFactory()
    {
        // Hands over each layer's pairs of delegate type and maker, lowest layer first. A maker
        // takes a script function and an optional table and returns the delegate. No Lua state is
        // involved, so this step does not depend on Bind having run.
        foreach (var layer in Layers)
            DelegateFactory.Init(layer.Delegates);
    }
}

/// <summary>The framework library's registrations, in their fixed order (classes not built yet are skipped).</summary>
public static class LuaBinderVx
{
    /// <summary>Script names in registration order.</summary>
    public static readonly string[] Order =
    [
        "ViDizurevoz.Utility.VxPersistance",
        "ViDizurevoz.Utility.RuntimeUtil",
        "ViDizurevoz.Localization.LocalizationManager",
        "ViDizurevoz.Event.EventManager",
        "ViDizurevoz.Event.IntEvent",
        "ViDizurevoz.Event.EventArgs",
        "ViDizurevoz.Event.Scene.BeforeSceneUnloadEvent",
        "ViDizurevoz.Event.Scene.ChangeSceneEvent",
        "ViDizurevoz.Event.Scene.OnLoadSceneSuccessEvent",
        "ViDizurevoz.Event.Scene.OnLoadSceneFailureEvent",
        "ViDizurevoz.Event.Scene.OnLoadSceneUpdateEvent",
        "ViDizurevoz.Event.Scene.OnUnloadSceneSuccessEvent",
        "ViDizurevoz.Event.Scene.OnUnloadSceneFailureEvent",
        "ViDizurevoz.Event.Scene.SceneEvent",
        "ViDizurevoz.ActionEvent.ActionEventManager",
        "ViDizurevoz.ViewObject.ViewObjectManager",
        "ViDizurevoz.ViewObject.ViewObjectManager.ViewObjectChange",
        "ViDizurevoz.ViewObject.ViewObjectManager.ManagerUpdate",
        "ViDizurevoz.Movement.MovementManager",
        "ViDizurevoz.ComponentManagement.ComponentManager",
        "ViDizurevoz.ComponentManagement.MatEffectArgs",
        "ViDizurevoz.IO.InputManager",
        "ViDizurevoz.IO.VxTouch",
        "ViDizurevoz.Common.VxVector4",
        "ViDizurevoz.Common.DeviceInfo",
        "ViDizurevoz.Common.Singleton_VxPersistance",
        "ViDizurevoz.Common.Singleton_EventManager",
        "ViDizurevoz.Common.Singleton_DCursor",
        "ViDizurevoz.VxUtility.SkeldaUtil",
        "ViDizurevoz.VxUtility.ScriptLongTimeCheck",
        "ViDizurevoz.SceneManagement.SceneManager",
        "ViDizurevoz.CameraManagement.CameraManager",
        "ViDizurevoz.CameraManagement.DCursor",
        "ViDizurevoz.PostProcessManagement.PostProcessManager",
        "ViDizurevoz.PostProcessManagement.Models.PostProcessInfo",
        "ViDizurevoz.PatchManagement.PatchManager",
        "ViDizurevoz.PatchManagement.PatchConfirmEventArgs",
        "ViDizurevoz.PatchManagement.PatchConfirmDownloadFilesEventArgs",
        "ViDizurevoz.PatchManagement.PatchErrorConfirmEventArgs",
        "ViDizurevoz.PatchManagement.PatchProgressEventArgs",
        "ViDizurevoz.Network.Http.HttpUtil",
        "ViDizurevoz.PhysicsManagement.PhysicsManager",
        "ViDizurevoz.PhysicsManagement.Model.HitInfo",
        "ViDizurevoz.Core.BaseManager_LocalizationManager",
        "ViDizurevoz.Core.BaseManager_ActionEventManager",
        "ViDizurevoz.Core.BaseManager_ViewObjectManager",
        "ViDizurevoz.Core.BaseManager_MovementManager",
        "ViDizurevoz.Core.BaseManager_ComponentManager",
        "ViDizurevoz.Core.BaseManager_InputManager",
        "ViDizurevoz.Core.BaseManager_SceneManager",
        "ViDizurevoz.Core.BaseManager_CameraManager",
        "ViDizurevoz.Core.BaseManager_PostProcessManager",
        "ViDizurevoz.Core.BaseManager_PatchManager",
        "ViDizurevoz.Core.BaseManager_PhysicsManager",
        "ViDizurevoz.Core.Common.RecyclableObject_InputKeyValue",
        "Assets.Scripts.ViDizurevoz.IO.InputKeyValue",
        "System.Action_EventArgs",
        "System.Action_int_object",
        "System.Action_float_float",
        "System.Action_Vector2_Vector2",
        "System.Action_bool",
        "System.Action_List_string",
        "System.Action_byteArray_string",
        "System.Action_byteArray",
        "System.Action",
        "System.Predicate_int",
        "System.Action_int",
        "System.Comparison_int",
        "System.Func_int_bool",
        "System.Collections.Generic.List_int",
        "System.Collections.Generic.Dictionary_string_string",
        "Game.CameraManagement.FreeCameraOperateType",
        // Last would come the binding runtime's own module; ours has no method-injection station to register:
        // patched methods run through the hot-fix interpreter instead.
    ];

    /// <summary>
    /// Registers bindings in the sequence of Order, whatever layer they come from. The sequence in
    /// which the generator wrote them has no effect here, because each one is fetched by name.
    /// </summary>
    public static void Bind(LuaState state)
    {
        // Taking the merged lookup means a name bound in several layers is registered once here,
        // with the binding of the highest layer.
        var all = LuaBinder.Generated();
        // A name without a generated binding is passed over silently. A misspelt entry in Order is
        // therefore not reported: its class is missed here, and LuaBinderGame registers it later
        // under its real name, outside the fixed sequence.
        foreach (var name in Order)
            if (all.TryGetValue(name, out var binding))
                state.Register(binding);
    }
}

/// <summary>The game code's registrations: every generated binding that the framework's list does not name.</summary>
public static class LuaBinderGame
{
    /// <summary>
    /// Registers the remaining bindings in layer order, and within a layer the classes before the
    /// delegate constructors. The component command bindings go last, after the generated classes
    /// whose table they join.
    /// </summary>
    public static void Bind(LuaState state)
    {
        // Built from all of Order, including names that have no binding. Adding a name to Order is
        // thus enough to move its class from this pass to the framework pass; no second list needs
        // changing.
        var framework = new HashSet<string>(LuaBinderVx.Order, StringComparer.Ordinal);
        // Walks the layers directly and not the merged lookup from Generated, which keeps the
        // lowest-first order. It also means a name outside Order that two layers bind is
        // registered twice, the lower layer's binding first.
        foreach (var layer in LuaBinder.Layers)
        {
            foreach (var b in layer.Classes)
                if (!framework.Contains(b.FullName))
                    state.Register(b);
            // Delegate constructors need the same test as classes, because Order names many of
            // them too, such as "System.Action" and "System.Predicate_int"; without it those would
            // be registered a second time.
            foreach (var b in layer.DelegateConstructors)
                if (!framework.Contains(b.FullName))
                    state.Register(b);
        }
        // The command bridge's per-component operations join its class table.
        state.Register(ComponentCommandBindings.Classes);
    }
}
