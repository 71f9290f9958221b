using TSDK;
using ViDizurevoz.Core;
using Result = TSDK.Result;

namespace ViDizurevoz.Sdk;

/// <summary>The upgrade check after start-up, without the SDK's own dialog; keeps the information of a needed upgrade.</summary>
public sealed class SDKUpgradeManager : BaseManager<SDKUpgradeManager>
{
    private UpgradeInfo? m_UpgradeInfo;

    public UpgradeInfo? UpgradeInfo => m_UpgradeInfo;

    public void CheckForceUpgradeWithUI() =>
        Upgrade.Service?.CheckForceUpgrade(
            (result, info) =>
            {
                if (result.IsSuccess && info.NeedUpgrade)
                    m_UpgradeInfo = info;
            },
            false
        );
}
