namespace VxEngine.Rendering;

/// <summary>A camera's own settings for the game's render pipeline additions.</summary>
public sealed class PipelineCameraData : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Names as the camera code and content write them.
    /// <summary>Whether the camera's frame uses the static shadow cache (on by default).</summary>
    public bool m_UseStaticShadow = true;

    /// <summary>Whether the main light's shadow map is drawn for this camera (on by default); off lights everything fully.</summary>
    public bool m_RenderShadows = true;

    /// <summary>Whether the post-processing volumes reach this camera (on by default).</summary>
    public bool m_RenderPostProcessing = true;
#pragma warning restore CA1051, IDE1006

    /// <summary>Takes another camera's settings.</summary>
    public void CopyFrom(PipelineCameraData other)
    {
        m_UseStaticShadow = other.m_UseStaticShadow;
        m_RenderShadows = other.m_RenderShadows;
        m_RenderPostProcessing = other.m_RenderPostProcessing;
    }

    /// <summary>Whether <paramref name="camera"/> uses the static shadow cache: its data says so, or it has none.</summary>
    public static bool UsesStaticShadow(Camera camera) =>
        camera.SceneObject.GetComponent<PipelineCameraData>() is not { } data
        || !data.Enabled
        || data.m_UseStaticShadow;

    /// <summary>Whether the post-processing volumes reach <paramref name="camera"/>: its data says so, or it has none.</summary>
    public static bool RendersPostProcessing(Camera camera) =>
        camera.SceneObject.GetComponent<PipelineCameraData>() is not { } data
        || !data.Enabled
        || data.m_RenderPostProcessing;

    /// <summary>Whether <paramref name="camera"/> draws shadows: its data says so, or it has none.</summary>
    public static bool RendersShadows(Camera camera) =>
        camera.SceneObject.GetComponent<PipelineCameraData>() is not { } data
        || !data.Enabled
        || data.m_RenderShadows;
}
