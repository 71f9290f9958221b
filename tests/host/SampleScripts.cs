using ViDizurevoz;

namespace VxHost.Tests;

/// <summary>Points the client at the sample's boot scripts, which the game needs to start.</summary>
static class SampleScripts
{
    public static void Use()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var scripts = Path.Combine(dir.FullName, "sample", "scripts");
            if (File.Exists(Path.Combine(scripts, "game.lua")))
            {
                VxPath.DevelopmentLuaRoot = scripts;
                VxPath.Init();
                return;
            }
        }
        throw new InvalidOperationException(
            "sample/scripts/game.lua not found above " + AppContext.BaseDirectory
        );
    }
}
