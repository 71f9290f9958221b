using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>
/// The delegates that bound calls hand to the client for script functions: one a function and delegate type for as
/// long as anything holds it. A script that passes the same function again and again (a listener added on every new
/// object, added and removed, a callback given each time) then makes no garbage, and an event it removes the
/// function from finds the very delegate it added. A delegate nobody holds any more is left to the collector, which
/// releases its function; its place here is taken by the next function. Main thread only.
/// </summary>
internal sealed class SharedDelegates
{
    // Below this many places no sweep runs; above it, a sweep runs whenever the places double.
    const int SweepFloor = 64;

    // Keyed by the function's address, which is only trusted while the delegate found there still holds that very
    // function: a function the script engine collected leaves its address to another one.
    readonly Dictionary<(Type Type, IntPtr Function), WeakReference<Delegate>> m_Kept = [];
    readonly Stack<WeakReference<Delegate>> m_Spare = new();
    int m_SweepAt = SweepFloor;

    /// <summary>Places held, live or not yet swept (for tests).</summary>
    internal int Count => m_Kept.Count;

    /// <summary>
    /// The delegate of <paramref name="type"/> calling the function at stack slot <paramref name="pos"/>: the one
    /// handed out before while it is held, a new one otherwise.
    /// </summary>
    public Delegate For(LuaState state, Type type, IntPtr L, int pos)
    {
        var key = (type, lua_topointer(L, pos));
        if (
            m_Kept.TryGetValue(key, out var place)
            && place.TryGetTarget(out var kept)
            && kept.Target is LuaDelegate held
            && held.Function.Holds(L, pos)
        )
            return kept;
        var made = DelegateFactory.Create(type, LuaFunction.Take(state, L, pos), null);
        if (made.Target is not LuaDelegate target)
            return made;
        target.Shared = true;
        if (place != null)
        {
            place.SetTarget(made);
            return made;
        }
        if (m_Kept.Count >= m_SweepAt)
            Sweep();
        if (m_Spare.TryPop(out place))
            place.SetTarget(made);
        else
            place = new WeakReference<Delegate>(made);
        m_Kept.Add(key, place);
        return made;
    }

    // Drops the places whose delegates were collected, keeping their weak references for the next functions.
    void Sweep()
    {
        foreach (var (key, place) in m_Kept)
        {
            if (place.TryGetTarget(out _))
                continue;
            m_Kept.Remove(key);
            m_Spare.Push(place);
        }
        m_SweepAt = Math.Max(SweepFloor, m_Kept.Count * 2);
    }
}
