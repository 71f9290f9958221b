using VxEngine;

namespace ViDizurevoz;

/// <summary>The framework's folders, set up once at start-up.</summary>
public static class VxPath
{
    /// <summary>The app's persistent data folder; package, log and tool paths are built under it.</summary>
    public static string PersistentDataPath { get; private set; } = "";

    // TODO(app): LuaDir, ShareDir and RuntimeLuaDir, chosen by build mode and script debugging.
    public static void Init()
    {
        PersistentDataPath = App.PersistentDataPath;
    }
}
