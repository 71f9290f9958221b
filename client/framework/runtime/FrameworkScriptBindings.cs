using ViDizurevoz.Common;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Scripting;

// Framework classes that scripts reach, declared here so that their own files stay plain; bound here, their
// bindings also serve the classes above that derive from them.
[assembly: ScriptBoundType(typeof(EventManager))]
[assembly: ScriptBoundType(typeof(ViDizurevoz.Event.EventArgs))]
[assembly: ScriptBoundType(typeof(IntEvent))]
[assembly: ScriptBoundType(typeof(Singleton<EventManager>))]

namespace ViDizurevoz;

/// <summary>
/// The script bindings that the binding generator wrote for the framework's classes, which live in an assembly
/// of their own: the script host registers them with the client's.
/// </summary>
public static class FrameworkScriptBindings
{
    /// <summary>Class, struct and enum bindings, in declaration order.</summary>
    public static IReadOnlyList<ScriptBinding> Classes => VxGenerated.ScriptBindings.Classes;

    /// <summary>Script constructors of the delegate types that the framework's members take.</summary>
    public static IReadOnlyList<ScriptBinding> DelegateConstructors =>
        VxGenerated.ScriptBindings.DelegateConstructors;

    /// <summary>Makers of framework delegates that call script functions.</summary>
    public static IReadOnlyList<
        KeyValuePair<Type, Func<LuaFunction, LuaTable?, Delegate>>
    > Delegates => VxGenerated.ScriptBindings.Delegates;

    /// <summary>The script reference of the framework's classes.</summary>
    public static IReadOnlyList<ScriptApiClass> Reference => VxGenerated.ScriptReference.Classes;
}
