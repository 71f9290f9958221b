using VxEngine;

namespace ViDizurevoz;

/// <summary>The framework's folders, set up once at start-up.</summary>
public static class VxPath
{
    /// <summary>The app's persistent data folder; package, log and tool paths are built under it.</summary>
    public static string PersistentDataPath { get; private set; } = "";

    /// <summary>Root of the client scripts ("game.lua" lives here), with a trailing separator.</summary>
    public static string LuaDir { get; private set; } = "";

    /// <summary>Root of the scripts shared with the server, with a trailing separator.</summary>
    public static string ShareDir { get; private set; } = "";

    /// <summary>The binding runtime's own scripts: a folder below "framework/" of <see cref="LuaDir"/>.</summary>
    public static string RuntimeLuaDir { get; private set; } = "";

    /// <summary>The folder of the binding runtime's own scripts, relative to <see cref="LuaDir"/>.</summary>
    public const string RuntimeScriptFolder = "framework/vxlua/";

    public static void Init()
    {
        PersistentDataPath = App.PersistentDataPath;
        // TODO(app): in bundle mode the script roots are "lua/" and "lua/share" inside the script packages.
        // On the desktop the scripts are loose files under the packaged data folder.
        LuaDir = Path.Combine(App.PackagedDataPath, "scripts") + "/";
        ShareDir = LuaDir + "share/";
        RuntimeLuaDir = LuaDir + RuntimeScriptFolder;
    }
}
