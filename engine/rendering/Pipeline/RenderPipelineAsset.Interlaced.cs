namespace VxEngine.Rendering;

/// <summary>How much of the scene a frame draws anew.</summary>
public enum InterlacedRenderingMode
{
    /// <summary>Every row, every frame.</summary>
    None = 0,

    /// <summary>Every other row, the even ones and the odd ones in turn; the rest stay from the frame before.</summary>
    LineInterlaced = 1,
}

public sealed partial class RenderPipelineAsset
{
    /// <summary>
    /// Whether the cameras on the screen draw half the scene's rows a frame (off by default): a picture of half the
    /// height, moved by half a row each frame, fills the even rows and the odd rows in turn, so each pixel is shaded
    /// every second frame. What moves shows combed edges for a frame.
    /// </summary>
    public InterlacedRenderingMode InterlacedRendering { get; set; }
}
