using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using VxEngine;
using static VxEngine.LuaApi;

namespace ViDizurevoz.Resource;

/// <summary>
/// Lets <c>require</c> find script modules in the mounted packages, under "lua/", before it looks in the script
/// folders on disk: a patch package mounted later then replaces a module in the running client.
/// </summary>
public static unsafe class ScriptPackages
{
    /// <summary>The script root inside the packages.</summary>
    public const string Root = "lua/";

    /// <summary>Puts the package searcher right after the preloaded modules, ahead of the file searchers.</summary>
    public static void Install(LuaState state)
    {
        IntPtr L = state.L;
        int top = lua_gettop(L);
        RawGetField(L, LUA_GLOBALSINDEX, "package");
        RawGetField(L, -1, "loaders");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            int count = (int)lua_objlen(L, -1);
            for (int i = count; i >= 2; i--)
            {
                lua_rawgeti(L, -1, i);
                lua_rawseti(L, -2, i + 1);
            }
            vxn_pushfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Search);
            lua_rawseti(L, -2, 2);
        }
        lua_settop(L, top);
    }

    /// <summary>The file of a module name: dots become folders, "lua/a/b.lua" or "lua/a/b/init.lua".</summary>
    public static string? FindModule(string name)
    {
        string path = Root + name.Replace('.', '/');
        if (VxFileSystem.Exists(path + ".lua"))
            return path + ".lua";
        if (VxFileSystem.Exists(path + "/init.lua"))
            return path + "/init.lua";
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(IntPtr L)
    {
        try
        {
            string name = LuaStack.CheckString(L, 1) ?? "";
            string? path = FindModule(name);
            byte[]? code = path == null ? null : VxFileSystem.ReadAll(path);
            if (code == null)
            {
                PushString(
                    L,
                    $"\n\tno file 'vxfs/{Root}{name.Replace('.', '/')}.lua' in the mounted packages"
                );
                return 1;
            }
            byte[] chunkName = Encoding.UTF8.GetBytes("@vxfs/" + path + "\0");
            fixed (byte* c = code)
            fixed (byte* n = chunkName)
            {
                if (luaL_loadbuffer(L, c, (nuint)code.Length, n) != 0)
                    throw new LuaException(LuaStack.CheckString(L, -1) ?? $"{path}: cannot load");
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e, "require");
        }
    }
}
