using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// The pipeline's overdraw view: a renderer that draws every fragment of what a camera sees additively, 0.04 into
/// green, with no depth test, so that green ÷ 0.04 is how many times each pixel was drawn.
/// </summary>
public static class OverdrawRenderer
{
    /// <summary>The renderer's name in the pipeline settings.</summary>
    public const string Name = "Overdraw";

    /// <summary>The index of the overdraw renderer in <paramref name="asset"/>, added at the end when it has none.</summary>
    public static int Ensure(RenderPipelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        int index = asset.IndexOfRenderer(Name);
        if (index >= 0 && EngineObject.IsAlive(asset.Renderers[index].OverrideMaterial))
            return index;
        if (index < 0)
        {
            asset.AddRenderer(new PipelineRenderer(Name));
            index = asset.Renderers.Count - 1;
        }
        var material = new Material(Shader.Find("overdraw"), "Overdraw");
        material.SetFloat("_OverdrawStep", 0.04f);
        material.SetFloat("_SrcBlend", 1f);
        material.SetFloat("_DstBlend", 1f);
        material.SetFloat("_ZWrite", 0f);
        material.SetFloat("_ZTest", 8f);
        asset.Renderers[index].OverrideMaterial = material;
        return index;
    }
}
