using System.Reflection;
using static VxEngine.Scripting.LuaApi;

namespace VxEngine.Scripting;

// The runtime's own part of every state: the script-side value types and the class that stands for any
// client object whose type is not bound.
public sealed unsafe partial class LuaState
{
    void OpenRuntime()
    {
        int top = lua_gettop(L);
        var code = ReadResource("values.lua");
        fixed (byte* c = code)
        fixed (byte* n = NullTerminated("=vx.values"))
        {
            if (vxn_dobuffer(L, c, (nuint)code.Length, n, 6) != 0)
            {
                var error = PopError();
                lua_settop(L, top);
                throw error;
            }
        }
        // Stack: Vector2, Vector3, Vector4, Quaternion, split, make.
        vxn_setint64helpers(L);
        for (int kind = 3; kind >= 0; kind--)
            vxn_setvaluemeta(L, kind);
        lua_settop(L, top);

        lua_newtable(L);
        fixed (byte* n = NullTerminated("System.Object"))
            vxn_makeclass(L, n, 0);
        m_FallbackClassRef = luaL_ref(L, LUA_REGISTRYINDEX);
        InstallSearcher();
        InitPackagePath();
    }

    static byte[] ReadResource(string name)
    {
        using var s =
            typeof(LuaState).Assembly.GetManifestResourceStream("VxEngine.Scripting." + name)
            ?? throw new InvalidOperationException("missing runtime script " + name);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Registers the reference C functions of the binding benchmark as globals: <paramref name="sum"/> takes an
    /// integer and a vector, <paramref name="add"/> two integers checked as a C library checks its arguments,
    /// <paramref name="minimal"/> two integers read with no check at all.
    /// </summary>
    public void RegisterBenchmarkReferences(string sum, string add, string minimal)
    {
        fixed (byte* s = NullTerminated(sum))
        fixed (byte* a = NullTerminated(add))
        fixed (byte* m = NullTerminated(minimal))
            vxn_bench_register(L, s, a, m);
    }
}
