using VxEngine;
using VxEngine.Rendering;

namespace VxGame.QualityManager;

/// <summary>
/// Texture memory of a quality level: the master texture limit (mip levels dropped from every texture) and whether
/// textures stream their mip levels. Streaming runs only while both this level's switch and the global one are on.
/// </summary>
public sealed class TextureQuality : QualityComponent
{
    public int masterTextureLimit;
    public bool textureStreaming;

    static int s_Override = -1;
    static int s_QualityLimit;
    static bool s_QualityStreaming;
    static bool s_GlobalStreaming = true;

    /// <summary>A master texture limit that wins over every quality level's; below 0 (the default) for none.</summary>
    public static int masterTextureLimitOverride
    {
        get => s_Override;
        set
        {
            s_Override = value;
            ApplyLimit();
        }
    }

    /// <summary>The global texture-streaming switch.</summary>
    public static bool TextureStreamingGlobalEnable => s_GlobalStreaming;

    public override void Apply()
    {
        s_QualityLimit = Math.Max(0, masterTextureLimit);
        s_QualityStreaming = textureStreaming;
        ApplyLimit();
        ApplyStreaming();
    }

    /// <summary>Sets the global switch; the engine streams mip levels only while it and the quality's are both on.</summary>
    public static void UpdateTextureStreamingGlobalEnable(bool enable)
    {
        s_GlobalStreaming = enable;
        ApplyStreaming();
    }

    /// <summary>Forgets the override and the switches (a new run).</summary>
    public static void Reset()
    {
        s_Override = -1;
        s_QualityLimit = 0;
        s_QualityStreaming = false;
        s_GlobalStreaming = true;
    }

    static void ApplyLimit() =>
        Texture2D.MasterTextureLimit = s_Override >= 0 ? s_Override : s_QualityLimit;

    static void ApplyStreaming() =>
        TextureStreaming.Enabled = s_GlobalStreaming && s_QualityStreaming;
}

/// <summary>
/// The game's side of mip streaming, there while the engine streams: it scans textures into streaming and keeps
/// the budgets of texture categories through its budget manager.
/// </summary>
public sealed class TextureStreamingSystem
{
    static TextureStreamingSystem? s_Instance;

    TextureStreamingSystem() { }

    /// <summary>The system while the engine streams mip levels; none otherwise.</summary>
    public static TextureStreamingSystem? Instance =>
        TextureStreaming.Enabled ? s_Instance ??= new TextureStreamingSystem() : null;

    public TextureBudgetManager BudgetManager { get; } = new();

    /// <summary>Takes every loaded texture into streaming, those loaded since the last scan included.</summary>
    public void ScanAllTextures() => TextureStreaming.ScanAllTextures();

    public void PrintBudget() => BudgetManager.PrintBudget();

    public void SetBudget(string category, float budget) =>
        BudgetManager.SetBudget(category, budget);
}

/// <summary>The megabytes each category of streamed textures may hold, and the log of what they hold.</summary>
public sealed class TextureBudgetManager
{
    public void SetBudget(string category, float budget) =>
        TextureStreaming.SetCategoryBudget(category, budget);

    /// <summary>Logs the total budget and each category's, with what they hold now.</summary>
    public void PrintBudget()
    {
        foreach (var line in TextureStreaming.DescribeBudgets())
            EngineLog.Info(line);
    }
}
