using System.Collections.Concurrent;
using System.Text;
using static VxEngine.LuaApi;

namespace VxEngine;

/// <summary>
/// One script state: the script engine with the standard libraries, the binding runtime's registry of
/// classes and client objects, the search folders of <c>require</c>, and the queue of references that
/// wait for release. Everything but <see cref="DelayRelease"/> is for the main thread.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly List<LuaState> s_Open = [];
    static LuaState? s_Only;

    readonly ConcurrentQueue<int> m_ReleaseQueue = new();
    readonly List<string> m_SearchPaths = [];
    bool m_Started;

    public LuaState()
    {
        L = vxn_newstate();
        if (L == IntPtr.Zero)
            throw new LuaException("the script engine could not create a state (out of memory)");
        vxn_objects_open(L);
        vxn_values_open(L);
        lock (s_Open)
        {
            s_Open.Add(this);
            s_Only = s_Open.Count == 1 ? this : null;
        }
        PushString(L, StateKey);
        lua_pushnumber(L, Index);
        lua_rawset(L, LUA_REGISTRYINDEX);
        OpenRuntime();
    }

    const string StateKey = "vx.state";

    /// <summary>The script engine's handle of the main thread.</summary>
    public IntPtr L { get; private set; }

    public bool IsDisposed => L == IntPtr.Zero;

    int Index => s_Open.IndexOf(this);

    /// <summary>The state that owns the script thread <paramref name="L"/> (the main thread or a coroutine).</summary>
    public static LuaState Get(IntPtr L)
    {
        var only = s_Only;
        if (only != null)
            return only;
        lock (s_Open)
        {
            foreach (var s in s_Open)
                if (s.L == L)
                    return s;
            PushString(L, StateKey);
            lua_rawget(L, LUA_REGISTRYINDEX);
            int i = (int)lua_tonumber(L, -1);
            lua_pop(L, 1);
            if (i >= 0 && i < s_Open.Count)
                return s_Open[i];
        }
        throw new InvalidOperationException("no open script state owns this script thread");
    }

    // ---- running code ----

    /// <summary>The binding runtime's start step; bindings registered before it and after it behave alike.</summary>
    public void Start() => m_Started = true;

    public bool IsStarted => m_Started;

    /// <summary>Runs a chunk of source under <paramref name="chunkName"/>; a failure throws <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "LuaState")
    {
        int top = lua_gettop(L);
        var code = Encoding.UTF8.GetBytes(chunk);
        var name = NullTerminated(chunkName);
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = vxn_dobuffer(L, c, (nuint)code.Length, n, 0);
        if (status != 0)
        {
            var error = PopError();
            lua_settop(L, top);
            throw error;
        }
        lua_settop(L, top);
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public T DoString<T>(string chunk, string chunkName = "LuaState")
    {
        int top = lua_gettop(L);
        var code = Encoding.UTF8.GetBytes(chunk);
        var name = NullTerminated(chunkName);
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = vxn_dobuffer(L, c, (nuint)code.Length, n, 1);
        if (status != 0)
        {
            var error = PopError();
            lua_settop(L, top);
            throw error;
        }
        try
        {
            return LuaStack.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Finds <paramref name="fileName"/> (".lua" optional) in the search folders and runs it.</summary>
    public void DoFile(string fileName)
    {
        var path =
            FindFile(fileName)
            ?? throw new LuaException(
                $"cannot open {fileName}: not found in {string.Join(", ", m_SearchPaths.Count == 0 ? ["(no search folders)"] : m_SearchPaths)}"
            );
        var code = File.ReadAllBytes(path);
        var name = NullTerminated("@" + path);
        int top = lua_gettop(L);
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = vxn_dobuffer(L, c, (nuint)code.Length, n, 0);
        if (status != 0)
        {
            var error = PopError();
            lua_settop(L, top);
            throw error;
        }
        lua_settop(L, top);
    }

    /// <summary>Adds a folder that <c>require</c> and <see cref="DoFile"/> search, after the ones before it.</summary>
    public void AddSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory))
            return;
        var full = Path.GetFullPath(directory);
        if (!m_SearchPaths.Contains(full))
            m_SearchPaths.Add(full);
        UpdatePackagePath();
    }

    public IReadOnlyList<string> SearchPaths => m_SearchPaths;

    /// <summary>Resets the package path to the search folders alone (no system folders).</summary>
    public void InitPackagePath() => UpdatePackagePath();

    void UpdatePackagePath()
    {
        var sb = new StringBuilder();
        foreach (var dir in m_SearchPaths)
        {
            if (sb.Length > 0)
                sb.Append(';');
            sb.Append(Path.Combine(dir, "?.lua"))
                .Append(';')
                .Append(Path.Combine(dir, "?", "init.lua"));
        }
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushString(L, sb.ToString());
            RawSetField(L, -2, "path");
            PushString(L, "");
            RawSetField(L, -2, "cpath");
        }
        lua_settop(L, top);
    }

    string? FindFile(string fileName)
    {
        var relative = fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)
            ? fileName
            : fileName + ".lua";
        if (Path.IsPathRooted(relative))
            return File.Exists(relative) ? relative : null;
        foreach (var dir in m_SearchPaths)
        {
            var path = Path.GetFullPath(Path.Combine(dir, relative));
            // Script names stay inside their search folder.
            if (!path.StartsWith(dir.TrimEnd('/') + "/", StringComparison.Ordinal))
                continue;
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>
    /// A global function by name ("onGameInit", or dotted "qo.console" for a function inside a global
    /// table), looked up raw; null when there is none.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            var part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, top);
                return null;
            }
            RawGetField(L, -1, part);
            lua_remove(L, -2);
            if (dot < 0)
                break;
            start = dot + 1;
        }
        LuaFunction? f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, L, -1) : null;
        lua_settop(L, top);
        return f;
    }

    /// <summary>A global table by name, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, name);
        LuaTable? t = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, L, -1) : null;
        lua_settop(L, top);
        return t;
    }

    /// <summary>Sets a global (raw).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        LuaStack.Push(L, value);
        RawSetField(L, LUA_GLOBALSINDEX, name);
    }

    public T GetGlobal<T>(string name)
    {
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, name);
        try
        {
            return LuaStack.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Empties the script stack.</summary>
    public void ClearStack() => lua_settop(L, 0);

    /// <summary>Pops the message a failed protected call left and makes the exception.</summary>
    internal LuaException PopError()
    {
        var text = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
        lua_pop(L, 1);
        return LuaException.FromTraceback(text);
    }

    // ---- memory ----

    /// <summary>
    /// The collection step, once a frame: frees the references that the client released or lost, forgets
    /// the client objects whose userdata the collector freed, and runs one step of the script collector.
    /// </summary>
    public void Collect()
    {
        if (IsDisposed)
            return;
        while (m_ReleaseQueue.TryDequeue(out int r))
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        DrainFreedObjects();
        lua_gc(L, LUA_GCSTEP, 0);
    }

    /// <summary>A full collection, then the same release work as <see cref="Collect"/>.</summary>
    public void FullCollect()
    {
        lua_gc(L, LUA_GCCOLLECT, 0);
        Collect();
    }

    /// <summary>Queues a registry reference for release in the next collection step; any thread.</summary>
    public void DelayRelease(int reference)
    {
        if (!IsDisposed)
            m_ReleaseQueue.Enqueue(reference);
    }

    /// <summary>The script heap in bytes.</summary>
    public long MemoryBytes =>
        IsDisposed ? 0 : lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);

    public void Dispose()
    {
        if (IsDisposed)
            return;
        var L0 = L;
        lock (s_Open)
        {
            s_Open.Remove(this);
            s_Only = s_Open.Count == 1 ? s_Open[0] : null;
            // The others' registry slots name their position in the open list.
            for (int i = 0; i < s_Open.Count; i++)
            {
                PushString(s_Open[i].L, StateKey);
                lua_pushnumber(s_Open[i].L, i);
                lua_rawset(s_Open[i].L, LUA_REGISTRYINDEX);
            }
        }
        L = IntPtr.Zero;
        lua_close(L0);
        ReleaseObjects();
    }

    internal static byte[] NullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
