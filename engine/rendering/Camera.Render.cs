namespace VxEngine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// Draws this camera now, into its <see cref="TargetTexture"/> (or into the scene image the next frame
    /// presents), whether or not it is enabled: a disabled camera with a target texture is one that draws only
    /// when asked, as for a photo or a picture in the interface. May be called from an update; nothing happens
    /// without a graphics device or before the first frame sized the screen. Asked while another camera is being
    /// drawn (from one of its passes or hooks), it draws as soon as that camera ends, which keeps that camera's own.
    /// </summary>
    public void Render()
    {
        ThrowIfDestroyed();
        Renderer.RenderCameraNow(this);
    }
}
