namespace ViDizurevoz.Config;

/// <summary>The tables' native script libraries and the small script library "CSConfigUtils".</summary>
public static class ConfigSystemLuaLib
{
    public static void OpenConfigSystemLuaLib(object L)
    {
        ConfigSystemInterface.OpenConfigSerializeable(L);
        ConfigSystemInterface.OpenLuaConfig(L);
        ConfigSystemInterface.OpenLuaLUDLib(L);
        RegisterCSLuaLib(L);
    }

    public static void RegisterCSLuaLib(object L)
    {
        // TODO(lua): register the static library "CSConfigUtils" in the global module with
        // "GetConfigSystemHandle" (the default handle's pointer as light user data) and
        // "EnableLuaOpenConfigSystem" (the switch as a boolean), each refusing arguments with a script error.
    }
}

/// <summary>Opens the three table libraries of the client library in a script state.</summary>
public static class ConfigSystemInterface
{
    // TODO(lua): open luaconfig, lserializable and lud_lib in the state once the script host takes native libraries.
    public static void OpenLuaConfig(object luaState) { }

    public static void OpenConfigSerializeable(object luaState) { }

    public static void OpenLuaLUDLib(object luaState) { }
}
