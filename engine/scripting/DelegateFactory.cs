namespace VxEngine.Scripting;

/// <summary>
/// Makes client delegates that call script functions. The binding generator writes one maker per delegate
/// type; <see cref="Init"/> installs them, and <see cref="Create"/> picks one without reflection.
/// </summary>
public static class DelegateFactory
{
    static readonly Dictionary<Type, Func<LuaFunction, LuaTable?, Delegate>> s_Makers = [];

    /// <summary>Installs generated makers (the state set-up calls this once with each assembly's list).</summary>
    public static void Init(
        IEnumerable<KeyValuePair<Type, Func<LuaFunction, LuaTable?, Delegate>>> makers
    )
    {
        foreach (var (type, make) in makers)
            s_Makers[type] = make;
    }

    /// <summary>
    /// Whether a generated maker exists for the delegate type <paramref name="type"/>, so that <see cref="Create"/>
    /// would not throw.
    /// </summary>
    public static bool Supports(Type type) => s_Makers.ContainsKey(type);

    /// <summary>
    /// The delegate of <paramref name="type"/> that a bound call hands on for the script function at stack slot
    /// <paramref name="pos"/> of <paramref name="L"/>: the same one every time while anything holds it, so that the
    /// same function given again makes nothing new and is found by identity where it was added. It is
    /// <see cref="LuaDelegate.Shared"/>: removing it from one list releases nothing. Main thread only.
    /// </summary>
    public static Delegate ForFunction(Type type, IntPtr L, int pos)
    {
        var state = LuaState.Get(L);
        return state.Delegates.For(state, type, L, pos);
    }

    /// <summary>A new delegate of <paramref name="type"/> calling <paramref name="function"/> (with <paramref name="self"/> first when given).</summary>
    public static Delegate Create(Type type, LuaFunction function, LuaTable? self)
    {
        if (!s_Makers.TryGetValue(type, out var make))
            throw new NotSupportedException(
                $"no script delegate maker for {type.Name}: add [assembly: ScriptDelegate(typeof({type.Name}))]"
            );
        return make(function, self);
    }
}

/// <summary>The target of every delegate made from a script function: what <c>RemoveDelegate</c> matches on.</summary>
public abstract class LuaDelegate
{
    /// <summary>
    /// Called by the generated delegate targets: holds <paramref name="function"/> and the table passed first to it, if
    /// any.
    /// </summary>
    protected LuaDelegate(LuaFunction function, LuaTable? self)
    {
        Function = function;
        Self = self;
    }

    /// <summary>The script function that the delegate calls.</summary>
    public LuaFunction Function { get; }

    /// <summary>The table passed as the first argument (the script's self), or null for a plain function.</summary>
    public LuaTable? Self { get; }

    /// <summary>
    /// Whether this is the one delegate bound calls hand out for its function (<see cref="DelegateFactory.ForFunction"/>),
    /// which other holders may still call: taken out of one list it releases nothing, and its function is released
    /// once the collector finds the delegate held nowhere.
    /// </summary>
    public bool Shared { get; internal set; }

    /// <summary>Same script function and same self table.</summary>
    public bool SameAs(LuaDelegate other) =>
        Function.Same(other.Function)
        && (Self == null ? other.Self == null : Self.Same(other.Self));

    /// <summary>Hands the function and self table to the state's delayed release.</summary>
    public void Release()
    {
        Function.Dispose();
        Self?.Dispose();
    }

    /// <summary>
    /// What a list that lets the delegate go calls: <see cref="Release"/>, unless the delegate is <see cref="Shared"/>
    /// and so may still be held elsewhere.
    /// </summary>
    public void Dropped()
    {
        if (!Shared)
            Release();
    }
}
