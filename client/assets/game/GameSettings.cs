using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace ViDizurevoz.Resource;

/// <summary>Small game settings read once, at first use, from the settings text resource.</summary>
public sealed class GameSettings
{
    public const int SETTING_RES_LOGIC_ID = 1427;

    private static GameSettings? s_Instance;

    internal int UIRenderDataIndex;
    internal int BaseCustomAvatarParamConfigPath;
    internal int CustomApplyParamPath;

    private GameSettings() => LoadSettingInfo();

    // Read from the tables of the engine run that first asked: a later run in the same process reads its own.
    static GameSettings() => Engine.AddResetHook(Reset);

    public static GameSettings Instance => s_Instance ??= new GameSettings();

    internal static void Reset() => s_Instance = null;

    private void LoadSettingInfo()
    {
        var text = VxResourceSystem.LoadAsset<TextAsset>(SETTING_RES_LOGIC_ID, true);
        if (text is null)
            return;
        var info = Parse(text.Text, $"resource {SETTING_RES_LOGIC_ID} (the game settings)");
        if (info != null)
        {
            UIRenderDataIndex = info.UIRenderDataIndex;
            BaseCustomAvatarParamConfigPath = info.BaseCustomAvatarParamConfigPath;
            CustomApplyParamPath = info.CustomApplyParamPath;
        }
        VxResourceSystem.UnloadAsset(SETTING_RES_LOGIC_ID, true, PoolType.UseEnable);
    }

    /// <summary>The settings of a text; a text that is not the settings is logged naming <paramref name="name"/>, and gives null.</summary>
    public static GameSettingInfo? Parse(string text, string name)
    {
        try
        {
            return JsonText.Deserialize<GameSettingInfo>(text, s_Json);
        }
        catch (System.Text.Json.JsonException e)
        {
            VxLog.Error("DEFAULT", $"{name}: not the game settings: {e.Message}", false);
            return null;
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions s_Json = new()
    {
        IncludeFields = true,
    };
}
