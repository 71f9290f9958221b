using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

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
    readonly List<SearchRoot> m_SearchPaths = [];
    bool m_Started;

    /// <summary>Function wrappers given back for reuse (<see cref="LuaFunction.Recycle"/>).</summary>
    internal readonly Stack<LuaFunction> SpareFunctions = new();

    /// <summary>Table wrappers given back for reuse (<see cref="LuaTable.Recycle"/>).</summary>
    internal readonly Stack<LuaTable> SpareTables = new();

    /// <summary>The delegates bound calls hand out for script functions, one a function and delegate type.</summary>
    internal readonly SharedDelegates Delegates = new();

    /// <summary>
    /// Opens a new script state with the standard libraries, client objects, vector values and the binding runtime;
    /// throws <see cref="LuaException"/> when the script engine is out of memory. Main thread only.
    /// </summary>
    public LuaState()
    {
        L = vxn_newstate();
        if (L == IntPtr.Zero)
            throw new LuaException("the script engine could not create a state (out of memory)");
        vxn_objects_open(L);
        vxn_values_open(L);
        // Scripts run on the thread that opens their state: its converted texts are remembered from here on.
        LuaStringCache.Prepare();
        lock (s_Open)
        {
            s_Open.Add(this);
            s_Only = s_Open.Count == 1 ? this : null;
        }
        PushString(L, StateKey);
        lua_pushnumber(L, Index);
        lua_rawset(L, LUA_REGISTRYINDEX);
        OpenRuntime();
        GuardJit();
    }

    const string StateKey = "vx.state";

    /// <summary>The script engine's handle of the main thread.</summary>
    public IntPtr L { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> has closed the state; calls that reach the script engine after it are invalid.</summary>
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

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool IsStarted => m_Started;

    /// <summary>Runs a chunk of source under <paramref name="chunkName"/>; a failure throws <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "LuaState")
    {
        int top = lua_gettop(L);
        RunChunk(Encoding.UTF8.GetBytes(chunk), chunkName, 0, top);
        lua_settop(L, top);
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public T DoString<T>(string chunk, string chunkName = "LuaState")
    {
        int top = lua_gettop(L);
        RunChunk(Encoding.UTF8.GetBytes(chunk), chunkName, 1, top);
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
        var relative = fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)
            ? fileName
            : fileName + ".lua";
        if (!TryReadScript(relative, out var code, out var chunkName))
            throw new LuaException(
                $"cannot open {fileName}: not found in {string.Join(", ", Tried(relative))}"
            );
        int top = lua_gettop(L);
        RunChunk(code, chunkName, 0, top);
        lua_settop(L, top);
    }

    // Runs a chunk protected, leaving that many of its results on the stack; a failure puts the stack back to top
    // and throws.
    void RunChunk(byte[] code, string chunkName, int results, int top)
    {
        var name = NullTerminated(chunkName);
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = vxn_dobuffer(L, c, (nuint)code.Length, n, results);
        if (status != 0)
        {
            var error = PopError();
            lua_settop(L, top);
            throw error;
        }
    }

    /// <summary>
    /// Adds a folder that <c>require</c> and <see cref="DoFile"/> search, after the ones before it. A rooted path is
    /// a folder on disk; a relative one ("lua/") is a root inside the packaged files that
    /// <see cref="ReadPackagedFile"/> reads, where a file mounted later replaces an earlier one.
    /// </summary>
    public void AddSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory))
            return;
        var root = Path.IsPathRooted(directory)
            ? new SearchRoot(
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + "/",
                false
            )
            : new SearchRoot(PackagedRoot(directory), true);
        if (!m_SearchPaths.Contains(root))
            m_SearchPaths.Add(root);
        UpdatePackagePath();
    }

    /// <summary>
    /// Puts a folder on disk ahead of every other search folder (moving it there when it is listed already), so that
    /// its files stand in for those of the same name elsewhere.
    /// </summary>
    public void PrependSearchPath(string directory)
    {
        if (string.IsNullOrEmpty(directory))
            return;
        var root = new SearchRoot(
            Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + "/",
            false
        );
        m_SearchPaths.Remove(root);
        m_SearchPaths.Insert(0, root);
        UpdatePackagePath();
    }

    /// <summary>The search folders in order; packaged roots are shown as "vxfs/ROOT".</summary>
    public IReadOnlyList<string> SearchPaths
    {
        get
        {
            var list = new List<string>(m_SearchPaths.Count);
            foreach (var r in m_SearchPaths)
                list.Add(r.Packaged ? PackagedPrefix + r.Path : r.Path);
            return list;
        }
    }

    /// <summary>
    /// Reads a whole file below a packaged search root, or gives null when no mount holds it; until it is set,
    /// packaged roots hold nothing.
    /// </summary>
    public Func<string, byte[]?>? ReadPackagedFile { get; set; }

    /// <summary>Resets the package path to the search folders alone (no system folders).</summary>
    public void InitPackagePath() => UpdatePackagePath();

    const string PackagedPrefix = "vxfs/";

    readonly record struct SearchRoot(string Path, bool Packaged);

    static string PackagedRoot(string directory)
    {
        var root = directory.Replace('\\', '/');
        while (root.StartsWith("./", StringComparison.Ordinal))
            root = root[2..];
        return root.Length == 0 || root.EndsWith('/') ? root : root + "/";
    }

    // package.path lists the folders on disk for scripts that read it; the searcher below does the finding.
    void UpdatePackagePath()
    {
        var sb = new StringBuilder();
        foreach (var root in m_SearchPaths)
        {
            if (sb.Length > 0)
                sb.Append(';');
            var dir = root.Packaged ? PackagedPrefix + root.Path : root.Path;
            sb.Append(dir).Append("?.lua;").Append(dir).Append("?/init.lua");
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

    /// <summary>The first search folder that holds <paramref name="relative"/>, read whole, with its chunk name.</summary>
    bool TryReadScript(string relative, out byte[] code, out string chunkName)
    {
        code = [];
        chunkName = "";
        if (Path.IsPathRooted(relative))
        {
            if (!File.Exists(relative))
                return false;
            code = File.ReadAllBytes(relative);
            chunkName = "@" + relative;
            return true;
        }
        foreach (var root in m_SearchPaths)
        {
            if (root.Packaged)
            {
                // The packaged files refuse names that climb out of their root.
                var bytes = ReadPackagedFile?.Invoke(root.Path + relative);
                if (bytes == null)
                    continue;
                code = bytes;
                chunkName = "@" + PackagedPrefix + root.Path + relative;
                return true;
            }
            var path = Path.GetFullPath(Path.Combine(root.Path, relative));
            // Script names stay inside their search folder.
            if (!path.StartsWith(root.Path, StringComparison.Ordinal) || !File.Exists(path))
                continue;
            code = File.ReadAllBytes(path);
            chunkName = "@" + path;
            return true;
        }
        return false;
    }

    List<string> Tried(string relative)
    {
        var tried = new List<string>();
        foreach (var root in m_SearchPaths)
            tried.Add((root.Packaged ? PackagedPrefix : "") + root.Path + relative);
        if (tried.Count == 0)
            tried.Add("(no search folders)");
        return tried;
    }

    // Takes the place of the script engine's own file searcher in package.loaders, so that require walks the
    // same folders, on disk or packaged, in the same order as DoFile.
    void InstallSearcher()
    {
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            RawGetField(L, -1, "loaders");
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                vxn_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SearchModule);
                lua_rawseti(L, -2, 2);
            }
        }
        lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SearchModule(IntPtr L)
    {
        try
        {
            var state = Get(L);
            var name = LuaStack.CheckString(L, 1) ?? "";
            var stem = name.Replace('.', '/');
            foreach (var relative in (ReadOnlySpan<string>)[stem + ".lua", stem + "/init.lua"])
            {
                if (!state.TryReadScript(relative, out var code, out var chunkName))
                    continue;
                var n = NullTerminated(chunkName);
                fixed (byte* c = code)
                fixed (byte* np = n)
                {
                    if (vxn_loadtext(L, c, (nuint)code.Length, np) != 0)
                        throw new LuaException(
                            $"error loading module '{name}' from file '{chunkName[1..]}':\n\t{LuaApi.ToString(L, -1)}"
                        );
                }
                return 1;
            }
            var sb = new StringBuilder();
            foreach (var tried in state.Tried(stem + ".lua"))
                sb.Append("\n\tno file '").Append(tried).Append('\'');
            PushString(L, sb.ToString());
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "require");
        }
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

    /// <summary>
    /// Reads global <paramref name="name"/> raw as <typeparamref name="T"/>; throws <see cref="LuaArgumentException"/>
    /// when the value has another type.
    /// </summary>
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

    /// <summary>
    /// Closes the script state and forgets it; references still held turn dead (<see cref="LuaRef.IsAlive"/> false).
    /// </summary>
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
        vxn_close(L0);
        ReleaseObjects();
    }

    internal static byte[] NullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
