using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

// How bindings put classes into the state: nested module tables, class tables with methods, getters and
// setters, enums and constants. Begin/End pairs keep the tables on the script stack while they are open.
public sealed unsafe partial class LuaState
{
    readonly List<(Type Type, Type Base)> m_PendingBases = [];
    readonly Dictionary<string, ScriptBinding> m_Lazy = new(StringComparer.Ordinal);
    readonly HashSet<string> m_LazyModules = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ScriptBinding> m_LazyByType = [];

    /// <summary>Decides whether lazily registered classes may open; while it says no, touching one is a script error.</summary>
    [Hook]
    public static Func<bool>? LazyGate { get; set; }

    /// <summary>The message scripts get when the lazy gate is closed.</summary>
    public static string LazyGateMessage { get; set; } =
        "engine classes are reachable from scripts only for debugging";

    /// <summary>Opens (creating when missing) module <paramref name="name"/> inside the open module or the globals.</summary>
    public void BeginModule(string name)
    {
        int parent = Current;
        RawGetField(L, parent, name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            RawSetField(L, parent, name);
        }
    }

    /// <summary>Closes the module that <see cref="BeginModule"/> opened.</summary>
    public void EndModule() => lua_pop(L, 1);

    int m_BaseTop;

    // The open table that registrations go into: the innermost open module or class, else the globals.
    int Current => lua_gettop(L) > m_BaseTop ? lua_gettop(L) : LUA_GLOBALSINDEX;

    /// <summary>Opens the modules of a dotted path; returns how many to close.</summary>
    public int BeginModules(string path)
    {
        if (path.Length == 0)
            return 0;
        int n = 0;
        foreach (var part in path.Split('.'))
        {
            BeginModule(part);
            n++;
        }
        return n;
    }

    /// <summary>Closes <paramref name="count"/> modules, as <see cref="BeginModules"/> returned.</summary>
    public void EndModules(int count) => lua_pop(L, count);

    /// <summary>Registers one generated binding in its module (or, when lazy, an opener for it).</summary>
    public void Register(ScriptBinding binding)
    {
        int top = lua_gettop(L);
        m_BaseTop = top;
        try
        {
            int n = BeginModules(binding.Module);
            if (binding.Lazy)
            {
                m_Lazy[binding.FullName] = binding;
                m_LazyByType[binding.Type] = binding;
                if (m_LazyModules.Add(binding.Module))
                    InstallLazyOpener();
            }
            else
                binding.Register(this);
            EndModules(n);
        }
        finally
        {
            lua_settop(L, top);
            m_BaseTop = 0;
        }
    }

    /// <summary>Registers every binding of a list in order.</summary>
    public void Register(IEnumerable<ScriptBinding> bindings)
    {
        foreach (var b in bindings)
            Register(b);
    }

    /// <summary>Opens a class table <paramref name="name"/> for <paramref name="type"/> in the open module.</summary>
    public void BeginClass(Type type, string name, Type? baseType = null)
    {
        int module = Current;
        bool hasBase = baseType != null && m_ClassRefs.TryGetValue(baseType, out int baseRef);
        if (hasBase)
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_ClassRefs[baseType!]);
        else if (baseType != null)
            m_PendingBases.Add((type, baseType));
        // A class registered twice (a lazy class opened in a second module, say) keeps one table.
        if (m_ClassRefs.TryGetValue(type, out int existing))
        {
            if (hasBase)
                lua_pop(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, existing);
        }
        else
        {
            lua_newtable(L);
            fixed (byte* n = NullTerminated(FriendlyName(type)))
                vxn_makeclass(L, n, hasBase ? 1 : 0);
            lua_pushvalue(L, -1);
            m_ClassRefs[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            m_ClassForType.Clear();
            LinkSubclassesOf(type);
        }
        lua_pushvalue(L, -1);
        RawSetField(L, module, name);
    }

    // Classes registered before their base get it the moment the base's table exists, so inheritance
    // never depends on the registration order or on the start step. The base's table is on top.
    void LinkSubclassesOf(Type baseType)
    {
        for (int i = m_PendingBases.Count - 1; i >= 0; i--)
        {
            var (type, pendingBase) = m_PendingBases[i];
            if (pendingBase != baseType)
                continue;
            if (m_ClassRefs.TryGetValue(type, out int typeRef))
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, typeRef);
                PushString(L, ".base");
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
                lua_pop(L, 1);
            }
            m_PendingBases.RemoveAt(i);
        }
    }

    /// <summary>Closes the class that its begin call opened; registrations go to the enclosing module again.</summary>
    public void EndClass() => lua_pop(L, 1);

    /// <summary>Opens a table of named constants for an enum.</summary>
    public void BeginEnum(string name)
    {
        int module = Current;
        lua_newtable(L);
        lua_pushvalue(L, -1);
        RawSetField(L, module, name);
    }

    /// <summary>Closes the enum that <see cref="BeginEnum"/> opened.</summary>
    public void EndEnum() => lua_pop(L, 1);

    /// <summary>Adds a bound function (an unmanaged-callable method) to the open class or module.</summary>
    public void RegFunction(string name, IntPtr function)
    {
        int target = Current;
        vxn_pushfunction(L, function);
        RawSetField(L, target, name);
    }

    /// <summary>
    /// Adds a bound function whose arguments are all plain values: the native side reads them as
    /// <paramref name="args"/> names them and calls <paramref name="direct"/> once with the values, and any
    /// other call (another count, a type or range that needs converting or reporting) goes to
    /// <paramref name="full"/>. The kinds are listed at <see cref="LuaPlainValue"/>.
    /// </summary>
    public void RegFunction(string name, IntPtr full, IntPtr direct, string args, char result)
    {
        int target = Current;
        fixed (byte* a = NullTerminated(args))
            vxn_pushdirect(L, full, direct, a, (byte)result);
        RawSetField(L, target, name);
    }

    /// <summary>Adds a getter and, when writable, a setter to the open class.</summary>
    public void RegVar(string name, IntPtr getter, IntPtr setter)
    {
        if (getter != IntPtr.Zero)
        {
            RawGetField(L, -1, ".get");
            vxn_pushfunction(L, getter);
            RawSetField(L, -2, name);
            lua_pop(L, 1);
        }
        if (setter != IntPtr.Zero)
        {
            RawGetField(L, -1, ".set");
            vxn_pushfunction(L, setter);
            RawSetField(L, -2, name);
            lua_pop(L, 1);
        }
    }

    /// <summary>Adds a number constant to the open class, enum or module (raw, so scripts can overwrite it).</summary>
    public void RegConstant(string name, double value)
    {
        int target = Current;
        lua_pushnumber(L, value);
        RawSetField(L, target, name);
    }

    /// <summary>Adds a string constant to the open class, enum or module (raw, so scripts can overwrite it).</summary>
    public void RegConstant(string name, string value)
    {
        int target = Current;
        PushString(L, value);
        RawSetField(L, target, name);
    }

    /// <summary>Registers a class with no members of its own (a base that scripts only name).</summary>
    public void RegisterPlaceholder(Type type, string name, Type? baseType = null)
    {
        BeginClass(type, name, baseType);
        EndClass();
    }

    /// <summary>Script name of a type: generic arguments joined by underscores ("List_int").</summary>
    public static string FriendlyName(Type type)
    {
        var name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var a in type.GetGenericArguments())
                name += "_" + ShortName(a);
        return type.DeclaringType != null && !type.IsGenericParameter
            ? FriendlyName(type.DeclaringType) + "." + name
            : name;
    }

    static string ShortName(Type t) =>
        t == typeof(int) ? "int"
        : t == typeof(float) ? "float"
        : t == typeof(double) ? "double"
        : t == typeof(bool) ? "bool"
        : t == typeof(string) ? "string"
        : t == typeof(object) ? "object"
        : t == typeof(long) ? "long"
        : t == typeof(byte) ? "byte"
        : t.IsArray ? ShortName(t.GetElementType()!) + "Array"
        : FriendlyName(t).Replace('.', '_');

    // The opener sits in the module's metatable and registers a lazy class the first time its name is read.
    void InstallLazyOpener()
    {
        lua_createtable(L, 0, 1);
        vxn_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LazyIndex);
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
    }

    // Registration works on the main thread's stack, whichever thread touched the name, and leaves it as it was.
    void OpenLazy(ScriptBinding binding)
    {
        var main = L;
        int top = lua_gettop(main);
        int baseTop = m_BaseTop;
        m_BaseTop = top;
        try
        {
            int n = BeginModules(binding.Module);
            binding.Register(this);
            EndModules(n);
        }
        finally
        {
            lua_settop(main, top);
            m_BaseTop = baseTop;
        }
    }

    /// <summary>
    /// Opens the lazily bound class of <paramref name="type"/> when it has one that is not open yet and the gate
    /// allows it, so that an object returned before any script named its class still arrives with its members.
    /// False when there is nothing to open or the gate is shut.
    /// </summary>
    bool TryOpenLazyClassOf(Type type)
    {
        if (
            m_ClassRefs.ContainsKey(type)
            || !m_LazyByType.TryGetValue(type, out var binding)
            || !(LazyGate?.Invoke() ?? false)
        )
            return false;
        OpenLazy(binding);
        return true;
    }

    // Whether a type has a lazily bound class that the gate kept shut: the class found for it must not be kept.
    bool HasShutLazyClass(Type type) =>
        !m_ClassRefs.ContainsKey(type) && m_LazyByType.ContainsKey(type);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LazyIndex(IntPtr L)
    {
        try
        {
            var state = Get(L);
            var key = LuaApi.ToString(L, 2);
            // Which module: the table's own dotted name is found by searching the registered lazy entries.
            foreach (var (fullName, binding) in state.m_Lazy)
            {
                if (binding.Name != key)
                    continue;
                if (!(LazyGate?.Invoke() ?? false))
                    throw new InvalidOperationException($"{fullName}: {LazyGateMessage}");
                state.OpenLazy(binding);
                RawGetField(L, 1, key);
                return 1;
            }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "lazy class");
        }
    }
}
