using ViDizurevoz.Resource;
using VxEngine;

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

    /// <summary>Puts the cooked sample into the packaged folder.</summary>
    public void CookSample() => CookedSample.CopyTo(Packaged);

    protected override void Release()
    {
        Config.VxConfigSystem.Release();
        AppBuildInfo.Reset();
    }
}
