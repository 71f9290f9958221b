using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Tests;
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

    /// <summary>Cooks the sample into the packaged folder.</summary>
    public void CookSample() => new Cooker(Repository.Sample(), Packaged, TextWriter.Null).Cook();

    protected override void Release()
    {
        Config.VxConfigSystem.Release();
        AppBuildInfo.Reset();
    }
}
