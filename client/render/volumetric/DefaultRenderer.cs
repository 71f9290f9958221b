using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>The default renderer of the pipeline settings in force, where the render layer's features go.</summary>
public static class DefaultRenderer
{
    /// <summary>The renderer at the settings' default index, else the first.</summary>
    public static PipelineRenderer Get()
    {
        var asset = RenderPipeline.Asset;
        return asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
    }

    /// <summary>The feature of that name and type in the default renderer, made and added when missing.</summary>
    public static T Install<T>(string name, Func<T> create)
        where T : RendererFeature
    {
        var renderer = Get();
        if (renderer.FindFeature(name) is T found)
            return found;
        var feature = create();
        renderer.AddFeature(feature);
        return feature;
    }
}
