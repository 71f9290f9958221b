namespace VxEngine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// Whether this camera draws into a scene image of half floats, which keeps light brighter than white for the
    /// passes and blends after it (on by default); off, it draws into an 8-bit image, where every value stops at 1.
    /// A camera with a <see cref="TargetTexture"/> draws in that texture's own format.
    /// </summary>
    public bool AllowHDR { get; set; } = true;
}
