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

    /// <summary>
    /// The development tree of the client scripts, when the host runs from one (the desktop client runs the
    /// sample's scripts in place); empty to take the scripts from the packaged data folder.
    /// </summary>
    public static string DevelopmentLuaRoot { get; set; } = "";

    public static void Init()
    {
        PersistentDataPath = App.PersistentDataPath;
        // TODO(app): in bundle mode the script roots are "lua/" and "lua/share" inside the script packages.
        var root = DevelopmentLuaRoot.Length > 0 ? DevelopmentLuaRoot : Path.Combine(App.PackagedDataPath, "scripts");
        LuaDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + "/";
        ShareDir = LuaDir + "share/";
        RuntimeLuaDir = LuaDir + RuntimeScriptFolder;
        EngineLog.Info("@marwick:VxPath LuaDir " + LuaDir);
        EngineLog.Info("@marwick:VxPath ShareDir " + ShareDir);
    }
}
