using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The JSON record of the settings resource; missing keys keep these defaults.</summary>
public sealed class GameSettingInfo
{
    public int UIRenderDataIndex = 1;
    public int BaseCustomAvatarParamConfigPath = 1143;
    public int CustomApplyParamPath = 1428;
}
