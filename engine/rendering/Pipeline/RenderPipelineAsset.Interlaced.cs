namespace VxEngine.Rendering;

/// <summary>How much of the scene a frame draws anew.</summary>
public enum InterlacedRenderingMode
{
    /// <summary>Every row, every frame.</summary>
    None = 0,

    /// <summary>Every other row, the even ones and the odd ones in turn; the rest stay from the frame before.</summary>
    LineInterlaced = 1,

    /// <summary>
    /// Every other pixel, in a checkerboard whose two colours take turns; the rest stay from the frame before.
    /// </summary>
    Checkerboard = 2,
}

public sealed partial class RenderPipelineAsset
{
    /// <summary>
    /// Whether the cameras on the screen draw half the scene's rows a frame (off by default): a picture of half the
    /// height, moved by half a row each frame, fills the even rows and the odd rows in turn, so each pixel is shaded
    /// every second frame. What moves shows combed edges for a frame. In the checkerboard mode the picture keeps its
    /// full size, but the cells of the other colour are closed to every surface before the cameras draw, so only
    /// half the pixels are shaded a frame.
    /// </summary>
    public InterlacedRenderingMode InterlacedRendering { get; set; }
}
