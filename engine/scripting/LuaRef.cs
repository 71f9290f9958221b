using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>
/// A script value held by the client through a registry reference. Releasing it (or losing it to the
/// collector) does not touch the script engine at once: the reference is queued and freed in the state's
/// next collection step, on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int m_Ref;

    /// <summary>
    /// Takes a registry reference to the value at stack slot <paramref name="idx"/> of <paramref name="L"/>; the value
    /// stays on the stack.
    /// </summary>
    protected LuaRef(LuaState state, IntPtr L, int idx)
    {
        State = state;
        lua_pushvalue(L, idx);
        m_Ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Takes a new registry reference to the value at stack slot <paramref name="idx"/> for a wrapper that was
    /// released without <see cref="Dispose"/> (its finalizer still registered) and handed back for reuse; the value
    /// stays on the stack.
    /// </summary>
    private protected void Retake(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        m_Ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Clears the reference and returns it; 0 when it was released already.</summary>
    private protected int Detach() => Interlocked.Exchange(ref m_Ref, 0);

    // Wrappers given back and kept for the next argument of their kind, at most this many a state.
    private protected const int SpareLimit = 8;

    /// <summary>
    /// Releases the reference, as <see cref="Dispose"/> does, and keeps this wrapper among <paramref name="spares"/>
    /// for the next argument of its kind a bound call receives; a second call does nothing. Main thread only.
    /// </summary>
    private protected void RecycleInto<T>(Stack<T> spares)
        where T : LuaRef
    {
        int r = Detach();
        // The finalizer stays registered: a wrapper that drops out of reuse is finalized once, holding nothing.
        if (r <= 0 || State.IsDisposed)
            return;
        State.DelayRelease(r);
        if (spares.Count < SpareLimit)
            spares.Push((T)this);
    }

    /// <summary>The state the value lives in; its stack is used for every access.</summary>
    public LuaState State { get; }

    /// <summary>The registry reference number; positive while held.</summary>
    public int Reference => m_Ref;

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => m_Ref > 0 && !State.IsDisposed;

    /// <summary>Pushes the value onto the state's stack.</summary>
    public void Push() => LuaStack.Push(State.L, this);

    /// <summary>
    /// Releases the reference: queued and freed at the state's next collection step, so it may be called from any
    /// thread.
    /// </summary>
    public void Dispose()
    {
        int r = Interlocked.Exchange(ref m_Ref, 0);
        if (r > 0)
            State.DelayRelease(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Queues the reference for release when the client lost the object without disposing it; the finalizer thread
    /// never touches the script engine.
    /// </summary>
    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref m_Ref, 0);
        if (r > 0)
            State.DelayRelease(r);
    }

    /// <summary>Whether the reference is held and stands for the value at stack slot <paramref name="idx"/> of <paramref name="L"/>.</summary>
    internal bool Holds(IntPtr L, int idx)
    {
        if (!IsAlive)
            return false;
        if (idx < 0 && idx > LUA_REGISTRYINDEX)
            idx = lua_gettop(L) + idx + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_Ref);
        bool same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same;
    }

    /// <summary>Same script value (not only same reference number).</summary>
    public bool Same(LuaRef? other)
    {
        if (other == null || !IsAlive || !other.IsAlive || other.State != State)
            return false;
        var L = State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_Ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other.m_Ref);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }
}

/// <summary>
/// A script table held by the client; fields are read and written raw. Once released, every access throws
/// <see cref="LuaException"/>.
/// </summary>
public sealed class LuaTable : LuaRef
{
    /// <summary>
    /// Holds the table at stack slot <paramref name="idx"/> of <paramref name="L"/> through a registry reference; the
    /// value stays on the stack.
    /// </summary>
    public LuaTable(LuaState state, IntPtr L, int idx)
        : base(state, L, idx) { }

    /// <summary>
    /// A wrapper holding the table at stack slot <paramref name="idx"/> through a new reference, one given back by
    /// <see cref="Recycle"/> when the state has one. Main thread only.
    /// </summary>
    internal static LuaTable Take(LuaState state, IntPtr L, int idx)
    {
        if (!state.SpareTables.TryPop(out var spare))
            return new LuaTable(state, L, idx);
        spare.Retake(L, idx);
        return spare;
    }

    /// <summary>
    /// Releases the reference, as <see cref="LuaRef.Dispose"/> does, and gives the wrapper back to its state for the
    /// next table argument a bound call receives. Only for a holder that owns the table alone and keeps no other
    /// reference to this object: a kept one would later read another table. A second call does nothing. Main
    /// thread only.
    /// </summary>
    public void Recycle() => RecycleInto(State.SpareTables);

    // A released reference would push whatever the registry holds at 0 (not a table): refuse it first.
    IntPtr BeginAccess()
    {
        if (!IsAlive)
            throw new LuaException("the script table was released");
        return State.L;
    }

    /// <summary>
    /// Reads field <paramref name="key"/> raw (no metamethods) as <typeparamref name="T"/>; throws <see
    /// cref="LuaArgumentException"/> when the value has another type.
    /// </summary>
    public T Get<T>(string key)
    {
        var L = BeginAccess();
        int top = lua_gettop(L);
        Push();
        RawGetField(L, -1, key);
        try
        {
            return LuaStack.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Reads array element <paramref name="index"/> (1-based, as scripts count) raw as <typeparamref name="T"/>; throws
    /// <see cref="LuaArgumentException"/> when the value has another type.
    /// </summary>
    public T Get<T>(int index)
    {
        var L = BeginAccess();
        int top = lua_gettop(L);
        Push();
        lua_rawgeti(L, -1, index);
        try
        {
            return LuaStack.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes field <paramref name="key"/> raw (no metamethods); a null reference value writes nil.</summary>
    public void Set<T>(string key, T value)
    {
        var L = BeginAccess();
        int top = lua_gettop(L);
        Push();
        LuaStack.Push(L, value);
        RawSetField(L, -2, key);
        lua_settop(L, top);
    }

    /// <summary>Writes array element <paramref name="index"/> (1-based) raw (no metamethods).</summary>
    public void Set<T>(int index, T value)
    {
        var L = BeginAccess();
        int top = lua_gettop(L);
        Push();
        LuaStack.Push(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>
    /// Every key and value of the table, in the script engine's traversal order, into <paramref name="pairs"/>
    /// (cleared first). Numbers come as doubles, strings as strings and tables as <see cref="LuaTable"/>.
    /// </summary>
    public void GetPairs(List<KeyValuePair<object, object?>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        pairs.Clear();
        var L = BeginAccess();
        int top = lua_gettop(L);
        try
        {
            Push();
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                // The key is read without converting it in place, which would confuse the traversal.
                var key = LuaStack.CheckVariant(L, -2)!;
                pairs.Add(new KeyValuePair<object, object?>(key, LuaStack.CheckVariant(L, -1)));
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The length of the sequence part; throws <see cref="LuaException"/> once the table is released.</summary>
    public int Length
    {
        get
        {
            var L = BeginAccess();
            Push();
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }
}
