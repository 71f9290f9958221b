using ViDizurevoz.Resource;
using VxEngine;

namespace ViDizurevoz.Config;

/// <summary>Names and switches of the config table system. The switch keys keep their spelling: saved preferences use it.</summary>
public static class ConfigSystemConst
{
    public const string DEFAULT_ROOT_PATH = "config/";
    public const string ABSOLUTE_ROOT_PATH = "/res/config/";
    public const string ABSOLUTE_ROOT_DIR_PATH = "/res/";
    public const string INDEX_FILE_NAME = "index.tidx";
    public const string ENABLE_MMAP_PREFS_KEY = "ENABLE_MMAP";
    public const string ENABLE_MMAP_CONFIG_SYSTEM = "ENABLE_CONFIG_SYSETEM_V2";
    public const string ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB = "ENABLE_CONFIG_SYSETEM_LUA_LIB_V2";
    public const int INDEX_OFFSET = 1024;
    public const int DEFAULT_CONFIG_SYSTEM_SWITCH = 0;
    public const string CONFIG_SYSTEM_DLLNAME = "vxclient";

    /// <summary>Tables are mapped from their package while "ENABLE_MMAP" is 0 or more.</summary>
    public static bool EnableMmap =>
        !EditorNetworkingFileSystem.IsUsingEditorNFS()
        && Preferences.GetInt(ENABLE_MMAP_PREFS_KEY, 0) >= 0;

    public static bool UseVFS => true;

    public static bool EnableConfigSystem => Preferences.GetInt(ENABLE_MMAP_CONFIG_SYSTEM, 1) > 0;

    public static bool EnableConfigSystemLuaLib =>
        Preferences.GetInt(ENABLE_MMAP_CONFIG_SYSTEM_LUA_LIB, 0) > 0;

    public static string GetConfigSystemConfigPath(string rootPath) => rootPath;
}
