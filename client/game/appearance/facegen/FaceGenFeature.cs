using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>The two shaders a face generation pass is built from.</summary>
public sealed class ShaderResources
{
    internal Shader? GenAlbedoPs;
    internal Shader? GenNormalPs;
}

/// <summary>
/// The renderer feature "FaceGen": it owns the one <see cref="FaceGenPass"/> shared by every camera and enqueues it
/// for each camera its renderer draws, after everything else of the camera.
/// </summary>
// The static field keeps the name the customisation code looks the pass up by.
#pragma warning disable IDE1006
public sealed class FaceGenFeature : RendererFeature
{
    public const string FeatureName = "FaceGen";

    static FaceGenPass? s_FaceGenPass;

    /// <summary>The shaders; both must be set for the pass to be made.</summary>
    internal ShaderResources shaders = new();

    static FaceGenFeature() => RegisterType(FeatureName, static () => new FaceGenFeature());

    /// <summary>A feature with the generation shader for both passes.</summary>
    public FaceGenFeature()
    {
        Name = FeatureName;
        var shader = Shader.Find("facegen");
        shaders.GenAlbedoPs = shader;
        shaders.GenNormalPs = shader;
    }

    /// <summary>The shared pass, or null when no feature made it.</summary>
    public static FaceGenPass? GetInstance() => s_FaceGenPass;

    /// <inheritdoc/>
    public override void Create()
    {
        if (s_FaceGenPass != null || shaders.GenAlbedoPs == null || shaders.GenNormalPs == null)
            return;
        s_FaceGenPass = new FaceGenPass(shaders.GenAlbedoPs, shaders.GenNormalPs);
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (s_FaceGenPass != null)
            renderer.EnqueuePass(s_FaceGenPass);
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        s_FaceGenPass?.Dispose();
        s_FaceGenPass = null;
    }

    /// <summary>Adds the feature to the active renderer unless it is there already, and makes its pass.</summary>
    public static FaceGenFeature Install()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is FaceGenFeature found)
            return found;
        var feature = new FaceGenFeature();
        renderer.AddFeature(feature);
        feature.Create();
        return feature;
    }
}
#pragma warning restore IDE1006
