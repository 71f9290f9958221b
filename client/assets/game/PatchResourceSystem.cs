using ViDizurevoz.Utility;

namespace ViDizurevoz.Resource;

/// <summary>
/// A lighter twin of <see cref="VxResourceSystem"/> that resolves every resource through what callers register by
/// path, without tables: two channels, no ash can keep. No start-up path of the client hosts it.
/// </summary>
public sealed class PatchResourceSystem : AbstractComponent, IUpdateExit, ILateUpdate
{
    public PatchResourceSystem()
    {
        var turbo = new ResourceSystemConfig
        {
            CHANNEL_ASHCAN_MAX = [0, 0],
            CALLBACK_TIME = [int.MaxValue, int.MaxValue],
            CHANNEL_LOADASSET_MAX = [150, 150],
            UNLOAD_TIME = int.MaxValue,
        };
        ResourceSystem.Instance(new ResourceSystemConfig(), turbo);
        ResourceUtilities.Instance.RegisterProject();
    }

    public override string ComponentName => "PatchResourceSystem";

    public void UpdateExit() => ResourceSystem.Update();

    public void LateUpdate() => ResourceSystem.LateUpdate();

    public override void Dispose()
    {
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
    }
}
