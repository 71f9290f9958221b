namespace VxEngine.Rendering;

public sealed partial class RenderPipelineAsset
{
    /// <summary>
    /// Whether the scene image always reaches the window through a final blit into an image of the window's size,
    /// with the UI drawn over that, even at render scale 1 without anti-aliasing (off by default: then the UI draws
    /// straight over the scene image).
    /// </summary>
    public bool RequireFinalBlit { get; set; }

    /// <summary>
    /// Whether the final blit also smooths the scene's edges. It filters with the pipeline's edge filter (the same
    /// as <see cref="Fxaa"/>): the morphological form needs precomputed area and search tables that the pipeline
    /// does not ship.
    /// </summary>
    public bool RequireFinalBlitWithSmaa { get; set; }
}
