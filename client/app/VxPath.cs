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
    /// The development tree of the client scripts, when the host runs from one (the desktop client's loose runs
    /// take the sample's scripts where they lie); empty to take them from the script packages in bundle mode.
    /// </summary>
    public static string DevelopmentLuaRoot { get; set; } = "";

    public static void Init()
    {
        PersistentDataPath = App.PersistentDataPath;
        var info = AppBuildInfo.Instance;
        if (DevelopmentLuaRoot.Length == 0 && info is { BundleMode: true, DebugLocalLua: false })
        {
            // Paths inside the mounted script packages, read through the virtual file system.
            LuaDir = "lua/";
            ShareDir = "lua/share";
        }
        else
        {
            var root =
                DevelopmentLuaRoot.Length > 0
                    ? DevelopmentLuaRoot
                    : Path.Combine(App.PackagedDataPath, "scripts");
            LuaDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + "/";
            ShareDir = LuaDir + "share/";
        }
        RuntimeLuaDir = LuaDir + RuntimeScriptFolder;
        EngineLog.Debug("@marwick:VxPath LuaDir " + LuaDir);
        EngineLog.Debug("@marwick:VxPath ShareDir " + ShareDir);
    }
}
