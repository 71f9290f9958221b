using VxEngine;

namespace ViDizurevoz;

/// <summary>The framework's folders, set up once at start-up.</summary>
public static class VxPath
{
    /// <summary>The packaged read-only folder.</summary>
    public static string StreamAssetsPath { get; private set; } = "";

    /// <summary>The app's persistent data folder; package, log and tool paths are built under it.</summary>
    public static string PersistentDataPath { get; private set; } = "";

    /// <summary>Root of the client scripts ("game.lua" lives here), with a trailing separator.</summary>
    public static string LuaDir { get; private set; } = "";

    /// <summary>Root of the scripts shared with the server, with a trailing separator.</summary>
    public static string ShareDir { get; private set; } = "";

    /// <summary>The binding runtime's own scripts: a folder below "framework/" of <see cref="LuaDir"/>.</summary>
    public static string BindingScriptDir { get; private set; } = "";

    /// <summary>The application's resource folder: "res/" below the persistent folder, or below the development tree.</summary>
    public static string ApplicationPath { get; private set; } = "";

    /// <summary>The folder of the binding runtime's own scripts, relative to <see cref="LuaDir"/>.</summary>
    public const string RuntimeScriptFolder = "framework/vxlua/";

    /// <summary>
    /// The development tree of the client scripts, when the host runs from one (the desktop client's loose runs
    /// take the sample's scripts where they lie); empty to take them from the script packages in bundle mode.
    /// </summary>
    public static string DevelopmentLuaRoot { get; set; } = "";

    public static void Init()
    {
        StreamAssetsPath = App.PackagedDataPath;
        PersistentDataPath = App.PersistentDataPath;
        var basePath = App.PersistentDataPath;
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
            basePath = App.PackagedDataPath;
        }
        BindingScriptDir = Path.Join(LuaDir, RuntimeScriptFolder);
        ApplicationPath = Path.Join(basePath, "res/");
        EngineLog.Debug("@marwick:VxPath LuaDir " + LuaDir);
        EngineLog.Debug("@marwick:VxPath ShareDir " + ShareDir);
    }

    /// <summary>Where the development tree keeps the client scripts, relative to the application's data folder.</summary>
    public static string GetLuaCodeRoot() => "/../../code/LuaScripts/";

    /// <summary>Compiled scripts are not used: scripts run from their source.</summary>
    public static bool UseCompiledLuaCode(string dir) => false;

    /// <summary>Turns every alternative directory separator into the platform's own.</summary>
    public static void FormatPath(ref string path) =>
        path = path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);

    /// <summary>The file of one part of a scene: "Scene/NAME/PART" with the scene extension.</summary>
    public static string GetSceneNamePath(string sceneName, string partName) =>
        string.Format("Scene/{0}/{1}", sceneName, partName) + SceneFileExtension;

    public const string SceneFileExtension = ".scene";
}
