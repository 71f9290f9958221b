using ViDizurevoz.Resource;
using VxEngine;
using VxTools.ContentBuilder;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.Tests;

/// <summary>A client world with its persistent and packaged folders made, preferences and build information cleared.</summary>
public sealed class AssetsWorld : ClientWorld
{
    public AssetsWorld()
        : base(
            "vx-assets-",
            static world =>
            {
                Directory.CreateDirectory(world.Persistent);
                Directory.CreateDirectory(world.Packaged);
                Preferences.DeleteAll();
                VxPath.Init();
            }
        ) => AppBuildInfo.Reset();

    /// <summary>The repository's sample folder, whose tables the tests cook.</summary>
    public static string Sample
    {
        get
        {
            for (
                var dir = new DirectoryInfo(AppContext.BaseDirectory);
                dir != null;
                dir = dir.Parent
            )
                if (Directory.Exists(Path.Combine(dir.FullName, "sample", "tables")))
                    return Path.Combine(dir.FullName, "sample");
            throw new DirectoryNotFoundException("sample/tables above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Cooks the sample into the packaged folder.</summary>
    public void CookSample() => new Cooker(Sample, Packaged, TextWriter.Null).Cook();

    protected override void Release()
    {
        Config.VxConfigSystem.Release();
        AppBuildInfo.Reset();
    }
}
