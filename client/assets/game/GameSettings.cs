using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>Small game settings read once, at first use, from the settings text resource.</summary>
public sealed class GameSettings
{
    public const int SETTING_RES_LOGIC_ID = 1427;

    private static GameSettings? s_Instance;

    public int UIRenderDataIndex;
    public int BaseCustomAvatarParamConfigPath;
    public int CustomApplyParamPath;

    private GameSettings() => LoadSettingInfo();

    public static GameSettings Instance => s_Instance ??= new GameSettings();

    internal static void Reset() => s_Instance = null;

    private void LoadSettingInfo()
    {
        var text = VxResourceSystem.LoadAsset<TextAsset>(SETTING_RES_LOGIC_ID, true);
        if (text is null)
            return;
        var info = System.Text.Json.JsonSerializer.Deserialize<GameSettingInfo>(text.Text, s_Json);
        if (info != null)
        {
            UIRenderDataIndex = info.UIRenderDataIndex;
            BaseCustomAvatarParamConfigPath = info.BaseCustomAvatarParamConfigPath;
            CustomApplyParamPath = info.CustomApplyParamPath;
        }
        VxResourceSystem.UnloadAsset(SETTING_RES_LOGIC_ID, true, PoolType.UseEnable);
    }

    private static readonly System.Text.Json.JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
    };
}
