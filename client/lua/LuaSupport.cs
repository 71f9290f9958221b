using System.Collections;
using System.Collections.ObjectModel;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Lua;

/// <summary>Settings the binding runtime reads when it names chunks and resolves its loader's folders.</summary>
public static class LuaConst
{
    public static string osDir = "Android";

    /// <summary>The Lua folder, the runtime's own scripts below it, and the flowchart data below it.</summary>
    public static string[] searchPaths =>
        [
            VxPath.LuaDir,
            VxPath.LuaDir + VxPath.RuntimeScriptFolder,
            VxPath.LuaDir + "data/flowchart/",
        ];

    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}

/// <summary>Marker of scripts' "null" object in the System module.</summary>
public sealed class NullObject { }

/// <summary>The core classes every state has before the generated bindings: the System module and the engine's base classes.</summary>
public static class LuaBaseLibs
{
    public static void Open(LuaState state)
    {
        int top = state.BeginModules("System");
        state.RegisterPlaceholder(typeof(object), "Object");
        state.RegisterPlaceholder(typeof(NullObject), "NullObject", typeof(object));
        state.RegisterPlaceholder(typeof(string), "String", typeof(object));
        state.RegisterPlaceholder(typeof(Delegate), "Delegate", typeof(object));
        state.RegisterPlaceholder(typeof(Enum), "Enum", typeof(object));
        state.RegisterPlaceholder(typeof(Array), "Array", typeof(object));
        state.RegisterPlaceholder(typeof(Type), "Type", typeof(object));
        state.BeginModule("Collections");
        state.RegisterPlaceholder(typeof(IEnumerator), "IEnumerator");
        state.BeginModule("ObjectModel");
        state.RegisterPlaceholder(typeof(ReadOnlyCollection<>), "ReadOnlyCollection");
        state.EndModule();
        state.BeginModule("Generic");
        state.RegisterPlaceholder(typeof(List<>), "List");
        state.RegisterPlaceholder(typeof(Dictionary<,>), "Dictionary");
        state.RegisterPlaceholder(typeof(KeyValuePair<,>), "KeyValuePair");
        state.BeginModule("Dictionary");
        state.RegisterPlaceholder(typeof(Dictionary<,>.KeyCollection), "KeyCollection");
        state.RegisterPlaceholder(typeof(Dictionary<,>.ValueCollection), "ValueCollection");
        state.EndModule();
        state.EndModule();
        state.EndModule();
        state.EndModules(top);

        top = state.BeginModules("VxEngine");
        state.RegisterPlaceholder(typeof(EngineObject), "EngineObject");
        state.RegisterPlaceholder(typeof(Routine), "Routine");
        state.EndModules(top);
    }
}

/// <summary>Hooks around calls from the client into scripts by name; they count while that profiler is on.</summary>
public static class HostToScriptProfiler
{
    public static void StartRecorder(string sampleName)
    {
        if (CsCallLuaProfiler.Enabled)
            CsCallLuaProfiler.Record(sampleName);
    }

    public static void StopRecorder(string sampleName) { }
}

/// <summary>Hooks around the config system's own script functions; they count while that profiler is on.</summary>
public static class ScriptToHostProfiler
{
    public static void StartRecorder(string sampleName)
    {
        if (LuaCallCsProfiler.Enabled)
            LuaCallCsProfiler.Record(sampleName);
    }

    public static void StopRecorder(string sampleName) { }
}

/// <summary>Counts calls from the client into scripts, by function name, while it is enabled.</summary>
public static class CsCallLuaProfiler
{
    static readonly Dictionary<string, int> s_Calls = new(StringComparer.Ordinal);

    /// <summary>Whether calls are counted; off by default, so that a normal frame pays one test.</summary>
    public static bool Enabled { get; set; }

    internal static void Record(string name) => s_Calls[name] = s_Calls.GetValueOrDefault(name) + 1;

    /// <summary>Calls of that function counted so far.</summary>
    public static int Calls(string name) => s_Calls.GetValueOrDefault(name);

    /// <summary>Forgets the counts.</summary>
    public static void Clear() => s_Calls.Clear();
}

/// <summary>Counts calls from scripts into the client's own script functions, by name, while it is enabled.</summary>
public static class LuaCallCsProfiler
{
    static readonly Dictionary<string, int> s_Calls = new(StringComparer.Ordinal);

    /// <summary>Whether calls are counted; off by default.</summary>
    public static bool Enabled { get; set; }

    internal static void Record(string name) => s_Calls[name] = s_Calls.GetValueOrDefault(name) + 1;

    /// <summary>Calls of that function counted so far.</summary>
    public static int Calls(string name) => s_Calls.GetValueOrDefault(name);

    /// <summary>Forgets the counts.</summary>
    public static void Clear() => s_Calls.Clear();
}

/// <summary>Removing script-backed entries from delegates.</summary>
public static class LuaDelegateUtil
{
    /// <summary>
    /// The delegate without its first entry that calls <paramref name="func"/>; that entry's function is released,
    /// unless the entry is the shared delegate of its function, which may be held elsewhere too.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? obj, LuaFunction func)
    {
        if (obj == null)
            return null;
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate d && d.Function.Same(func))
            {
                if (!d.Shared)
                    d.Function.Dispose();
                return Delegate.Remove(obj, entry);
            }
        }
        return obj;
    }

    /// <summary>
    /// The delegate without <paramref name="dg"/>; a script-backed one matches by function and self table, and the
    /// entry taken out is released unless it is shared (<see cref="LuaDelegate.Dropped"/>).
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg)
    {
        if (obj == null)
            return null;
        if (dg.Target is not LuaDelegate wanted)
            return Delegate.Remove(obj, dg);
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate d && d.SameAs(wanted))
            {
                d.Dropped();
                return Delegate.Remove(obj, entry);
            }
        }
        return obj;
    }
}

/// <summary>Delegates from script values, for bindings of delegate arguments.</summary>
public static class LuaDelegateUtilEx
{
    /// <summary>
    /// nil gives null; a bound delegate object of type <paramref name="t"/> is returned as it is; a function
    /// becomes its shared delegate (<see cref="DelegateFactory.ForFunction"/>); anything else is the runtime's type
    /// error naming <paramref name="t"/>.
    /// </summary>
    public static Delegate? CheckDelegate(Type t, IntPtr L, int stackPos)
    {
        switch (LuaApi.lua_type(L, stackPos))
        {
            case LuaApi.LUA_TNIL:
            case LuaApi.LUA_TNONE:
                return null;
            case LuaApi.LUA_TUSERDATA:
                var o = LuaState.Get(L).ToObject(L, stackPos);
                if (o is Delegate d && t.IsInstanceOfType(d))
                    return d;
                throw new InvalidCastException(
                    $"{o?.GetType().Name ?? "userdata"} is not a {t.Name}"
                );
            case LuaApi.LUA_TFUNCTION:
                return DelegateFactory.ForFunction(t, L, stackPos);
            default:
                throw new LuaArgumentException(
                    stackPos,
                    t.Name,
                    LuaApi.TypeName(LuaApi.lua_type(L, stackPos))
                );
        }
    }
}

/// <summary>The four lists of client types whose bindings the game registers.</summary>
public interface ICustomSettingGameType
{
    List<Type> GetCustomSettingGameType();
    List<Type> GetCustomSettingZtSDKType();
    List<Type> GetCustomSettingDynamicGameType();
    List<Type> GetCustomSettingQAType();
}
