/*
 * Registers the generated class and delegate bindings in a Lua state so that scripts can use them.
 * The assembly attributes declare bindings for framework, engine and generic types. LuaBinder.Bind
 * makes two passes over the generated lists: LuaBinderVx registers the names in Order, in that
 * sequence, and LuaBinderGame registers what Order does not name. Both passes read the same Order
 * array, so a name belongs to just one of them. InitDelegateFactory is separate: it hands the
 * delegate makers to DelegateFactory and needs no Lua state.
 */
using System.Numerics;
using ViDizurevoz.Common;
using ViDizurevoz.Event;
using VxEngine;
using VxGenerated;

// Framework classes that scripts reach, declared here so that their own files stay plain.
[assembly: ScriptBoundType(typeof(EventManager))]
[assembly: ScriptBoundType(typeof(ViDizurevoz.Event.EventArgs))]
[assembly: ScriptBoundType(typeof(IntEvent))]
[assembly: ScriptBoundType(typeof(Singleton<EventManager>))]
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
/// Registers every generated binding of the client, the framework's assembly's and this one's: the framework
/// library's list first, then the game's.
/// </summary>
public static class LuaBinder
{
    /// <summary>
    /// The framework pass comes first, so the classes in Order are already registered when the
    /// game's own bindings follow.
    /// </summary>
    public static void Bind(LuaState state)
    {
        LuaBinderVx.Bind(state);
        LuaBinderGame.Bind(state);
    }

    /// <summary>
    /// Merges the four generated lists by script name for the framework pass. Names compare by
    /// exact case, and each call builds a new dictionary.
    /// </summary>
    internal static Dictionary<string, ScriptBinding> Generated()
    {
        var all = new Dictionary<string, ScriptBinding>(StringComparer.Ordinal);
        // Assigning through the indexer lets a later list replace an earlier entry instead of
        // throwing as Add would, so the sequence of these four loops decides who wins.
        foreach (var b in FrameworkScriptBindings.Classes)
            all[b.FullName] = b;
        foreach (var b in FrameworkScriptBindings.DelegateConstructors)
            all[b.FullName] = b;
        // Game bindings come after the framework's, so when both have the same FullName the game's
        // is the one LuaBinderVx finds.
        foreach (var b in ScriptBindings.Classes)
            all[b.FullName] = b;
        foreach (var b in ScriptBindings.DelegateConstructors)
            all[b.FullName] = b;
        return all;
    }

    /// <summary>Installs the makers of delegates that call script functions.</summary>
    public static void InitDelegateFactory()
    {
        // Framework makers go in before the game's, the same precedence as in Generated.
        DelegateFactory.Init(FrameworkScriptBindings.Delegates);
        DelegateFactory.Init(ScriptBindings.Delegates);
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
        // TODO(lua): the binding runtime's injection station.
    ];

    /// <summary>
    /// Walks Order and not the dictionary, so the sequence is fixed by the array, however the
    /// generated lists are sorted. A name without a binding is skipped silently. If an entry is
    /// misspelled, the real class is not lost: LuaBinderGame no longer finds its name in Order and
    /// registers it in the second pass, later than intended.
    /// </summary>
    public static void Bind(LuaState state)
    {
        // Built once before the loop, since Generated goes through all four lists on each call.
        var all = LuaBinder.Generated();
        foreach (var name in Order)
            if (all.TryGetValue(name, out var binding))
                state.Register(binding);
    }
}

/// <summary>The game code's registrations: every generated binding that the framework's list does not name.</summary>
public static class LuaBinderGame
{
    /// <summary>
    /// Takes its exclusions from Order itself, so adding a name there moves that binding to the
    /// framework pass and removing it moves it back here, with no second list to keep in step.
    /// </summary>
    public static void Bind(LuaState state)
    {
        // Compares ordinally, like the dictionary in Generated; if the two differed, a name could
        // be taken by both passes or by neither.
        var framework = new HashSet<string>(LuaBinderVx.Order, StringComparer.Ordinal);
        // Framework bindings can land here too: List<long> is declared above, but Order names only
        // List_int, so the long version is registered in this pass.
        foreach (var b in FrameworkScriptBindings.Classes)
            if (!framework.Contains(b.FullName))
                state.Register(b);
        // No merged dictionary is used here, so registration follows the lists as they stand:
        // classes before delegate constructors, framework before game.
        foreach (var b in FrameworkScriptBindings.DelegateConstructors)
            if (!framework.Contains(b.FullName))
                state.Register(b);
        // A game class whose name is in Order was already registered through Generated, and the
        // check keeps it from being registered a second time.
        foreach (var b in ScriptBindings.Classes)
            if (!framework.Contains(b.FullName))
                state.Register(b);
        // Delegate constructors named in Order, such as System.Action_int, are left out here for
        // the same reason.
        foreach (var b in ScriptBindings.DelegateConstructors)
            if (!framework.Contains(b.FullName))
                state.Register(b);
        // The command bridge's per-component operations join its class table.
        state.Register(ComponentCommandBindings.Classes);
    }
}
