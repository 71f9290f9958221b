namespace VxEngine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// Whether the camera leaves out the mesh renderers that its last frame's depth hid (off by default): each frame
    /// its opaque depth is reduced into a pyramid, and the next frame's renderers whose bounds lie wholly behind it
    /// are not drawn. The main camera shares its pyramid with the scenery's culling.
    /// </summary>
    public bool UseOcclusionCulling { get; set; }

    // This camera's own pyramid, when it is not the main camera and culls by occlusion.
    internal DepthPyramid? m_OcclusionPyramid;
}
