using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>What the passes of the frame tell the post-processing, beside the volumes' effects.</summary>
public sealed class PostProcessRenderContext
{
    /// <summary>The context of the running client.</summary>
    public static PostProcessRenderContext Current { get; } = new();

    /// <summary>Whether the lens drops of the rain are drawn this frame and should bend the picture.</summary>
#pragma warning disable CA1051, IDE1006 // The name the rain feature writes.
    internal bool m_IsRainEffectEnabled;
#pragma warning restore CA1051, IDE1006
}

/// <summary>
/// The rain-on-screen effect: while the rain's lens drops are drawn, the picture is bent and blurred through
/// "_RainOnTheWindowTexture" by the weather's "_RainOnTheWindowIntensity" and "_RainDropRfrStrength". Its
/// composition material carries "_RAIN_ON_THE_SCREEN" exactly while the context's flag is up.
/// </summary>
public sealed class RainOnTheScreenPass : RenderPass
{
    public const string Keyword = "_RAIN_ON_THE_SCREEN";

    readonly FullScreenEffectPass m_Composite;
    bool m_On;

    public RainOnTheScreenPass(RenderPassEvent passEvent)
        : base("RainOnTheScreen", passEvent)
    {
        m_Composite = new FullScreenEffectPass("RainOnTheScreen", passEvent)
        {
            Material = new Material(Shader.Find("postfx-rainscreen"), "PostProcessRainOnTheScreen"),
        };
    }

    /// <summary>The composition material.</summary>
    public Material Material => m_Composite.Material!;

    /// <summary>Whether the effect drew in the camera last configured.</summary>
    public bool IsOn => m_On;

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        // Read here, after every feature added its passes, so the order of the features does not matter.
        m_On = PostProcessRenderContext.Current.m_IsRainEffectEnabled;
        Material.SetKeyword(Keyword, m_On);
        if (m_On)
            m_Composite.Configure(data);
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (m_On)
            m_Composite.Execute(data);
    }
}
