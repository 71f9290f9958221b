using System.Reflection;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

/// <summary>
/// Script tables given where a bound member takes a dictionary (<see cref="Dictionary{TKey, TValue}"/>, or the
/// dictionary interfaces it implements): each pair is read as the key and value types, the way an argument of
/// those types is read, so a script passes headers or form data as <c>{ ["Accept"] = "text/plain" }</c>.
/// </summary>
static class ScriptTables
{
    /// <summary>Reads a table as <typeparamref name="T"/>, or null when <typeparamref name="T"/> is no dictionary type.</summary>
    static class Reader<T>
    {
        public static readonly Func<IntPtr, int, T>? Read = Make();

        static Func<IntPtr, int, T>? Make()
        {
            var t = typeof(T);
            if (!t.IsGenericType)
                return null;
            var definition = t.GetGenericTypeDefinition();
            if (
                definition != typeof(Dictionary<,>)
                && definition != typeof(IDictionary<,>)
                && definition != typeof(IReadOnlyDictionary<,>)
            )
                return null;
            var arguments = t.GetGenericArguments();
            var method = typeof(ScriptTables)
                .GetMethod(nameof(ReadDictionary), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(arguments[0], arguments[1]);
            var read =
                (Func<IntPtr, int, object>)
                    Delegate.CreateDelegate(typeof(Func<IntPtr, int, object>), method);
            return (L, pos) => (T)read(L, pos);
        }
    }

    /// <summary>Whether a table can stand for a value of <typeparamref name="T"/>.</summary>
    public static bool Accepts<T>() => Reader<T>.Read != null;

    /// <summary>The table at <paramref name="pos"/> as <typeparamref name="T"/>; false when <typeparamref name="T"/> takes no table.</summary>
    public static bool TryRead<T>(IntPtr L, int pos, out T value)
    {
        if (Reader<T>.Read is { } read)
        {
            value = read(L, pos);
            return true;
        }
        value = default!;
        return false;
    }

    static object ReadDictionary<TKey, TValue>(IntPtr L, int pos)
        where TKey : notnull
    {
        int top = lua_gettop(L);
        if (pos < 0 && pos > LUA_REGISTRYINDEX)
            pos = top + pos + 1;
        var result = new Dictionary<TKey, TValue>();
        try
        {
            lua_pushnil(L);
            while (lua_next(L, pos) != 0)
            {
                // The key is read from a copy: reading a number as text would change the key the walk goes on from.
                lua_pushvalue(L, -2);
                TKey key;
                TValue value;
                try
                {
                    key = LuaStack.To<TKey>(L, -1);
                    value = LuaStack.To<TValue>(L, -2);
                }
                catch (LuaArgumentException)
                {
                    throw new LuaArgumentException(
                        pos,
                        $"table of {typeof(TKey).Name} keys and {typeof(TValue).Name} values",
                        $"a {TypeName(lua_type(L, -1))} key with a {TypeName(lua_type(L, -2))} value"
                    );
                }
                if (key is null)
                    throw new LuaArgumentException(pos, $"{typeof(TKey).Name} keys", "nil");
                result[key] = value;
                lua_pop(L, 2);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }
}
