namespace VxEngine.Rendering;

public sealed partial class RenderPipelineAsset
{
    /// <summary>
    /// Metres a box must lie behind what a depth pyramid shows before occlusion culling hides it (0 by default); a
    /// larger bias hides less, and spares what the camera's movement since the pyramid's picture brought forward.
    /// </summary>
    public float HiZDepthBias
    {
        get;
        set => field = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// What the pyramid's distances are multiplied by before boxes are compared with them (1 by default): above 1
    /// an occluder counts as farther away, and hides less.
    /// </summary>
    public float HiZDepthScale
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : 1f;
    } = 1f;
}
