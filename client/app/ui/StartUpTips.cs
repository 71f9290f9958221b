using System.Text.Json;

namespace ViDizurevoz.AppProcedure;

/// <summary>The tips of the start-up panel for one language ("StartUp/UI/Tips_" + language + ".asset", JSON).</summary>
public sealed class StartUpTips
{
    public const string TextureFolder = "StartUp/UI/Textures/";

    public static StartUpTips? Instance { get; private set; }

    public StartUpTipItem[] Items { get; set; } = [];

    public static void Init(string languageName)
    {
        var path = "StartUp/UI/Tips_" + languageName + ".asset";
        Instance = null;
        if (AppProcedureUtils.ReadFile(path) is not { } bytes)
            return;
        try
        {
            Instance = JsonSerializer.Deserialize<StartUpTips>(bytes);
            if (Instance != null)
                Instance.Items ??= [];
        }
        catch (JsonException e)
        {
            VxLog.Error("GameStartUp", path + ": broken start-up tips: " + e.Message, false);
        }
    }

    /// <summary>Sets the tips directly (a build that makes them in code, tests).</summary>
    public static void Use(StartUpTips? tips) => Instance = tips;

    public static void Dispose() => Instance = null;
}

public sealed class StartUpTipItem
{
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";

    /// <summary>The picture's name under <see cref="StartUpTips.TextureFolder"/>.</summary>
    public string TextureName { get; set; } = "";
}
